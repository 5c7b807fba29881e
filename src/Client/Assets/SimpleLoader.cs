using System.Collections;
using Engine;
using Engine.Content;
using Engine.Web;

namespace GameEngine.LoadSys;

/// <summary>
/// Reads single files through the engine's URL loader, without queue, cache or references, for files needed
/// before the resource manager has a manifest. Each load is a routine the caller runs; the callback receives
/// the finished request itself.
/// </summary>
public class SimpleLoader
{
    public delegate void OnLoaded(EngineObject? obj, UrlLoader? www);

    public delegate void OnLoadFailed(string? msg);

    public delegate void OnProgress(float progress);

    static SimpleLoader? _instance;

    public static SimpleLoader instance => _instance ??= new SimpleLoader();

    /// <summary>
    /// Loads one file: with <paramref name="isFindInPersistentDataPath"/> the hot-updated copy of the bundle first,
    /// else the packaged one; hands the bundle's main asset (or the asset named after it) and the request to
    /// <paramref name="onLoaded"/>, then unloads the bundle.
    /// </summary>
    public IEnumerator Load(string filePath, OnLoaded? onLoaded = null, OnLoadFailed? onFailed = null, OnProgress? onProgress = null,
        bool isFindInPersistentDataPath = true)
    {
        ArgumentNullException.ThrowIfNull(filePath);
        var path = filePath.ToLowerInvariant();
        var url = isFindInPersistentDataPath
            ? Client.Content.ContentSource.ResourceBundleUrl(path)
            : PathUtils.TranFilePathForWWW_AtStreamingAssetsPath(Platform.PackagedDataPath + "/" + path);
        EngineConsole.Log("fileRealPath:" + url);
        var www = new UrlLoader(url);
        yield return Wait(www, onProgress);
        if (www.Error != null) onFailed?.Invoke(www.Error);
        else if (onLoaded != null)
        {
            bool isBundle = path.EndsWith(Global.ABFilePostfix, StringComparison.Ordinal);
            var bundle = isBundle ? www.Bundle : null;
            EngineObject? asset = null;
            if (bundle != null)
                asset = bundle.MainAssetName != null ? bundle.LoadMainAsset() : bundle.LoadAsset(AssetKeys.AssetName(url));
            onLoaded(asset, www);
            if (bundle != null && !bundle.IsDestroyed) bundle.Unload(false);
        }
        www.Dispose();
        yield return null;
    }

    /// <summary>Loads one bundle (the path as given) and hands over its main asset; the outcome is logged.</summary>
    public IEnumerator LoadABTxt(string filePath, OnLoaded? onLoaded = null, OnLoadFailed? onFailed = null, OnProgress? onProgress = null,
        bool isFindInPersistentDataPath = true, bool forcePath = false)
    {
        ArgumentNullException.ThrowIfNull(filePath);
        var url = forcePath ? filePath
            : isFindInPersistentDataPath ? Client.Content.ContentSource.ResourceBundleUrl(filePath)
            : Platform.PackagedDataPath + "/" + PathUtils.GetPlatformName() + "/" + filePath;
        var www = new UrlLoader(url);
        yield return Wait(www, onProgress);
        if (www.Error != null)
        {
            SimpleLogger.Instance.Info(string.Format("加载失败，url：{0}，错误信息：{1}", url, www.Error));
            onFailed?.Invoke(www.Error);
        }
        else
        {
            SimpleLogger.Instance.Info(string.Format("加载成功，url：{0}", url));
            var bundle = www.Bundle;
            onLoaded?.Invoke(bundle?.LoadMainAsset(), www);
            if (bundle != null && !bundle.IsDestroyed) bundle.Unload(false);
        }
        www.Dispose();
        yield return null;
    }

    /// <summary>Loads a packaged resource by path (every ".txt" removed) at once.</summary>
    public IEnumerator LoadTxt(string filePath, OnLoaded? onLoaded = null, OnLoadFailed? onFailed = null, OnProgress? onProgress = null,
        bool isFindInPersistentDataPath = true)
    {
        ArgumentNullException.ThrowIfNull(filePath);
        var resource = PackagedResources.Load(filePath.Replace(".txt", "", StringComparison.Ordinal));
        if (resource != null) onLoaded?.Invoke(resource, null);
        else onFailed?.Invoke(null);
        yield return null;
    }

    static IEnumerator Wait(UrlLoader www, OnProgress? onProgress)
    {
        if (onProgress == null)
        {
            if (!www.IsDone) yield return www;
            yield break;
        }
        while (!www.IsDone)
        {
            onProgress(www.Progress);
            yield return null;
        }
    }

    internal static void ResetForTests() => _instance = null;
}
