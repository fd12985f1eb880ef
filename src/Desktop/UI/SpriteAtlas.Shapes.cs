/*
 * Paints the plain interface pieces: panels, buttons, rings, the joystick, the spinner and the
 * dot. Every recipe's delegate makes its own painter and canvas size, so recipes can be painted on
 * different threads. A border above 0 marks a sprite for sliced drawing, and its rounded corners
 * must fit inside that border or stretching would distort them; Upload gives mipmaps only to those
 * with border 0. Mostly white and grey fills let a tint set the colour.
 */
using System.Numerics;

namespace Floodrun.Desktop.UI;

public sealed partial class SpriteAtlas
{
    private static IEnumerable<SpriteRecipe> Shapes()
    {
        // The corner ends 1 + 28 = 29 pixels in, inside the border of 32, so only straight edges
        // stretch.
        yield return new SpriteRecipe("panel", Border: 32, () =>
        {
            var panel = new SpritePainter(96);
            panel.Fill(p => Sdf.RoundedBox(p, new Vector2(48), new Vector2(47), 28), White);
            return panel;
        });

        // round ends up to 32 canvas units high at natural size; taller pills set the image's borderScale
        // a white card lifted off the screen by a soft shadow below it, all inside the sliced border
        yield return new SpriteRecipe("panel_soft", Border: 48, () =>
        {
            var card = new SpritePainter(128);
            // Centred 6 pixels below the card, so more of the shadow shows under it; with the 14
            // pixels of blur it ends exactly at the canvas bottom, 68 + 46 + 14 = 128.
            SoftShadow(card, new Vector2(64, 68), new Vector2(46), 28, 14, 0.3f);
            card.Fill(p => Sdf.RoundedBox(p, new Vector2(64, 62), new Vector2(46), 28), White);
            return card;
        });

        // a toy button: the face over a darker lip, so a tint gives a light top and a deeper edge of one colour
        yield return new SpriteRecipe("button", Border: 40, () =>
        {
            var button = new SpritePainter(96);
            SoftShadow(button, new Vector2(48, 53), new Vector2(44, 41), 30, 4, 0.25f);
            // The lip has the face's size but sits 6 pixels lower, so after the face is painted
            // only its bottom edge shows, at 173/255 or about 0.68 of the face's brightness.
            button.Fill(p => Sdf.RoundedBox(p, new Vector2(48, 51), new Vector2(44, 41), 30), Hex(0xADADAD));
            button.Fill(p => Sdf.RoundedBox(p, new Vector2(48, 45), new Vector2(44, 41), 30), White);
            return button;
        });

        // Two borders of 63 leave just 2 of the 128 pixels to stretch, so each corner slice holds
        // a quarter of the circle.
        yield return new SpriteRecipe("pill", Border: 63, () =>
        {
            var pill = new SpritePainter(128);
            pill.Fill(p => Sdf.Circle(p, new Vector2(64), 63.5f), White);
            return pill;
        });

        yield return new SpriteRecipe("panel_outline", Border: 32, () =>
        {
            var outline = new SpritePainter(96);
            // A 5 pixel line centred on the box's edge; its outer side stays half a pixel inside
            // the canvas.
            outline.Fill(p => MathF.Abs(Sdf.RoundedBox(p, new Vector2(48), new Vector2(45), 26)) - 2.5f, White);
            return outline;
        });

        yield return new SpriteRecipe("circle", Border: 0, () =>
        {
            var circle = new SpritePainter(128);
            circle.Fill(p => Sdf.Circle(p, new Vector2(64), 62), White);
            return circle;
        });

        yield return new SpriteRecipe("ring", Border: 0, () =>
        {
            var ring = new SpritePainter(128);
            ring.Fill(p => Sdf.Ring(p, new Vector2(64), 58, 4), White);
            return ring;
        });

        yield return new SpriteRecipe("ring_bold", Border: 0, () =>
        {
            var boldRing = new SpritePainter(128);
            // Reaches from radius 42 to 62, the same outer radius as "circle" and "ring", so the
            // three line up at equal size.
            boldRing.Fill(p => Sdf.Ring(p, new Vector2(64), 52, 10), White);
            return boldRing;
        });

        yield return new SpriteRecipe("joystick_base", Border: 0, () =>
        {
            var stickBase = new SpritePainter(192);
            var c = new Vector2(96);
            stickBase.Fill(p => Sdf.Circle(p, c, 94), White with { W = 0.22f });
            stickBase.Fill(p => Sdf.Ring(p, c, 90, 3.5f), White with { W = 0.8f });
            for (var i = 0; i < 4; i++)
            {
                // Steps through right, down, left and up; side is dir turned a quarter, which
                // spreads the arrowhead's base.
                var dir = new Vector2(MathF.Cos(i * MathF.PI / 2), MathF.Sin(i * MathF.PI / 2));
                var side = new Vector2(-dir.Y, dir.X);
                var tip = c + dir * 78;
                // For i = 0 the tip is (174, 96) and the base corners are (160, 110) and (160,
                // 82).
                Vector2[] chevron = [tip, tip - dir * 14 + side * 14, tip - dir * 14 - side * 14];
                stickBase.Fill(p => Sdf.Polygon(p, chevron), White with { W = 0.7f });
            }

            return stickBase;
        });

        yield return new SpriteRecipe("joystick_knob", Border: 0, () =>
        {
            var knob = new SpritePainter(128);
            knob.Fill(p => Sdf.Circle(p, new Vector2(64), 62), Hex(0xE6E9EF));
            // Moved up 6 pixels from the knob's centre, the white disc leaves more grey showing
            // below, which reads as a raised top.
            knob.Fill(p => Sdf.Circle(p, new Vector2(64, 58), 52), White);
            knob.Fill(p => Sdf.Ring(p, new Vector2(64), 60, 2.5f), Hex(0xC9CED8));
            return knob;
        });

        yield return new SpriteRecipe("spinner", Border: 0, () =>
        {
            var spinner = new SpritePainter(128);
            const float start = -MathF.PI / 2;
            const float sweep = MathF.Tau * 0.8f;
            spinner.Fill(
                p => Sdf.Arc(p, new Vector2(64), 52, start, start + sweep, 9),
                p =>
                {
                    // the tail fades in behind the head, clockwise from the top
                    var angle = MathF.Atan2(p.Y - 64, p.X - 64) - start;
                    // Atan2 less start runs from -π/2 to 3π/2; adding a turn to negatives makes
                    // the angle grow from 0 at the top all the way round.
                    angle = angle < 0 ? angle + MathF.Tau : angle;
                    // Opacity climbs from 0.15 to 1, for example 0.575 halfway along; the clamp
                    // holds it at 1 beyond the sweep.
                    return White with { W = 0.15f + 0.85f * Math.Clamp(angle / sweep, 0f, 1f) };
                });
            return spinner;
        });

        yield return new SpriteRecipe("dot", Border: 0, () =>
        {
            var dot = new SpritePainter(32);
            dot.Fill(p => Sdf.Circle(p, new Vector2(16), 14), White);
            return dot;
        });
    }

    /// <summary>A dark blurred rounded box: <paramref name="blur"/> pixels of falloff each side of its edge.</summary>
    private static void SoftShadow(SpritePainter painter, Vector2 centre, Vector2 half, float radius, float blur, float alpha)
    {
        var shade = new Vector4(0.08f, 0.16f, 0.3f, alpha);
        // The filled box is grown by blur, otherwise the outer half of the falloff would be cut
        // off at the edge.
        painter.Fill(
            p => Sdf.RoundedBox(p, centre, half, radius) - blur,
            p =>
            {
                // t is 0 at blur pixels outside, 0.5 on the edge and 1 at blur pixels inside.
                // Squaring it softens the outer fade: with alpha 0.3 the edge gets 0.3 × 0.25 =
                // 0.075. A blur of 0 would divide by zero.
                var t = Math.Clamp((blur - Sdf.RoundedBox(p, centre, half, radius)) / (2f * blur), 0f, 1f);
                return shade with { W = alpha * t * t };
            });
    }
}
