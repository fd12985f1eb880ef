/*
 * Describes each icon as one signed-distance function and paints it in a single white fill, which
 * leaves the colour to a tint. Shapes are joined with the smaller distance, overlapped with the
 * larger, and cut away with a negated one, so gaps and holes must be part of the function. Icons
 * yields the recipes, and Icon delays the painting until the recipe's delegate runs. Min joins
 * longer lists of shapes and serves the emoji as well.
 */
using System.Numerics;

namespace Floodrun.Desktop.UI;

public sealed partial class SpriteAtlas
{
    private const int KIconSize = 96;

    private static IEnumerable<SpriteRecipe> Icons()
    {
        yield return Icon("icon_mic", Mic);

        // the muted microphone is struck through, so it never reads as the muted speaker beside it
        yield return Icon("icon_mic_off", p => MathF.Min(
            MathF.Max(Mic(p), 7 - Sdf.Segment(p, new Vector2(20, 16), new Vector2(76, 84), 0)),
            Sdf.Segment(p, new Vector2(20, 16), new Vector2(76, 84), 4.5f)));

        // The waves run from -0.85 to 0.85, across angle 0 on the right; Sdf.Arc wraps the angles,
        // so the negative start is fine.
        yield return Icon("icon_speaker", p => Min(
            Speaker(p),
            Sdf.Arc(p, new Vector2(52, 48), 16, -0.85f, 0.85f, 4),
            Sdf.Arc(p, new Vector2(52, 48), 29, -0.85f, 0.85f, 4)));

        yield return Icon("icon_mute", p => Min(
            Speaker(p),
            Sdf.Segment(p, new Vector2(64, 36), new Vector2(84, 60), 4.5f),
            Sdf.Segment(p, new Vector2(84, 36), new Vector2(64, 60), 4.5f)));

        yield return Icon("icon_copy", p =>
        {
            // The absolute distance less 4 turns a solid box into an outline 8 pixels wide,
            // centred on the box's edge.
            var back = MathF.Abs(Sdf.RoundedBox(p, new Vector2(38, 38), new Vector2(20, 24), 6)) - 4;
            // Kept as a solid box because it is used twice: grown by 4 it cuts the back sheet up
            // to the outline's outer edge, then it becomes the outline itself.
            var frontBox = Sdf.RoundedBox(p, new Vector2(58, 58), new Vector2(20, 24), 6);
            // the front sheet hides the back one where they overlap
            return MathF.Min(MathF.Max(back, -(frontBox - 4)), MathF.Abs(frontBox) - 4);
        });

        yield return Icon("icon_back", p => Min(
            Sdf.Segment(p, new Vector2(24, 48), new Vector2(74, 48), 6),
            Sdf.Segment(p, new Vector2(24, 48), new Vector2(46, 26), 6),
            Sdf.Segment(p, new Vector2(24, 48), new Vector2(46, 70), 6)));

        yield return Icon("icon_close", p => MathF.Min(
            Sdf.Segment(p, new Vector2(26, 26), new Vector2(70, 70), 6),
            Sdf.Segment(p, new Vector2(70, 26), new Vector2(26, 70), 6)));

        yield return Icon("icon_check", p => MathF.Min(
            Sdf.Segment(p, new Vector2(22, 50), new Vector2(40, 68), 6),
            Sdf.Segment(p, new Vector2(40, 68), new Vector2(76, 30), 6)));

        // Growing the triangle by 2 pixels also rounds its corners.
        yield return Icon("icon_play", p => Sdf.Polygon(p, [new Vector2(30, 20), new Vector2(78, 48), new Vector2(30, 76)]) - 2);

        yield return Icon("icon_camera", p =>
        {
            var body = Sdf.RoundedBox(p, new Vector2(48, 54), new Vector2(36, 24), 8);
            var bump = Sdf.RoundedBox(p, new Vector2(48, 30), new Vector2(13, 7), 3);
            var lens = Sdf.Ring(p, new Vector2(48, 54), 12, 4);
            var hole = Sdf.Circle(p, new Vector2(48, 54), 17);
            // The hole is cut before the lens is joined, or it would remove the lens too. Hole
            // radius 17 against the ring's outer 16 leaves a 1 pixel gap.
            return MathF.Min(MathF.Max(MathF.Min(body, bump), -hole), lens);
        });

        yield return Icon("icon_chat", p => MathF.Min(
            Sdf.RoundedBox(p, new Vector2(48, 42), new Vector2(38, 26), 12),
            Sdf.Polygon(p, [new Vector2(28, 60), new Vector2(22, 86), new Vector2(50, 64)])));

        yield return Icon("icon_emoji", p =>
        {
            var c = new Vector2(48);
            return Min(
                Sdf.Ring(p, c, 38, 4.5f),
                Sdf.Circle(p, c + new Vector2(-13, -10), 5),
                Sdf.Circle(p, c + new Vector2(13, -10), 5),
                Sdf.Arc(p, c, 22, 0.45f, MathF.PI - 0.45f, 4.5f));
        });

        // The arc leaves a gap of 0.7 radians at the top; its clockwise end, near (42, 21), meets
        // the flat side of the arrowhead at x = 44.
        yield return Icon("icon_reset", p => MathF.Min(
            Sdf.Arc(p, new Vector2(48), 28, -MathF.PI / 2 + 0.5f, MathF.PI * 1.5f - 0.2f, 5.5f),
            Sdf.Polygon(p, [new Vector2(44, 6), new Vector2(62, 20), new Vector2(44, 34)])));

        yield return Icon("icon_trophy", p =>
        {
            var cup = MathF.Max(Sdf.Circle(p, new Vector2(48, 26), 26), p.Y - 52);
            cup = MathF.Min(cup, Sdf.RoundedBox(p, new Vector2(48, 20), new Vector2(26, 8), 2));
            // The left handle passes angle π and the right one angle 0, so they bulge away from
            // the cup.
            var handles = MathF.Min(
                Sdf.Arc(p, new Vector2(22, 30), 12, MathF.PI * 0.5f, MathF.PI * 1.5f, 4),
                Sdf.Arc(p, new Vector2(74, 30), 12, -MathF.PI * 0.5f, MathF.PI * 0.5f, 4));
            var stem = Sdf.RoundedBox(p, new Vector2(48, 62), new Vector2(6, 12), 2);
            var foot = Sdf.RoundedBox(p, new Vector2(48, 80), new Vector2(22, 7), 3);
            return Min(cup, handles, stem, foot);
        });
    }

