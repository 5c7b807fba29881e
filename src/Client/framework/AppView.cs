namespace Korvo;

/// <summary>
/// Status view of the content updater: keeps the text of the last update message it received.
/// A scene may hold one; nothing creates it.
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

    /// <summary>Where the status text is shown, in screen units.</summary>
    public static Engine.Rect LabelRect => new(10, 120, 960, 50);

    protected internal override void Awake()
    {
        var names = new List<string>(Names);
        RemoveMessage(this, names);
        RegisterMessage(this, names);
    }

    public override void OnMessage(IMessage msg)
    {
        if (Array.IndexOf(Names, msg.Name) < 0) return;
        message = msg.Body?.ToString();
    }

    public void UpdateMessage(string? data) => message = data;

    public void UpdateExtract(string? data) => message = data;

    public void UpdateDownload(string? data) => message = data;

    public void UpdateProgress(string? data) => message = data;
}
