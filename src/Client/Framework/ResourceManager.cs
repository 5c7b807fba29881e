namespace Korvo;

/// <summary>Manager under the key "ResourceManager"; its service is added by the code that owns it.</summary>
public partial class ResourceManager : Manager
{
    public override EManangerType Type => EManangerType.ResourceManager;
}
