using System.Numerics;

namespace Floodrun.Desktop.UI;

/// <summary>Signed distances of simple shapes, in pixels: negative inside, positive outside.</summary>
internal static class Sdf
{
    public static float Circle(Vector2 p, Vector2 centre, float radius) => Vector2.Distance(p, centre) - radius;

    public static float Ellipse(Vector2 p, Vector2 centre, Vector2 radii)
    {
        // scaled circle: exact enough for smooth edges on the small, round shapes drawn here
        var q = (p - centre) / radii;
        return (q.Length() - 1f) * MathF.Min(radii.X, radii.Y);
    }

    public static float Ring(Vector2 p, Vector2 centre, float radius, float halfWidth) =>
        MathF.Abs(Vector2.Distance(p, centre) - radius) - halfWidth;

    /// <summary>A box with rounded corners; <paramref name="half"/> is half its size.</summary>
    public static float RoundedBox(Vector2 p, Vector2 centre, Vector2 half, float radius)
    {
        var q = Vector2.Abs(p - centre) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    }

    /// <summary>A stroke from a to b with round ends.</summary>
    public static float Segment(Vector2 p, Vector2 a, Vector2 b, float halfWidth)
    {
        var pa = p - a;
        var ba = b - a;
        var h = Math.Clamp(Vector2.Dot(pa, ba) / ba.LengthSquared(), 0f, 1f);
        return (pa - ba * h).Length() - halfWidth;
    }

    /// <summary>
    /// A stroke along a circle from angle <paramref name="from"/> to <paramref name="to"/> (radians, 0 = right,
    /// growing clockwise on screen), with round ends.
    /// </summary>
    public static float Arc(Vector2 p, Vector2 centre, float radius, float from, float to, float halfWidth)
    {
        var d = p - centre;
        var angle = MathF.Atan2(d.Y, d.X);
        var span = Wrap(to - from);
        if (Wrap(angle - from) <= span)
        {
            return MathF.Abs(d.Length() - radius) - halfWidth;
        }

        var a = centre + radius * new Vector2(MathF.Cos(from), MathF.Sin(from));
        var b = centre + radius * new Vector2(MathF.Cos(to), MathF.Sin(to));
        return MathF.Min(Vector2.Distance(p, a), Vector2.Distance(p, b)) - halfWidth;
    }

    /// <summary>Any simple polygon, convex or not.</summary>
    public static float Polygon(Vector2 p, ReadOnlySpan<Vector2> v)
    {
        var d = Vector2.DistanceSquared(p, v[0]);
        var inside = false;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / e.LengthSquared(), 0f, 1f);
            d = MathF.Min(d, b.LengthSquared());
            if ((v[i].Y > p.Y) != (v[j].Y > p.Y) && p.X < (v[j].X - v[i].X) * (p.Y - v[i].Y) / (v[j].Y - v[i].Y) + v[i].X)
            {
                inside = !inside;
            }
        }

        return (inside ? -1f : 1f) * MathF.Sqrt(d);
    }

    /// <summary>A heart whose round lobes have radius r, centred on c, point down.</summary>
    public static float Heart(Vector2 p, Vector2 c, float r)
    {
        var left = Circle(p, c + new Vector2(-r * 0.72f, -r * 0.35f), r);
        var right = Circle(p, c + new Vector2(r * 0.72f, -r * 0.35f), r);
        Span<Vector2> tip =
        [
            c + new Vector2(-r * 1.62f, -r * 0.05f),
            c + new Vector2(r * 1.62f, -r * 0.05f),
            c + new Vector2(0, r * 1.75f),
        ];
        return MathF.Min(MathF.Min(left, right), Polygon(p, tip));
    }

    private static float Wrap(float a)
    {
        a %= MathF.Tau;
        return a < 0 ? a + MathF.Tau : a;
    }
}
