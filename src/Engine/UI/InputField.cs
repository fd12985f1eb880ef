using System.Text;
using Floodrun.Engine.Input;
using Floodrun.Engine.Platform;

namespace Floodrun.Engine.UI;

/// <summary>
/// A one-line text field. A press on it gives it the keyboard focus; typed characters go in at the caret,
/// backspace and delete remove, left/right/home/end move the caret, Ctrl+A selects the whole text (what is typed
/// next replaces it, backspace or delete clears it), Ctrl+V pastes from the clipboard and Ctrl+C copies the whole
/// text. Enter raises <see cref="Submitted"/> and then <see cref="EndEdit"/>; a press elsewhere
/// or Escape raises only <see cref="EndEdit"/>. The text is shown as typed (markup is not interpreted).
/// </summary>
public sealed class InputField : Selectable
{
    /// <summary>The label that shows the text; its rich text is switched off.</summary>
    public Text? textComponent;

    /// <summary>Shown while the text is empty (a hint such as "Nickname").</summary>
    public Graphic? placeholder;

    /// <summary>Most characters the field holds; 0 for no limit.</summary>
    public int characterLimit;

    /// <summary>Takes only the digits 0-9 (a room code); anything else typed or pasted is dropped.</summary>
    public bool digitsOnly;

    /// <summary>Starting text, as set in scene data; read and write the live text through <see cref="Text"/>.</summary>
    public string text = "";

    /// <summary>Invoked on Enter, before <see cref="Submitted"/>; for parameterless listeners such as a send action.</summary>
    public SceneEvent onSubmit = new();

    /// <summary>Invoked when the field loses the focus, before <see cref="EndEdit"/>.</summary>
    public SceneEvent onEndEdit = new();

    private int _caret;
    private bool _allSelected;

    /// <summary>Raised whenever the text changes, by typing or by code.</summary>
    public event Action<string>? ValueChanged;

    /// <summary>Raised when the player presses Enter in the field (before <see cref="EndEdit"/>).</summary>
    public event Action<string>? Submitted;

    /// <summary>Raised when the field loses the focus: Enter, Escape or a press elsewhere.</summary>
    public event Action<string>? EndEdit;

    /// <summary>The field's text; setting it cuts it to <see cref="characterLimit"/> and puts the caret at the end.</summary>
    public string Text
    {
        get => text;
        set
        {
            var clean = Limit(Allowed(Sanitize(value ?? "")));
            _caret = clean.Length;
            _allSelected = false;
            if (clean == text)
            {
                Refresh();
                return;
            }

            text = clean;
            Refresh();
            Raise(ValueChanged);
        }
    }

    /// <summary>The caret's place, as a count of characters before it.</summary>
    public int CaretPosition
    {
        get => Math.Clamp(_caret, 0, text.Length);
        set => _caret = Math.Clamp(value, 0, text.Length);
    }

    public bool IsFocused => Runtime.GetSystem<UiSystem>()?.FocusedField == this;

    /// <summary>True after Ctrl+A until the next edit or caret move: the whole text is selected.</summary>
    public bool IsAllSelected => _allSelected && text.Length > 0;

    protected internal override void Awake()
    {
        base.Awake();
        text = Limit(Allowed(Sanitize(text ?? "")));
        _caret = text.Length;
        Refresh();
    }

    // the label and hint may be wired after creation; keep them showing the text
    protected internal override void LateUpdate()
    {
        base.LateUpdate();
        Refresh();
    }

    /// <summary>Gives this field the keyboard focus.</summary>
    public void ActivateInputField() => Runtime.GetOrAddSystem<UiSystem>().Focus(this);

    /// <summary>Takes the focus away (raising <see cref="EndEdit"/> when it had it).</summary>
    public void DeactivateInputField()
    {
        if (IsFocused)
        {
            Runtime.GetOrAddSystem<UiSystem>().Focus(null);
        }
    }

    internal void RaiseEndEdit()
    {
        onEndEdit.Invoke();
        Raise(EndEdit);
    }

