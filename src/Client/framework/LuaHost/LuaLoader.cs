using Client.Platform;
using Engine;
using Engine.Content;
using Engine.Web;
using Scripting;

namespace Korvo;

/// <summary>
/// The script loader: the locator through which every script is read, made the single one the binding
/// layer uses and kept in bundle mode, so that scripts come only from the registered script bundles.
/// In development mode (<see cref="DevFolder"/> set) it reads the script files of that folder instead.
/// </summary>
public class LuaLoader : ScriptLoader
{
    // The engine's reset drops the host without callbacks: its locator must not serve the next interpreter.
    static LuaLoader() => EngineLoop.ResetHandlers += () =>
    {
        if (Instance is LuaLoader) Instance = null;
        DevFolder = null;
    };

    public LuaLoader()
    {
        Instance = this;
        BundleMode = DevFolder == null;
    }

    /// <summary>
    /// Development mode: the rooted folder whose files are the scripts ("X" is "&lt;folder&gt;/X.lua"), read
    /// on every require; null (the default) reads the script bundles only.
    /// </summary>
    public static string? DevFolder { get; set; }

    /// <summary>The registry name of a bundle: without any "lua/" and ".pakz", lower-cased.</summary>
    public static string RegistryNameOfBundle(string bundleName) =>
        bundleName.Replace("lua/", "").Replace(AppConst.ExtName, "").ToLowerInvariant();

    /// <summary>
    /// Loads one script bundle, the hot-updated copy first, else the packaged one, and registers it after
    /// the end of the frame. A bundle that is missing or not loadable is logged and skipped.
    /// </summary>
    public System.Collections.IEnumerator AddBundleEnumerator(string bundleName)
    {
        string file = bundleName.ToLowerInvariant();
        byte[]? bytes = null;
        string hotPath = PluginUtil.DataPath + "lua/" + file;
        if (File.Exists(hotPath))
        {
            bytes = File.ReadAllBytes(hotPath);
            EngineConsole.Log("load lua bundle use url:" + hotPath + " len:" + bytes.Length);
        }
        else
        {
            string packaged = PluginUtil.AppContentPath() + "lua/" + file;
            if (Host.Facts.Kind == PlatformKind.Android)
            {
                using var www = new UrlLoader(packaged);
                yield return www;
                if (www.IsDone && www.Error == null)
                {
                    bytes = www.Bytes;
                    EngineConsole.Log("load lua bundle use url:" + packaged + " len:" + bytes.Length);
                }
                else
                {
                    EngineConsole.Log("load lua bundle fail, use url:" + packaged);
                }
                yield return null;
            }
            else if (File.Exists(packaged))
            {
                bytes = File.ReadAllBytes(packaged);
            }
        }

        yield return WaitEndOfFrame.Instance;

        if (bytes == null)
        {
            EngineConsole.LogError("add lua bundle error 2:" + bundleName);
            yield break;
        }
        if (!Register(bundleName, bytes))
            EngineConsole.LogError("add lua bundle error 1:" + bundleName);
    }

    /// <summary>The same from the hot-updated copy only, at once.</summary>
    public void AddBundle(string bundleName)
    {
        string hotPath = PluginUtil.DataPath + "lua/" + bundleName.ToLowerInvariant();
        if (!File.Exists(hotPath))
        {
            EngineConsole.Log("---找不到lua文件:" + hotPath + " (no hot-updated script bundle there)");
            return;
        }
        ContentBundle? bundle = ContentBundle.LoadFromMemory(File.ReadAllBytes(hotPath));
        if (bundle != null) AddBundle(RegistryNameOfBundle(bundleName), new ContentScriptBundle(bundle));
    }

    private bool Register(string bundleName, byte[] bytes)
    {
        ContentBundle? bundle = ContentBundle.LoadFromMemory(bytes);
        if (bundle == null) return false;
        AddBundle(RegistryNameOfBundle(bundleName), new ContentScriptBundle(bundle));
        EngineConsole.Log("add lua bundle:" + bundleName.Replace("lua/", "").Replace(AppConst.ExtName, ""));
        return true;
    }

    public override byte[]? ReadFile(string fileName) => base.ReadFile(fileName);
}

/// <summary>A loaded content bundle seen as a script bundle: each script's text asset goes once its bytes are taken.</summary>
public sealed class ContentScriptBundle(ContentBundle bundle) : IScriptBundle
{
    public ContentBundle Bundle { get; } = bundle;

    public byte[]? ReadText(string assetName)
    {
        if (!EngineObject.IsAlive(Bundle)) return null;
        TextAsset? asset = Bundle.LoadAsset<TextAsset>(assetName);
        if (asset == null) return null;
        byte[] bytes = asset.Bytes;
        ContentAssets.UnloadAsset(asset);
        return bytes;
    }

    public void Unload()
    {
        if (EngineObject.IsAlive(Bundle)) Bundle.Unload(true);
    }
}
