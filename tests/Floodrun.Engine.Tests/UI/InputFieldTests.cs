/*
 * Drives a text input field through simulated keys, typed characters, taps and the clipboard, and
 * checks its text, caret, focus and events. The constructor builds one field with label and
 * placeholder and a second box to tap outside of it. Input is queued on the device and takes
 * effect when a frame runs, so how the calls are grouped between frames is part of what each test
 * means. Tests that skip the tap focus the field by code instead.
 */
using System.Numerics;
using Floodrun.Engine.Input;
using Floodrun.Engine.Platform;
using Floodrun.Engine.UI;

namespace Floodrun.Engine.Tests.UI;

public sealed class InputFieldTests : UiFixture
{
    private readonly InputField _field;
    private readonly Text _label;
    private readonly Text _hint;
    /// <summary>
    /// Both events go into one list, so their order relative to each other can be checked.
    /// </summary>
    private readonly List<string> _events = [];

    public InputFieldTests()
    {
        var canvas = MakeCanvas();
        var box = MakeBox("field", canvas.Transform, 0, 0, 400, 60);
        _label = new SceneObject("text", box.Transform).AddComponent<Text>();
        _hint = new SceneObject("hint", box.Transform).AddComponent<Text>();
        _hint.text = "Nickname";
        _field = box.SceneObject.AddComponent<InputField>();
        _field.textComponent = _label;
        _field.placeholder = _hint;
        _field.Submitted += s => _events.Add("submit:" + s);
        _field.EndEdit += s => _events.Add("end:" + s);
        MakeBox("elsewhere", canvas.Transform, 600, 0, 100, 100);
        // One frame with everything wired up, before a test sends its first input.
        Frame();
    }

    /// <summary>
    /// The whole string arrives within a single frame, control characters such as backspace and
    /// newline included.
    /// </summary>
    private void Type(string s)
    {
        Device.Type(s);
        Frame();
    }

    [Fact]
    public void Typing_needs_the_focus_that_a_tap_gives()
    {
        // Text typed without focus is dropped and not kept for later: after the tap the field
        // holds only the new word.
        Type("ignored");
        Assert.Equal("", _field.Text);
        Tap(new Vector2(10, 10));
        Assert.True(_field.IsFocused);
        Type("Zoë");
        Assert.Equal("Zoë", _field.Text);
        Assert.Equal("Zoë", _label.text);
        Assert.False(_hint.Enabled);
        Assert.False(_label.richText);
    }

    [Fact]
    public void Backspace_caret_keys_and_the_limit_edit_in_place()
    {
        _field.characterLimit = 5;
        _field.ActivateInputField();
        Type("abcdefg");
        Assert.Equal("abcde", _field.Text);
        // Two steps left put the caret at 3, after the c. Backspace then removes the c and leaves
        // the caret at 2.
        Device.Tap(Key.LeftArrow);
        Frame();
        Device.Tap(Key.LeftArrow);
        Frame();
        Type("\b");
        Assert.Equal("abde", _field.Text);
        // Four characters are present and the limit is 5, so only the X fits. The rest is dropped
        // instead of pushing out the d and e, and the caret ends at 3.
        Type("XYZ");
        Assert.Equal("abXde", _field.Text);
        Assert.Equal(3, _field.CaretPosition);
        Device.Tap(Key.Home);
        Frame();
        Device.Tap(Key.Delete);
        Frame();
        Assert.Equal("bXde", _field.Text);
    }

    /// <summary>
    /// Each row holds a label, the keys tapped one per frame with Ctrl held for the first only, the
    /// text typed afterwards and the result. Home and End drop the selection and move the caret, so
    /// the text is kept.
    /// </summary>
    public static TheoryData<string, Key[], string, string> SelectAllEdits => new()
    {
        { "type over", [Key.A], "Bo", "Bo" },
        { "backspace", [Key.A], "\b", "" },
        { "delete", [Key.A, Key.Delete], "", "" },
        { "home first", [Key.A, Key.Home], "X", "XAnnika" },
        { "end first", [Key.A, Key.End], "!", "Annika!" },
    };

    [Theory]
    [MemberData(nameof(SelectAllEdits))]
    public void Ctrl_A_selects_the_whole_text_for_the_next_edit_and_a_caret_move_lets_it_go(string _, Key[] keys,
        string typed, string expected)
    {
        _field.ActivateInputField();
        Type("Annika");
        Device.Press(Key.LeftControl);
        foreach (var key in keys)
        {
            Device.Tap(key);
            Frame();
            // Comes after the frame, so the first key is handled with Ctrl down and the later ones
            // follow its release. Delete, Home and End therefore act as plain keys.
            Device.Release(Key.LeftControl);
        }

        Type(typed);

        Assert.Equal(expected, _field.Text);
        Assert.False(_field.IsAllSelected);
    }

    [Theory]
    [InlineData(Key.A, false, "Bo")] // select all, then type over it
    [InlineData(Key.V, false, "AnnikaBo")] // paste
    [InlineData(Key.A, true, "Bo")]
    [InlineData(Key.V, true, "AnnikaBo")]
    public void A_shortcut_typed_faster_than_a_frame_still_works(Key key, bool ctrlInFrameBefore, string expected)
    {
        _field.ActivateInputField();
        Type("Annika");
        Runtime.GetOrAddSystem<PlatformServices>().Clipboard.SetText("Bo");

        // a quick hand or a script: Ctrl down, the key tapped and Ctrl up again, all between two frames, or Ctrl
        // down in one frame and the key and Ctrl's release in the next
        Device.Press(Key.LeftControl);
        if (ctrlInFrameBefore)
        {
            Frame();
        }

        Device.Tap(key);
        // Ctrl is up again before the frame handles the key. The field must judge the shortcut by
        // the order of the key events; looking only at what is held when the frame runs would miss
        // it.
        Device.Release(Key.LeftControl);
        Frame();
        if (key == Key.A)
        {
            Type("Bo");
        }

        Assert.Equal(expected, _field.Text);
    }

