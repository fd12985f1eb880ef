using System.Runtime.InteropServices;

namespace Floodrun.Desktop.UI.Xlib;

/// <summary>The leading fields of XInput2's XIRawEvent, up to the button number.</summary>
[StructLayout(LayoutKind.Sequential)]
internal struct XIRawEventHead
{
    public int Type;
    public nuint Serial;
    public int SendEvent;
    public nint Display;
    public int Extension;
    public int EvType;
    public nuint Time;
    public int DeviceId;
    public int SourceId;

    /// <summary>The button: 1 left, 2 middle, 3 right, 4 to 7 the wheel.</summary>
    public int Detail;
}
