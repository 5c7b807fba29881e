using System.Runtime.InteropServices;

namespace Engine.Window;

/// <summary>
/// Whether a window can be opened at all. The window library crashes the process when it starts without a
/// display, so the desktop asks here first and ends with a message instead.
/// </summary>
public static class DisplayCheck
{
    [DllImport("libX11.so.6")]
    static extern IntPtr XOpenDisplay([MarshalAs(UnmanagedType.LPUTF8Str)] string name);

    [DllImport("libX11.so.6")]
    static extern int XCloseDisplay(IntPtr display);

    /// <summary>Null when a display can be opened; otherwise why not, in words for the user.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux()) return null;
        if (WaylandSocketExists()) return null;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) return "no display (DISPLAY is not set)";
        IntPtr handle;
        try { handle = XOpenDisplay(display); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "no display library (libX11 is not installed)";
        }
        if (handle == IntPtr.Zero) return $"no display (DISPLAY \"{display}\" names no X server that can be opened)";
        // The connection stays open until the window is up (Release): an X server whose last client
        // leaves resets itself and refuses connections for a moment, and the window library's own
        // connection, made right after, would fail, which takes the process down.
        if (s_held != IntPtr.Zero) XCloseDisplay(s_held);
        s_held = handle;
        return null;
    }

    static IntPtr s_held;

    /// <summary>Closes the connection that <see cref="Problem"/> kept open, once the window has its own.</summary>
    public static void Release()
    {
        if (s_held == IntPtr.Zero) return;
        XCloseDisplay(s_held);
        s_held = IntPtr.Zero;
    }

    static bool WaylandSocketExists()
    {
        string? name = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(name)) return false;
        string? dir = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        string path = Path.IsPathRooted(name) ? name : dir is { Length: > 0 } ? Path.Combine(dir, name) : "";
        return path.Length > 0 && File.Exists(path);
    }
}
