/*
 * Paints the emoji pictures as layers of signed-distance shapes on a square canvas whose y grows
 * downwards. Emoji yields recipes only; a drawing callback runs when Paint calls the recipe's
 * delegate, on a pool thread, so each one draws on its own new painter and shares just read-only
 * colours. Face lays a coloured disc under the callback's features, while Picture leaves the
 * canvas to the callback. Layers go from back to front, so the order of the Fill calls decides
 * what stays visible.
 */
using System.Numerics;

namespace Floodrun.Desktop.UI;

public sealed partial class SpriteAtlas
{
    /// <summary>
    /// The coordinates in the recipes are plain pixels on this canvas, and Mid is its centre, so a
    /// new size does not rescale the drawings.
    /// </summary>
    private const int KEmojiSize = 128;
    private static readonly Vector2 Mid = new(64);
    private static readonly Vector4 Ink = Hex(0x4A2A12);
    private static readonly Vector4 Mouth = Hex(0x7A2614);
    private static readonly Vector4 Tongue = Hex(0xFF6F8E);
    private static readonly Vector4 Tear = Hex(0x4FC3F7);
    private static readonly Vector4 LoveRed = Hex(0xF2344B);

    /// <summary>
    /// Names must differ from those of Shapes and Icons too, because RecipesFor puts all three in
    /// one dictionary, which throws on a duplicate key.
    /// </summary>
    private static IEnumerable<SpriteRecipe> Emoji()
    {
        yield return Face("emoji_smile", f =>
        {
            Eyes(f);
            // Angles grow clockwise from the right, so going from 0.35 to π - 0.35 passes the
            // bottom and gives a smile; its lowest point is y = 68 + 32 = 100.
            f.Fill(p => Sdf.Arc(p, Mid + new Vector2(0, 4), 32, 0.35f, MathF.PI - 0.35f, 4.5f), Ink);
        });

        yield return Face("emoji_laugh", f =>
        {
            // From just past π to just short of 2π the arc passes the top, which gives eyes closed
            // in an upward arch.
            f.Fill(p => MathF.Min(
                Sdf.Arc(p, new Vector2(44, 54), 10, MathF.PI + 0.35f, MathF.Tau - 0.35f, 4),
                Sdf.Arc(p, new Vector2(84, 54), 10, MathF.PI + 0.35f, MathF.Tau - 0.35f, 4)), Ink);
            // The larger of two distances keeps only their overlap: 70 - p.Y is negative below y =
            // 70, so the lower half of the circle remains.
            Func<Vector2, float> mouth = p => MathF.Max(Sdf.Circle(p, new Vector2(64, 70), 32), 70 - p.Y);
            f.Fill(mouth, Mouth);
            // Teeth and tongue are cut with the mouth's own distance, so neither can spill onto
            // the skin; the teeth fill y 70 to 79.
            f.Fill(p => MathF.Max(mouth(p), p.Y - 79), White);
            f.Fill(p => MathF.Max(mouth(p), Sdf.Circle(p, new Vector2(64, 104), 16)), Tongue);
        });

        yield return Face("emoji_sad", f =>
        {
            Eyes(f, y: 58);
            f.Fill(p => MathF.Min(
                Sdf.Segment(p, new Vector2(32, 42), new Vector2(50, 36), 3.5f),
                Sdf.Segment(p, new Vector2(96, 42), new Vector2(78, 36), 3.5f)), Ink);
            // The centre lies low at y = 112 and the arc runs over its top, so the mouth's crown
            // is at y = 84 and its ends droop.
            f.Fill(p => Sdf.Arc(p, new Vector2(64, 112), 28, MathF.PI + 0.6f, MathF.Tau - 0.6f, 4.5f), Ink);
        });

        yield return Face("emoji_angry", f =>
        {
            f.Fill(p => MathF.Min(
                Sdf.Segment(p, new Vector2(30, 38), new Vector2(54, 50), 5),
                Sdf.Segment(p, new Vector2(98, 38), new Vector2(74, 50), 5)), Ink);
            f.Fill(p => MathF.Min(Sdf.Ellipse(p, new Vector2(45, 62), new Vector2(6, 8)), Sdf.Ellipse(p, new Vector2(83, 62), new Vector2(6, 8))), Ink);
            f.Fill(p => Sdf.Arc(p, new Vector2(64, 114), 26, MathF.PI + 0.7f, MathF.Tau - 0.7f, 5), Ink);
        }, skin: Hex(0xFF7A45), rim: Hex(0xD8431B));

        yield return Picture("emoji_heart", f =>
        {
            // Taking 3 from a distance grows the shape by 3 pixels; painted first, this larger
            // heart shows only as a rim round the red one.
            f.Fill(p => Sdf.Heart(p, new Vector2(64, 58), 30) - 3, Hex(0xC2182F));
            f.Fill(p => Sdf.Heart(p, new Vector2(64, 58), 30), LoveRed);
            f.Fill(p => Sdf.Ellipse(p, new Vector2(40, 40), new Vector2(10, 7)), White with { W = 0.45f });
        });

        yield return Picture("emoji_thumbsup", f =>
        {
            Func<Vector2, float> hand = p => MathF.Min(
                Sdf.RoundedBox(p, new Vector2(72, 84), new Vector2(30, 28), 13),
                Sdf.Segment(p, new Vector2(56, 66), new Vector2(62, 20), 12));
            f.Fill(p => hand(p) - 3, Hex(0xE8A317));
            f.Fill(hand, Hex(0xFFD23F));
            f.Fill(p => Min(
                Sdf.Segment(p, new Vector2(72, 72), new Vector2(96, 72), 2),
                Sdf.Segment(p, new Vector2(72, 86), new Vector2(96, 86), 2),
                Sdf.Segment(p, new Vector2(72, 100), new Vector2(96, 100), 2)), Hex(0xE8A317));
            // The cuff reaches x = 40 and the hand's rim starts at x = 39, so painting the cuff
            // last gives it a clean edge.
            f.Fill(p => Sdf.RoundedBox(p, new Vector2(28, 86), new Vector2(12, 30), 4), Hex(0x3F8CFF));
        });

        yield return Face("emoji_wow", f =>
        {
            f.Fill(p => MathF.Min(Sdf.Ellipse(p, new Vector2(44, 52), new Vector2(8, 12)), Sdf.Ellipse(p, new Vector2(84, 52), new Vector2(8, 12))), Ink);
            f.Fill(p => MathF.Min(
                Sdf.Arc(p, new Vector2(44, 40), 12, MathF.PI + 0.5f, MathF.Tau - 0.5f, 3),
                Sdf.Arc(p, new Vector2(84, 40), 12, MathF.PI + 0.5f, MathF.Tau - 0.5f, 3)), Ink);
            f.Fill(p => Sdf.Ellipse(p, new Vector2(64, 92), new Vector2(13, 17)), Mouth);
        });

        yield return Face("emoji_cool", f =>
        {
            f.Fill(p => Min(
                Sdf.RoundedBox(p, new Vector2(43, 54), new Vector2(19, 13), 7),
                Sdf.RoundedBox(p, new Vector2(85, 54), new Vector2(19, 13), 7),
                Sdf.Segment(p, new Vector2(20, 48), new Vector2(108, 48), 3)), Hex(0x1E2230));
            f.Fill(p => MathF.Min(
                Sdf.Segment(p, new Vector2(32, 50), new Vector2(40, 46), 2),
                Sdf.Segment(p, new Vector2(74, 50), new Vector2(82, 46), 2)), White with { W = 0.7f });
            // The angles are uneven on purpose of shape: the right end stops at about y = 82 and
            // the left at about 89, a lopsided smirk.
            f.Fill(p => Sdf.Arc(p, new Vector2(70, 70), 24, 0.5f, MathF.PI - 0.9f, 4.5f), Ink);
        });

        yield return Face("emoji_wink", f =>
        {
            f.Fill(p => Sdf.Ellipse(p, new Vector2(44, 52), new Vector2(7, 10)), Ink);
            f.Fill(p => Sdf.Arc(p, new Vector2(84, 48), 10, 0.4f, MathF.PI - 0.4f, 4), Ink);
            f.Fill(p => Sdf.Arc(p, Mid + new Vector2(0, 4), 32, 0.35f, MathF.PI - 0.35f, 4.5f), Ink);
            // The circle is cut flat at y = 94 and painted after the smile, so the tongue covers
            // the stroke it hangs from.
            f.Fill(p => MathF.Max(Sdf.Circle(p, new Vector2(76, 96), 10), 94 - p.Y), Tongue);
        });

        yield return Face("emoji_love", f =>
        {
            f.Fill(p => MathF.Min(Sdf.Heart(p, new Vector2(44, 52), 9), Sdf.Heart(p, new Vector2(84, 52), 9)), LoveRed);
            f.Fill(p => Sdf.Arc(p, Mid + new Vector2(0, 6), 30, 0.4f, MathF.PI - 0.4f, 4.5f), Ink);
        });

        yield return Face("emoji_cry", f =>
        {
            f.Fill(p => MathF.Min(
                Sdf.Arc(p, new Vector2(44, 50), 9, 0.3f, MathF.PI - 0.3f, 4),
                Sdf.Arc(p, new Vector2(84, 50), 9, 0.3f, MathF.PI - 0.3f, 4)), Ink);
            f.Fill(p => Sdf.Arc(p, new Vector2(64, 112), 26, MathF.PI + 0.6f, MathF.Tau - 0.6f, 4.5f), Ink);
            f.Fill(p => MathF.Min(Drop(p, new Vector2(38, 76)), Drop(p, new Vector2(90, 76))), Tear);
        });

        yield return Face("emoji_tongue", f =>
        {
            Eyes(f);
            f.Fill(p => Sdf.Segment(p, new Vector2(40, 84), new Vector2(88, 84), 4.5f), Ink);
            // The cut at y = 84 is the centre line of the mouth stroke, so the tongue comes out of
            // the mouth and not from above it.
            f.Fill(p => MathF.Max(Sdf.RoundedBox(p, new Vector2(64, 98), new Vector2(13, 16), 12), 84 - p.Y), Tongue);
            f.Fill(p => MathF.Max(Sdf.Segment(p, new Vector2(64, 90), new Vector2(64, 104), 1.5f), 84 - p.Y), Hex(0xD84868));
        });

        yield return Face("emoji_neutral", f =>
        {
            Eyes(f);
            f.Fill(p => Sdf.Segment(p, new Vector2(44, 90), new Vector2(84, 90), 4.5f), Ink);
        });

        yield return Picture("emoji_star", f =>
        {
            var star = new Vector2[10];
            for (var i = 0; i < 10; i++)
            {
                // Even corners are the points and odd ones the notches, 36 degrees apart from the
                // top: corner 0 is (64, 8), corner 1 about (79, 47).
                var r = i % 2 == 0 ? 60f : 26f;
                var a = -MathF.PI / 2 + i * MathF.PI / 5;
                star[i] = new Vector2(64, 68) + r * new Vector2(MathF.Cos(a), MathF.Sin(a));
            }

            // Growing by 2 and then shrinking by 2 leaves a darker rim about 4 pixels wide along
            // the sides.
            f.Fill(p => Sdf.Polygon(p, star) - 2, Hex(0xF29D0B));
            f.Fill(p => Sdf.Polygon(p, star) + 2, Hex(0xFFD23F));
        });

        yield return Picture("emoji_fire", f =>
        {
            // Both lower corners of the polygon lie inside the circle, so the flame runs into its
            // round base without a visible corner; the inner flame is built alike.
            f.Fill(p => MathF.Min(Sdf.Circle(p, new Vector2(64, 84), 34), Sdf.Polygon(p, [new Vector2(32, 78), new Vector2(60, 6), new Vector2(98, 60), new Vector2(96, 80)])), Hex(0xFF5A1F));
            f.Fill(p => MathF.Min(Sdf.Circle(p, new Vector2(64, 94), 20), Sdf.Polygon(p, [new Vector2(45, 90), new Vector2(62, 42), new Vector2(83, 88)])), Hex(0xFFC93C));
        });

        yield return Face("emoji_dizzy", f =>
        {
            foreach (var x in new[] { 44f, 84f })
            {
                f.Fill(p => MathF.Min(
                    Sdf.Segment(p, new Vector2(x - 9, 44), new Vector2(x + 9, 62), 4),
                    Sdf.Segment(p, new Vector2(x + 9, 44), new Vector2(x - 9, 62), 4)), Ink);
            }

            f.Fill(p => Sdf.Ring(p, new Vector2(64, 92), 11, 4), Ink);
        });
    }

