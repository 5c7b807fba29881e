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
