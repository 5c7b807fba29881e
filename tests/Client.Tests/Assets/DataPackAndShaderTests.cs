/*
 * Tests the Lua data pack, the shader table and the reference-counted object caches. The first two
 * run through the real load path: a bundle is written and packed, the resource manager is
 * initialised, and frames are stepped until the load is over. The cache test needs no bundle and
 * works on the objects directly.
 */
using System.Text;
using Engine;
using Engine.Content;
using Engine.Rendering;
using GameEngine.LoadSys;

namespace Client.Tests.Assets;

/// <summary>The Lua data pack, the shader table and the object caches.</summary>
public class DataPackAndShaderTests : AssetTest
{
    /// <summary>
    /// Writes a four-byte entry count, then per entry a name with a 7-bit encoded length and
    /// content with a four-byte length. One entry ("a.lua", "a") takes 4 + 1 + 5 + 4 + 1 = 15
    /// bytes. PackAndInit still calls the base class's Pack, which packs bundles.
    /// </summary>
    static byte[] Pack(params (string Name, string Content)[] entries)
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write(entries.Length);
        foreach (var (name, content) in entries)
        {
            var n = Encoding.UTF8.GetBytes(name);
            w.Write7BitEncodedInt(n.Length);
            w.Write(n);
            var c = Encoding.UTF8.GetBytes(content);
            w.Write(c.Length);
            w.Write(c);
        }
        return ms.ToArray();
    }

    void LoadPack(byte[] bytes)
    {
        Bundle("Data/Lua/luaData.assetbundle", """[ { "name": "luaData", "kind": "bytes", "file": "p.bin" } ]""", null, false, ("p.bin", bytes));
        PackAndInit();
        LuaResMgr.instance.handleLuaAsset();
        // Waiting for the collection flag as well as the tasks lets the reference counts settle
        // before the tests read them.
        StepUntil(() => !ResMgr.instance.is_gc_time && LoadTaskMgr.instance.UnfinishedCount == 0);
    }

    /// <summary>
    /// Dots become slashes, letters are lowered and ".lua" is added if missing. "Item" is then
    /// found under "config/", and "tbbattle.Fight" under "gamescript/tbbattle/".
    /// </summary>
    [Theory]
    [InlineData("Config.Item", "config/item.lua")]
    [InlineData("config/item.lua", "config/item.lua")]
    [InlineData("Item", "config/item.lua")]
    [InlineData("tbbattle.Fight", "gamescript/tbbattle/tbbattle/fight.lua")]
    public void LookUpsNormaliseTheNameAndTryEachPrefixInOrder(string name, string entry)
    {
        // The entry is written twice, and the later copy is the one expected back.
        LoadPack(Pack((entry, "first"), ("x.lua", "x"), (entry, "second")));
        Assert.True(LuaResMgr.instance.getInitState());
        Assert.Equal("second", Encoding.UTF8.GetString(LuaResMgr.instance.getLuaDataByName(name)!));
        Assert.Equal(0, Cached("data/lua/luadata.assetbundle")!.cacheRefCount);
        Assert.Null(LuaResMgr.instance.getLuaDataByName("Nowhere"));
        Assert.True(Console.Contains("~~~~~~~~~~~~~~~~LUA包出错:nowhere.lua"));
    }

    [Fact]
    public void APackThatEndsEarlyIsLoggedLeavesThePackUnreadAndGivesItsReferenceBack()
    {
        // Dropping the last byte leaves an entry that announces one byte of content and has none.
        LoadPack(Pack(("a.lua", "a"))[..^1]);
        Assert.False(LuaResMgr.instance.getInitState());
        Assert.True(Console.Contains("加载成功回调出现异常"));
        // The count is zero even though the callback threw, so a failed read does not keep the
        // bundle referenced.
        Assert.Equal(0, Cached("data/lua/luadata.assetbundle")!.cacheRefCount);
        Assert.Equal("", LuaResMgr.instance.getProtoDataByName("none.proto"));
    }

    [Fact]
    public void TheShaderTableFillsFromTheListAndFallsBackToTheEngineThenToTheDefault()
    {
        // The template names its component by type, so the type has to be known before the bundle
        // is loaded.
        ComponentTypes.Register<ShaderList>();
        Bundle("shader/shaderlist.assetbundle", """
            [ { "name": "Q7/Diffuse", "kind": "shader" }, { "name": "UI/Mine", "kind": "shader" },
              { "name": "shaderlist", "kind": "template", "file": "t.json" } ]
            """, null, false,
            ("t.json", """{ "name": "shaderlist", "components": [ { "type": "ShaderList", "fields": { "list": [ { "asset": "Q7/Diffuse" }, { "asset": "UI/Mine" } ] } } ] }"""u8.ToArray()));
        PackAndInit();
        LoadResult? loaded = null;
        ShaderMgr.instance.InitShaders((r, _) => loaded = r, null, null);
        StepUntil(() => loaded != null);

        Assert.Equal(2, ShaderMgr.instance.Count);
        Assert.Equal("UI/Mine", ShaderMgr.instance.FindShader("UI/Mine")!.Name);
        Shader.Create("Engine/Only");
        Assert.Equal("Engine/Only", ShaderMgr.instance.FindShader("Engine/Only")!.Name);
        Assert.True(Console.Contains("在ShaderList中找不到shader：Engine/Only"));
        // A shader found through the engine is returned but not added to the table, so the count
        // stays at two.
        Assert.Equal(2, ShaderMgr.instance.Count);
        Assert.Equal("Q7/Diffuse", ShaderMgr.instance.FindShader("No/Such")!.Name);
        Assert.True(Console.Contains("找不到shader：No/Such，使用默认的shader【Q7/Diffuse】代替"));
    }

    [Fact]
    public void ObjectCachesCountReferencesAndASceneObjectCacheDestroysItsObject()
    {
        var go = new SceneObject("Cached");
        var cache = new SceneObjectCache(go, "k");
        int changes = 0;
        cache.onAddRef += (_, e) => changes += e.refChangeNum;
        cache.AddRef(RefType.CacheRef, 3).AddRef(RefType.DepRef);
        cache.SubRef(RefType.CacheRef);
        // 3 - 1 leaves two cache references beside one dependency reference. The event total is 3
        // + 1 = 4 because SubRef does not raise onAddRef.
        Assert.Equal((1, 2, 4), (cache.depRefCount, cache.cacheRefCount, changes));

        var plain = new ObjectCache("res", "p");
        plain.AddRef(RefType.CacheRef, 2);
        plain.AddRef(RefType.DepRef, 2);
        plain.Clear();
        // Clear drops the object, the key and the dependency count but keeps the two cache
        // references; Dispose below resets both counts.
        Assert.Equal((null, null, 0, 2), (plain.res, plain.cacheKey, plain.depRefCount, plain.cacheRefCount));

        Assert.True(cache.Dispose());
        Assert.False(EngineObject.IsAlive(go));
        Assert.Equal((null, 0, 0), (cache.cacheKey, cache.depRefCount, cache.cacheRefCount));
    }
}
