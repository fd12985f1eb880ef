/*
 * Checks the art and sounds the host generates in code against the game's manifest, and that
 * painting in parallel gives repeatable bytes. Nothing here needs a window or a sound device.
 */
using Floodrun.Desktop.Audio;
using Floodrun.Desktop.Rendering;
using Floodrun.Desktop.UI;
using Floodrun.Engine.Audio;
using Floodrun.Game;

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
        // This compares order as well as content, so the painted array has to follow the
        // manifest's sequence.
        Assert.Equal(GameAssets.Sprites, first.Select(s => s.Name));
        // Sprites are square with four bytes per pixel, so a size of 64 would need 64 * 64 * 4 =
        // 16384 bytes.
        Assert.All(first, s => Assert.Equal(s.Size * s.Size * 4, s.Rgba.Length));
        Assert.All(first, s => Assert.InRange(s.Border, 0, s.Size / 2));
        Assert.Equal(first.Select(s => s.Name), second.Select(s => s.Name));
        Assert.All(first.Zip(second), pair => Assert.Equal(pair.First.Rgba, pair.Second.Rgba));
    }

    [Fact]
    public void The_host_makes_exactly_the_sprites_and_sounds_of_the_games_manifest()
    {
        // Sorting both sides makes this a check for missing or extra names only.
        Assert.Equal(GameAssets.Sprites.Order(), SpriteAtlas.PaintableNames.Order());
        using var output = new SilentAudioOutput();

        UiSounds.RegisterAll(output);

        Assert.All(GameAssets.Sounds, name => Assert.True(output.HasEffect(name), name));
        Assert.All(GameAssets.Sounds, name => Assert.NotEmpty(UiSounds.Make(name)));
        Assert.Throws<InvalidOperationException>(() => UiSounds.Make("no-such-sound"));
    }

    [Fact]
    public void Texture_patterns_painted_together_match_each_painted_alone()
    {
        var all = TexturePatterns.PaintAll();

        Assert.Equal(TexturePatterns.Names.Order(), all.Keys.Order());
        // A pattern that shared state with its neighbours while being painted would differ from
        // the one generated alone.
        Assert.All(TexturePatterns.Names, name => Assert.Equal(TexturePatterns.Generate(name), all[name]));
    }
}
