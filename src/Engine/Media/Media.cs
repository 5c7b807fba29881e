using Engine.Rendering;

namespace Engine.Media;

/// <summary>Reading back what was drawn: the last finished frame of the drawing backend.</summary>
public static class ScreenCapture
{
    /// <summary>
    /// Pixels of a screen rectangle (origin bottom-left) of the frame just drawn, written into a texture at
    /// (destX, destY). False when no frame is available (no backend); the texture is unchanged then.
    /// </summary>
    public static bool ReadPixels(Texture2D into, Rect source, int destX = 0, int destY = 0) => into.ReadPixels(source, destX, destY);

    /// <summary>The whole last frame as a new texture, or null without a backend.</summary>
    public static Texture2D? CaptureScreenshotAsTexture()
    {
        var dev = DrawPipeline.Backend;
        if (dev is null) return null;
        var t = new Texture2D(dev.Width, dev.Height) { Name = "Screenshot" };
        ReadPixels(t, new Rect(0, 0, dev.Width, dev.Height));
        t.Apply();
        return t;
    }

    /// <summary>Save the last frame as a PNG file; false (with an error line) when it cannot be written.</summary>
    public static bool CaptureScreenshot(string path)
    {
        var t = CaptureScreenshotAsTexture();
        if (t is null) { EngineConsole.LogError($"Screen capture failed: no frame to save to {path}"); return false; }
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.WriteAllBytes(path, t.EncodeToPNG());
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineConsole.LogError($"Screen capture failed: cannot write {path}: {e.Message}");
            return false;
        }
    }
}

/// <summary>The engine's text buffer (the system clipboard of the desktop is not touched unless mirrored).</summary>
public static class Clipboard
{
    static Clipboard() => EngineLoop.ResetHandlers += () => { SystemCopyBuffer = ""; Mirror = null; };

    public static string SystemCopyBuffer { get; set; } = "";
    /// <summary>Called with each copied text when set (the window backend may mirror to the OS).</summary>
    public static Action<string>? Mirror { get; set; }

    internal static void Copy(string text)
    {
        SystemCopyBuffer = text;
        try { Mirror?.Invoke(text); } catch (Exception e) { EngineConsole.LogException(e); }
    }
}

/// <summary>A text-editing helper: set a text, select it all and copy it to the engine's buffer.</summary>
public sealed class TextEditor
{
    int _selStart, _selEnd;
    public string Text { get; set; } = "";
    public string SelectedText => Text.Substring(Math.Min(_selStart, Text.Length), Math.Max(0, Math.Min(_selEnd, Text.Length) - Math.Min(_selStart, Text.Length)));
    public void SelectAll() { _selStart = 0; _selEnd = Text.Length; }
    public void Copy() => Clipboard.Copy(SelectedText);
    public void Paste() { Text = Text[..Math.Min(_selStart, Text.Length)] + Clipboard.SystemCopyBuffer + Text[Math.Min(_selEnd, Text.Length)..]; _selStart = _selEnd = _selStart + Clipboard.SystemCopyBuffer.Length; }
}

public readonly record struct WebCamDevice(string Name, bool IsFrontFacing);

/// <summary>A device camera: no devices unless a test adds them; pixels are what a test puts in.</summary>
public sealed class CameraFeedTexture : Texture
{
    static readonly List<WebCamDevice> s_devices = new();
    static CameraFeedTexture() => EngineLoop.ResetHandlers += () =>
    {
        s_devices.Clear(); PermissionGranted = false; GrantOnRequest = false; PermissionRequests = 0;
    };
    public static WebCamDevice[] Devices => s_devices.ToArray();
    public static void AddDevice(WebCamDevice d) => s_devices.Add(d);
    public static void ClearDevices() => s_devices.Clear();
    /// <summary>Whether the camera permission is granted (off by default; tests set it).</summary>
    public static bool PermissionGranted { get; set; }
    /// <summary>Whether the simulated user grants the permission when asked (off by default).</summary>
    public static bool GrantOnRequest { get; set; }
    /// <summary>How often the user was asked for the camera permission.</summary>
    public static int PermissionRequests { get; private set; }

    /// <summary>Asks the user for the camera permission; the answer is not awaited (see <see cref="GrantOnRequest"/>).</summary>
    public static void RequestPermission()
    {
        PermissionRequests++;
        if (GrantOnRequest) PermissionGranted = true;
    }

    Color[] _pixels;
    public string DeviceName { get; }
    public float RequestedFps { get; }
    public bool IsPlaying { get; private set; }
    public int VideoRotationAngle { get; set; }

    public CameraFeedTexture(string deviceName, int width, int height, int fps = 30)
    {
        DeviceName = deviceName; Width = Math.Max(1, width); Height = Math.Max(1, height); RequestedFps = fps;
        _pixels = new Color[Width * Height];
    }

    public void Play() => IsPlaying = true;
    public void Stop() => IsPlaying = false;
    public void Pause() => IsPlaying = false;
    public Color[] GetPixels() => (Color[])_pixels.Clone();
    public void SetPixelsForTest(Color[] px) { if (px.Length == _pixels.Length) _pixels = (Color[])px.Clone(); Version++; }
}
