/*
 * Checks the on-screen geometry of the match HUD at two window sizes: where each part sits, that
 * parts overlap neither each other nor the local character, that an emoji clears the name label
 * and that text stays large enough to read. Interface rectangles and points projected by the
 * camera are brought into one pixel space with Y growing downwards, through RectOf, before Union,
 * Inside and Overlap compare them. The window size is set before the match or menu starts, and the
 * camera is given the same size before anything is projected.
 */
using System.Numerics;
using Floodrun.Engine;
using Floodrun.Engine.Cameras;
using Floodrun.Engine.UI;

namespace Floodrun.Game.Tests.UI;

/// <summary>Where the HUD's parts sit on the window, with four characters in the match.</summary>
public sealed class HudLayoutTests : IDisposable
{
    // on-screen text smaller than this is hard to read on a laptop screen
    private const float KSmallestTextPixels = 14f;

    private readonly GameWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>An element's rectangle in pixels from the window's top-left corner, as the camera counts them.</summary>
    private Rect RectOf(string path)
    {
        var rect = _world.Component<RectTransform>(path).ScreenRect;
        // ScreenRect measures Y from the bottom, so the top edge becomes the new Y. In a window
        // 720 high, a rectangle reaching YMax 700 starts 20 pixels from the top.
        return rect with { Y = _world.Input.ScreenSize.Y - rect.YMax };
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    public void Every_part_sits_in_its_corner_apart_from_the_others_and_off_the_character(int width, int height)
    {
        _world.Input.ScreenSize = new Vector2(width, height);
        var match = new HudMatch(_world, "Bea", "Cy", "Dee");
        // A drowning gives the death toaster something to show while the layout is measured.
        match.Drown(match.Peers[0]);
        _world.Seconds(0.5f);
        var screen = new Rect(0, 0, width, height);
        var centre = screen.Center;
        var scale = _world.Component<Canvas>("UiManager").ScaleFactorFor(new Vector2(width, height));

        var parts = new Dictionary<string, Rect>
        {
            ["leaderboard"] = Union(RectOf("UiManager/InGameMenu/Leaderboard/Heading"),
                RectOf("UiManager/InGameMenu/Leaderboard/Rows")),
            ["toaster"] = RectOf("UiManager/InGameMenu/DeathToaster"),
            ["indicator"] = RectOf("UiManager/AlwaysOnPanel/Connection"),
            ["joystick"] = RectOf("UiManager/InGameMenu/Joystick"),
            ["camera button"] = RectOf("UiManager/InGameMenu/CameraButton"),
            ["emoji slot"] = RectOf("UiManager/InGameMenu/EmojiSlot"),
        };

        Assert.All(parts, p => Assert.True(Inside(screen, p.Value), $"{p.Key} {p.Value} leaves the window"));
        var where = string.Join(", ", parts.Select(p => $"{p.Key} {p.Value}"));
        // Y grows downwards here, so YMax below the centre value means wholly in the upper half,
        // and Y above it wholly in the lower half.
        Assert.True(parts["leaderboard"].XMax < centre.X && parts["leaderboard"].YMax < centre.Y, where);
        Assert.True(parts["indicator"].X > centre.X && parts["indicator"].YMax < centre.Y, where);
        Assert.True(parts["joystick"].XMax < centre.X && parts["joystick"].Y > centre.Y, where);
        Assert.True(parts["camera button"].X > centre.X && parts["camera button"].Y > centre.Y, where);
        Assert.True(parts["emoji slot"].X > centre.X && parts["emoji slot"].Y > centre.Y, where);
        Assert.InRange(parts["toaster"].Center.X, centre.X - 1, centre.X + 1);
        Assert.True(parts["toaster"].YMax < centre.Y, where);
        foreach (var (a, ra) in parts)
        {
            foreach (var (b, rb) in parts)
            {
                // Each pair is compared in both orders; the name check only skips a part against
                // itself.
                Assert.True(a == b || !Overlap(ra, rb), $"{a} {ra} overlaps {b} {rb}");
            }
        }

        // the local character, as the default camera shows it, with room around it
        var camera = Camera.Main!;
        // Projection depends on the screen size, so it has to match the window before the points
        // below are taken.
        camera.ScreenSize = new Vector2(width, height);
        var at = camera.WorldToScreenPoint(match.LocalCharacter.Transform.Position + new Vector3(0, 1, 0));
        var head = camera.WorldToScreenPoint(match.LocalCharacter.Transform.Position + new Vector3(0, 2.2f, 0));
        // A box around the body, 12% of the window wide and centred on a point one unit above the
        // character's position. Its top is the head and its height twice the distance between the
        // two points: with the head at 300 and the point at 360 it spans 300 to 420.
        var character = new Rect(at.X - width * 0.06f, head.Y, width * 0.12f, (at.Y - head.Y) * 2f);
        Assert.True(Inside(screen, character), $"the character at {at} is off the window");

        // the start countdown's digits: centred across, and above the character's head
        var countdown = _world.Component<Text>("Countdown/Text");
        // Estimates the lower edge of the digits as the text's centre plus 45% of the font size in
        // window pixels; a font size of 100 at scale 1 reaches 45 pixels below the centre.
        var digits = RectOf("Countdown/Text").Center.Y + countdown.fontSize * 0.45f * scale;
        Assert.InRange(RectOf("Countdown/Text").Center.X, centre.X - 1, centre.X + 1);
        Assert.True(digits < head.Y, $"the countdown's digits reach {digits}, the head is at {head.Y}");

        // its longest line ("Game Over!") shrinks to fit its box, so the box at rest (between the punches that
        // show each step) is where the text can reach
        _world.Until(() => Vector3.Distance(countdown.Transform.LocalScale, Vector3.One) < 1e-3f);
        var box = RectOf("Countdown/Text");
        // Best fit without wrapping is what makes the box a valid limit for the text; the overlap
        // checks below depend on it.
        Assert.True(countdown.bestFit && !countdown.wrap, "the countdown text may leave its box");
        foreach (var name in new[] { "leaderboard", "toaster", "indicator" })
        {
            Assert.False(Overlap(box, parts[name]), $"the countdown {box} covers the {name} {parts[name]}");
        }

        Assert.All(parts, p => Assert.False(Overlap(p.Value, character), $"{p.Key} {p.Value} covers the character"));
    }

    [Fact]
    public void An_emoji_above_a_character_clears_its_name_in_both_camera_views()
    {
        var match = new HudMatch(_world, "Bea");
        var character = match.CharacterOf(match.Peers[0]).Transform;
        var label = character.Find("Label")!;
        var bubble = character.Find("EmojiBubble")!;
        var camera = Camera.Main!;
        camera.ScreenSize = _world.Input.ScreenSize;

        foreach (var view in new[] { "first", "second" })
        {
            // Gives the camera time to settle, both at the start and after the button at the end
            // of the loop has switched the view.
            _world.Seconds(1.5f);
            // both face the camera: their edges lie along the label's up, half their canvas height away
            var up = label.Up;
            var nameTop = camera.WorldToScreenPoint(label.Position + up * HalfHeight(label));
            var bubbleBottom = camera.WorldToScreenPoint(bubble.Position - up * HalfHeight(bubble));
            // A smaller Y is higher on screen, so the emoji's lower edge must lie above the name's
            // upper edge.
            Assert.True(bubbleBottom.Y < nameTop.Y, $"{view} view: the emoji reaches {bubbleBottom.Y}, the name {nameTop.Y}");
            _world.Press("UiManager/InGameMenu/CameraButton");
        }
    }

    /// <summary>
    /// Half the canvas height in world units: 100 canvas pixels at 0.01 units each give 0.5.
    /// </summary>
    private static float HalfHeight(Transform canvas) =>
        canvas.SceneObject.GetComponent<RectTransform>()!.sizeDelta.Y * 0.5f
        * canvas.SceneObject.GetComponent<Canvas>()!.worldUnitsPerPixel;

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    public void Every_HUD_and_end_screen_text_is_legible(int width, int height)
    {
        _world.Input.ScreenSize = new Vector2(width, height);
        _world.StartToMainMenu();
        var scale = _world.Component<Canvas>("UiManager").ScaleFactorFor(new Vector2(width, height));

        foreach (var screen in new[] { "UiManager/InGameMenu", "UiManager/ResultsMenu", "UiManager/SpectatorMenu" })
        {
            // These screens are not open at the main menu, so inactive labels must be included or
            // the loop could pass without checking them.
            foreach (var label in _world.Object(screen).GetComponentsInChildren<Text>(includeInactive: true))
            {
                // Best-fit text may shrink to its minimum size, so that is the size judged. A
                // minimum of 20 at scale 0.6 gives 12 pixels and fails, while 24 gives 14.4 and
                // passes.
                var smallest = (label.bestFit ? label.minFontSize : label.fontSize) * scale;
                Assert.True(smallest >= KSmallestTextPixels, $"{label.Transform.Path} is {smallest:0.0} px high");
            }
        }
    }

    /// <summary>
    /// The smallest rectangle holding both, so any gap between heading and rows counts as
    /// leaderboard too.
    /// </summary>
    private static Rect Union(Rect a, Rect b) =>
        Rect.FromMinMax(Vector2.Min(a.Min, b.Min), Vector2.Max(a.Max, b.Max));

    /// <summary>
    /// Touching the outer edge still counts as inside, so a part may sit flush with the window
    /// border.
    /// </summary>
    private static bool Inside(Rect outer, Rect inner) =>
        inner.X >= outer.X && inner.Y >= outer.Y && inner.XMax <= outer.XMax && inner.YMax <= outer.YMax;

    /// <summary>
    /// The comparisons are strict, so rectangles that only share an edge do not overlap: one ending
    /// at X 100 and another starting there are apart.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;
}
