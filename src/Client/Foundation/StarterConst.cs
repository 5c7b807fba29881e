/// <summary>Start-up constants the scripts can read.</summary>
public class StarterConst
{
    /// <summary>
    /// Constants are copied into referencing assemblies at compile time, so those need a rebuild
    /// after a change.
    /// </summary>
    public const bool DebugMode = false;
    public const bool LuaBundleMode = true;
    public const bool UpdateMode = true;
    public const string AssetDir = "StreamingAssets";
    public const string PatchName = "test";
    public const string DefLanguage = "CN";
}
