using System.Collections;
using System.Runtime.InteropServices;
using Engine;
using Engine.Media;
using Engine.UI;
using Scripting;

/// <summary>Picking and taking photos through the platform proxy; the answers come back through the three On… operations.</summary>
public class SelectPhotoUtils
{
    public delegate void PickCallBack(string path);

    public static PickCallBack? pickFunc;
    public static PickCallBack? pickResultFunc;

    static SelectPhotoUtils() => EngineLoop.ResetHandlers += ResetForTests;

    public static void Start() { }

    public static void TakePick(PickCallBack func, string imagePath, int width, int height, float quality, int degree)
    {
        pickFunc = func;
        SDKProxy.Instance.TakePick(imagePath, width, height, quality, degree);
    }

    public static void TakePhoto(PickCallBack func, PickCallBack resultFunc, string imagePath, int width, int height, float quality, int degree)
    {
        pickFunc = func;
        pickResultFunc = resultFunc;
        SDKProxy.Instance.TakePhoto(imagePath, width, height, quality, degree);
    }

    public static void OnTakePickCallBack(string path) => pickFunc?.Invoke(path);
    public static void OnTakePhotoResult(string result) => pickResultFunc?.Invoke(result);
    public static void OnTakePhotoCallBack(string path) => pickFunc?.Invoke(path);

    /// <summary>The display text and pattern of the dialog's one filter entry, each ended by a NUL, so the list ends in two.</summary>
    internal const string PickFilter = "图片文件(*.jpg*.png)\0*.jpg;*.png\0";

    /// <summary>Opens the desktop open-file dialog; a confirmed choice goes to <see cref="pickFunc"/>.</summary>
    public static void OpenWindowsPick()
    {
        var ofn = new OpenFileName();
        ofn.structSize = Marshal.SizeOf<OpenFileName>();
        ofn.file = new string('\0', 256);
        ofn.maxFile = 256;
        ofn.fileTitle = new string('\0', 64);
        ofn.maxFileTitle = 64;
        ofn.initialDir = Engine.Platform.ApplicationDataPath.Replace('\\', '/');
        ofn.title = "Open Project";
        ofn.defExt = "JPG";
        ofn.filter = PickFilter;
        ofn.flags = 0x81A08;
        if (WindowDll.GetOpenFileName(ofn)) pickFunc?.Invoke(ofn.file.TrimEnd('\0'));
    }

    internal static void ResetForTests() { pickFunc = null; pickResultFunc = null; }
}

/// <summary>The desktop system's open-file-name record, in the system's field order.</summary>
[StructLayout(LayoutKind.Sequential, CharSet = CharSet.Unicode)]
public class OpenFileName
{
    public int structSize;
    public IntPtr dlgOwner = IntPtr.Zero;
    public IntPtr instance = IntPtr.Zero;
    public string? filter;
    public string? customFilter;
    public int maxCustFilter;
    public int filterIndex;
    public string file = "";
    public int maxFile;
    public string? fileTitle;
    public int maxFileTitle;
    public string? initialDir;
    public string? title;
    public int flags;
    public short fileOffset;
    public short fileExtension;
    public string? defExt;
    public IntPtr custData = IntPtr.Zero;
    public IntPtr hook = IntPtr.Zero;
    public string? templateName;
    public IntPtr reservedPtr = IntPtr.Zero;
    public int reservedInt;
    public int flagsEx;
}

/// <summary>The desktop system's open-file dialog; only Windows has it.</summary>
public static class WindowDll
{
    /// <summary>Stands in for the system dialog in tests.</summary>
    internal static Func<OpenFileName, bool>? Dialog { get; set; }

    [DllImport("Comdlg32.dll", EntryPoint = "GetOpenFileNameW", SetLastError = true, CharSet = CharSet.Unicode)]
    static extern bool NativeGetOpenFileName([In, Out] OpenFileName ofn);

    public static bool GetOpenFileName(OpenFileName ofn)
    {
        if (Dialog is { } dialog) return dialog(ofn);
        if (!OperatingSystem.IsWindows()) throw new PlatformNotSupportedException("GetOpenFileName: this system has no Comdlg32.dll open-file dialog");
        return NativeGetOpenFileName(ofn);
    }

    public static bool GetOpenFileName1(OpenFileName ofn) => GetOpenFileName(ofn);
}

/// <summary>Wraps the engine's video player on its object: preparation and frame events to script callbacks, and frame arithmetic.</summary>
public class VideoPlayerUtils : Behaviour
{
    public delegate void PrepareCompletedFun();
    public delegate void FrameReadyFun(int frame, float time);

    public PrepareCompletedFun? _prepareFinish;
    public VideoPlayer? _videoPlayer;
    public FrameReadyFun? _frameReady;

