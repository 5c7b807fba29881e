using BenchmarkDotNet.Attributes;
using Engine;
using Engine.UI;

namespace Bench;

/// <summary>
/// The bytes one engine frame allocates with a scene with UI (a canvas, an event system, a
/// vertical layout with ten rows of image, button and label), beside a frame of the same number of
/// plain scene objects, in the steady state (no layout or geometry rebuilt).
/// </summary>
[MemoryDiagnoser]
public class UiFrameAlloc
{
    [GlobalSetup(Target = nameof(UiScene))]
    public void SetupUi()
    {
        EngineLoop.Reset();
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        canvas.SceneObject.AddComponent<CanvasScaler>();
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var panel = new SceneObject("Panel");
        var pt = panel.UseTransform<UITransform>();
        pt.SetParent(canvas.Transform, false);
        panel.AddComponent<Image>();
        panel.AddComponent<VerticalLayoutGroup>();
        panel.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        for (int i = 0; i < 10; i++)
        {
            var row = new SceneObject("Row" + i);
            row.UseTransform<UITransform>().SetParent(pt, false);
            row.AddComponent<Image>();
            row.AddComponent<Button>();
            var label = new SceneObject("Label");
            label.UseTransform<UITransform>().SetParent(row.Transform, false);
            label.AddComponent<TextLabel>().Text = "row " + i;
        }
        EngineLoop.StepFrames(10);
    }

    [GlobalSetup(Target = nameof(PlainScene))]
    public void SetupPlain()
    {
        EngineLoop.Reset();
        for (int i = 0; i < 24; i++) new SceneObject("Object" + i);
        EngineLoop.StepFrames(10);
    }

    [GlobalCleanup]
    public void Cleanup() => EngineLoop.Reset();

    [Benchmark(Description = "frame, scene with UI")]
    public void UiScene() => EngineLoop.Step(1f / 60f);

    [Benchmark(Baseline = true, Description = "frame, plain scene")]
    public void PlainScene() => EngineLoop.Step(1f / 60f);
}

/// <summary>
/// A drawn frame (in the window, under xvfb-run) of a canvas with 2,000 images and 500 labels, 50 of the
/// images each inside a mask of a round sprite: clipped by stencil to the disc, beside the same frame with
/// the 50 masks as rectangle clips (the scissor path the UI had before stencil masks), in the steady state.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 5, iterationCount: 20)]
public class UiMaskedFrame : WindowFrameBench
{
    const int Images = 2000, Labels = 500, Masked = 50, W = 1280, H = 720;
    [GlobalSetup(Target = nameof(StencilMasks))]
    public void SetupStencil() => Build(stencil: true);

    [GlobalSetup(Target = nameof(RectangleMasks))]
    public void SetupRectangles() => Build(stencil: false);

    void Build(bool stencil)
    {
        OpenWindow("ui mask bench");
        var tile = new Engine.Rendering.Texture2D(32, 32) { Name = "tile" };
        var disc = new Engine.Rendering.Texture2D(32, 32) { Name = "disc" };
        for (int y = 0; y < 32; y++)
            for (int x = 0; x < 32; x++)
            {
                tile.SetPixel(x, y, new Color(x / 31f, y / 31f, 0.5f, 1));
                float dx = x - 15.5f, dy = y - 15.5f;
                disc.SetPixel(x, y, new Color(1, 1, 1, dx * dx + dy * dy <= 256 ? 1 : 0));
            }
        tile.Apply(); disc.Apply();
        var tileSprite = Sprite.Create(tile, new Rect(0, 0, 32, 32), new Vector2(0.5f, 0.5f));
        var discSprite = Sprite.Create(disc, new Rect(0, 0, 32, 32), new Vector2(0.5f, 0.5f));
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        UITransform Place(SceneObject go, Transform parent, float x, float y, float w, float h)
        {
            var t = go.UseTransform<UITransform>();
            t.SetParent(parent, false);
            t.AnchorMin = t.AnchorMax = Vector2.Zero;
            t.SizeDelta = new Vector2(w, h);
            t.AnchoredPosition = new Vector2(x, y);
            return t;
        }
        for (int i = 0; i < Images; i++)
        {
            float x = 20 + i % 50 * 25, y = 17 + i / 50 * 17;
            Transform parent = canvas.Transform;
            if (i < Masked)
            {
                // the mask: a disc (stencil) or a plain rectangle mask around the image (scissor)
                var maskGo = new SceneObject("mask" + i);
                Place(maskGo, canvas.Transform, x, y, 20, 14);
                var maskImage = maskGo.AddComponent<Image>();
                maskImage.Sprite = discSprite;
                if (stencil) maskGo.AddComponent<Mask>(); else maskGo.AddComponent<RectClipMask>();
                parent = maskGo.Transform;
                x = 10; y = 7;
            }
            var go = new SceneObject("img" + i);
            Place(go, parent, x, y, 20, 14);
            go.AddComponent<Image>().Sprite = tileSprite;
        }
        for (int i = 0; i < Labels; i++)
        {
            var go = new SceneObject("label" + i);
            Place(go, canvas.Transform, 70 + i % 10 * 125, 17 + i / 10 * 14, 120, 14);
            var l = go.AddComponent<TextLabel>();
            l.FontSize = 12; l.Text = $"Label {i} 标签"; l.Color = Color.White;
            l.HorizontalOverflow = HorizontalWrapMode.Overflow;
        }
        for (int i = 0; i < 5; i++) EngineLoop.Step(1 / 60f);
    }

    [Benchmark(Baseline = true, Description = "frame, 50 rectangle masks (scissor)")]
    public void RectangleMasks() => Frame();

    [Benchmark(Description = "frame, 50 round masks (stencil)")]
    public void StencilMasks() => Frame();
}
