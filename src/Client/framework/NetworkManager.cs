namespace Korvo;

/// <summary>Manager under the key "NetworkManager"; its service is added by the code that owns it.</summary>
public class NetworkManager : Manager
{
    public override EManangerType Type => EManangerType.NetworkManager;

    public override void OnAdd()
    {
    }

    public override void OnRemove()
    {
    }
}
