namespace Korvo;

/// <summary>Manager under the key "PanelManager"; its service is added by the code that owns it.</summary>
public class PanelManager : Manager
{
    public override EManangerType Type => EManangerType.PanelManager;

    public override void OnAdd()
    {
    }

    public override void OnRemove()
    {
    }
}
