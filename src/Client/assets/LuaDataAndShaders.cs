/*
 * Serves script data and shaders from loaded bundles, and defines the cache entries that wrap
 * loaded objects. LuaResMgr starts with handleLuaAsset, whose callback unpacks the pack into a
 * dictionary; look-ups then switch from disk to memory. ShaderMgr works the same way: InitShaders
 * fills a table by shader name from a ShaderList, and FindShader reads it. ObjectCache counts two
 * kinds of reference and reports changes through events, and SceneObjectCache adds the destruction
 * of its scene object.
 */
using Engine;
using Engine.Content;
using Engine.Rendering;
using Client.Platform;

namespace GameEngine.LoadSys;

/// <summary>
/// The packed bundle of script and data files ("Data/Lua/luaData.assetbundle") read into memory, answering
/// look-ups of Lua files and protocol definitions by name; until the pack is read, look-ups go to the disk.
/// </summary>
public class LuaResMgr
{
    public const string PackPath = "Data/Lua/luaData.assetbundle";

    static LuaResMgr? _instance;

    /// <summary>
    /// Keys compare by exact case, and getLuaDataByName lower-cases its name first, so a Lua entry
    /// is found only if its name in the pack is lower case.
    /// </summary>
    public Dictionary<string, byte[]> luaPathDict = new(StringComparer.Ordinal);
    /// <summary>
    /// Folders tried in this order after the bare name, and the first hit wins:
    /// "config/chnconfig/item.lua" hides "config/item.lua".
    /// </summary>
    public List<string> pathList = ["gamescript/datahelper/", "gamescript/tbbattle/", "config/chnconfig/", "config/"];
    /// <summary>
    /// True only while the pack's content is in use; it decides whether look-ups go to memory or
    /// disk.
    /// </summary>
    bool _isInited;
    /// <summary>
    /// The ready state given by getInitState. It can be true without _isInited, which is the
    /// desktop player's case.
    /// </summary>
    bool _flag;

    public static LuaResMgr instance => _instance ??= new LuaResMgr();

    public void handleLuaAsset()
    {
        if (_isInited) return;
        // The desktop player loads no pack: it reports ready at once and leaves _isInited false,
        // so its look-ups keep reading from disk.
        if (Host.Facts.Kind == PlatformKind.DesktopPlayer)
        {
            _flag = true;
            return;
        }
        ResMgr.instance.GetRes(PackPath, initBindataCallBack, initFailedCallBack, null, true, true, LoadPriority.PriorLV2, null);
    }

    /// <summary>Reads the pack; the cache reference its read took is given back whatever the outcome.</summary>
    public void initBindataCallBack(LoadResult result, object? param)
    {
        try
        {
            if (result.asset is TextAsset pack)
            {
                Read(pack.Bytes);
                // Set only after Read has returned, so a pack that fails to parse leaves both
                // flags as they were.
                _isInited = _flag = true;
            }
            else EngineConsole.LogError("~~~~~~~~~~~~~~~~~~~~~~~~~~~LUA包出错:");
        }
        finally
        {
            ResMgr.instance.DecRes(PackPath);
        }
    }

    public void initFailedCallBack(LoadResult result, object? param) => EngineConsole.LogError("~~~~~~~~~~~~~~~~~~~~~~~~~~~LUA包出错:");

    /// <summary>
    /// Pack layout: an entry count, then for each entry a name, a byte length and that many bytes.
    /// </summary>
    void Read(byte[] bytes)
    {
        int pos = 0;
        int n = PackedBytes.ReadInt32(bytes, ref pos);
        // Entries are gathered here first, so a pack that throws halfway adds nothing to
        // luaPathDict.
        var entries = new List<(string, byte[])>();
        for (int i = 0; i < n; i++)
        {
            var name = PackedBytes.ReadString(bytes, ref pos);
            int length = PackedBytes.ReadInt32(bytes, ref pos);
            entries.Add((name, PackedBytes.ReadBytes(bytes, ref pos, length)));
        }
        // A name that occurs twice keeps its last content.
        foreach (var (name, content) in entries) luaPathDict[name] = content;
    }

