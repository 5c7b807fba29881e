using Engine;
using Engine.Rendering;
using Engine.Scenes;

namespace Desktop;

/// <summary>The first scene, built in code: a title and a moving progress bar.</summary>
public static class StartScene
{
    public const string Name = "start";

    public static void Register() => SceneManager.Register(Name, _ => new SceneObject("StartScreen").AddComponent<StartScreen>());

    private sealed class StartScreen : Behaviour
    {
        private float _progress;

        protected internal override void OnEnable() => DrawPipeline.AddPass(100, Draw);
        protected internal override void OnDisable() => DrawPipeline.RemovePass(Draw);

        protected internal override void Update() => _progress = (_progress + Time.DeltaTime * 0.25f) % 1f;

        private void Draw(IDrawBackend b)
        {
            b.FillRect(new Rect(0, 0, b.Width, b.Height), new Color(0.09f, 0.11f, 0.16f));
            float barW = b.Width * 0.6f, x = (b.Width - barW) / 2f, y = b.Height * 0.3f;
            b.FillRect(new Rect(x, y, barW, 16), new Color(0.25f, 0.27f, 0.32f));
            b.FillRect(new Rect(x, y, barW * _progress, 16), new Color(0.35f, 0.75f, 0.45f));
            const string title = "Korvo 客户端";
            Vector2 size = b.MeasureText(default, title, 48);
            b.DrawText(default, title, new Vector2((b.Width - size.X) / 2f, b.Height * 0.62f), 48, Color.White);
            const string line = "正在启动… Starting";
            Vector2 s2 = b.MeasureText(default, line, 24);
            b.DrawText(default, line, new Vector2((b.Width - s2.X) / 2f, y + 56), 24, new Color(0.8f, 0.82f, 0.86f));
        }
    }
}
