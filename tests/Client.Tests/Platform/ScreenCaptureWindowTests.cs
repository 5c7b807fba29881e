using Client.Platform;
using Engine;
using Engine.Rendering;
using Engine.Window;
using GameEngine.Utils;
using StbImageSharp;

namespace Client.Tests.Platform;

public class ScreenCaptureWindowTests : PlatformTest
{
    /// <summary>
    /// Under a real X display (test.sh starts Xvfb): a capture of the window's upper-left quarter,
    /// saved as PNG, shows the red block drawn there and none of the blue below it.
    /// Without a display there is no window to read, and the test has nothing to check.
    /// </summary>
    [Fact]
    public void TheScreenCaptureOfTheWindowIsSavedAsPng()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        using var window = WindowBackend.Open(128, 96, "korvo capture test", hidden: true);
        DrawPipeline.Backend = window;
        Host.ScreenSize = () => (window.Width, window.Height);
        Action<IDrawBackend> pass = d =>
        {
            d.FillRect(new Rect(0, 0, 128, 48), Color.Blue);   // lower half (y runs up)
            d.FillRect(new Rect(0, 48, 64, 48), Color.Red);    // upper-left quarter
        };
        DrawPipeline.AddPass(10, pass);
        try
        {
            _ = new SceneObject("DeviceObject");
            var mrg = JavaMrg.getInstance();
            var tex = new Texture2D(64, 48);
            mrg.CaptureScreenshot(tex, 0, 0, 64, 48);   // y from the top of the screen
            Step();
            string png = Dir + "/capture.png";
            mrg.CaptureScreenshotSave(png);

            var img = ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlueAlpha);
            Assert.Equal((64, 48), (img.Width, img.Height));
            int red = 0, blue = 0;
            for (int i = 0; i < img.Data.Length; i += 4)
            {
                if (img.Data[i] > 200 && img.Data[i + 2] < 50) red++;
                if (img.Data[i + 2] > 200 && img.Data[i] < 50) blue++;
            }
            Assert.Equal(64 * 48, red);
            Assert.Equal(0, blue);
        }
        finally
        {
            DrawPipeline.RemovePass(pass);
            DrawPipeline.Backend = null;
        }
    }
}
