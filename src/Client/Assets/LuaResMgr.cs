/*
 * Serves script and protocol bytes from one pack held in a dictionary. handleLuaAsset requests the
 * pack through ResMgr, initBindataCallBack parses it with Read, and from then on both look-ups use
 * the dictionary alone. On a desktop player the pack is not requested, so look-ups stay on disk
 * although getInitState reports true.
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

    public Dictionary<string, byte[]> luaPathDict = new(StringComparer.Ordinal);
    /// <summary>
    /// Tried in this order, so an entry under "config/chnconfig/" wins over one of the same name
    /// under "config/".
    /// </summary>
    public List<string> pathList = ["gamescript/datahelper/", "gamescript/tbbattle/", "config/chnconfig/", "config/"];
    bool _isInited;
    bool _flag;

    public static LuaResMgr instance => _instance ??= new LuaResMgr();

    public void handleLuaAsset()
    {
        if (_isInited) return;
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
    /// Expects a count, then for each entry a name, a length and that many bytes: one entry "a.lua"
    /// with 3 bytes takes 4 + 6 + 4 + 3 = 17. Entries are gathered first, so data that ends early
    /// throws before luaPathDict changes. A repeated name keeps its last content.
    /// </summary>
    void Read(byte[] bytes)
    {
        int pos = 0;
        int n = PackedBytes.ReadInt32(bytes, ref pos);
        var entries = new List<(string, byte[])>();
        for (int i = 0; i < n; i++)
        {
            var name = PackedBytes.ReadString(bytes, ref pos);
            int length = PackedBytes.ReadInt32(bytes, ref pos);
            entries.Add((name, PackedBytes.ReadBytes(bytes, ref pos, length)));
        }
        foreach (var (name, content) in entries) luaPathDict[name] = content;
    }

    public byte[]? getLuaDataByName(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!_isInited) return Scripting.ScriptLoader.Instance?.ReadFile(name);
        var key = name.ToLowerInvariant();
        // The extension goes before dots become slashes: "Item.Sword.lua" turns into
        // "item/sword.lua", not "item/sword/lua.lua". Matching is ordinal, so pack names must
        // already be lower-case with slashes.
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
        // Unlike Lua names, name is used as given: case counts and pathList is not searched.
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
    /// Sends look-ups back to the disk but keeps the dictionary's entries; handleLuaAsset can then
    /// request the pack again.
    /// </summary>
    public void destroy()
    {
        _isInited = false;
        _flag = false;
    }

    internal static void ResetForTests() => _instance = null;
}