    /// <summary>
    /// Finds a Lua file by module or file name, or returns null after logging. With the pack
    /// loaded, "Config.Item.lua" becomes "config.item.lua", then "config.item", then
    /// "config/item.lua".
    /// </summary>
    public byte[]? getLuaDataByName(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!_isInited) return Scripting.ScriptLoader.Instance?.ReadFile(name);
        var key = name.ToLowerInvariant();
        // The extension goes before dots become slashes; otherwise "a.lua" would turn into
        // "a/lua.lua".
        if (key.EndsWith(".lua", StringComparison.Ordinal)) key = key[..key.LastIndexOf('.')];
        key = key.Replace('.', '/') + ".lua";
        if (luaPathDict.TryGetValue(key, out var found)) return found;
        foreach (var prefix in pathList)
            if (luaPathDict.TryGetValue(prefix + key, out found)) return found;
        EngineConsole.LogError("~~~~~~~~~~~~~~~~LUA包出错:" + key);
        return null;
    }

    /// <summary>The protocol definition's text; "" when neither the pack nor the disk has it.</summary>
    public string getProtoDataByName(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        byte[]? bytes = null;
        // Unlike Lua names, the name is used exactly as given, and a miss is not logged.
        if (_isInited) luaPathDict.TryGetValue("proto/" + name, out bytes);
        else
        {
            var file = LuaConst.SearchLuaPath + "proto/" + name;
            if (File.Exists(file)) bytes = File.ReadAllBytes(file);
        }
        return bytes == null ? "" : Host.DefaultEncoding.GetString(bytes);
    }

    public bool getInitState() => _flag;

    /// <summary>
    /// Resets only the flags: look-ups return to the disk, handleLuaAsset can load again, and
    /// luaPathDict keeps its entries.
    /// </summary>
    public void destroy()
    {
        _isInited = false;
        _flag = false;
    }

    internal static void ResetForTests() => _instance = null;
}

/// <summary>The shader table from the shader-list bundle, with a fallback to the engine's look-up and a default shader.</summary>
public class ShaderMgr
{
    public static string _DefaultShaderName = "Q7/Diffuse";

    static ShaderMgr? _instance;

    readonly Dictionary<string, Shader> _shaderDict = new(StringComparer.Ordinal);

    public static ShaderMgr instance => _instance ??= new ShaderMgr();

    public int Count => _shaderDict.Count;

