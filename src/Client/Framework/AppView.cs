using Engine;
using Engine.Rendering;

namespace Korvo;

/// <summary>
/// Status view of the content updater: shows the text of the last update message it received as
/// a label over the frame. A scene may hold one; nothing creates it.
/// </summary>
public class AppView : View
{
    private static readonly string[] Names =
    {
        NotiConst.UPDATE_MESSAGE, NotiConst.UPDATE_EXTRACT, NotiConst.UPDATE_DOWNLOAD, NotiConst.UPDATE_PROGRESS,
    };

    // Written from the worker and download threads as well as the main thread.
    private volatile string? message;

    /// <summary>The status text shown by the view.</summary>
    public string? Message => message;

    /// <summary>Where the status text is shown: screen units from the top-left corner.</summary>
    public static Rect LabelRect => new(10, 120, 960, 50);

    /// <summary>Text size of the label.</summary>
    public const float LabelSize = 24;

    // Drawn after the cameras and canvases, as an overlay.
    private const int DrawOrder = 10_000;

    protected internal override void Awake()
    {
        var names = new List<string>(Names);
        RemoveMessage(this, names);
        RegisterMessage(this, names);
    }

    protected internal override void OnEnable() => DrawPipeline.AddPass(DrawOrder, Draw);

    protected internal override void OnDisable() => DrawPipeline.RemovePass(Draw);

    public override void OnMessage(IMessage msg)
    {
        if (Array.IndexOf(Names, msg.Name) < 0) return;
        message = msg.Body?.ToString();
    }

    public void UpdateMessage(string? data) => message = data;

    public void UpdateExtract(string? data) => message = data;

    public void UpdateDownload(string? data) => message = data;

    public void UpdateProgress(string? data) => message = data;

    private void Draw(IDrawBackend backend)
    {
        string? text = message;
        if (string.IsNullOrEmpty(text)) return;
        // The backend counts y up from the bottom-left corner.
        Rect r = LabelRect;
        float top = backend.Height - r.Y;
        backend.PushClip(new Rect(r.X, top - r.Height, r.Width, r.Height));
        backend.DrawText(default, text, new Vector2(r.X, top), LabelSize, Color.White);
        backend.PopClip();
    }
}
