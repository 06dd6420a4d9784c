using System.Runtime.InteropServices;

namespace LinhaViva.Platform.Raylib.Input;

/// <summary>
/// Mouse button presses and releases as the X server sends them. The window library samples
/// the buttons once per frame, so a press and release between two frames (a quick tap on a slow
/// frame, a scripted click) leaves no trace there; this listens to the raw button events on its
/// own X connection and counts them. Where there is no X11 or no XInput2 it stays silent.
/// </summary>
internal sealed class RawButtons : IDisposable
{
    private const int GenericEvent = 35, XiRawButtonPress = 15, XiRawButtonRelease = 16, XiAllMasterDevices = 1;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] private delegate IntPtr OpenDisplayFn(IntPtr name);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] private delegate int DisplayFn(IntPtr display);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] private delegate IntPtr RootFn(IntPtr display);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] private delegate int QueryExtensionFn(IntPtr display, string name, out int opcode, out int ev, out int err);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] private delegate int QueryVersionFn(IntPtr display, ref int major, ref int minor);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] private delegate int SelectEventsFn(IntPtr display, IntPtr window, ref EventMask mask, int count);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] private delegate int NextEventFn(IntPtr display, IntPtr ev);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] private delegate int EventDataFn(IntPtr display, IntPtr cookie);

    [StructLayout(LayoutKind.Sequential)]
    private struct EventMask { public int DeviceId; public int MaskLen; public IntPtr Mask; }

    private readonly IntPtr _x11, _xi, _display, _event;
    private readonly DisplayFn? _pending, _close;
    private readonly NextEventFn? _next;
    private readonly EventDataFn? _getData, _freeData;
    private readonly int _opcode;

    // Per button (0 left, 1 right, 2 middle): raw events read in earlier frames, raw events read
    // this frame, and the presses the window library showed.
    private readonly int[] _presses = new int[3], _releases = new int[3], _freshPresses = new int[3], _freshReleases = new int[3], _seen = new int[3];
    private readonly bool[] _wasDown = new bool[3];

    public bool Active => _display != IntPtr.Zero;

    public RawButtons()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        if (!NativeLibrary.TryLoad("libX11.so.6", out _x11)) return;
        if (!NativeLibrary.TryLoad("libXi.so.6", out _xi)) return;
        var open = Fn<OpenDisplayFn>(_x11, "XOpenDisplay");
        var root = Fn<RootFn>(_x11, "XDefaultRootWindow");
        var query = Fn<QueryExtensionFn>(_x11, "XQueryExtension");
        var flush = Fn<DisplayFn>(_x11, "XFlush");
        var version = Fn<QueryVersionFn>(_xi, "XIQueryVersion");
        var select = Fn<SelectEventsFn>(_xi, "XISelectEvents");
        _pending = Fn<DisplayFn>(_x11, "XPending");
        _close = Fn<DisplayFn>(_x11, "XCloseDisplay");
        _next = Fn<NextEventFn>(_x11, "XNextEvent");
        _getData = Fn<EventDataFn>(_x11, "XGetEventData");
        _freeData = Fn<EventDataFn>(_x11, "XFreeEventData");
        if (open == null || root == null || query == null || flush == null || version == null || select == null
            || _pending == null || _close == null || _next == null || _getData == null || _freeData == null) return;
        var display = open(IntPtr.Zero);
        if (display == IntPtr.Zero) return;
        // From 2.1 on, raw events reach the root during the grab a press starts; 2.0 loses the release.
        int major = 2, minor = 2;
        if (query(display, "XInputExtension", out _opcode, out _, out _) == 0 || version(display, ref major, ref minor) != 0)
        {
            _close(display);
            return;
        }
        // Raw events come from the root window whichever window has the focus, and many clients may listen.
        var maskBytes = Marshal.AllocHGlobal(4);
        Marshal.WriteInt32(maskBytes, (1 << XiRawButtonPress) | (1 << XiRawButtonRelease));
        var mask = new EventMask { DeviceId = XiAllMasterDevices, MaskLen = 4, Mask = maskBytes };
        select(display, root(display), ref mask, 1);
        flush(display);
        Marshal.FreeHGlobal(maskBytes);
        _display = display;
        _event = Marshal.AllocHGlobal(256); // an XEvent is 192 bytes
    }

    /// <summary>Takes the events the server has sent so far; they count from the next frame on.</summary>
    public void Drain()
    {
        if (!Active) return;
        for (int guard = 0; guard < 256 && _pending!(_display) > 0; guard++)
        {
            _next!(_display, _event);
            // XGenericEventCookie: type at 0, extension at 32, evtype at 36, data at 48.
            if (Marshal.ReadInt32(_event) != GenericEvent || Marshal.ReadInt32(_event, 32) != _opcode) continue;
            if (_getData!(_display, _event) == 0) continue;
            int evtype = Marshal.ReadInt32(_event, 36);
            var data = Marshal.ReadIntPtr(_event, 48);
            // XIRawEvent: detail (the button) at 56.
            int button = data != IntPtr.Zero ? Marshal.ReadInt32(data, 56) : 0;
            _freeData!(_display, _event);
            int slot = button switch { 1 => 0, 3 => 1, 2 => 2, _ => -1 };
            if (slot < 0) continue;
            if (evtype == XiRawButtonPress) _freshPresses[slot]++;
            else if (evtype == XiRawButtonRelease) _freshReleases[slot]++;
        }
    }

    /// <summary>
    /// Whether button <paramref name="slot"/> was tapped unseen: pressed and released on the server
    /// while the window library, which has read those events by now, showed it up throughout.
    /// Call once a frame with the library's state, before <see cref="Drain"/>.
    /// </summary>
    public bool TappedUnseen(int slot, bool down)
    {
        if (down && !_wasDown[slot]) _seen[slot]++;
        _wasDown[slot] = down;
        bool tapped = !down && _presses[slot] > _seen[slot] && _releases[slot] >= _presses[slot];
        if (tapped) _seen[slot] = _presses[slot];
        // Events read last frame have reached the library's own connection by now.
        _presses[slot] += _freshPresses[slot];
        _releases[slot] += _freshReleases[slot];
        _freshPresses[slot] = _freshReleases[slot] = 0;
        if (!down && _seen[slot] >= _presses[slot] && _releases[slot] >= _presses[slot]) _presses[slot] = _releases[slot] = _seen[slot] = 0;
        return tapped;
    }

    public void Dispose()
    {
        if (_display != IntPtr.Zero) _close!(_display);
        if (_event != IntPtr.Zero) Marshal.FreeHGlobal(_event);
        if (_xi != IntPtr.Zero) NativeLibrary.Free(_xi);
        if (_x11 != IntPtr.Zero) NativeLibrary.Free(_x11);
    }

    private static T? Fn<T>(IntPtr lib, string name) where T : Delegate =>
        NativeLibrary.TryGetExport(lib, name, out var p) ? Marshal.GetDelegateForFunctionPointer<T>(p) : null;
}
