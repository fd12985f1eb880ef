using System.Text;
using Floodrun.Engine.Input;
using Floodrun.Engine.Platform;

namespace Floodrun.Engine.UI;

/// <summary>
/// A one-line text field. A press on it gives it the keyboard focus; typed characters go in at the caret,
/// backspace and delete remove, left/right/home/end move the caret, Ctrl+V pastes from the clipboard and Ctrl+C
/// copies the whole text. Enter raises <see cref="Submitted"/> and then <see cref="EndEdit"/>; a press elsewhere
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

    /// <summary>Starting text, as set in scene data; read and write the live text through <see cref="Text"/>.</summary>
    public string text = "";

    /// <summary>Invoked on Enter, before <see cref="Submitted"/>; for parameterless listeners such as a send action.</summary>
    public SceneEvent onSubmit = new();

    /// <summary>Invoked when the field loses the focus, before <see cref="EndEdit"/>.</summary>
    public SceneEvent onEndEdit = new();

    private int _caret;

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
            var clean = Limit(Sanitize(value ?? ""));
            _caret = clean.Length;
            if (clean == text)
            {
                Refresh();
                return;
            }

            text = clean;
            Refresh();
            ValueChanged?.Invoke(text);
        }
    }

    /// <summary>The caret's place, as a count of characters before it.</summary>
    public int CaretPosition
    {
        get => Math.Clamp(_caret, 0, text.Length);
        set => _caret = Math.Clamp(value, 0, text.Length);
    }

    public bool IsFocused => Runtime.GetSystem<UiSystem>()?.FocusedField == this;

    protected internal override void Awake()
    {
        base.Awake();
        text = Limit(Sanitize(text ?? ""));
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
            Runtime.GetOrAddSystem<UiSystem>().Focus(null);
    }

    internal void RaiseEndEdit()
    {
        onEndEdit.Invoke();
        EndEdit?.Invoke(text);
    }

    /// <summary>Applies this frame's keys and typed text; called by the UI system while the field has the focus.</summary>
    internal void ProcessKeys(InputSystem input, UiSystem ui)
    {
        var command = input.GetKey(Key.LeftControl) || input.GetKey(Key.RightControl)
            || input.GetKey(Key.LeftSuper) || input.GetKey(Key.RightSuper);
        if (command && input.GetKeyDown(Key.V))
            Insert(Runtime.GetOrAddSystem<PlatformServices>().Clipboard.GetText());
        if (command && input.GetKeyDown(Key.C))
            Runtime.GetOrAddSystem<PlatformServices>().Clipboard.SetText(text);
        if (input.GetKeyDown(Key.LeftArrow))
            CaretPosition--;
        if (input.GetKeyDown(Key.RightArrow))
            CaretPosition++;
        if (input.GetKeyDown(Key.Home))
            CaretPosition = 0;
        if (input.GetKeyDown(Key.End))
            CaretPosition = text.Length;
        if (input.GetKeyDown(Key.Delete) && CaretPosition < text.Length)
            Replace(text.Remove(CaretPosition, 1), CaretPosition);

        foreach (var c in input.InputString)
        {
            switch (c)
            {
                case '\b':
                    if (CaretPosition > 0)
                        Replace(text.Remove(CaretPosition - 1, 1), CaretPosition - 1);
                    break;
                case '\n':
                    onSubmit.Invoke();
                    Submitted?.Invoke(text);
                    if (ui.FocusedField == this)
                        ui.Focus(null);
                    return;
                default:
                    Insert(c.ToString());
                    break;
            }
        }

        if (input.GetKeyDown(Key.Escape))
            ui.Focus(null);
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        ActivateInputField();
        CaretPosition = text.Length;
    }

    private void Insert(string typed)
    {
        var clean = Sanitize(typed);
        if (characterLimit > 0)
            clean = clean[..Math.Min(clean.Length, Math.Max(0, characterLimit - text.Length))];
        if (clean.Length == 0)
            return;
        var at = CaretPosition;
        Replace(text.Insert(at, clean), at + clean.Length);
    }

    private void Replace(string newText, int caret)
    {
        text = newText;
        _caret = caret;
        Refresh();
        ValueChanged?.Invoke(text);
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

    private string Limit(string s) => characterLimit > 0 && s.Length > characterLimit ? s[..characterLimit] : s;

    // one line only: pasted line breaks and control characters would not show
    private static string Sanitize(string s)
    {
        var sb = new StringBuilder(s.Length);
        foreach (var c in s)
        {
            if (!char.IsControl(c))
                sb.Append(c);
        }

        return sb.ToString();
    }
}