    /// <summary>Applies this frame's keys and typed text; called by the UI system while the field has the focus.</summary>
    internal void ProcessKeys(InputSystem input, UiSystem ui)
    {
        var command = IsDownThisFrame(input, Key.LeftControl) || IsDownThisFrame(input, Key.RightControl)
            || IsDownThisFrame(input, Key.LeftSuper) || IsDownThisFrame(input, Key.RightSuper);
        if (command && input.GetKeyDown(Key.A))
        {
            _allSelected = true;
            CaretPosition = text.Length;
        }

        if (command && input.GetKeyDown(Key.V))
        {
            Insert(Runtime.GetOrAddSystem<PlatformServices>().Clipboard.GetText());
        }

        if (command && input.GetKeyDown(Key.C))
        {
            Runtime.GetOrAddSystem<PlatformServices>().Clipboard.SetText(text);
        }

        if (input.GetKeyDown(Key.LeftArrow))
        {
            MoveCaret(CaretPosition - CharBefore(CaretPosition));
        }

        if (input.GetKeyDown(Key.RightArrow))
        {
            MoveCaret(CaretPosition + CharAfter(CaretPosition));
        }

        if (input.GetKeyDown(Key.Home))
        {
            MoveCaret(0);
        }

        if (input.GetKeyDown(Key.End))
        {
            MoveCaret(text.Length);
        }

        if (input.GetKeyDown(Key.Delete) && !ClearSelection() && CaretPosition < text.Length)
        {
            Replace(text.Remove(CaretPosition, CharAfter(CaretPosition)), CaretPosition);
        }

        // Typed runs go in whole, so both halves of an emoji meet the limit together.
        var typed = input.InputString;
        var runStart = 0;
        for (var i = 0; i < typed.Length; i++)
        {
            if (typed[i] is not ('\b' or '\n'))
            {
                continue;
            }

            Insert(typed[runStart..i]);
            runStart = i + 1;
            if (typed[i] == '\b')
            {
                if (ClearSelection())
                {
                    continue;
                }

                var width = CharBefore(CaretPosition);
                if (width > 0)
                {
                    Replace(text.Remove(CaretPosition - width, width), CaretPosition - width);
                }

                continue;
            }

            onSubmit.Invoke();
            Raise(Submitted);
            if (ui.FocusedField == this)
            {
                ui.Focus(null);
            }

            return;
        }

        Insert(typed[runStart..]);

        if (input.GetKeyDown(Key.Escape))
        {
            ui.Focus(null);
        }
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        ActivateInputField();
        MoveCaret(text.Length);
    }

    private void Insert(string typed)
    {
        var clean = Allowed(Sanitize(typed));
        if (clean.Length > 0)
        {
            ClearSelection();
        }

        if (characterLimit > 0)
        {
            clean = Cut(clean, characterLimit - text.Length);
        }

        if (clean.Length == 0)
        {
            return;
        }

        var at = CaretPosition;
        Replace(text.Insert(at, clean), at + clean.Length);
    }

    private void MoveCaret(int to)
    {
        _allSelected = false;
        CaretPosition = to;
    }

    /// <summary>Removes the selected text; false when nothing was selected.</summary>
    // held at any time since the last frame, also when let go again before it: a shortcut typed faster than a
    // frame (a quick hand, a script) still has its modifier
    private static bool IsDownThisFrame(InputSystem input, Key key) =>
        input.GetKey(key) || input.GetKeyDown(key) || input.GetKeyUp(key);

    private bool ClearSelection()
    {
        if (!IsAllSelected)
        {
            _allSelected = false;
            return false;
        }

        _allSelected = false;
        Replace("", 0);
        return true;
    }

    private void Replace(string newText, int caret)
    {
        text = newText;
        _caret = caret;
        Refresh();
        Raise(ValueChanged);
    }

    /// <summary>A listener that throws is reported, and the edit it listened to still completes.</summary>
    private void Raise(Action<string>? listeners)
    {
        try
        {
            listeners?.Invoke(text);
        }
        catch (Exception e)
        {
            Log.Error("{0} failed: {1}", this, e);
        }
    }

    private void Refresh()
    {
        if (textComponent is not null)
        {
            textComponent.text = text;
            textComponent.richText = false;
        }

        placeholder?.Enabled = text.Length == 0;
    }

    private string Allowed(string s) => digitsOnly ? string.Concat(s.Where(char.IsAsciiDigit)) : s;

    private string Limit(string s) => characterLimit > 0 ? Cut(s, characterLimit) : s;

    /// <summary>At most <paramref name="length"/> code units of <paramref name="s"/>, never half of a pair.</summary>
    private static string Cut(string s, int length)
    {
        if (length >= s.Length)
        {
            return s;
        }

        if (length <= 0)
        {
            return "";
        }

        return s[..(char.IsLowSurrogate(s[length]) ? length - 1 : length)];
    }

    // An emoji is two code units; the caret and the edits step over both.
    private int CharBefore(int at) => at >= 2 && char.IsSurrogatePair(text[at - 2], text[at - 1]) ? 2 : Math.Min(at, 1);

    private int CharAfter(int at) =>
        at + 1 < text.Length && char.IsSurrogatePair(text[at], text[at + 1]) ? 2 : Math.Min(text.Length - at, 1);

    // one line only: pasted line breaks and control characters would not show, nor would half of an emoji
    private static string Sanitize(string s)
    {
        var sb = new StringBuilder(s.Length);
        for (var i = 0; i < s.Length; i++)
        {
            var c = s[i];
            if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
            {
                sb.Append(c).Append(s[++i]);
                continue;
            }

            if (!char.IsControl(c) && !char.IsSurrogate(c))
            {
                sb.Append(c);
            }
        }

        return sb.ToString();
    }
}
