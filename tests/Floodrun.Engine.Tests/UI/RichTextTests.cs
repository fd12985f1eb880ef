/*
 * Specifies the small colour markup: how it is split into runs, and how player text is escaped so
 * that it cannot act as markup. Parsed runs are flattened by Show into one string, which lets a
 * table of cases state both text and colour. The escaping tests feed the escaped text back through
 * the parser, so they check the two halves against each other and not the escaped form itself.
 */
using Floodrun.Engine.UI;

namespace Floodrun.Engine.Tests.UI;

public sealed class RichTextTests
{
    private static readonly Color Red = new(1, 0, 0);
    /// <summary>
    /// Divided by 255 like a colour byte, because the test below compares for exact equality.
    /// </summary>
    private static readonly Color HalfBlue = new(0, 0, 1, 0x80 / 255f);

    /// <summary>
    /// Runs are joined with a bar, and a coloured run is prefixed with its eight-digit hex, so a
    /// six-digit tag shows up with FF as alpha.
    /// </summary>
    private static string Show(IReadOnlyList<TextRun> runs) =>
        string.Join("|", runs.Select(r => r.Color is { } c ? $"{c.ToHex()}:{r.Text}" : r.Text));

    /// <summary>
    /// Closing a tag returns to the enclosing colour, so d is red again after the green c, and an
    /// unclosed tag lasts to the end. Malformed tags and stray closers stay as text; &lt;lt&gt;
    /// yields a literal opening bracket.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("<color=#FF0000>Ana:</color> hi", "#FF0000FF:Ana:| hi")]
    [InlineData("<color=#0000FF80>x</color>", "#0000FF80:x")]
    [InlineData("<color=\"#FF0000\">q</color>", "#FF0000FF:q")]
    [InlineData("a<color=#FF0000>b<color=#00FF00>c</color>d</color>e", "a|#FF0000FF:b|#00FF00FF:c|#FF0000FF:d|e")]
    [InlineData("<color=#FF0000>runs to the end", "#FF0000FF:runs to the end")]
    [InlineData("<color=#FF0000>a<color=#00FF00>b", "#FF0000FF:a|#00FF00FF:b")]
    [InlineData("</color>stray", "</color>stray")]
    [InlineData("<colour=#FF0000>x", "<colour=#FF0000>x")]
    [InlineData("<color=#GG0000>x</color>", "<color=#GG0000>x</color>")]
    [InlineData("<color=FF0000>x", "<color=FF0000>x")]
    [InlineData("<color=# FF000>x", "<color=# FF000>x")]
    [InlineData("<color=#FF000 >x", "<color=#FF000 >x")]
    [InlineData("<b>bold?</b>", "<b>bold?</b>")]
    [InlineData("1 < 2 > 0", "1 < 2 > 0")]
    [InlineData("<<color=#FF0000>x", "<|#FF0000FF:x")]
    [InlineData("a <lt>tag>", "a <tag>")]
    [InlineData("", "")]
    public void Parses_colour_runs_and_shows_anything_else_as_written(string markup, string expected) =>
        Assert.Equal(expected, Show(RichText.Parse(markup)));

    [Fact]
    public void Colours_read_from_tags_are_exact()
    {
        var runs = RichText.Parse("<color=#FF0000>a</color><color=#0000FF80>b</color>");
        Assert.Equal([Red, HalfBlue], runs.Select(r => r.Color!.Value));
    }

    [Theory]
    [InlineData("Ana", "Ana")]
    [InlineData("<color=#FF0000>Evil</color>", "<color=#FF0000>Evil</color>")]
    [InlineData("two\nlines\r\n", "twolines")]
    [InlineData("tab\there\u2028sep\u0007bell", "tabheresepbell")]
    [InlineData("</color>", "</color>")]
    [InlineData("<lt>", "<lt>")]
    public void Escaped_player_text_shows_as_typed_minus_control_characters_and_line_breaks(string typed, string shown)
    {
        var escaped = RichText.Escape(typed);
        var inside = RichText.Parse("<color=#00FF00>" + escaped + "</color>!");
        Assert.Equal(shown, RichText.ToPlainText("<color=#00FF00>" + escaped + "</color>"));
        // A typed closing tag that took effect would end the green early, so each run before the
        // final "!" must still be green.
        Assert.All(inside.SkipLast(1), r => Assert.Equal(new Color(0, 1, 0), r.Color));
        Assert.Equal("!", inside[^1].Text);
    }

    [Fact]
    public void Colored_wraps_escaped_text_in_a_tag()
    {
        var runs = RichText.Parse(RichText.Colored("<b>", Red));
        Assert.Equal([new TextRun("<b>", Red)], runs);
    }
}
