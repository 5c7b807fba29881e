/*
 * Keeps compile-time framework constants beside mutable static settings shared by the whole
 * process. The settings are plain fields: a write is not checked and notifies nobody, so a reader
 * sees whatever was stored last.
 */
using Engine;

namespace Korvo;

/// <summary>Framework constants, and a few settings the scripts may set.</summary>
public class AppConst
{
    public const bool DebugMode = true;
    public const bool LuaBundleMode = true;
    public const bool LuaByteMode = true;
    public const bool UpdateMode = true;
    public const int TimerInterval = 1;
    public const int GameFrameRate = 30;
    public const int LogicFrameRate = 30;
    public const string AppName = "Korvo";
    public const string LuaTempDir = "LuaTemp";
    /// <summary>
    /// Built from AppName at compile time, giving "Korvo_"; renaming the application changes this
    /// and FrameworkRoot together.
    /// </summary>
    public const string AppPrefix = AppName + "_";

    /// <summary>The script-bundle extension.</summary>
    public const string ExtName = Engine.Content.BundleNames.ScriptBundleExtension;

    /// <summary>The name of the packaged data folder.</summary>
    public const string AssetDir = "StreamingAssets";
    public const string PatchName = "test";

    public static string UserId = string.Empty;
    public static int SocketPort = 0;
    public static string SocketAddress = string.Empty;
    public static int UDPSocketPort = 0;
    public static string UDPSocketAddress = string.Empty;
    public static int SceneObjectPoolSize = 50;

    /// <summary>The application's data folder + "/Korvo".</summary>
    public static string FrameworkRoot => Platform.ApplicationDataPath + "/" + AppName;

    /// <summary>
    /// Repeats the initial values of the settings above, so a new mutable setting needs a line here
    /// too, or its value carries over from one test to the next.
    /// </summary>
    internal static void ResetForTests()
    {
        UserId = string.Empty;
        SocketPort = 0;
        SocketAddress = string.Empty;
        UDPSocketPort = 0;
        UDPSocketAddress = string.Empty;
        SceneObjectPoolSize = 50;
    }
}
