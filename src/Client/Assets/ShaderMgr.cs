/*
 * Keeps a name-to-shader table filled from the ShaderList on one template object. InitShaders
 * requests that template through ResMgr, and its callbacks rebuild or empty the table; FindShader
 * reads the table, then asks the engine, then takes the default entry. Until a load succeeds the
 * table is empty, so look-ups rest on the engine alone.
 */
using Engine;
using Engine.Rendering;
namespace GameEngine.LoadSys;

/// <summary>The shader table from the shader-list bundle, with a fallback to the engine's look-up and a default shader.</summary>
public class ShaderMgr
{
    public static string _DefaultShaderName = "Q7/Diffuse";

    static ShaderMgr? _instance;

    readonly Dictionary<string, Shader> _shaderDict = new(StringComparer.Ordinal);

    public static ShaderMgr instance => _instance ??= new ShaderMgr();

    public int Count => _shaderDict.Count;

    public void InitShaders(ResLoaded? onLoaded, ResLoadProgress? onProgress, ResLoadFailed? onLoadFailed)
    {
        // On a cache hit the first callback runs before GetRes returns.
        ResMgr.instance.GetRes(GameCommPaths.ShaderListFilePath, (result, param) =>
        {
            // Clearing first means a result without a ShaderList leaves an empty table, though
            // onLoaded still runs.
            _shaderDict.Clear();
            if (result.asset is SceneObject template && template.GetComponent<ShaderList>() is { } list)
                foreach (var shader in list.list)
                    if (shader != null) _shaderDict[shader.Name] = shader;
            onLoaded?.Invoke(result, param);
        }, (result, param) =>
        {
            _shaderDict.Clear();
            onLoadFailed?.Invoke(result, param);
        }, onProgress, false, true, LoadPriority.Normal, null);
    }

    public Shader? FindShader(string shaderName)
    {
        ArgumentNullException.ThrowIfNull(shaderName);
        if (_shaderDict.TryGetValue(shaderName, out var found)) return found;
        EngineConsole.LogWarning(string.Format("在ShaderList中找不到shader：{0}", shaderName));
        var shader = Shader.Find(shaderName);
        if (shader != null) return shader;
        // The default comes from the table only, so the result is null when the list lacked it.
        _shaderDict.TryGetValue(_DefaultShaderName, out shader);
        EngineConsole.LogError(string.Format("找不到shader：{0}，使用默认的shader【{1}】代替", shaderName, _DefaultShaderName));
        return shader;
    }

    public void RefreshShaders(SceneObject go)
    {
    }

    internal static void ResetForTests() => _instance = null;
}
