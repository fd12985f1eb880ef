/*
 * Draws text labels, including the one being edited in a focused field. DrawText registers the
 * label's characters with the fonts, takes its cached TextLayout from _layouts, and has Lay
 * rebuild it when Matches says it is stale. It then paints selection, shadows, text and caret in
 * that order, so later ones cover earlier ones. _screenHeight and _scissor must already be set for
 * the current pass, as they decide which lines are skipped.
 */
using System.Numerics;
using Floodrun.Engine;
using Floodrun.Engine.UI;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Floodrun.Desktop.UI;

public sealed partial class UiRenderer
{
    private static readonly Raylib_cs.Color SelectionColour = new(47, 128, 237, 90);

    /// <summary>
    /// Builds the layout at the asked size and shrinks it by a tenth until it fits or reaches
    /// minSize, whose result is kept even if too big. From 20 with a minimum of 15 it tries 20, 18,
    /// 16.2 and 15. A fitHeight of 0 means a single build.
    /// </summary>
    private void Lay(TextLayout layout, Text label, IReadOnlyList<TextRun> runs, float size, float width, float fitHeight,
        bool wrap, bool ellipsis, float minSize)
    {
        var requested = size;
        while (true)
        {
            // a label that shrinks to fit is cut only once it is as small as it may get
            var cut = ellipsis && (fitHeight <= 0f || size <= minSize);
            layout.Build(runs, _fonts.Get(label.fontStyle, size), size, _fonts.Spacing(size), width, wrap, cut,
                label.fontStyle);
            if (fitHeight <= 0f || size <= minSize || layout.Fits(width, fitHeight, label.lineSpacing))
            {
                break;
            }

            size = MathF.Max(minSize, size * 0.9f);
        }

        // Matches compares against what was asked for, not the shrunk size. Build also stored the
        // cut flag in Ellipsis, so the request is put back; otherwise a label that shrank, or
        // fitted without cutting, would be laid out again on each draw.
        layout.RequestedSize = requested;
        layout.FittedHeight = fitHeight;
        layout.Ellipsis = ellipsis;
    }

