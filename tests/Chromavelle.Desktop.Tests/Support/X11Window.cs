using System.Runtime.InteropServices;

namespace Chromavelle.Desktop.Tests.Support;

/// <summary>
/// A window of another process on the test's X display, found by that process's id, that tests resize and send
/// input to. Events are sent to the window itself (not through the pointer), so windows of tests running at the
/// same time cannot catch them. raylib reads button and key states once a frame, so callers send a release only
/// once the game has seen the press.
/// </summary>
internal sealed partial class X11Window : IDisposable
{
    private const int KeyPress = 2;
    private const int KeyRelease = 3;
    private const int ButtonPress = 4;
    private const int ButtonRelease = 5;
    private const int MotionNotify = 6;
    private const long KeyPressMask = 1 << 0;
    private const long KeyReleaseMask = 1 << 1;
    private const long ButtonPressMask = 1 << 2;
    private const long ButtonReleaseMask = 1 << 3;
    private const long PointerMotionMask = 1 << 6;
    private const uint XkEscape = 0xff1b;

    private readonly nint _display;
    private readonly nint _window;
    private readonly nint _root;

    private X11Window(nint display, nint window)
    {
        _display = display;
        _window = window;
        _root = XDefaultRootWindow(display);
    }

    /// <summary>Waits until process <paramref name="pid"/> shows a window on DISPLAY.</summary>
    public static unsafe X11Window WaitFor(int pid, TimeSpan timeout)
    {
        // Xlib's default error handler ends the process; a window that closed early must fail a test, not the run.
        XSetErrorHandler((nint)(delegate* unmanaged<nint, nint, int>)&IgnoreError);
        nint display = XOpenDisplay(Environment.GetEnvironmentVariable("DISPLAY") ?? "");
        if (display == 0)
        {
            throw new InvalidOperationException("Cannot open the X display named by DISPLAY.");
        }

        var deadline = DateTime.UtcNow + timeout;
        nint atom = XInternAtom(display, "_NET_WM_PID", onlyIfExists: false);
        while (DateTime.UtcNow < deadline)
        {
            var window = Find(display, XDefaultRootWindow(display), atom, pid, depth: 0);
            if (window != 0)
            {
                return new X11Window(display, window);
            }

            Thread.Sleep(50);
        }

        _ = XCloseDisplay(display);
        throw new TimeoutException($"Process {pid} showed no window within {timeout.TotalSeconds} s.");
    }

    public void Resize(int width, int height)
    {
        _ = XResizeWindow(_display, _window, (uint)width, (uint)height);
        XSync(_display, discard: false);
    }

    /// <summary>Moves the pointer to (x, y) in window pixels (y down) and presses the left button there.</summary>
    public void PressMouse(int x, int y)
    {
        SendPointer(MotionNotify, PointerMotionMask, x, y, 0);
        SendPointer(ButtonPress, ButtonPressMask, x, y, 1);
    }

    public void ReleaseMouse(int x, int y) => SendPointer(ButtonRelease, ButtonReleaseMask, x, y, 1);

    /// <summary>Moves the pointer with the left button held, as a drag does.</summary>
    public void DragMouse(int x, int y) => SendPointer(MotionNotify, PointerMotionMask, x, y, 0, held: true);

    /// <summary>One notch of the wheel at (x, y): towards the user (X's button 5) when <paramref name="down"/>.</summary>
    public void Wheel(int x, int y, bool down)
    {
        uint button = down ? 5u : 4u;
        SendPointer(MotionNotify, PointerMotionMask, x, y, 0);
        SendPointer(ButtonPress, ButtonPressMask, x, y, button);
        SendPointer(ButtonRelease, ButtonReleaseMask, x, y, button);
    }

    public void PressEscape() => SendKey(KeyPress, KeyPressMask, XKeysymToKeycode(_display, (nint)XkEscape));

    public void ReleaseEscape() => SendKey(KeyRelease, KeyReleaseMask, XKeysymToKeycode(_display, (nint)XkEscape));

    /// <summary>
    /// Types the text one key at a time, as a US keyboard would (Shift for capitals and the shifted symbols).
    /// raylib keeps only a few typed characters per frame, so the keys are paced.
    /// </summary>
    public void TypeText(string text)
    {
        const uint shiftMask = 1;
        foreach (char c in text)
        {
            uint keycode = c < 0x80 ? XKeysymToKeycode(_display, c) : 0u;
            if (keycode == 0)
            {
                throw new ArgumentException($"No key types '{c}'.", nameof(text));
            }

            uint state = char.IsAsciiLetterUpper(c) || "~!@#$%^&*()_+{}|:\"<>?".Contains(c, StringComparison.Ordinal) ? shiftMask : 0;
            SendKey(KeyPress, KeyPressMask, keycode, state);
            Thread.Sleep(20);
            SendKey(KeyRelease, KeyReleaseMask, keycode, state);
            Thread.Sleep(20);
        }
    }

