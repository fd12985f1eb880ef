using Floodrun.Engine.UI;

namespace Floodrun.Engine.Tests.UI;

public class TextCutTests
{
    // a monospaced stand-in for a font: Latin letters and the ellipsis 10 wide, CJK (and anything outside the basic
    // plane) twice that, each character as a whole even when it takes two UTF-16 units
    private static float Measure(string s)
    {
        var width = 0f;
        foreach (var rune in s.EnumerateRunes())
        {
            width += rune.Value < 0x2E80 ? 10f : 20f;
        }

        return width;
    }

    [Theory]
    [InlineData("Alexander", 90, "Alexander")] // exactly fits
    [InlineData("Alexander", 89, "Alexand…")] // one character too many: the last two make room for the ellipsis
    [InlineData("Alexander", 200, "Alexander")]
    [InlineData("山田太郎", 70, "山田太…")]
    [InlineData("山田太郎", 69, "山田…")]
    [InlineData("山田太郎", 80, "山田太郎")]
    [InlineData("Ann Marie", 45, "Ann…")] // no space left hanging before the ellipsis
    [InlineData("𠮷野家", 49, "𠮷…")] // a character outside the basic plane is kept or dropped whole
    [InlineData("e\u0301e\u0301e\u0301", 45, "e\u0301…")] // an accent stays on its letter
    [InlineData("", 0, "")]
    [InlineData("Alexander", 10, "…")] // room for the ellipsis alone
    [InlineData("Alexander", 9, "")] // narrower than the ellipsis: nothing
    public void A_name_too_wide_for_its_box_ends_in_an_ellipsis_within_the_width(string name, float width, string shown)
    {
        var cut = TextCut.Ellipsize(name, width, Measure);

        Assert.Equal(shown, cut);
        Assert.True(Measure(cut) <= width || cut.Length == 0);
        Assert.True(cut == name || cut.Length == 0 || cut.EndsWith(TextCut.KEllipsis, StringComparison.Ordinal));
    }
}
