using System.Numerics;
using Floodrun.Desktop.UI.Xlib;
using Floodrun.Engine;

namespace Floodrun.Desktop.UI;

/// <summary>
/// Hears every left-button press and release on the X display through XInput2 raw events, on a connection of its
/// own (the window library keeps only the button state, sampled once a frame, and shares no hook into its events).
/// Read on the window's thread, once a frame before the button is sampled.
/// </summary>
internal sealed unsafe class RawButtonWatch : IDisposable
{
    private const int KLeftButton = 1;

    private readonly QuickClickCounter _counter = new();
    private readonly byte[] _event = new byte[XlibNative.KEventSize];
    private readonly int _opcode;
    private readonly nuint _root;
    private nint _display;

    private RawButtonWatch(nint display, int opcode, nuint root)
    {
        _display = display;
        _opcode = opcode;
        _root = root;
    }

    /// <summary>The watch on this process's X display, or null (with one info line saying why) where there is none
    /// to be had: not Linux, no X display, no libX11 or libXi, or a server without XInput 2.</summary>
    public static RawButtonWatch? Open()
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }

        try
        {
            if (TryOpen(out var reason) is { } watch)
            {
                return watch;
            }

            Log.Info("Clicks are read once a frame ({0}): a click shorter than a frame may be missed", reason);
        }
        catch (DllNotFoundException e)
        {
            Log.Info("Clicks are read once a frame ({0}): a click shorter than a frame may be missed", e.Message);
        }

        return null;
    }

    /// <summary>Reads the raw events that came since the last call.</summary>
    /// <param name="held">the left button as the window library sampled it for this frame</param>
    /// <returns>how many left clicks came and went between two samples</returns>
    public int MissedClicks(bool held)
    {
        fixed (byte* xevent = _event)
        {
            var cookie = (XGenericEventCookie*)xevent;
            while (XlibNative.XPending(_display) > 0)
            {
                XlibNative.XNextEvent(_display, xevent);
                if (cookie->Type != XlibNative.KGenericEvent || cookie->Extension != _opcode
                    || XlibNative.XGetEventData(_display, cookie) == 0)
                {
                    continue;
                }

                var raw = (XIRawEventHead*)cookie->Data;
                if (raw->Detail == KLeftButton)
                {
                    if (cookie->EvType == XlibNative.KRawButtonPress)
                    {
                        _counter.RawPress();
                    }
                    else if (cookie->EvType == XlibNative.KRawButtonRelease)
                    {
                        _counter.RawRelease();
                    }
                }

                XlibNative.XFreeEventData(_display, cookie);
            }
        }

        return _counter.Missed(held);
    }

    /// <summary>The pointer now, in pixels from the top-left corner of the screen.</summary>
    public Vector2 PointerOnScreen()
    {
        XlibNative.XQueryPointer(_display, _root, out _, out _, out var x, out var y, out _, out _, out _);
        return new Vector2(x, y);
    }

    public void Dispose()
    {
        if (_display != 0)
        {
            XlibNative.XCloseDisplay(_display);
            _display = 0;
        }
    }

    private static RawButtonWatch? TryOpen(out string reason)
    {
        var display = XlibNative.XOpenDisplay(0);
        if (display == 0)
        {
            reason = "no X display";
            return null;
        }

        int major = 2, minor = 2;
        if (XlibNative.XQueryExtension(display, "XInputExtension", out var opcode, out _, out _) == 0
            || XlibNative.XIQueryVersion(display, ref major, ref minor) != 0 || major < 2)
        {
            XlibNative.XCloseDisplay(display);
            reason = "the X server has no XInput 2";
            return null;
        }

        var root = XlibNative.XDefaultRootWindow(display);
        var bits = stackalloc byte[4];
        bits[XlibNative.KRawButtonPress >> 3] |= (byte)(1 << (XlibNative.KRawButtonPress & 7));
        bits[XlibNative.KRawButtonRelease >> 3] |= (byte)(1 << (XlibNative.KRawButtonRelease & 7));
        var mask = new XIEventMask { DeviceId = XlibNative.KAllMasterDevices, MaskLength = 4, Mask = bits };
        XlibNative.XISelectEvents(display, root, &mask, 1);
        XlibNative.XFlush(display);
        reason = "";
        return new RawButtonWatch(display, opcode, root);
    }
}
