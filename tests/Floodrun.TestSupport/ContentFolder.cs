/*
 * Gives a test its own uniquely named directory under the system's temp path, with the Scenes and
 * Templates folders ready, and deletes the whole tree on Dispose.
 */
namespace Floodrun.TestSupport;

/// <summary>A throw-away content folder with scene and template files written by the test.</summary>
public sealed class ContentFolder : IDisposable
{
    public ContentFolder()
    {
        Root = Path.Combine(Path.GetTempPath(), "floodrun-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(Root, "Scenes"));
        Directory.CreateDirectory(Path.Combine(Root, "Templates"));
    }

    public string Root { get; }

    public ContentFolder Scene(string name, string json)
    {
        // Takes the bare name: "Main" becomes Scenes/Main.scene.json. A second call with the same
        // name overwrites the file.
        File.WriteAllText(Path.Combine(Root, "Scenes", name + ".scene.json"), json);
        return this;
    }

    public ContentFolder Template(string name, string json)
    {
        File.WriteAllText(Path.Combine(Root, "Templates", name + ".template.json"), json);
        return this;
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temp folder harms nothing.
        }
    }
}
