namespace Floodrun.Engine.UI;

/// <summary>
/// A text label. With <see cref="richText"/> on, <c>&lt;color=#RRGGBB&gt;</c> and <c>&lt;color=#RRGGBBAA&gt;</c>
/// tags colour the text they enclose (see <see cref="RichText"/>); put strings another player typed through
/// <see cref="RichText.Escape"/> first. Line breaks start new lines; long lines wrap at spaces when
/// <see cref="wrap"/> is on.
/// </summary>
public sealed class Text : Graphic
{
    public string text = "";

    /// <summary>Glyph height in canvas units.</summary>
    public float fontSize = 28f;

    public FontStyle fontStyle = FontStyle.Normal;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    public bool richText = true;
    public bool wrap = true;

    /// <summary>A line still wider than the label (after wrapping, and after shrinking with <see cref="bestFit"/>)
    /// is cut and ends with "…" (<see cref="TextCut"/>): for names in a fixed width.</summary>
    public bool ellipsis;

    /// <summary>Shrink the font, down to <see cref="minFontSize"/>, until the text fits its rectangle (long nicknames).</summary>
    public bool bestFit;

    /// <summary>Smallest glyph height <see cref="bestFit"/> may use, in canvas units.</summary>
    public float minFontSize = 12f;

    /// <summary>Extra space between lines, as a fraction of the font size.</summary>
    public float lineSpacing = 0.15f;

    /// <summary>Drawn behind the glyphs, offset down-right by a tenth of the font size; alpha 0 for none.</summary>
    public Color shadowColor = Color.Clear;

    private string? _parsedFrom;
    private bool _parsedRich;
    private IReadOnlyList<TextRun> _runs = [];

    /// <summary>The label's text split into coloured runs (colour null = the label's colour); cached per text.</summary>
    public IReadOnlyList<TextRun> Runs
    {
        get
        {
            var current = text ?? "";
            if (!ReferenceEquals(current, _parsedFrom) || _parsedRich != richText)
            {
                _runs = richText ? RichText.Parse(current) : current.Length == 0 ? [] : [new TextRun(current, null)];
                _parsedFrom = current;
                _parsedRich = richText;
            }

            return _runs;
        }
    }
}
