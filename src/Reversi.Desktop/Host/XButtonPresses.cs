using System.Runtime.InteropServices;

namespace Reversi.Desktop;

/// <summary>
/// Presses of the pointer's left button, counted from the X server on a connection of our own.
/// The window library knows a button only as up or down at each poll of its events, so a click
/// whose press and release both come in between two polls (a click sent by a tool, the tap of
/// some touchpads) leaves no trace there. XInput 2's raw events report every press of the pointer
/// to a client that asks for them on the root window, whatever window it lands on; the feed
/// takes them only while the pointer is over the game's window.
/// </summary>
internal sealed unsafe class XButtonPresses : IDisposable
{
    private const int GenericEvent = 35;
    private const int XiRawButtonPress = 15;
    private const int XiAllMasterDevices = 1;
    private const int LeftButton = 1;

    private readonly nint x11;
    private readonly nint xi;
    private readonly nint display;
    private readonly int opcode;
    private readonly delegate* unmanaged[Cdecl]<nint, int> pending;
    private readonly delegate* unmanaged[Cdecl]<nint, byte*, int> nextEvent;
    private readonly delegate* unmanaged[Cdecl]<nint, byte*, int> getEventData;
    private readonly delegate* unmanaged[Cdecl]<nint, byte*, void> freeEventData;
    private readonly delegate* unmanaged[Cdecl]<nint, int> closeDisplay;
    private bool disposed;

    private XButtonPresses(nint x11, nint xi, nint display, int opcode)
    {
        this.x11 = x11;
        this.xi = xi;
        this.display = display;
        this.opcode = opcode;
        pending = (delegate* unmanaged[Cdecl]<nint, int>)NativeLibrary.GetExport(x11, "XPending");
        nextEvent = (delegate* unmanaged[Cdecl]<nint, byte*, int>)NativeLibrary.GetExport(x11, "XNextEvent");
        getEventData = (delegate* unmanaged[Cdecl]<nint, byte*, int>)NativeLibrary.GetExport(x11, "XGetEventData");
        freeEventData = (delegate* unmanaged[Cdecl]<nint, byte*, void>)NativeLibrary.GetExport(x11, "XFreeEventData");
        closeDisplay = (delegate* unmanaged[Cdecl]<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
    }

    /// <summary>A connection to the display of $DISPLAY that hears every button press, or null (with the reason) where X or XInput 2 is not there.</summary>
    public static XButtonPresses? Open(out string? problem)
    {
        problem = null;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            problem = "not an X11 system";
            return null;
        }
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
        {
            problem = "libX11.so.6 is missing";
            return null;
        }
        if (!NativeLibrary.TryLoad("libXi.so.6", out var xi))
        {
            NativeLibrary.Free(x11);
            problem = "libXi.so.6 is missing";
            return null;
        }
        nint display = 0;
        try
        {
            var open = (delegate* unmanaged[Cdecl]<nint, nint>)NativeLibrary.GetExport(x11, "XOpenDisplay");
            var queryExtension = (delegate* unmanaged[Cdecl]<nint, byte*, int*, int*, int*, int>)NativeLibrary.GetExport(x11, "XQueryExtension");
            var root = (delegate* unmanaged[Cdecl]<nint, nuint>)NativeLibrary.GetExport(x11, "XDefaultRootWindow");
            var flush = (delegate* unmanaged[Cdecl]<nint, int>)NativeLibrary.GetExport(x11, "XFlush");
            var queryVersion = (delegate* unmanaged[Cdecl]<nint, int*, int*, int>)NativeLibrary.GetExport(xi, "XIQueryVersion");
            var selectEvents = (delegate* unmanaged[Cdecl]<nint, nuint, XIEventMask*, int, int>)NativeLibrary.GetExport(xi, "XISelectEvents");

            display = open(0);
            if (display == 0)
            {
                problem = "the display cannot be opened";
                return null;
            }
            int opcode, firstEvent, firstError;
            var name = "XInputExtension\0"u8;
            fixed (byte* n = name)
            {
                if (queryExtension(display, n, &opcode, &firstEvent, &firstError) == 0)
                {
                    problem = "the X server has no XInput extension";
                    return null;
                }
            }
            int major = 2, minor = 2;
            if (queryVersion(display, &major, &minor) != 0 || major < 2)
            {
                problem = "the X server has no XInput 2";
                return null;
            }
            // One bit per event type: the raw press is bit 15 of the mask.
            byte* bits = stackalloc byte[3];
            bits[0] = 0;
            bits[1] = 1 << (XiRawButtonPress - 8);
            bits[2] = 0;
            var mask = new XIEventMask { DeviceId = XiAllMasterDevices, MaskLength = 3, Mask = bits };
            if (selectEvents(display, root(display), &mask, 1) != 0)
            {
                problem = "the X server refused the raw button events";
                return null;
            }
            flush(display);
            var presses = new XButtonPresses(x11, xi, display, opcode);
            display = 0;
            return presses;
        }
        catch (EntryPointNotFoundException e)
        {
            problem = e.Message;
            return null;
        }
        finally
        {
            if (display != 0)
            {
                ((delegate* unmanaged[Cdecl]<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay"))(display);
                display = 0;
            }
            if (problem is not null)
            {
                NativeLibrary.Free(xi);
                NativeLibrary.Free(x11);
            }
        }
    }

    /// <summary>The presses of the left button the server reported since the last call.</summary>
    public int TakeLeftPresses()
    {
        if (disposed) return 0;
        int presses = 0;
        // An XEvent is 24 longs; a generic event's cookie sits at its start.
        byte* ev = stackalloc byte[24 * 8];
        while (pending(display) > 0)
        {
            nextEvent(display, ev);
            if (*(int*)ev != GenericEvent || *(int*)(ev + 32) != opcode) continue;
            if (getEventData(display, ev) == 0) continue;
            try
            {
                var raw = *(byte**)(ev + 48);
                // XIRawEvent: the event type at 36, the button at 56.
                if (*(int*)(raw + 36) == XiRawButtonPress && *(int*)(raw + 56) == LeftButton) presses++;
            }
            finally
            {
                freeEventData(display, ev);
            }
        }
        return presses;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        closeDisplay(display);
        NativeLibrary.Free(xi);
        NativeLibrary.Free(x11);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }
}
