/*
 * Covers photo picking, the Windows open-file dialog, video playback reports and the device
 * camera. Each test puts a fake in place of the device, such as WindowDll.Dialog, a VideoPlayer
 * raised by hand or a CameraFeedTexture device list, and then checks the callbacks and return
 * codes. Results often arrive later than the request: photo paths come through separate callback
 * entry points, and camera pixels only after a Step.
 */
using Engine;
using Engine.Media;
using Engine.UI;

namespace Client.Tests.Platform;

public class MediaTests : PlatformTest
{
    [Fact]
    public void PhotoCallbacksAreKeptUntilTheNextRequestReplacesThem()
    {
        var got = new List<string>();
        // No request has been made yet, so this answer has nowhere to go and must be dropped
        // without throwing.
        SelectPhotoUtils.OnTakePickCallBack("before");
        SelectPhotoUtils.TakePick(p => got.Add("first:" + p), "/img", 256, 256, 0.8f, 90);
        SelectPhotoUtils.TakePick(p => got.Add("second:" + p), "/img", 256, 256, 0.8f, 90);
        // The second TakePick replaced the first callback, so only "second" hears the answers. It
        // is not cleared after use, so b.jpg reaches it too.
        SelectPhotoUtils.OnTakePickCallBack("a.jpg");
        SelectPhotoUtils.OnTakePickCallBack("b.jpg");
        SelectPhotoUtils.TakePhoto(p => got.Add("photo:" + p), r => got.Add("result:" + r), "/cam", 128, 64, 0.5f, 0);
        SelectPhotoUtils.OnTakePhotoCallBack("c.jpg");
        SelectPhotoUtils.OnTakePhotoResult("ok");

        Assert.Equal(new[] { "second:a.jpg", "second:b.jpg", "photo:c.jpg", "result:ok" }, got);
        Assert.Equal(new[] { "TakePick", "TakePick", "TakePhoto" }, Sent.Select(c => c.Method));
        Assert.Equal(new[] { "String", "int", "int", "float", "int" }, Sent.Last().Args.Select(a => a.TypeName));
    }

    [Fact]
    public void TheOpenFileDialogGetsADoublyTerminatedFilterAndOnlyAConfirmedChoiceIsHandedOn()
    {
        var got = new List<string>();
        SelectPhotoUtils.pickFunc = got.Add;
        OpenFileName? asked = null;
        // Returning false stands for a cancelled dialog: the request is kept for inspection and
        // the pick callback must not run.
        WindowDll.Dialog = ofn => { asked = ofn; return false; };
        SelectPhotoUtils.OpenWindowsPick();
        Assert.Empty(got);

        // The native filter is a list of null-separated entries closed by an extra null. The text
        // carries one null at its end, and marshalling the string adds the second.
        Assert.Equal("图片文件(*.jpg*.png)\0*.jpg;*.png\0", asked!.filter);
        // The stated maximum sizes must equal the lengths of the buffers handed over, because
        // native code writes into them up to those limits.
        Assert.Equal((256, 256, 64, 64), (asked.file.Length, asked.maxFile, asked.fileTitle!.Length, asked.maxFileTitle));
        Assert.Equal(("Open Project", "JPG", 0x81A08), (asked.title, asked.defExt, asked.flags));
        Assert.Equal(System.Runtime.InteropServices.Marshal.SizeOf<OpenFileName>(), asked.structSize);
        Assert.Equal(IntPtr.Zero, asked.dlgOwner);

        // A native buffer comes back padded with nulls, so the path must be cut at the first one
        // before it is handed on.
        WindowDll.Dialog = ofn => { ofn.file = "C:/pics/a.png" + new string('\0', 20); return true; };
        SelectPhotoUtils.OpenWindowsPick();
        Assert.Equal(new[] { "C:/pics/a.png" }, got);

        WindowDll.Dialog = null;
        if (!OperatingSystem.IsWindows()) Assert.Throws<PlatformNotSupportedException>(SelectPhotoUtils.OpenWindowsPick);
    }

    [Fact]
    public void TheVideoHelperReportsFramesWithTheirIndexAndGuardsAgainstEmptyClips()
    {
        var go = new SceneObject("Video");
        // The object has no VideoPlayer yet, so the helper adds its own, with play-on-awake turned
        // off.
        var video = go.AddComponent<VideoPlayerUtils>();
        var player = go.GetComponent<VideoPlayer>()!;
        Assert.False(player.PlayOnAwake);
        var frames = new List<(int, float)>();
        int prepared = 0;
        video.SetPrepareCompleted(() => prepared++);
        // False keeps frame reports off, so the callback does not hear frame 3 below. Progress and
        // total time are 0 while the clip has no frames.
        video.SetFrameReady((f, t) => frames.Add((f, t)), false);
        player.RaisePrepareCompleted();
        player.RaiseFrame(3);
        Assert.Equal(0, video.GetProgress());
        Assert.Equal(0, video.GetTotalTime());

        player.FrameCount = 100;
        player.FrameRate = 25;
        video.SetFrameReady((f, t) => frames.Add((f, t)), true);
        // The time is the frame index divided by the frame rate: 25 / 25 = 1 second and 50 / 25 =
        // 2 seconds.
        player.RaiseFrame(25);
        player.RaiseFrame(50);
        Assert.Equal(1, prepared);
        Assert.Equal(new[] { (25, 1f), (50, 2f) }, frames);
        Assert.Equal(0.5f, video.GetProgress());
        // Progress maps back to a frame: 0.25 of 100 frames is frame 25. The total time is in
        // milliseconds, 100 / 25 = 4 seconds or 4000.
        video.SetProgress(0.25f);
        Assert.Equal(25, video.GetFrame());
        Assert.Equal(4000, video.GetTotalTime());
        Assert.Equal(100, video.GetFrameCount());

        player.FrameCount = 300;
        player.FrameRate = 30;
        Assert.Equal(10000, video.GetTotalTime());
        // A zero rate gives a total of 0 and a frame time of 0 in place of a division by zero, and
        // the frame itself is still reported.
        player.FrameRate = 0;
        Assert.Equal(0, video.GetTotalTime());
        player.RaiseFrame(7);
        Assert.Equal((7, 0f), frames[^1]);
    }