    protected internal override void Awake()
    {
        _videoPlayer = GetComponent<VideoPlayer>();
        if (_videoPlayer is null)
        {
            _videoPlayer = SceneObject.AddComponent<VideoPlayer>();
            _videoPlayer.PlayOnAwake = false;
        }
        _videoPlayer.PrepareCompleted += OnPrepared;
        _videoPlayer.FrameReady += OnFrameReady;
    }

    void OnPrepared(VideoPlayer p) => _prepareFinish?.Invoke();

    /// <summary>Passes the index of the frame made ready and its time in seconds (0 without a frame rate).</summary>
    void OnFrameReady(VideoPlayer p, long frameIdx) =>
        _frameReady?.Invoke((int)frameIdx, p.FrameRate > 0 ? frameIdx / p.FrameRate : 0f);

    public void SetPrepareCompleted(PrepareCompletedFun fun) => _prepareFinish = fun;

    public void SetFrameReady(FrameReadyFun fun, bool isOpenFrameReadyEvent)
    {
        if (_videoPlayer is not null) _videoPlayer.SendFrameReadyEvents = isOpenFrameReadyEvent;
        _frameReady = fun;
    }

    public float GetProgress()
    {
        if (_videoPlayer is null || _videoPlayer.FrameCount == 0) return 0f;
        return (float)_videoPlayer.Frame / _videoPlayer.FrameCount;
    }

    public void SetProgress(float progress)
    {
        if (_videoPlayer is not null) _videoPlayer.Frame = (long)(_videoPlayer.FrameCount * progress);
    }

    /// <summary>The clip's length in milliseconds; 0 while the clip has no frame rate.</summary>
    public int GetTotalTime()
    {
        if (_videoPlayer is null || !(_videoPlayer.FrameRate > 0)) return 0;
        return (int)(_videoPlayer.FrameCount * 1000.0 / _videoPlayer.FrameRate);
    }

    public int GetFrameCount() => _videoPlayer is null ? 0 : (int)_videoPlayer.FrameCount;
    public int GetFrame() => _videoPlayer is null ? 0 : (int)_videoPlayer.Frame;
}

/// <summary>Shows a device camera's live picture in a raw image, with the permission checks and camera switching.</summary>
public class WebCameraUtil : Behaviour
{
    public RawImage? rawImage;
    public int index;
    public int width, height;
    public int fps = 30;
    public CameraFeedTexture? currentWebCam;

    public static int RequestUserAuthorization()
    {
        if (CameraFeedTexture.PermissionGranted) return 0;
        CameraFeedTexture.RequestPermission();
        return -1;
    }

    public static int HasUserAuthorization()
    {
        if (!CameraFeedTexture.PermissionGranted) return -1;
        return CameraFeedTexture.Devices.Length == 0 ? -2 : 0;
    }

    /// <summary>Starts the camera at <see cref="index"/>; a picture already running is stopped first.</summary>
    public int StartCamera(int width, int height, int fps)
    {
        int err = HasUserAuthorization();
        if (err != 0) return err;
        StopCamera();
        this.width = width;
        this.height = height;
        this.fps = fps;
        Show();
        return 0;
    }

    public void StopCamera()
    {
        if (currentWebCam is null) return;
        currentWebCam.Stop();
        currentWebCam = null;
    }

    public int SwitchCamera()
    {
        var devices = CameraFeedTexture.Devices;
        if (devices.Length == 0) return -1;
        StopCamera();
        index = (index + 1) % devices.Length;
        Show();
        return 0;
    }

    void Show()
    {
        var devices = CameraFeedTexture.Devices;
        var cam = new CameraFeedTexture(devices[index % devices.Length].Name, width, height, fps);
        currentWebCam = cam;
        if (rawImage is not null) rawImage.Texture = cam;
        cam.Play();
        if (rawImage is not null) rawImage.Transform.LocalEulerAngles = new Vector3(0, 0, -cam.VideoRotationAngle);
    }

    /// <summary>At the end of this frame, hands the camera pixels and size to the function (nothing without a picture).</summary>
    public void GetTexture(ScriptFunction func) => StartRoutine(ReadAtEndOfFrame(func));

    IEnumerator ReadAtEndOfFrame(ScriptFunction func)
    {
        yield return WaitEndOfFrame.Instance;
        if (currentWebCam is not { } cam) yield break;
        Color[] pixels = cam.GetPixels();
        func?.Call(pixels, cam.Width, cam.Height);
    }

    /// <summary>What the destroy step does; the scripts may call it directly.</summary>
    public void DestroyStep() => StopCamera();

    protected internal override void OnDestroy() => DestroyStep();
}
