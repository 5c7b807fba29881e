using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Engine.Window.Tests;

/// <summary>
/// An X server of the test's own (Xvfb on a display number it picks itself) and xdotool driving it
/// through the XTEST extension, the road a person's mouse and keyboard take. Disposing stops the server.
/// </summary>
public sealed class XSession : IDisposable
{
    private readonly Process _xvfb;

    public string Display { get; }

    public XSession()
    {
        // Xvfb writes the display number it took to the descriptor given; a pipe stands for it here.
        string dfile = Path.Combine(Path.GetTempPath(), "korvo-xvfb-" + Guid.NewGuid().ToString("N"));
        var psi = new ProcessStartInfo("bash") { RedirectStandardError = true, RedirectStandardOutput = true };
        psi.ArgumentList.Add("-c");
        psi.ArgumentList.Add($"exec Xvfb -displayfd 3 -noreset -screen 0 1280x800x24 -nolisten tcp 3>'{dfile}'");
        _xvfb = Process.Start(psi)!;
        _xvfb.BeginOutputReadLine();
        _xvfb.BeginErrorReadLine();
        string number = "";
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(30) && !_xvfb.HasExited)
        {
            if (File.Exists(dfile)) number = new string(File.ReadAllText(dfile).Where(char.IsAsciiDigit).ToArray());
            if (number.Length > 0 && File.ReadAllText(dfile).EndsWith('\n')) break;
            Thread.Sleep(50);
        }
        File.Delete(dfile);
        if (number.Length == 0)
        {
            Dispose();
            throw new InvalidOperationException("Xvfb did not start");
        }
        Display = ":" + number;
    }

    /// <summary>Runs xdotool with the arguments on this display; fails the test when it fails.</summary>
    public string Xdo(params string[] args) => Xdo(30, args);

    /// <summary>Runs xdotool, giving it the seconds given to end.</summary>
    public string Xdo(int seconds, params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (string a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = Display;
        using Process p = Process.Start(psi)!;
        Task<string> err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(seconds * 1000)) { p.Kill(); throw new TimeoutException("xdotool " + string.Join(' ', args) + " did not end"); }
        if (p.ExitCode != 0) throw new InvalidOperationException($"xdotool {string.Join(' ', args)}: exit {p.ExitCode}: {err.Result}");
        return output.Trim();
    }

    /// <summary>Presses the left button at a window point, holds it, and releases it there.</summary>
    public void Click(string window, int x, int y)
    {
        Xdo("mousemove", "--window", window, x.ToString(), y.ToString(), "sleep", "0.15",
            "mousedown", "1", "sleep", "0.15", "mouseup", "1", "sleep", "0.1");
    }

    /// <summary>Presses the left button at one window point, moves to the other in steps, and releases it there.</summary>
    public void Drag(string window, (int X, int Y) from, (int X, int Y) to, int steps = 10)
    {
        var args = new List<string> { "mousemove", "--window", window, from.X.ToString(), from.Y.ToString(), "sleep", "0.15", "mousedown", "1", "sleep", "0.1" };
        for (int i = 1; i <= steps; i++)
        {
            int x = from.X + (to.X - from.X) * i / steps, y = from.Y + (to.Y - from.Y) * i / steps;
            args.AddRange(["mousemove", "--window", window, x.ToString(), y.ToString(), "sleep", "0.05"]);
        }
        args.AddRange(["sleep", "0.15", "mouseup", "1", "sleep", "0.1"]);
        Xdo(args.ToArray());
    }

    /// <summary>
    /// Gives each character a key of its own on the keyboard map (on key codes no key uses), so that
    /// typing it is an ordinary key press for every client started afterwards. Without this xdotool
    /// maps a key for each such character while it types, and a client reading the changed map late
    /// sees the old key.
    /// </summary>
    public void MapCharacters(string characters)
    {
        IntPtr d = XOpenDisplay(Display);
        if (d == IntPtr.Zero) throw new InvalidOperationException("cannot open display " + Display);
        try
        {
            XDisplayKeycodes(d, out int min, out int max);
            IntPtr map = XGetKeyboardMapping(d, (byte)min, max - min + 1, out int perCode);
            var free = new List<int>();
            for (int code = min; code <= max; code++)
            {
                bool empty = true;
                for (int k = 0; k < perCode; k++)
                    if (Marshal.ReadInt64(map, ((code - min) * perCode + k) * 8) != 0) empty = false;
                if (empty) free.Add(code);
            }
            XFree(map);
            var runes = characters.EnumerateRunes().Distinct().ToArray();
            if (runes.Length > free.Count) throw new InvalidOperationException("too few free key codes");
            for (int i = 0; i < runes.Length; i++)
            {
                var syms = new ulong[perCode];
                syms[0] = 0x01000000UL + (ulong)runes[i].Value;  // the keysym of a Unicode character, also shifted
                if (perCode > 1) syms[1] = syms[0];
                XChangeKeyboardMapping(d, free[i], perCode, syms, 1);
            }
            XSync(d, false);
        }
        finally { XCloseDisplay(d); }
    }

    public void Dispose()
    {
        try { if (!_xvfb.HasExited) _xvfb.Kill(); _xvfb.WaitForExit(10_000); }
        catch (InvalidOperationException) { }
        _xvfb.Dispose();
    }

    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(string name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XDisplayKeycodes(IntPtr display, out int min, out int max);
    [DllImport("libX11.so.6")] private static extern IntPtr XGetKeyboardMapping(IntPtr display, byte first, int count, out int perCode);
    [DllImport("libX11.so.6")] private static extern int XChangeKeyboardMapping(IntPtr display, int first, int perCode, ulong[] keysyms, int count);
    [DllImport("libX11.so.6")] private static extern int XFree(IntPtr data);
    [DllImport("libX11.so.6")] private static extern int XSync(IntPtr display, bool discard);
}
