/*
 * Scans scene and template JSON for sprite names and compares them with GameAssets.Sprites.
 * SpritesNamedIn picks and parses the files, and Collect walks each parsed tree, adding file and
 * name pairs to one list. One test scans the content beside the test binaries; the other scans a
 * temporary folder with known misspellings, which proves that the scan can find a miss.
 */
using System.Text.Json;

namespace Floodrun.Game.Tests;

/// <summary>
/// The game's scenes and templates name only sprites of the game's manifest, which the host paints; a name it lacks
/// would draw as a plain rectangle.
/// </summary>
public sealed class ContentManifestTests
{
    [Fact]
    public void Every_sprite_the_shipped_content_names_is_in_the_manifest()
    {
        var named = SpritesNamedIn(Path.Combine(AppContext.BaseDirectory, "Content"));

        // Guards against an empty scan: if no file were read, the next assertion would pass
        // without checking anything.
        Assert.Contains(named, n => n.Sprite == "panel");
        Assert.Empty(named.Where(n => !GameAssets.Sprites.Contains(n.Sprite)).Select(n => $"{n.File}: '{n.Sprite}'"));
    }

    [Fact]
    public void The_check_finds_a_sprite_named_in_fields_or_overrides_that_the_manifest_lacks()
    {
        using var folder = new ContentFolder()
            .Template("Badge", """
                { "name": "Badge", "components": [ { "type": "Image", "fields": { "sprite": "panle" } } ] }
                """)
            .Scene("Menu", """
                { "objects": [ { "template": "Badge", "overrides": { "Image": { "sprite": "icon_trophy" } } },
                               { "template": "Badge", "overrides": { "Image": { "sprite": "icon_tropy" } } } ] }
                """);

        var missing = SpritesNamedIn(folder.Root).Where(n => !GameAssets.Sprites.Contains(n.Sprite)).ToList();

        // Sorted because the order in which files are enumerated is not guaranteed. The correctly
        // spelled icon_trophy must not appear here.
        Assert.Equal(["icon_tropy", "panle"], missing.Select(n => n.Sprite).Order());
        Assert.Contains(missing, n => n.File.EndsWith("Badge.template.json", StringComparison.Ordinal));
    }

    /// <summary>Every string value of a "sprite" key in the content's scene and template files.</summary>
    private static List<(string File, string Sprite)> SpritesNamedIn(string contentRoot)
    {
        // The parser's defaults throw on comments and trailing commas, so content files that use
        // them would fail here without these options.
        var options = new JsonDocumentOptions
        {
            CommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
        };
        var named = new List<(string, string)>();
        foreach (var file in Directory.EnumerateFiles(contentRoot, "*.json", SearchOption.AllDirectories)
                     .Where(f => f.EndsWith(".scene.json", StringComparison.Ordinal)
                         || f.EndsWith(".template.json", StringComparison.Ordinal)))
        {
            // Collect has to finish before the document is disposed; the strings it stores outlive
            // it.
            using var json = JsonDocument.Parse(File.ReadAllText(file), options);
            Collect(json.RootElement, file, named);
        }

        return named;
    }

    /// <summary>
    /// Recurses through objects and arrays, so nesting depth does not matter; other kinds of value
    /// end the descent.
    /// </summary>
    private static void Collect(JsonElement element, string file, List<(string, string)> named)
    {
        if (element.ValueKind == JsonValueKind.Object)
        {
            foreach (var property in element.EnumerateObject())
            {
                if (property.Name == "sprite" && property.Value.ValueKind == JsonValueKind.String)
                {
                    named.Add((file, property.Value.GetString()!));
                }

                // Runs for a "sprite" property too, so an object or array under that key is still
                // searched.
                Collect(property.Value, file, named);
            }
        }
        else if (element.ValueKind == JsonValueKind.Array)
        {
            foreach (var item in element.EnumerateArray())
            {
                Collect(item, file, named);
            }
        }
    }
}
