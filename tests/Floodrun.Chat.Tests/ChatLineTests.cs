/*
 * Pins the form of a chat line by building lines with ChatLine.Build and feeding them back to
 * ChatLine.IsWellFormed with the sender's name.
 */
using Floodrun.Chat.Protocol;

namespace Floodrun.Chat.Tests;

public sealed class ChatLineTests
{
    [Theory]
    [InlineData("FF0000FF", "Ana", "hi", "<color=#FF0000FF>Ana:</color> hi")]
    [InlineData("0000FFFF", "<b>Bo", "a<b>c", "<color=#0000FFFF><lt>b>Bo:</color> a<lt>b>c")]
    [InlineData("0000FFFF", "Cy", "one\ntwo\u2028three", "<color=#0000FFFF>Cy:</color> onetwothree")]
    public void A_line_escapes_name_and_text_and_reads_back_as_well_formed(string colour, string name, string text,
        string expected)
    {
        var line = ChatLine.Build(colour, name, text);
        Assert.Equal(expected, line);
        Assert.True(ChatLine.IsWellFormed(line, name));
    }

    [Fact]
    public void Long_text_is_cut_to_the_cap_without_splitting_a_character()
    {
        // The emoji takes two chars, at indexes MaxTextLength - 1 and MaxTextLength, so the cap
        // falls inside it. It must go whole, leaving one char less than the cap.
        var text = new string('a', ChatLine.MaxTextLength - 1) + "😀" + "tail";
        var line = ChatLine.Build("FF0000FF", "Ana", text);
        Assert.EndsWith(new string('a', ChatLine.MaxTextLength - 1), line);
        Assert.True(ChatLine.IsWellFormed(line, "Ana"));
        Assert.False(ChatLine.IsWellFormed(line, "Bo"));
    }
}
