/*
 * Draws an image graphic into a box of raylib pixels (y downwards), as a flat rectangle, a
 * stretched texture, a nine-slice or a partial fill. DrawImage settles colour, sprite and aspect,
 * then hands over to one path. Linear fills go through DrawPart, while radial ones collect outline
 * points in _fan and send them to rlgl as slices around the box centre. An image without a sprite
 * still draws, in plain colour.
 */
using System.Numerics;
using Floodrun.Engine.UI;
using Raylib_cs;
using static Raylib_cs.Raylib;
using Image = Floodrun.Engine.UI.Image;

namespace Floodrun.Desktop.UI;

public sealed partial class UiRenderer
{
    /// <summary>
    /// Outline points of the pie being drawn, kept between calls to reuse the list; DrawRadial
    /// clears it before filling it.
    /// </summary>
    private readonly List<Vector2> _fan = [];

    private void DrawImage(Image image, Rectangle box, float scale, float groupAlpha)
    {
        var colour = RaylibSpace.ToRaylib(image.DrawColor(groupAlpha));
        // Returning on an empty box also protects the later divisions by box height in FitAspect
        // and by both sides in Vertex.
        if (colour.A == 0 || box.Width <= 0 || box.Height <= 0)
        {
            return;
        }

        // An empty or unknown name gives null, which skips the aspect fit and leads to plain
        // colour in the paths below.
        Sprite? sprite = !string.IsNullOrEmpty(image.sprite) && Sprites.TryGet(image.sprite, out var found) ? found : null;
        if (image.preserveAspect && sprite is { } square)
        {
            box = FitAspect(box, square.Texture.Width / (float)square.Texture.Height);
        }

        // Tested before the missing-sprite case, because a bar or pie can be filled without a
        // texture.
        if (image.type == ImageType.Filled)
        {
            DrawFilled(image, sprite, box, colour);
            return;
        }

        if (sprite is not { } s)
        {
            DrawRectangleRec(box, colour);
            return;
        }

        var source = new Rectangle(0, 0, s.Texture.Width, s.Texture.Height);
        // The edge is capped at half the box's shorter side so opposite corners cannot overlap.
        // With border 24 and both scales 1 the edge is 12, but a 40×16 box caps it at 8 and leaves
        // no height for the middle row.
        if (image.type == ImageType.Sliced && s.Border > 0)
        {
            // sprites are painted at twice their canvas size, so corners keep their shape at any window size
            var edge = MathF.Min(s.Border * 0.5f * scale * MathF.Max(0f, image.borderScale), MathF.Min(box.Width, box.Height) * 0.5f);
            DrawSliced(s, box, edge, colour);
            return;
        }

        DrawTexturePro(s.Texture, source, box, Vector2.Zero, 0f, colour);
    }

    private static void DrawSliced(Sprite s, Rectangle box, float edge, Color colour)
    {
        float w = s.Texture.Width, h = s.Texture.Height, b = s.Border;
        // Four cut positions on each axis bound three spans. Corners keep the edge size, while the
        // spans between them stretch to take up the rest of the box.
        Span<float> srcX = [0, b, w - b, w];
        Span<float> srcY = [0, b, h - b, h];
        Span<float> dstX = [box.X, box.X + edge, box.X + box.Width - edge, box.X + box.Width];
        Span<float> dstY = [box.Y, box.Y + edge, box.Y + box.Height - edge, box.Y + box.Height];
        for (var row = 0; row < 3; row++)
        {
            for (var column = 0; column < 3; column++)
            {
                var dest = new Rectangle(dstX[column], dstY[row], dstX[column + 1] - dstX[column], dstY[row + 1] - dstY[row]);
                // A middle span shrinks to nothing when the edge was capped at half the box.
                if (dest.Width <= 0 || dest.Height <= 0)
                {
                    continue;
                }

                var source = new Rectangle(srcX[column], srcY[row], srcX[column + 1] - srcX[column], srcY[row + 1] - srcY[row]);
                DrawTexturePro(s.Texture, source, dest, Vector2.Zero, 0f, colour);
            }
        }
    }

    private void DrawFilled(Image image, Sprite? sprite, Rectangle box, Color colour)
    {
        var amount = Math.Clamp(image.fillAmount, 0f, 1f);
        if (amount <= 0f)
        {
            return;
        }

        var texture = sprite?.Texture;
        // Without a texture the size of 1 only lets the source arithmetic run; DrawPart then
        // ignores the source.
        var texW = texture?.Width ?? 1;
        var texH = texture?.Height ?? 1;
        switch (image.fillMethod)
        {
            case FillMethod.Horizontal:
                // Source and destination are cut by the same fraction, so the sprite is revealed
                // rather than squashed.
                DrawPart(texture, new Rectangle(0, 0, texW * amount, texH), box with { Width = box.Width * amount }, colour);
                return;
            case FillMethod.Vertical:
                // Fills from the bottom up, so both rectangles start lower down. At amount 0.25, a
                // box at Y 100 with height 80 draws 20 pixels from Y 160, using the bottom quarter
                // of the texture.
                var height = box.Height * amount;
                DrawPart(texture, new Rectangle(0, texH * (1 - amount), texW, texH * amount), box with { Y = box.Y + box.Height - height, Height = height }, colour);
                return;
        }

        DrawRadial(texture, box, amount, image.fillClockwise, colour);
    }

