namespace Korvo;

/// <summary>Manager under the key "SoundManager"; its service is added by the code that owns it.</summary>
public partial class SoundManager : Manager
{
    public override EManangerType Type => EManangerType.SoundManager;

    public override void OnAdd()
    {
    }

    public override void OnRemove()
    {
    }
}