    private void DrawText(EngineRuntime runtime, Text label, Rectangle box, float scale, float groupAlpha)
    {
        var size = label.fontSize * scale;
        if (size < KMinTextPixels)
        {
            return;
        }

        var runs = label.Runs;
        var field = runtime.GetSystem<UiSystem>()?.FocusedField is { } f && f.textComponent == label ? f : null;
        // An empty label goes on when its field has focus, because the caret still has to be
        // drawn.
        if (runs.Count == 0 && field is null)
        {
            return;
        }

        // a character not seen before goes into the atlases; what was measured without it is measured again
        var newGlyphs = false;
        foreach (var run in runs)
        {
            newGlyphs |= _fonts.Require(run.Text);
        }

        if (newGlyphs)
        {
            _layouts.Clear();
        }

        // an edited field stays on one line and scrolls to keep the caret in view
        var wrap = label.wrap && field is null;
        var fitHeight = label.bestFit && field is null ? box.Height : 0f;
        var ellipsis = label.ellipsis && field is null;
        var layout = _layouts.GetValue(label, static _ => new TextLayout());
        // A new layout has no runs, so it fails here and gets built. Runs are compared by
        // reference: another list with equal text also causes a rebuild.
        if (!layout.Matches(runs, size, box.Width, fitHeight, wrap, ellipsis, label.fontStyle))
        {
            Lay(layout, label, runs, size, box.Width, fitHeight, wrap, ellipsis,
                MathF.Max(KMinTextPixels, label.minFontSize * scale));
        }

        // Shrinking may have changed the size, so font, spacing, caret and shadow all follow the
        // size the lines were measured at.
        size = layout.Size;
        var font = _fonts.Get(label.fontStyle, size);
        var spacing = _fonts.Spacing(size);

        var baseColour = label.DrawColor(groupAlpha);
        var shift = 0f;
        var caretX = 0f;
        if (field is not null)
        {
            // CaretPosition must lie within the text, or the slice throws.
            caretX = MeasureTextEx(font, field.Text[..field.CaretPosition], size, spacing).X;
            var origin = layout.LineOrigin(0, box, label.alignment, label.lineSpacing);
            // Keeps a tenth of the text size free for the caret. With a box 100 wide at X 0, size
            // 20 and a left-aligned caret at 120, the shift is 22 and the caret lands at 98.
            var overflow = origin.X + caretX + size * 0.1f - (box.X + box.Width);
            shift = MathF.Max(0f, overflow);
        }

        // Raylib has one scissor rectangle, not a stack, so under a mask the field keeps the
        // mask's; beginning and ending another here would switch it off.
        var clipped = field is not null && _scissor is null;
        if (clipped)
        {
            BeginScissorMode((int)box.X, (int)box.Y, (int)MathF.Ceiling(box.Width), (int)MathF.Ceiling(box.Height));
        }

        // select-all shows as a highlight behind the text, so the player can see the next key replaces it all
        if (field is { IsAllSelected: true } && layout.Lines.Count > 0)
        {
            var origin = layout.LineOrigin(0, box, label.alignment, label.lineSpacing);
            var highlight = SelectionColour with { A = (byte)(SelectionColour.A * groupAlpha) };
            DrawRectangleRec(new Rectangle(MathF.Round(origin.X - shift) - 2f, origin.Y - size * 0.1f,
                layout.Lines[0].Width + 4f, size * 1.25f), highlight);
        }

        // Multiplied by the label's alpha so the shadow fades along with the text.
        var shadow = label.shadowColor.A > 0f ? label.shadowColor with { A = label.shadowColor.A * baseColour.A } : (Engine.Color?)null;
        var shadowOffset = new Vector2(MathF.Max(1f, size * 0.06f));
        // a long chat log under a mask shows only its last whole lines: a line the mask would cut in half is left out
        var masked = _scissor is not null;
        // Clip rectangles have y upwards, so YMax gives the top. In a 720-pixel window, a clip
        // from 100 to 300 spans screen rows 420 to 620.
        var (visibleTop, visibleBottom) = _scissor is { } clip ? (_screenHeight - clip.YMax, _screenHeight - clip.Y) : (0f, _screenHeight);
        for (var i = 0; i < layout.Lines.Count; i++)
        {
            var origin = layout.LineOrigin(i, box, label.alignment, label.lineSpacing) - new Vector2(shift, 0);
            // Without a mask, a line is skipped only when it is wholly off the screen.
            var outside = masked
                ? origin.Y < visibleTop - 1f || origin.Y + size > visibleBottom + 1f
                : origin.Y > visibleBottom || origin.Y + size * 1.3f < visibleTop;
            if (outside)
            {
                continue;
            }

            foreach (var piece in layout.Lines[i].Pieces)
            {
                var at = new Vector2(MathF.Round(origin.X + piece.X), MathF.Round(origin.Y));
                if (shadow is { } sc)
                {
                    DrawTextEx(font, piece.Text, at + shadowOffset, size, spacing, RaylibSpace.ToRaylib(sc));
                }

                // A piece's own colour still takes the label's alpha, so coloured runs fade with
                // the rest.
                var c = piece.Color is { } own ? own with { A = own.A * baseColour.A } : baseColour;
                DrawTextEx(font, piece.Text, at, size, spacing, RaylibSpace.ToRaylib(c));
            }
        }

        if (field is not null && (runtime.Time.UnscaledTime % 1.0) < 0.55)
        {
            var origin = layout.LineOrigin(0, box, label.alignment, label.lineSpacing);
            var x = MathF.Round(origin.X + caretX - shift);
            var caretColour = RaylibSpace.ToRaylib(baseColour);
            DrawRectangleRec(new Rectangle(x, origin.Y, MathF.Max(2f, size * 0.07f), size), caretColour);
        }

        if (clipped)
        {
            EndScissorMode();
        }
    }
}
