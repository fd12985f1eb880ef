using System.Runtime.InteropServices;

namespace Floodrun.Desktop.UI.Xlib;

/// <summary>The few calls of libX11 and libXi (XInput2) that watch the mouse buttons on a connection of our own.</summary>
internal static unsafe partial class XlibNative
{
    /// <summary>An event of an extension; its payload is fetched with <see cref="XGetEventData"/>.</summary>
    public const int KGenericEvent = 35;

    public const int KRawButtonPress = 15;
    public const int KRawButtonRelease = 16;

    /// <summary>The master pointer and keyboard (not each physical device, which would double every event).</summary>
    public const int KAllMasterDevices = 1;

    /// <summary>Bytes of Xlib's event union on every platform we build for.</summary>
    public const int KEventSize = 192;

    private const string KX11 = "libX11.so.6";
    private const string KXi = "libXi.so.6";

    [LibraryImport(KX11)]
    public static partial nint XOpenDisplay(nint name);

    [LibraryImport(KX11)]
    public static partial int XCloseDisplay(nint display);

    [LibraryImport(KX11)]
    public static partial nuint XDefaultRootWindow(nint display);

    [LibraryImport(KX11, StringMarshalling = StringMarshalling.Utf8)]
    public static partial int XQueryExtension(nint display, string name, out int opcode, out int firstEvent,
        out int firstError);

    /// <summary>Events waiting, after reading what the socket holds; never blocks.</summary>
    [LibraryImport(KX11)]
    public static partial int XPending(nint display);

    [LibraryImport(KX11)]
    public static partial int XNextEvent(nint display, byte* xevent);

    [LibraryImport(KX11)]
    public static partial int XGetEventData(nint display, XGenericEventCookie* cookie);

    [LibraryImport(KX11)]
    public static partial void XFreeEventData(nint display, XGenericEventCookie* cookie);

    [LibraryImport(KX11)]
    public static partial int XQueryPointer(nint display, nuint window, out nuint root, out nuint child, out int rootX,
        out int rootY, out int windowX, out int windowY, out uint mask);

    [LibraryImport(KX11)]
    public static partial int XFlush(nint display);

    [LibraryImport(KXi)]
    public static partial int XIQueryVersion(nint display, ref int major, ref int minor);

    [LibraryImport(KXi)]
    public static partial int XISelectEvents(nint display, nuint window, XIEventMask* masks, int count);
}