    /// <summary>
    /// A player already on the object is used as it stands; a second one would leave two on the
    /// same object.
    /// </summary>
    [Fact]
    public void AnExistingVideoPlayerIsKept()
    {
        var go = new SceneObject("Video");
        var own = go.AddComponent<VideoPlayer>();
        var video = go.AddComponent<VideoPlayerUtils>();
        Assert.Same(own, video._videoPlayer);
        Assert.Single(go.GetComponents<VideoPlayer>());
    }

    /// <summary>
    /// Return codes seen here: 0 for success, -1 without permission, -2 with permission but no
    /// camera. SwitchCamera also gives -1 when there is no device.
    /// </summary>
    [Fact]
    public void TheCameraChecksPermissionAndDevicesAndStopsAnEarlierPicture()
    {
        Assert.Equal(-1, WebCameraUtil.RequestUserAuthorization());
        Assert.Equal(1, CameraFeedTexture.PermissionRequests);
        var go = new SceneObject("Cam");
        var image = new SceneObject("Image").AddComponent<RawImage>();
        var cam = go.AddComponent<WebCameraUtil>();
        cam.rawImage = image;
        Assert.Equal(-1, cam.StartCamera(640, 480, 30));

        CameraFeedTexture.PermissionGranted = true;
        Assert.Equal(0, WebCameraUtil.RequestUserAuthorization());
        Assert.Equal(-2, WebCameraUtil.HasUserAuthorization());
        Assert.Equal(-2, cam.StartCamera(640, 480, 30));
        Assert.Null(image.Texture);
        Assert.Equal(-1, cam.SwitchCamera());

        CameraFeedTexture.AddDevice(new WebCamDevice("back", false));
        CameraFeedTexture.AddDevice(new WebCamDevice("front", true));
        Assert.Equal(0, cam.StartCamera(640, 480, 30));
        var first = cam.currentWebCam!;
        // Starting again must stop the earlier feed and point the image at the new one; otherwise
        // the first would go on playing with nothing showing it.
        Assert.Equal(0, cam.StartCamera(320, 240, 15));
        Assert.False(first.IsPlaying);
        Assert.Same(cam.currentWebCam, image.Texture);
        Assert.Equal(("back", 320, 240, 15f), (cam.currentWebCam!.DeviceName, cam.currentWebCam.Width, cam.currentWebCam.Height, cam.currentWebCam.RequestedFps));

        var indexes = new List<int>();
        // With two devices the index starts at 0 and wraps round: 1, 0, 1. It therefore ends on
        // the front camera.
        for (int i = 0; i < 3; i++) { cam.SwitchCamera(); indexes.Add(cam.index); }
        Assert.Equal(new[] { 1, 0, 1 }, indexes);
        Assert.Equal("front", cam.currentWebCam!.DeviceName);

        var running = cam.currentWebCam;
        // Destroying stops the feed and drops the reference but leaves the index where it was.
        cam.DestroyStep();
        Assert.Null(cam.currentWebCam);
        Assert.False(running.IsPlaying);
        Assert.Equal(1, cam.index);
    }

    [Fact]
    public void TheCameraPixelsReachTheScriptAtTheEndOfTheFrame()
    {
        using var state = PlatformBindingTests.BoundState();
        CameraFeedTexture.PermissionGranted = true;
        CameraFeedTexture.AddDevice(new WebCamDevice("back", false));
        var cam = new SceneObject("Cam").AddComponent<WebCameraUtil>();
        state.SetGlobal("cam", cam);
        // No camera is running, so the callback stays uncalled even after a full frame.
        state.DoString("got = nil; cam:GetTexture(function(px, w, h) got = { n = px.Length, w = w, h = h } end)");
        Step();
        Assert.Equal(new object?[] { true }, state.DoString("return got == nil"));

        cam.StartCamera(4, 2, 30);
        // The request returns at once and the pixels follow at the end of the frame. A 4 by 2
        // picture gives 8 pixels, read back as doubles because Lua numbers are doubles.
        state.DoString("cam:GetTexture(function(px, w, h) got = { n = px.Length, w = w, h = h } end)");
        Assert.Equal(new object?[] { true }, state.DoString("return got == nil"));
        Step();
        Assert.Equal(new object?[] { 8d, 4d, 2d }, state.DoString("return got.n, got.w, got.h"));
    }
}
