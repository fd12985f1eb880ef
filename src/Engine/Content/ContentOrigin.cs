namespace Floodrun.Engine.Content;

/// <summary>Where a piece of data was written: a content file (relative to the content root) and an object path in it.</summary>
internal readonly record struct ContentOrigin(string File, string ObjectPath)
{
    public ContentOrigin Child(string name) => this with { ObjectPath = ObjectPath.Length == 0 ? name : ObjectPath + "/" + name };
}
