using System.Numerics;
using Floodrun.Engine;
using Floodrun.Engine.UI;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Floodrun.Desktop.UI;

public sealed partial class UiRenderer
{
    private void DrawText(EngineRuntime runtime, Text label, Rectangle box, float scale, float groupAlpha)
    {
        var size = label.fontSize * scale;
        if (size < KMinTextPixels)
            return;
        var runs = label.Runs;
        var field = runtime.GetSystem<UiSystem>()?.FocusedField is { } f && f.textComponent == label ? f : null;
        if (runs.Count == 0 && field is null)
            return;

        var font = _fonts.Get(label.fontStyle, size);
        var spacing = _fonts.Spacing(size);
        // an edited field stays on one line and scrolls to keep the caret in view
        var wrap = label.wrap && field is null;
        var layout = _layouts.GetValue(label, static _ => new TextLayout());
        if (!layout.Matches(runs, size, box.Width, wrap, label.fontStyle))
            layout.Build(runs, font, size, spacing, box.Width, wrap, label.fontStyle);

        var baseColour = label.DrawColor(groupAlpha);
        var shift = 0f;
        var caretX = 0f;
        if (field is not null)
        {
            caretX = MeasureTextEx(font, field.Text[..field.CaretPosition], size, spacing).X;
            var origin = layout.LineOrigin(0, box, label.alignment, label.lineSpacing);
            var overflow = origin.X + caretX + size * 0.1f - (box.X + box.Width);
            shift = MathF.Max(0f, overflow);
        }

        var clipped = field is not null && _scissor is null;
        if (clipped)
            BeginScissorMode((int)box.X, (int)box.Y, (int)MathF.Ceiling(box.Width), (int)MathF.Ceiling(box.Height));

        var shadow = label.shadowColor.A > 0f ? label.shadowColor with { A = label.shadowColor.A * baseColour.A } : (Engine.Color?)null;
        var shadowOffset = new Vector2(MathF.Max(1f, size * 0.06f));
        for (var i = 0; i < layout.Lines.Count; i++)
        {
            var origin = layout.LineOrigin(i, box, label.alignment, label.lineSpacing) - new Vector2(shift, 0);
            foreach (var piece in layout.Lines[i].Pieces)
            {
                var at = new Vector2(MathF.Round(origin.X + piece.X), MathF.Round(origin.Y));
                if (shadow is { } sc)
                    DrawTextEx(font, piece.Text, at + shadowOffset, size, spacing, RaylibSpace.ToRaylib(sc));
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
            EndScissorMode();
    }
}
