using System.Runtime.InteropServices;

namespace Floodrun.Desktop.UI.Xlib;

/// <summary>XInput2's XIEventMask: which events of which devices a window selects.</summary>
[StructLayout(LayoutKind.Sequential)]
internal unsafe struct XIEventMask
{
    public int DeviceId;
    public int MaskLength;
    public byte* Mask;
}