    /// <summary>
    /// Loads the shader list and rebuilds the table before the caller's callback runs, so onLoaded
    /// can already use FindShader.
    /// </summary>
    public void InitShaders(ResLoaded? onLoaded, ResLoadProgress? onProgress, ResLoadFailed? onLoadFailed)
    {
        ResMgr.instance.GetRes(GameCommPaths.ShaderListFilePath, (result, param) =>
        {
            _shaderDict.Clear();
            // An asset without a ShaderList leaves the table empty, yet onLoaded is still called.
            // Null slots are skipped, and of two shaders with one name the later stays.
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

    /// <summary>
    /// Tries the table, then the engine, then the default shader from the table. The result is null
    /// when the default is not in the table either. A shader found by the engine is not stored, so
    /// the next request for it logs the warning again.
    /// </summary>
    public Shader? FindShader(string shaderName)
    {
        ArgumentNullException.ThrowIfNull(shaderName);
        if (_shaderDict.TryGetValue(shaderName, out var found)) return found;
        EngineConsole.LogWarning(string.Format("在ShaderList中找不到shader：{0}", shaderName));
        var shader = Shader.Find(shaderName);
        if (shader != null) return shader;
        _shaderDict.TryGetValue(_DefaultShaderName, out shader);
        EngineConsole.LogError(string.Format("找不到shader：{0}，使用默认的shader【{1}】代替", shaderName, _DefaultShaderName));
        return shader;
    }

    public void RefreshShaders(SceneObject go)
    {
    }

    internal static void ResetForTests() => _instance = null;
}

/// <summary>The shaders a content template carries for the shader table.</summary>
public class ShaderList : Behaviour
{
    public Shader?[] list = [];
}

/// <summary>Meshes carried by content.</summary>
public class MeshList : Behaviour
{
    public Mesh?[] meshList = [];
}

/// <summary>Materials carried by content.</summary>
public class MtrList : Behaviour
{
    public Material?[] list = [];
}

/// <summary>A cacheable wrapper around any object.</summary>
public class ObjectCache : ICacheable
{
    protected object? _res;
    protected object? _cacheKey;
    protected int _depRefCount;
    protected int _cacheRefCount;
    /// <summary>
    /// One argument object is reused for every notification, so a handler must read refChangeNum at
    /// once and not keep the object.
    /// </summary>
    readonly ICacheableEventArgs _args = new();

    public event EventHandler<ICacheableEventArgs>? onAddRef;
    public event EventHandler<ICacheableEventArgs>? onSubRef;
    public event EventHandler<ICacheableEventArgs>? onDispose;

    public ObjectCache(object? res, object? cacheKey)
    {
        _res = res;
        _cacheKey = cacheKey;
    }

    public object? cacheKey => _cacheKey;

    public object? res => _res;

    public int depRefCount => _depRefCount;

    public int cacheRefCount => _cacheRefCount;

    /// <summary>
    /// Raises the count of the given kind and returns this entry for chaining. A kind other than
    /// the two tested changes no count but still raises the event.
    /// </summary>
    public virtual ICacheable AddRef(RefType ref_type, int num = 1)
    {
        if (ref_type == RefType.DepRef) _depRefCount += num;
        else if (ref_type == RefType.CacheRef) _cacheRefCount += num;
        _args.refChangeNum = num;
        onAddRef?.Invoke(this, _args);
        return this;
    }

    public virtual void SubRef(RefType ref_type, int num = 1)
    {
        if (ref_type == RefType.DepRef) _depRefCount -= num;
        else if (ref_type == RefType.CacheRef) _cacheRefCount -= num;
        // The amount is passed with the sign it came in; handlers tell a decrease by the event,
        // not by the number.
        _args.refChangeNum = num;
        onSubRef?.Invoke(this, _args);
    }

    public virtual bool Dispose()
    {
        // This check needs the key, so it comes before the key is dropped. It only warns; disposal
        // goes on.
        if (CachePool.IsResidentCache(_cacheKey)) EngineConsole.LogWarning("清除在常驻列表中的资源，path:" + _cacheKey);
        _cacheKey = null;
        _depRefCount = _cacheRefCount = 0;
        _res = null;
        // Handlers get null arguments and an entry whose key and object are already null, so they
        // must know by other means what was released. Subscriptions survive, unlike in Clear.
        onDispose?.Invoke(this, null!);
        return true;
    }

    /// <summary>Drops the object, the key and the dependency count (the cache count stays) and every subscription.</summary>
    public virtual void Clear()
    {
        _res = null;
        _cacheKey = null;
        _depRefCount = 0;
        onAddRef = null;
        onSubRef = null;
        onDispose = null;
    }
}

/// <summary>A cacheable wrapper around a scene object, destroyed with the entry.</summary>
public class SceneObjectCache : ObjectCache
{
    SceneObject? _go;

    public SceneObjectCache(object? res, object? cacheKey) : base(res, cacheKey) => _go = res as SceneObject;

    public SceneObject? sceneObject => _go;

    public override bool Dispose()
    {
        // The object is destroyed before the base raises onDispose; the check skips one that is
        // null or already destroyed.
        if (EngineObject.IsAlive(_go)) EngineObject.DestroyImmediate(_go!);
        _go = null;
        return base.Dispose();
    }

    /// <summary>
    /// Forgets the scene object without destroying it; only Dispose does that.
    /// </summary>
    public override void Clear()
    {
        _go = null;
        base.Clear();
    }
}