    [Fact]
    public void A_digits_only_field_drops_everything_else_typed_pasted_or_set()
    {
        _field.digitsOnly = true;
        _field.characterLimit = 4;
        _field.ActivateInputField();
        Type("4a8");
        Runtime.GetOrAddSystem<PlatformServices>().Clipboard.SetText("-2 19");
        Device.Press(Key.LeftControl);
        Device.Tap(Key.V);
        Frame();
        Device.Release(Key.LeftControl);

        // Typing leaves 48. The pasted text filters down to 219, of which two digits fit.
        // Filtering has to come before the limit: cutting the paste to two characters first would
        // leave only the 2.
        Assert.Equal("4821", _field.Text);
        _field.Text = "12ab34";
        // The same order applies when set from code; cutting to four characters first would give
        // 12.
        Assert.Equal("1234", _field.Text);
    }

    [Fact]
    public void Editing_and_the_limit_never_split_an_emoji_in_two()
    {
        _field.characterLimit = 4;
        _field.ActivateInputField();
        // The limit counts UTF-16 units, and an emoji takes two. The text has five, and a cut at
        // four would halve the second emoji, so it is left out whole and three units remain.
        Type("a\U0001F600\U0001F600");
        Assert.Equal("a\U0001F600", _field.Text);
        Type("\b");
        Assert.Equal("a", _field.Text);

        // One plus two plus one units fills the limit exactly. Going left, the caret moves from 4
        // to 3 and then over the whole emoji to 1, where Delete removes both halves.
        Type("\U0001F600b");
        Device.Tap(Key.LeftArrow);
        Frame();
        Device.Tap(Key.LeftArrow);
        Frame();
        Assert.Equal(1, _field.CaretPosition);
        Device.Tap(Key.Delete);
        Frame();
        Assert.Equal("ab", _field.Text);

        _field.Text = "xyz\U0001F600";
        Assert.Equal("xyz", _field.Text);
        // Halves of a pair that stand alone are removed, wherever they are in the text.
        _field.Text = "\uD83Dok\uDE00";
        Assert.Equal("ok", _field.Text);
    }

    [Fact]
    public void Enter_submits_then_ends_editing_and_a_tap_elsewhere_only_ends_it()
    {
        Tap(new Vector2(10, 10));
        // Everything comes in one frame, but the newline ends the editing, so the characters after
        // it are lost. Submit is raised before end, both with the finished text.
        Type("Ana\nlost");
        Assert.Equal(["submit:Ana", "end:Ana"], _events);
        Assert.False(_field.IsFocused);
        Assert.Equal("Ana", _field.Text);

        // Tapping near the left edge does not put the caret there: the exclamation mark is added
        // at the end.
        Tap(new Vector2(10, 10));
        Type("!");
        Tap(new Vector2(650, 50));
        Assert.Equal(["submit:Ana", "end:Ana", "end:Ana!"], _events);
    }

    [Fact]
    public void Paste_takes_one_line_of_the_clipboard_within_the_limit()
    {
        Runtime.GetOrAddSystem<PlatformServices>().Clipboard.SetText("12\n34\t56");
        _field.characterLimit = 4;
        _field.ActivateInputField();
        Device.Press(Key.LeftControl);
        Device.Tap(Key.V);
        Frame();
        // Newline and tab are removed and the pieces joined, giving 123456, which the limit cuts
        // to four. The paste does not stop at the line break.
        Assert.Equal("1234", _field.Text);
    }

    [Fact]
    public void Setting_the_text_in_code_keeps_the_limit_and_updates_the_label()
    {
        _field.characterLimit = 3;
        _field.Text = "abcdef";
        Assert.Equal("abc", _field.Text);
        // No frame runs in between, so the setter itself has to update the label, and likewise the
        // placeholder below.
        Assert.Equal("abc", _label.text);
        _field.Text = "";
        Assert.True(_hint.Enabled);
    }

    [Fact]
    public void A_submit_or_end_edit_listener_that_throws_is_logged_and_the_field_goes_on()
    {
        using var errors = new TestLog();
        // Added after the recording listeners from the constructor, so those have already noted
        // the event when this one throws.
        _field.Submitted += _ => throw new InvalidOperationException("bad submit");
        _field.EndEdit += _ => throw new InvalidOperationException("bad end");

        Tap(new Vector2(10, 10));
        Type("Ana\n");
        Tap(new Vector2(10, 10));
        Type("!");
        Tap(new Vector2(650, 50));

        Assert.Equal(["submit:Ana", "end:Ana", "end:Ana!"], _events);
        // The failing submit listener does not keep the end event from being raised, so the first
        // round logs two errors and the tap elsewhere a third. Unknown messages pass through
        // whole, to be readable in a failed comparison.
        Assert.Equal(["bad submit", "bad end", "bad end"],
            errors.TakeErrors().Select(e => e.Contains("bad submit") ? "bad submit" : e.Contains("bad end") ? "bad end" : e));
        Assert.False(_field.IsFocused);
    }
}
