/*
 * Gathers static helpers for scripts and host code; the public luaPaths list is the one piece of
 * state declared here. Lookups by child path test EngineObject.IsAlive, so a destroyed object
 * counts as missing and gives null, except in the Get overload taking a Component, which throws.
 * For Child, Peer and Get the SceneObject overload hands over to the Transform one, while Add goes
 * the other way. Several paths and the runtime check branch on Host.Facts, and GetLuaManager is
 * the way to the Lua host.
 */
using System.Security.Cryptography;
using System.Text;
using Client.Platform;
using Engine;
using Engine.Content;

namespace Korvo;

/// <summary>
/// The framework's utilities for the scripts and the host: conversions, random numbers, the clock,
/// object lookup by path, MD5, data paths, logging, colours, byte arrays and memory clean-up.
/// </summary>
public partial class Util
{
    /// <summary>Kept for the scripts' own use; nothing in the host reads it.</summary>
    public static readonly List<string> luaPaths = new();

    /// <summary>Folder of the binding layer under the framework root.</summary>
    internal const string BindingFolderName = "ScriptBinding";

    /// <summary>
    /// Null gives 0 and halves round to the even neighbour, so 2.5 gives 2 and 3.5 gives 4; a value
    /// outside the int range throws.
    /// </summary>
    public static int Int(object? o) => Convert.ToInt32(o);

    public static long Long(object? o) => Convert.ToInt64(o);

    /// <summary>
    /// Rounds to two decimals with ties going to the even digit: 0.125 gives 0.12. Null gives 0.
    /// </summary>
    public static float Float(object? o) => (float)Math.Round((double)Convert.ToSingle(o), 2, MidpointRounding.ToEven);

    /// <summary>A float between both bounds, both included (one form: an integer one would truncate fractions).</summary>
    public static float Random(float min, float max) => EngineRandom.Range(min, max);

    /// <summary>
    /// Returns what follows the last underscore: "a_b_12" gives "12", "a_" gives an empty string,
    /// and text without an underscore comes back whole.
    /// </summary>
    public static string Uid(string uid)
    {
        int at = uid.LastIndexOf('_');
        return at < 0 ? uid : uid[(at + 1)..];
    }