    public void Dispose() => _ = XCloseDisplay(_display);

    [System.Runtime.InteropServices.UnmanagedCallersOnly]
    private static int IgnoreError(nint display, nint error) => 0;

    private static nint Find(nint display, nint window, nint pidAtom, int pid, int depth)
    {
        if (depth > 0 && PidOf(display, window, pidAtom) == pid)
        {
            return window;
        }

        if (depth > 3 || XQueryTree(display, window, out _, out _, out nint children, out uint count) == 0)
        {
            return 0;
        }

        try
        {
            for (int i = 0; i < count; i++)
            {
                var found = Find(display, Marshal.ReadIntPtr(children, i * IntPtr.Size), pidAtom, pid, depth + 1);
                if (found != 0)
                {
                    return found;
                }
            }
        }
        finally
        {
            if (children != 0)
            {
                _ = XFree(children);
            }
        }

        return 0;
    }

    private static long PidOf(nint display, nint window, nint atom)
    {
        const nint cardinal = 6;
        int status = XGetWindowProperty(display, window, atom, 0, 1, false, cardinal, out _, out int format, out nint items, out _, out nint data);
        try
        {
            return status == 0 && format == 32 && items == 1 && data != 0 ? Marshal.ReadInt64(data) : -1;
        }
        finally
        {
            if (data != 0)
            {
                _ = XFree(data);
            }
        }
    }

    private void SendPointer(int type, long mask, int x, int y, uint button, bool held = false)
    {
        var e = new XInputEvent
        {
            Type = type,
            SendEvent = 1,
            Display = _display,
            Window = _window,
            Root = _root,
            X = x,
            Y = y,
            XRoot = x,
            YRoot = y,
            State = type == ButtonRelease || held ? 1u << 8 : 0,
            Detail = button,
            SameScreen = 1,
        };
        XSendEvent(_display, _window, propagate: false, (nint)mask, ref e);
        _ = XFlush(_display);
    }

    private void SendKey(int type, long mask, uint keycode, uint state = 0)
    {
        var e = new XInputEvent
        {
            Type = type,
            SendEvent = 1,
            Display = _display,
            Window = _window,
            Root = _root,
            Detail = keycode,
            State = state,
            SameScreen = 1,
        };
        XSendEvent(_display, _window, propagate: false, (nint)mask, ref e);
        _ = XFlush(_display);
    }

    // XKeyEvent, XButtonEvent and XMotionEvent share this layout on 64-bit; XEvent is 24 longs long.
    [StructLayout(LayoutKind.Explicit, Size = 192)]
    private struct XInputEvent
    {
        [FieldOffset(0)] public int Type;
        [FieldOffset(8)] public nint Serial;
        [FieldOffset(16)] public int SendEvent;
        [FieldOffset(24)] public nint Display;
        [FieldOffset(32)] public nint Window;
        [FieldOffset(40)] public nint Root;
        [FieldOffset(48)] public nint Subwindow;
        [FieldOffset(56)] public nint Time;
        [FieldOffset(64)] public int X;
        [FieldOffset(68)] public int Y;
        [FieldOffset(72)] public int XRoot;
        [FieldOffset(76)] public int YRoot;
        [FieldOffset(80)] public uint State;
        [FieldOffset(84)] public uint Detail;
        [FieldOffset(88)] public int SameScreen;
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial nint XDefaultRootWindow(nint display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XInternAtom(nint display, string name, [MarshalAs(UnmanagedType.Bool)] bool onlyIfExists);

    [LibraryImport("libX11.so.6")]
    private static partial int XQueryTree(nint display, nint window, out nint root, out nint parent, out nint children, out uint count);

    [LibraryImport("libX11.so.6")]
    private static partial int XGetWindowProperty(nint display, nint window, nint property, nint offset, nint length, [MarshalAs(UnmanagedType.Bool)] bool delete, nint type, out nint actualType, out int actualFormat, out nint items, out nint bytesAfter, out nint data);

    [LibraryImport("libX11.so.6")]
    private static partial int XFree(nint data);

    [LibraryImport("libX11.so.6")]
    private static partial int XResizeWindow(nint display, nint window, uint width, uint height);

    [LibraryImport("libX11.so.6")]
    private static partial byte XKeysymToKeycode(nint display, nint keysym);

    [LibraryImport("libX11.so.6")]
    private static partial int XSendEvent(nint display, nint window, [MarshalAs(UnmanagedType.Bool)] bool propagate, nint mask, ref XInputEvent e);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial nint XSetErrorHandler(nint handler);

    [LibraryImport("libX11.so.6")]
    private static partial int XSync(nint display, [MarshalAs(UnmanagedType.Bool)] bool discard);
}
