using Client.Content;
using Engine;
using Engine.Content;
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
    public static string RegistryNameOfBundle(string bundleName) => BundleNames.ScriptBundleRegistryName(bundleName);

    /// <summary>
    /// Loads one script bundle through the content source (the hot-updated copy first, else the packaged one) and
    /// registers it after the end of the frame. A bundle that is missing or not loadable is logged and skipped.
    /// </summary>
    public System.Collections.IEnumerator AddBundleEnumerator(string bundleName)
    {
        var read = new ContentRead();
        yield return ContentSource.Open(BundleNames.ScriptBundlePath(bundleName), read);
        // A packaged copy read as a file is not logged; the hot copy and a packaged URL are.
        if (read.Found && (read.FromHot || read.ThroughUrl))
            EngineConsole.Log("load lua bundle use url:" + read.Location + " len:" + read.Bytes!.Length);
        else if (!read.Found && read.ThroughUrl)
            EngineConsole.Log("load lua bundle fail, use url:" + read.Location);

        yield return WaitEndOfFrame.Instance;

        if (read.Bytes is not { } bytes)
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
        var read = new ContentRead();
        if (!ContentSource.TryReadHot(BundleNames.ScriptBundlePath(bundleName), read))
        {
            EngineConsole.Log("---找不到lua文件:" + read.Location + " (no hot-updated script bundle there)");
            return;
        }
        ContentBundle? bundle = ContentBundle.LoadFromMemory(read.Bytes!);
        if (bundle != null) AddBundle(RegistryNameOfBundle(bundleName), new ContentScriptBundle(bundle));
    }

    private bool Register(string bundleName, byte[] bytes)
    {
        ContentBundle? bundle = ContentBundle.LoadFromMemory(bytes);
        if (bundle == null) return false;
        AddBundle(RegistryNameOfBundle(bundleName), new ContentScriptBundle(bundle));
        EngineConsole.Log("add lua bundle:" + BundleNames.ScriptBundleName(bundleName));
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