    private static void DrawPart(Texture2D? texture, Rectangle source, Rectangle dest, Color colour)
    {
        if (texture is { } t)
        {
            DrawTexturePro(t, source, dest, Vector2.Zero, 0f, colour);
        }
        else
        {
            DrawRectangleRec(dest, colour);
        }
    }

    /// <summary>A pie of the rectangle from its top centre, covering <paramref name="amount"/> of the full turn.</summary>
    private void DrawRadial(Texture2D? texture, Rectangle box, float amount, bool clockwise, Color colour)
    {
        var centre = new Vector2(box.X + box.Width / 2, box.Y + box.Height / 2);
        var half = new Vector2(box.Width / 2, box.Height / 2);
        var sweep = amount * MathF.Tau;
        var direction = clockwise ? 1f : -1f;
        // With y downwards, minus a quarter turn points up and growing angles run clockwise on
        // screen.
        const float start = -MathF.PI / 2;

        // sample the sweep finely, and always at the rectangle's corners so its edges stay straight
        var angles = new List<float>();
        // A full turn gets 64 slices and a quarter 16; tiny amounts still get 2.
        var steps = Math.Max(2, (int)MathF.Ceiling(64 * amount));
        for (var i = 0; i <= steps; i++)
        {
            angles.Add(sweep * i / steps);
        }

        foreach (var cornerX in new[] { -1f, 1f })
        {
            foreach (var cornerY in new[] { -1f, 1f })
            {
                var a = (MathF.Atan2(cornerY * half.Y, cornerX * half.X) - start) * direction;
                // C#'s remainder keeps the sign, so a turn is added before the second remainder.
                // In a square box filled clockwise, the top-left corner comes out at -45°, becomes
                // 315°, and counts only once the sweep passes it.
                a = ((a % MathF.Tau) + MathF.Tau) % MathF.Tau;
                if (a < sweep)
                {
                    angles.Add(a);
                }
            }
        }

        // Corners were appended after the samples, and each slice joins neighbouring points, so
        // the angles must be in order.
        angles.Sort();
        _fan.Clear();
        foreach (var a in angles)
        {
            var theta = start + direction * a;
            var dir = new Vector2(MathF.Cos(theta), MathF.Sin(theta));
            // The ray leaves the box at whichever side it meets first, hence the smaller distance.
            // A direction almost parallel to a side never meets it, and the guard avoids dividing
            // by nearly zero.
            var reach = MathF.Min(
                MathF.Abs(dir.X) > 1e-6f ? half.X / MathF.Abs(dir.X) : float.MaxValue,
                MathF.Abs(dir.Y) > 1e-6f ? half.Y / MathF.Abs(dir.Y) : float.MaxValue);
            _fan.Add(centre + dir * reach);
        }

        // each slice goes in as a quad with its last corner doubled, the way raylib batches textured shapes
        Rlgl.SetTexture(texture?.Id ?? Rlgl.GetTextureIdDefault());
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(colour.R, colour.G, colour.B, colour.A);
        for (var i = 0; i + 1 < _fan.Count; i++)
        {
            var a = _fan[i];
            var b = _fan[i + 1];
            // raylib culls faces that are not counter-clockwise on screen
            if (Cross(a - centre, b - centre) > 0)
            {
                (a, b) = (b, a);
            }

            Vertex(centre, box);
            Vertex(a, box);
            Vertex(b, box);
            Vertex(b, box);
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Vertex(Vector2 p, Rectangle box)
    {
        // Coordinates follow the point's place in the box, so the pie uncovers the sprite in
        // place. They must be set before the vertex, which takes the current ones.
        Rlgl.TexCoord2f((p.X - box.X) / box.Width, (p.Y - box.Y) / box.Height);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    /// <summary>
    /// Positive when b lies clockwise from a on screen, since y grows downwards.
    /// </summary>
    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>
    /// Shrinks one side and centres the result. A 200×100 box with aspect 1 becomes 100×100, moved
    /// 50 pixels right.
    /// </summary>
    private static Rectangle FitAspect(Rectangle box, float aspect)
    {
        if (box.Width / box.Height > aspect)
        {
            var w = box.Height * aspect;
            return box with { X = box.X + (box.Width - w) / 2, Width = w };
        }

        var h = box.Width / aspect;
        return box with { Y = box.Y + (box.Height - h) / 2, Height = h };
    }
}
