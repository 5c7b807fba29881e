/*
 * Provides the start scene used in development mode or when the packed one cannot be loaded.
 * Register only hands Build to the scene manager under the scene's name; Build then creates the
 * canvas, bar and labels through the small layout helpers. ProgressSweep moves the bar by time
 * alone, so it says nothing about real loading progress.
 */
using Engine;
using Engine.Scenes;
using Engine.UI;

namespace Desktop;

/// <summary>The first scene, built in code: an overlay canvas with a title and a moving progress bar.</summary>
public static class StartScene
{
    public const string Name = "start";

    public static readonly Color Background = new(0.09f, 0.11f, 0.16f);

    public static void Register() => SceneManager.Register(Name, _ => Build());

    private static void Build()
    {
        var root = new SceneObject("UICanvas");
        root.AddComponent<Canvas>().RenderMode = RenderMode.ScreenSpaceOverlay;
        Stretch(Add(root, "Background", Background), Vector2.Zero, Vector2.One);
        UITransform track = Add(root, "ProgressTrack", new Color(0.25f, 0.27f, 0.32f));
        Place(track, new Vector2(0.2f, 0.3f), new Vector2(0.8f, 0.3f), new Vector2(0f, 16f));
        UITransform fill = Add(track.SceneObject, "ProgressFill", new Color(0.35f, 0.75f, 0.45f));
        // With the pivot on the left edge and both x anchors at 0, the bar starts with no width;
        // ProgressSweep then widens it by moving AnchorMax.x.
        fill.Pivot = new Vector2(0f, 0.5f);
        Place(fill, new Vector2(0f, 0f), new Vector2(0f, 1f), new Vector2(0f, 0f));
        Label(root, "Title", "Korvo 客户端", 48, new Vector2(0.5f, 0.62f), Color.White);
        Label(root, "Status", "正在启动… Starting", 24, new Vector2(0.5f, 0.38f), new Color(0.8f, 0.82f, 0.86f));
        root.AddComponent<ProgressSweep>().Fill = fill;
    }

    private static UITransform Add(SceneObject parent, string name, Color color)
    {
        var so = new SceneObject(name, parent.Transform);
        so.AddComponent<Image>().Color = color;
        return (UITransform)so.Transform;
    }

    private static void Stretch(UITransform t, Vector2 min, Vector2 max)
    {
        t.AnchorMin = min;
        t.AnchorMax = max;
        t.SizeDelta = Vector2.Zero;
        t.AnchoredPosition = Vector2.Zero;
    }

    private static void Place(UITransform t, Vector2 min, Vector2 max, Vector2 sizeDelta)
    {
        // Stretch resets SizeDelta to zero, so the size must be set after it.
        Stretch(t, min, max);
        t.SizeDelta = sizeDelta;
    }

    private static void Label(SceneObject parent, string name, string text, int size, Vector2 anchor, Color color)
    {
        var so = new SceneObject(name, parent.Transform);
        TextLabel label = so.AddComponent<TextLabel>();
        label.Text = text;
        label.FontSize = size;
        label.Color = color;
        label.Alignment = TextAnchor.MiddleCenter;
        // The box height follows the font size: size 48 gives 76.8.
        Place((UITransform)so.Transform, anchor, anchor, new Vector2(800f, size * 1.6f));
    }

    private sealed class ProgressSweep : Behaviour
    {
        public UITransform? Fill;
        private float _progress;

        protected internal override void Update()
        {
            // Adds a quarter per second, so one sweep takes four seconds; the remainder carries
            // the excess over, as 1.015 becomes 0.015.
            _progress = (_progress + Time.DeltaTime * 0.25f) % 1f;
            if (Fill is not null) Fill.AnchorMax = new Vector2(_progress, 1f);
        }
    }
}
