using System.Runtime.InteropServices;

namespace Floodrun.Desktop.UI.Xlib;

/// <summary>Xlib's XGenericEventCookie: how an extension event sits in the event union.</summary>
[StructLayout(LayoutKind.Sequential)]
internal struct XGenericEventCookie
{
    public int Type;
    public nuint Serial;
    public int SendEvent;
    public nint Display;
    public int Extension;
    public int EvType;
    public uint Cookie;
    public nint Data;
}