    /// <summary>
    /// Milliseconds since 1970 in UTC; the cast drops the fraction instead of rounding it.
    /// </summary>
    public static long GetTime()
    {
        var since = new TimeSpan(DateTime.UtcNow.Ticks - new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc).Ticks);
        return (long)since.TotalMilliseconds;
    }

    public static SceneObject? Child(SceneObject? go, string subnode) => Child(go?.Transform, subnode);

    public static SceneObject? Child(Transform? go, string subnode)
    {
        if (!EngineObject.IsAlive(go)) return null;
        Transform? found = go!.Find(subnode);
        return EngineObject.IsAlive(found) ? found!.SceneObject : null;
    }

    public static SceneObject? Peer(SceneObject? go, string subnode) => Peer(go?.Transform, subnode);

    /// <summary>
    /// The lookup starts at the parent, so the path can also name the object itself; a missing
    /// parent ends as null inside Child.
    /// </summary>
    public static SceneObject? Peer(Transform? go, string subnode) =>
        EngineObject.IsAlive(go) ? Child(go!.Parent, subnode) : null;

    public static string md5(string source)
    {
        byte[] hash = MD5.HashData(Encoding.UTF8.GetBytes(source));
        var sb = new StringBuilder();
        // Formatting with "x" drops a leading zero, so each byte is padded to two digits: 10
        // becomes "0a", not "a".
        foreach (byte b in hash) sb.Append(b.ToString("x").PadLeft(2, '0'));
        return sb.ToString().PadLeft(32, '0');
    }

    public static string md5Bytes(byte[]? data)
    {
        try
        {
            // Null is thrown inside the try on purpose of sharing its handler: it is logged and
            // gives an empty string like any other failure, so callers must test for that.
            ArgumentNullException.ThrowIfNull(data);
            return Convert.ToHexStringLower(MD5.HashData(data));
        }
        catch (Exception e)
        {
            EngineConsole.LogError("md5Bytes() fail, error:" + e.Message);
            return "";
        }
    }

    public static string md5file(string file)
    {
        try
        {
            using FileStream fs = new(file, FileMode.Open, FileAccess.Read);
            return Convert.ToHexStringLower(MD5.HashData(fs));
        }
        catch (Exception e)
        {
            // Failure reaches the caller here, unlike in md5Bytes; whatever went wrong becomes an
            // IOException with the first exception kept inside.
            throw new IOException("md5file() fail, error:" + e.Message, e);
        }
    }

    /// <summary>Destroys every child's object, the last child first; the destruction ends later in the frame.</summary>
    public static void ClearChild(Transform? go)
    {
        if (!EngineObject.IsAlive(go)) return;
        for (int i = go!.ChildCount - 1; i >= 0; i--)
            EngineObject.Destroy(go.GetChild(i).SceneObject);
    }

    /// <summary>A managed collection, the engine's release of unreferenced assets, then a full Lua collection.</summary>
    public static void ClearMemory()
    {
        GC.Collect();
        ContentAssets.UnloadUnusedAssets();
        // Skipped without a manager; LuaGC in turn does nothing once the interpreter has been
        // released.
        GetLuaManager()?.LuaGC();
    }

    public static string ReleaseLuaDir => Host.Facts.IsMobile ? LuaConst.ReleaseLuaDir : PluginUtil.DataPath + "/lua/";

    public static string GetRelativePath()
    {
        HostFacts f = Host.Facts;
        // The editor is tested before mobile, so it wins if both flags are set.
        if (f.IsEditor)
            return "file://" + Environment.CurrentDirectory.Replace('\\', '/') + "/Assets/StreamingAssets/";
        if (f.IsMobile)
            return "file:///" + PluginUtil.DataPath;
        return "file://" + f.PackagedDataPath + "/";
    }

    public static string GetFileText(string path) => File.ReadAllText(path, Encoding.UTF8);

    public static bool NetAvailable => Engine.Platform.InternetReachability != NetworkReachability.NotReachable;

    public static bool IsWifi => Engine.Platform.InternetReachability == NetworkReachability.ViaLocalArea;

    public static string AppContentPath() => PluginUtil.AppContentPath();

    public static void Log(string str) => EngineConsole.Log(str);

    public static void LogWarning(string str) => EngineConsole.LogWarning(str);

    public static void LogError(string str) => EngineConsole.LogError(str);

    /// <summary>0 outside the editor; in the editor -1 without packaged data, -2 without generated bindings.</summary>
    public static int CheckRuntimeFile()
    {
        HostFacts f = Host.Facts;
        if (!f.IsEditor) return 0;
        string streaming = f.ApplicationDataPath + "/StreamingAssets/";
        // The existence test must come first, because GetFiles throws on a missing folder. When
        // both folders are lacking, -1 is returned and -2 is not reached.
        if (!Directory.Exists(streaming) || Directory.GetFiles(streaming).Length == 0 || !File.Exists(streaming + "files.txt"))
            return -1;
        string generated = f.ApplicationDataPath + "/Korvo/" + BindingFolderName + "/Generate/";
        if (!Directory.Exists(generated) || Directory.GetFiles(generated).Length == 0)
            return -2;
        return 0;
    }

    public static Color parseToColor(string? c)
    {
        // The parser's success flag is not passed on, so the caller gets whatever colour it leaves
        // in the out parameter. Input comes without the "#", and null or empty text is parsed as
        // "#0".
        ColorUtil.TryParseHtmlString("#" + (string.IsNullOrEmpty(c) ? "0" : c), out Color color);
        return color;
    }

    public static string toHexEncoding(Color color) => ColorUtil.ToHtmlStringRGB(color);

    public static LuaManager? GetLuaManager() => AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua);

    public static string IntArray2String(int[] ints)
    {
        var sb = new StringBuilder(ints.Length);
        // Only the low 16 bits form the character: 65 and 65601 both give "A".
        foreach (int i in ints) sb.Append((char)(i & 0xFFFF));
        return sb.ToString();
    }

    public static int[] test() => [54, 195, 62, 10, 52, 0, 0, 52, 18, 171];

    public static int[] SByteArray2Ints(sbyte[] bytes)
    {
        var result = new int[bytes.Length];
        // The byte cast maps negative values to 128 to 255, so -1 becomes 255.
        for (int i = 0; i < bytes.Length; i++) result[i] = (byte)bytes[i];
        return result;
    }

    public static string SByteArray2String(sbyte[] ints)
    {
        var sb = new StringBuilder(ints.Length);
        // Here the sign is extended to 16 bits: -1 becomes character 0xFFFF, not 0xFF as the byte
        // cast in SByteArray2Ints would suggest.
        foreach (sbyte b in ints) sb.Append((char)(ushort)(short)b);
        return sb.ToString();
    }

    public static string SByteArray2IntString(sbyte[] ints)
    {
        var sb = new StringBuilder();
        // The dash precedes each number, the first included, and is no minus sign: 1 and -1 give
        // "-1-255".
        foreach (sbyte b in ints) sb.Append('-').Append((byte)b);
        return sb.ToString();
    }

    public static bool IsNullObject(EngineObject? go) => !EngineObject.IsAlive(go);

    public static string TextAssetsToString(TextAsset asset) => asset.Text;

    /// <summary>Replaces every component of type T on the object with one new one.</summary>
    public static T? Add<T>(SceneObject? go) where T : Component, new()
    {
        if (!EngineObject.IsAlive(go)) return null;
        foreach (T old in go!.GetComponents<T>()) EngineObject.Destroy(old);
        // Destroy finishes later in the frame, so the old components may still be found beside
        // this new one until then.
        return go.AddComponent<T>();
    }

    public static T? Add<T>(Transform? go) where T : Component, new() => Add<T>(go?.SceneObject);

    public static T? Get<T>(SceneObject? go, string subnode) where T : Component => Get<T>(go?.Transform, subnode);

    public static T? Get<T>(Transform? go, string subnode) where T : Component
    {
        if (!EngineObject.IsAlive(go)) return null;
        Transform? sub = go!.Find(subnode);
        return EngineObject.IsAlive(sub) ? sub!.GetComponent<T>() : null;
    }

    /// <summary>
    /// The strict form: go must not be null, and a missing child throws, though a child without the
    /// component is passed on as GetComponent answers.
    /// </summary>
    public static T? Get<T>(Component go, string subnode) where T : Component =>
        (go.Transform.Find(subnode) ?? throw new InvalidOperationException("no child " + subnode)).GetComponent<T>();

    public override string ToString() => "Korvo.Util";
}
