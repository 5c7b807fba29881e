namespace Korvo;

/// <summary>Manager under the key "ObjectPoolManager"; its service is added by the code that owns it.</summary>
public partial class ObjectPoolManager : Manager
{
    public override EManangerType Type => EManangerType.ObjectPoolManager;

    public override void OnAdd()
    {
    }

    public override void OnRemove()
    {
    }
}
