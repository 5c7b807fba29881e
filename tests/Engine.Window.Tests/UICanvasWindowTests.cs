/*
 * Puts images, text, a slider and two toggles on one canvas, draws it and checks the saved
 * screenshot instead of the live window. The widgets are placed from the bottom-left corner at
 * fixed positions, and the test decodes the PNG and samples points that follow from those rects.
 * Solid areas are compared exactly, while text is judged by counting pixels of about the right
 * colour. Moving or resizing a widget means working out its sample points again.
 */
using Engine.Rendering;
using Engine.UI;
using StbImageSharp;
using static Engine.Window.Tests.UiNodes;

namespace Engine.Window.Tests;

[Collection("window")]
public sealed class UICanvasWindowTests(WindowFixture f) : WindowTest(f)
{
    /// <summary>
    /// The blue ring is 2 pixels wide on each side, and the sprite's border of 2 matches it, so
    /// slicing stretches only the white 4 × 4 centre.
    /// </summary>
    static Sprite Frame()
    {
        var t = new Texture2D(8, 8) { Name = "frame" };
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 8; x++)
                t.SetPixel(x, y, x < 2 || y < 2 || x > 5 || y > 5 ? Color.Blue : Color.White);
        t.Apply();
        t.FilterMode = FilterMode.Point;
        return Sprite.Create(t, new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f), 100, 0, new Vector4(2, 2, 2, 2));
    }

    [Fact]
    public void Canvas_with_images_text_slider_and_toggle_draws_into_the_screenshot()
    {
        var canvasGo = new SceneObject("Canvas");
        var canvas = canvasGo.AddComponent<Canvas>();
        var red = Widget<Image>("red", canvas.Transform, 40, 40, 60, 60);
        red.Color = Color.Red;
        // The rect spans x 110 to 190 and y 20 to 80, so the samples at x = 111 and y = 79 fall in
        // its left and top borders.
        var sliced = Widget<Image>("sliced", canvas.Transform, 150, 50, 80, 60);
        sliced.Sprite = Frame();
        sliced.Type = ImageType.Sliced;
        var english = Widget<TextLabel>("english", canvas.Transform, 90, 215, 170, 40);
        english.Text = "Hello UI"; english.FontSize = 28; english.Color = Color.White;
        var chinese = Widget<TextLabel>("chinese", canvas.Transform, 90, 170, 170, 40);
        chinese.Text = "你好世界"; chinese.FontSize = 28; chinese.Color = Color.Green;

        var slider = Widget<Slider>("slider", canvas.Transform, 250, 120, 100, 20);
        Fill("background", slider.Transform, new Color(0.5f, 0.5f, 0.5f, 1));
        var fillArea = Fill("fill", slider.Transform, new Color(1, 0.5f, 0, 1));
        // The slider sizes this rect from its value: over a track from x = 200 to 300, a value of
        // 0.5 ends the fill at 250, between the samples at 215 and 285.
        slider.FillRect = fillArea;
        slider.Value = 0.5f;

        var toggleOn = Widget<Toggle>("toggleOn", canvas.Transform, 240, 40, 30, 30);
        Fill("box", toggleOn.Transform, Color.White);
        // The check is added after the box and so covers it; black at the toggle's centre means
        // the check is drawn, white that it is hidden.
        var checkOn = Fill("check", toggleOn.Transform, Color.Black);
        toggleOn.Graphic = checkOn.SceneObject.GetComponent<Image>();
        toggleOn.IsOn = true;
        var toggleOff = Widget<Toggle>("toggleOff", canvas.Transform, 290, 40, 30, 30);
        Fill("box", toggleOff.Transform, Color.White);
        var checkOff = Fill("check", toggleOff.Transform, Color.Black);
        toggleOff.Graphic = checkOff.SceneObject.GetComponent<Image>();
        // Switching on and then off makes the change itself hide the check, so the test does not
        // lean on the toggle's starting state.
        toggleOff.IsOn = true;
        toggleOff.IsOn = false;

        for (int i = 0; i < 2; i++) EngineLoop.Step(1 / 60f);
        string file = TempFile("ui.png");
        _w.SaveScreenshot(file);
        // When the variable holds a path, the screenshot is also kept there, replacing an existing
        // file; unset or empty, nothing is copied.
        if (Environment.GetEnvironmentVariable("KORVO_UI_SHOT") is { Length: > 0 } keep) File.Copy(file, keep, true);
        var img = ImageResult.FromMemory(File.ReadAllBytes(file), ColorComponents.RedGreenBlueAlpha);
        Color32 Px(int x, int yUp)
        {
            // Image rows run from the top while yUp counts from the bottom, so the row is flipped:
            // in a 240-high image, yUp = 40 is row 199. Four bytes per pixel hold because RGBA was
            // asked for when decoding.
            int i = ((img.Height - 1 - yUp) * img.Width + x) * 4;
            return new Color32(img.Data[i], img.Data[i + 1], img.Data[i + 2], img.Data[i + 3]);
        }
        // The upper bounds are exclusive, so a label's rect can be passed by its edges.
        int Count(int x0, int y0, int x1, int y1, Func<Color32, bool> f)
        {
            int n = 0;
            for (int y = y0; y < y1; y++) for (int x = x0; x < x1; x++) if (f(Px(x, y))) n++;
            return n;
        }

        Assert.Equal(new Color32(255, 0, 0, 255), Px(40, 40));
        Assert.Equal(new Color32(0, 0, 0, 255), Px(40, 100));               // background above the red image
        Assert.Equal(new Color32(0, 0, 255, 255), Px(111, 50));              // sliced border: 2 px wide
        Assert.Equal(new Color32(255, 255, 255, 255), Px(150, 50));          // its centre, stretched
        Assert.Equal(new Color32(0, 0, 255, 255), Px(150, 79));
        // This is the English label's rect, 90 ± 85 by 215 ± 20. Glyph edges are blended, so the
        // count takes nearly white pixels and asks only for a minimum.
        int white = Count(5, 195, 175, 235, c => c.R > 160 && c.G > 160 && c.B > 160);
        int green = Count(5, 150, 175, 190, c => c.G > 120 && c.R < 80 && c.B < 80);
        Assert.True(white > 150, $"English text lit {white} pixels");
        Assert.True(green > 200, $"Chinese text lit {green} pixels");
        Assert.Equal(0, Count(5, 150, 175, 190, c => c.R > 160));          // nothing else in the Chinese line
        Assert.Equal(new Color32(255, 128, 0, 255), Px(215, 120));           // slider fill up to the value
        Assert.Equal(new Color32(128, 128, 128, 255), Px(285, 120));         // the rest of its track
        Assert.Equal(new Color32(0, 0, 0, 255), Px(240, 40));                // toggle on: the check shows
        Assert.Equal(new Color32(255, 255, 255, 255), Px(290, 40));          // toggle off: only its box
    }
}
