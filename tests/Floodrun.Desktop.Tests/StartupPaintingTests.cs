using Floodrun.Desktop.Rendering;
using Floodrun.Desktop.UI;

namespace Floodrun.Desktop.Tests;

/// <summary>The sprites and textures painted on the pool before the window opens (no raylib involved).</summary>
public class StartupPaintingTests
{
    [Fact]
    public void Sprites_painted_side_by_side_come_out_the_same_every_time_one_of_each_name()
    {
        var first = SpriteAtlas.Paint();
        var second = SpriteAtlas.Paint();

        Assert.Equal(first.Length, first.Select(s => s.Name).Distinct().Count());
        Assert.Subset(first.Select(s => s.Name).ToHashSet(), SpriteAtlas.EmojiNames.Concat(["panel", "button", "spinner", "icon_mic"]).ToHashSet());
        Assert.All(first, s => Assert.Equal(s.Size * s.Size * 4, s.Rgba.Length));
        Assert.All(first, s => Assert.InRange(s.Border, 0, s.Size / 2));
        Assert.Equal(first.Select(s => s.Name), second.Select(s => s.Name));
        Assert.All(first.Zip(second), pair => Assert.Equal(pair.First.Rgba, pair.Second.Rgba));
    }

    [Fact]
    public void Texture_patterns_painted_together_match_each_painted_alone()
    {
        var all = TexturePatterns.PaintAll();

        Assert.Equal(TexturePatterns.Names.Order(), all.Keys.Order());
        Assert.All(TexturePatterns.Names, name => Assert.Equal(TexturePatterns.Generate(name), all[name]));
    }
}
