namespace Korvo;

/// <summary>Manager under the key "GameManager"; its service is added by the code that owns it.</summary>
public class GameManager : Manager
{
    public override EManangerType Type => EManangerType.GameManager;

    public override void OnAdd()
    {
    }

    public override void OnRemove()
    {
    }
}