    /// <summary>
    /// The shape is only evaluated inside the delegate, so listing the recipes paints nothing.
    /// </summary>
    private static SpriteRecipe Icon(string name, Func<Vector2, float> shape) => new(name, Border: 0, () =>
    {
        var painter = new SpritePainter(KIconSize);
        painter.Fill(shape, White);
        return painter;
    });

    /// <summary>
    /// Also the base of icon_mic_off, which cuts a band 7 pixels each side of the slash and lays a
    /// stroke of 4.5 in it, leaving 2.5 clear on both sides.
    /// </summary>
    private static float Mic(Vector2 p)
    {
        // The corner radius equals half the width, so the ends are full half circles.
        var body = Sdf.RoundedBox(p, new Vector2(48, 34), new Vector2(14, 24), 14);
        var holder = Sdf.Arc(p, new Vector2(48, 40), 25, 0.05f, MathF.PI - 0.05f, 4);
        var stem = Sdf.Segment(p, new Vector2(48, 66), new Vector2(48, 80), 4);
        var foot = Sdf.Segment(p, new Vector2(34, 82), new Vector2(62, 82), 4);
        return Min(body, holder, stem, foot);
    }

    private static float Speaker(Vector2 p) => MathF.Min(
        Sdf.RoundedBox(p, new Vector2(22, 48), new Vector2(9, 12), 2),
        Sdf.Polygon(p, [new Vector2(26, 36), new Vector2(48, 16), new Vector2(48, 80), new Vector2(26, 60)]));

    /// <summary>
    /// Takes at least two distances; with no more than that, rest is empty and the loop is skipped.
    /// The span parameter spares a heap array on each call.
    /// </summary>
    private static float Min(float a, float b, params ReadOnlySpan<float> rest)
    {
        var m = MathF.Min(a, b);
        foreach (var r in rest)
        {
            m = MathF.Min(m, r);
        }

        return m;
    }
}
