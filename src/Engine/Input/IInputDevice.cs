namespace Floodrun.Engine.Input;

/// <summary>
/// Where input comes from: the window's keyboard, mouse and touch screen, or a script. The input system
/// calls <see cref="Poll"/> once per frame at frame start; the device writes what it sees now into the frame.
/// A device that also implements <see cref="Platform.IClipboard"/> becomes the runtime's clipboard when it is
/// installed.
/// </summary>
public interface IInputDevice
{
    /// <summary>Called once per frame, before anything of the frame runs, with a frame cleared of last frame's state.</summary>
    void Poll(InputFrame frame);
}