    /// <summary>
    /// The discs of radius 62 and 57.5 leave a 4.5 pixel rim and keep 2 pixels free at the canvas
    /// edge. Features come last, over the highlight. A null skin or rim means the usual yellow and
    /// orange.
    /// </summary>
    private static SpriteRecipe Face(string name, Action<SpritePainter> features, Vector4? skin = null, Vector4? rim = null) =>
        new(name, Border: 0, () =>
        {
            var f = new SpritePainter(KEmojiSize);
            f.Fill(p => Sdf.Circle(p, Mid, 62), rim ?? Hex(0xF0A21A));
            f.Fill(p => Sdf.Circle(p, Mid, 57.5f), skin ?? Hex(0xFFD23F));
            f.Fill(p => Sdf.Ellipse(p, new Vector2(44, 30), new Vector2(20, 11)), White with { W = 0.35f });
            features(f);
            return f;
        });

    /// <summary>
    /// Border 0 marks a picture that is not sliced, so Upload gives it mipmaps for drawing at small
    /// sizes.
    /// </summary>
    private static SpriteRecipe Picture(string name, Action<SpritePainter> paint) => new(name, Border: 0, () =>
    {
        var f = new SpritePainter(KEmojiSize);
        paint(f);
        return f;
    });

    private static void Eyes(SpritePainter f, float y = 52) =>
        f.Fill(p => MathF.Min(Sdf.Ellipse(p, new Vector2(44, y), new Vector2(7, 10)), Sdf.Ellipse(p, new Vector2(84, y), new Vector2(7, 10))), Ink);

    /// <summary>
    /// The triangle's lower corners are about 9.01 pixels from the circle's centre, against a
    /// radius of 9, so the sides meet the round part almost without a step. The whole drop is 25
    /// pixels high.
    /// </summary>
    private static float Drop(Vector2 p, Vector2 top) => MathF.Min(
        Sdf.Circle(p, top + new Vector2(0, 16), 9),
        Sdf.Polygon(p, [top, top + new Vector2(8.5f, 13), top + new Vector2(-8.5f, 13)]));
}
