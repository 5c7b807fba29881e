/*
 * Compares the cost of stepping the engine over two scenes of 200 components, and of an inline
 * text's output against a regex scan. PlainFrame and WidgetFrame have the same body, so the
 * difference comes from the scene built by the setup that names each as its target. Engine state
 * is global: each setup resets it before building and the cleanup resets it again.
 */
using System.Text;
using System.Text.RegularExpressions;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Rendering;
using Engine.UI;
using GameEngine.Inline;

namespace Bench;

/// <summary>
/// The widgets' per-frame cost and the inline text's tag pass. A frame with 200 settled widgets (100
/// rolling numbers at their target, 100 looping scales, an idle inline-sprite manager) beside the same
/// frame over 200 plain behaviours; the inline text's output text for a chat line beside the bare tag scan.
/// </summary>
[MemoryDiagnoser]
public class UiWidgetBench
{
    const string LineA = "你好 [0#smile] 获得 [0#star][0#star] 去 [-7#Shop] 看看";
    const string LineB = "[0#star] 队伍 [-12#Team] 已满 [0#smile]";
    /// <summary>
    /// An optional minus and digits, which may be absent, then # and the shortest non-empty run up
    /// to a closing bracket: [-7#Shop] captures "-7" and "Shop".
    /// </summary>
    static readonly Regex s_tags = new(@"\[(\-{0,1}\d{0,})#(.+?)\]", RegexOptions.Singleline);

    InlineText _text = null!;
    bool _flip;
    readonly StringBuilder _sb = new();

    public sealed class Plain : Behaviour
    {
        public int Ticks;
        protected internal override void Update() => Ticks++;
    }

    [GlobalSetup(Targets = [nameof(WidgetFrame)])]
    public void SetupWidgets()
    {
        EngineLoop.Reset();
        Screen.Width = 1280; Screen.Height = 720;
        var canvas = new SceneObject("canvas").AddComponent<Canvas>();
        for (int i = 0; i < 100; i++)
        {
            var go = new SceneObject("n" + i, canvas.Transform);
            go.UseTransform<UITransform>();
            go.AddComponent<TextLabel>();
            var roll = go.AddComponent<NumberSlowUtil>();
            roll.SetNumber("{0}", 10);
            roll.speed = 100;
            new SceneObject("s" + i, canvas.Transform).AddComponent<LoopScale>();
        }
        new SceneObject("chat", canvas.Transform).AddComponent<InlineManager>();
        // Ten frames run here, so first-frame work and the roll towards 10 stay out of the
        // measured steps.
        for (int i = 0; i < 10; i++) EngineLoop.Step(1f / 60f);
    }

    [GlobalSetup(Targets = [nameof(PlainFrame)])]
    public void SetupPlain()
    {
        EngineLoop.Reset();
        for (int i = 0; i < 200; i++) new SceneObject("p" + i).AddComponent<Plain>();
        EngineLoop.Step(1f / 60f);
    }

    [GlobalSetup(Targets = [nameof(InlineOutputText), nameof(TagScan)])]
    public void SetupInline()
    {
        EngineLoop.Reset();
        var manager = new SceneObject("chat").AddComponent<InlineManager>();
        var atlas = DataAsset.Create<SpriteAsset>();
        atlas.TexSource = new Texture2D(4, 4);
        // The tags match the names used in LineA and LineB, with one sprite each.
        foreach (var tag in new[] { "smile", "star" })
            atlas.ListSpriteGroup.Add(new SpriteInforGroup { Tag = tag, ListSpriteInfor = { new SpriteInfor() } });
        manager.AddGraphicAsset(atlas);
        var line = new SceneObject("line", manager.Transform);
        line.UseTransform<UITransform>();
        _text = line.AddComponent<InlineText>();
    }

    [GlobalCleanup]
    public void Cleanup() => EngineLoop.Reset();

    [Benchmark(Description = "frame, 200 plain behaviours")]
    public void PlainFrame() => EngineLoop.Step(1f / 60f);

    [Benchmark(Description = "frame, 200 settled widgets")]
    public void WidgetFrame() => EngineLoop.Step(1f / 60f);

    [Benchmark(Description = "inline text: output text of a chat line")]
    public string InlineOutputText()
    {
        // Flipping first makes successive calls assign different strings, so no call sets the text
        // that the previous one left; the result averages both lines.
        _flip = !_flip;
        _text.Text = _flip ? LineA : LineB;
        return _text.Text;
    }

    [Benchmark(Description = "bare tag scan of the same line")]
    public int TagScan()
    {
        _flip = !_flip;
        string s = _flip ? LineA : LineB;
        _sb.Clear();
        int p = 0;
        // Copies the text between tags, with p just past the last tag; adjacent tags append
        // nothing. LineA leaves 3 + 4 + 0 + 3 characters here, and the tail below adds 3, giving
        // 13.
        foreach (Match m in s_tags.Matches(s)) { _sb.Append(s, p, m.Index - p); p = m.Index + m.Length; }
        _sb.Append(s, p, s.Length - p);
        return _sb.Length;
    }
}
