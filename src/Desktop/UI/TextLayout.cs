using System.Numerics;
using Floodrun.Engine.UI;
using Raylib_cs;
using static Raylib_cs.Raylib;
using Color = Floodrun.Engine.Color;

namespace Floodrun.Desktop.UI;

/// <summary>A label's text broken into lines of coloured pieces, measured for one font size and width.</summary>
internal sealed class TextLayout
{
    public readonly List<Line> Lines = [];

    public IReadOnlyList<TextRun>? Runs { get; private set; }

    /// <summary>The size the lines were measured at, in pixels (smaller than asked for when shrunk to fit).</summary>
    public float Size { get; private set; }

    /// <summary>The size the label asked for, and the box height it was fitted into (0 when not fitted).</summary>
    public float RequestedSize { get; set; }
    public float FittedHeight { get; set; }

    public float MaxWidth { get; private set; }
    public bool Wrap { get; private set; }

    /// <summary>Whether the label asked for long lines to be cut (they are once it has shrunk as far as it may).</summary>
    public bool Ellipsis { get; set; }
    public FontStyle Style { get; private set; }

    /// <summary>One piece of text of one colour at an x offset from the line's start, in pixels.</summary>
    public readonly record struct Piece(string Text, Color? Color, float X);

    public sealed class Line
    {
        public readonly List<Piece> Pieces = [];
        public float Width;
    }

    public bool Matches(IReadOnlyList<TextRun> runs, float requestedSize, float maxWidth, float fitHeight, bool wrap,
        bool ellipsis, FontStyle style) =>
        ReferenceEquals(runs, Runs) && requestedSize == RequestedSize && wrap == Wrap && style == Style
        && ellipsis == Ellipsis && fitHeight == FittedHeight && (!wrap && !ellipsis && fitHeight == 0f || maxWidth == MaxWidth);

    /// <summary>Whether the lines fit inside <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public bool Fits(float width, float height, float lineSpacing)
    {
        if (BlockHeight(lineSpacing) > height + 0.5f)
        {
            return false;
        }

        foreach (var line in Lines)
        {
            if (line.Width > width + 0.5f)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Lays <paramref name="runs"/> out, wrapping at spaces when a line would pass <paramref name="maxWidth"/>;
    /// with <paramref name="ellipsis"/>, a line still wider is cut and ends with "…".</summary>
    public void Build(IReadOnlyList<TextRun> runs, Font font, float size, float spacing, float maxWidth, bool wrap,
        bool ellipsis, FontStyle style)
    {
        Runs = runs;
        Size = size;
        MaxWidth = maxWidth;
        Wrap = wrap;
        Ellipsis = ellipsis;
        Style = style;
        Lines.Clear();
        var line = new Line();
        Lines.Add(line);
        var x = 0f;
        foreach (var run in runs)
        {
            var text = run.Text;
            var i = 0;
            while (i < text.Length)
            {
                if (text[i] == '\n')
                {
                    line = new Line();
                    Lines.Add(line);
                    x = 0f;
                    i++;
                    continue;
                }

                var space = text[i] == ' ';
                var end = i;
                while (end < text.Length && text[end] != '\n' && (text[end] == ' ') == space)
                {
                    end++;
                }

                var token = text[i..end];
                i = end;
                var width = MeasureTextEx(font, token, size, spacing).X;
                if (!space && wrap && x > 0f && x + width > maxWidth)
                {
                    line = new Line();
                    Lines.Add(line);
                    x = 0f;
                }

                // spaces that would start a wrapped line are dropped
                if (space && x == 0f && Lines.Count > 1 && line.Pieces.Count == 0 && wrap)
                {
                    continue;
                }

                line.Pieces.Add(new Piece(token, run.Color, x));
                x += width + spacing;
                if (!space)
                {
                    line.Width = x - spacing;
                }
            }
        }

        if (ellipsis)
        {
            foreach (var wide in Lines.Where(l => l.Width > maxWidth + 0.5f))
            {
                Cut(wide, maxWidth, s => MeasureTextEx(font, s, size, spacing).X);
            }
        }
    }

    // keeps the pieces' colours: the pieces before the cut stay where they are, the one it falls in is shortened,
    // and the ellipsis takes the colour of the last character kept
    private static void Cut(Line line, float maxWidth, Func<string, float> measure)
    {
        var whole = string.Concat(line.Pieces.Select(p => p.Text));
        var cut = TextCut.Ellipsize(whole, maxWidth, measure);
        var keep = cut.Length == 0 ? 0 : cut.Length - TextCut.KEllipsis.Length;
        var kept = new List<Piece>();
        var used = 0;
        foreach (var piece in line.Pieces)
        {
            if (used >= keep)
            {
                break;
            }

            var take = Math.Min(piece.Text.Length, keep - used);
            kept.Add(piece with { Text = piece.Text[..take] });
            used += take;
        }

        line.Pieces.Clear();
        line.Pieces.AddRange(kept);
        line.Width = measure(cut);
        if (cut.Length > 0)
        {
            var colour = kept.Count > 0 ? kept[^1].Color : null;
            line.Pieces.Add(new Piece(TextCut.KEllipsis, colour, line.Width - measure(TextCut.KEllipsis)));
        }
    }

    public float LineHeight(float lineSpacing) => Size * (1f + lineSpacing);

    public float BlockHeight(float lineSpacing) => Lines.Count * LineHeight(lineSpacing) - Size * lineSpacing;

    /// <summary>Where each line starts (top-left, raylib pixels) inside <paramref name="box"/>.</summary>
    public Vector2 LineOrigin(int index, Rectangle box, TextAnchor anchor, float lineSpacing)
    {
        var column = (int)anchor % 3;
        var row = (int)anchor / 3;
        var block = BlockHeight(lineSpacing);
        var top = row switch
        {
            0 => box.Y,
            1 => box.Y + (box.Height - block) * 0.5f,
            _ => box.Y + box.Height - block,
        };
        var width = Lines[index].Width;
        var left = column switch
        {
            0 => box.X,
            1 => box.X + (box.Width - width) * 0.5f,
            _ => box.X + box.Width - width,
        };
        return new Vector2(left, top + index * LineHeight(lineSpacing));
    }
}
