namespace Korvo;

/// <summary>Manager under the key "LuaManager"; its service is added by the code that owns it.</summary>
public partial class LuaManager : Manager
{
    public override EManangerType Type => EManangerType.LuaManager;
}
