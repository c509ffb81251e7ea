using System.Runtime.InteropServices;

namespace Clearfield.Desktop;

/// <summary>
/// Looks for a display with OpenGL before Raylib is called: where there is none, GLFW's failure inside
/// InitWindow crashes the process (SIGSEGV) instead of returning. Our Raylib draws through X11, so on
/// Linux it needs a reachable X display (a Wayland session provides one through XWayland) with GLX.
/// </summary>
internal static unsafe class DisplayProbe
{
    public const string Advice = "run it from a desktop session or under xvfb-run, or use --headless";

    /// <summary>
    /// Why no window can open here, as one sentence, or null when one can (or the system is not one we
    /// probe). On success <paramref name="hold"/> keeps the probe's connection open: dispose it once the
    /// window is open. An X server with no other client (Xvfb under xvfb-run) resets itself when its last
    /// client leaves, and a connection attempted during that reset fails inside InitWindow, crashing it.
    /// </summary>
    public static string? Problem(out IDisposable? hold)
    {
        hold = null;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? $"There is no display to open the window on (DISPLAY and WAYLAND_DISPLAY are not set): {Advice}."
                : $"The window needs an X display and this Wayland session has none (DISPLAY is not set; XWayland provides it): {Advice}.";
        }
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)
            || !NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var openPtr)
            || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var closePtr))
            return $"The X library (libX11) is not installed, so no window can open on display '{display}': {Advice}.";
        var open = (delegate* unmanaged<byte*, nint>)openPtr;
        var close = (delegate* unmanaged<nint, int>)closePtr;
        // A null name makes Xlib read DISPLAY from the C environment, exactly as GLFW will.
        nint dpy = open(null);
        if (dpy == 0) return $"The X display '{display}' cannot be reached: {Advice}.";
        var connection = new Connection(dpy, close);
        string? problem = null;
        if (!NativeLibrary.TryLoad("libGL.so.1", out var gl) || !NativeLibrary.TryGetExport(gl, "glXQueryExtension", out var queryPtr))
            problem = $"There is no OpenGL library (libGL) for the window on display '{display}': {Advice}.";
        else
        {
            int error, ev;
            if (((delegate* unmanaged<nint, int*, int*, int>)queryPtr)(dpy, &error, &ev) == 0)
                problem = $"The X display '{display}' has no OpenGL (no GLX), so the window cannot open: {Advice}.";
        }
        if (problem != null) connection.Dispose();
        else hold = connection;
        return problem;
    }

    private sealed class Connection(nint display, delegate* unmanaged<nint, int> close) : IDisposable
    {
        private nint _display = display;

        public void Dispose()
        {
            if (_display == 0) return;
            close(_display);
            _display = 0;
        }
    }
}
