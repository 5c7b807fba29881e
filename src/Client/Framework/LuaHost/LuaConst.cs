using Client.Platform;

/// <summary>The Lua folders of the framework; the settable ones may be changed by the scripts.</summary>
public static class LuaConst
{
    public static string luaDirName = "/Lua";
    public static string assetsLuaDir = "Assets/Lua";
    public static string osDir = "Android";
    public static string zbsDir = "D:/ZeroBraneStudio/lualibs/mobdebug";
    public static bool openLuaSocket = true;
    public static bool openLuaDebugger;

    // What the scripts changed goes back to the defaults with the engine's reset.
    static LuaConst() => Engine.EngineLoop.ResetHandlers += ResetForTests;

    internal static void ResetForTests()
    {
        luaDirName = "/Lua";
        assetsLuaDir = "Assets/Lua";
        osDir = "Android";
        zbsDir = "D:/ZeroBraneStudio/lualibs/mobdebug";
        openLuaSocket = true;
        openLuaDebugger = false;
    }

    /// <summary>The Windows player keeps its scripts beside the data folder; every other build under it.</summary>
    public static string luaDir
    {
        get
        {
            HostFacts f = Host.Facts;
            if (f.Kind == Engine.PlatformKind.DesktopPlayer && OperatingSystem.IsWindows())
            {
                string[] parts = f.ApplicationDataPath.Split('/');
                return string.Join("/", parts.Take(Math.Max(0, parts.Length - 2))) + "/Assets/Lua";
            }
            return f.ApplicationDataPath + "/Korvo" + luaDirName;
        }
    }

    public static string bindingLuaDir => Host.Facts.ApplicationDataPath + "/Korvo/" + Korvo.Util.BindingFolderName + "/Lua";

    public static string artluaDir => PluginUtil.DataPath + "Res/Art/Export/Actions/client";

    public static string sceneluaDir => PluginUtil.DataPath + "Res/Art/Export/Scenes/client";

    public static string gameLuaDir => PluginUtil.DataPath + "Lua";

    public static string luaResDir => string.Format("{0}/{1}/Lua", Host.Facts.PersistentDataPath, osDir);

    public static string SearchLuaPath => luaDir + "/";

    public static string ReleaseLuaDir => Host.Facts.PackagedDataPath + "/lua";

    public static string LuaPath(string name) => SearchLuaPath + name;

    public static string GameLuaPath(string path) => gameLuaDir + "/" + path;
}
