namespace Floodrun.Engine.Platform;

/// <summary>
/// What the machine around the game tells it: the clipboard, and whether the app has focus or is paused
/// (sent to the background). The host raises the notifications between frames; tests raise them by hand.
/// </summary>
public sealed class PlatformServices : EngineSystem
{
    private IClipboard _clipboard = new MemoryClipboard();

    /// <summary>An in-memory clipboard until the host installs the system one.</summary>
    public IClipboard Clipboard
    {
        get => _clipboard;
        set => _clipboard = value ?? throw new ArgumentNullException(nameof(value));
    }

    public bool HasFocus { get; private set; } = true;
    public bool IsPaused { get; private set; }

    /// <summary>Raised inside <see cref="RaiseFocusChanged"/> when focus is lost (false) or gained (true).</summary>
    public event Action<bool>? FocusChanged;

    /// <summary>Raised inside <see cref="RaisePauseChanged"/> when the app is paused (true) or resumes (false).</summary>
    public event Action<bool>? PauseChanged;

    /// <summary>The host reports focus; listeners hear only real changes, so repeating a state is harmless.</summary>
    public void RaiseFocusChanged(bool hasFocus)
    {
        if (hasFocus == HasFocus)
        {
            return;
        }

        HasFocus = hasFocus;
        FocusChanged?.Invoke(hasFocus);
    }

    /// <summary>The host reports pausing; listeners hear only real changes.</summary>
    public void RaisePauseChanged(bool paused)
    {
        if (paused == IsPaused)
        {
            return;
        }

        IsPaused = paused;
        PauseChanged?.Invoke(paused);
    }
}
