/*
 * Looks at the loaded result itself: what Dispose unloads, which reads give null, and when the
 * bundle is kept. Most tests go through Request, which steps frames until either callback delivers
 * a result, and then inspect it directly. The load-dep tests feed LoadTaskMgr a hand-written
 * binary list, which has to be read before the bundle is requested. The last two tests need no
 * bundles and call the debug helpers and the ResConfig registry directly.
 */
using System.Text;
using Engine;
using Engine.Content;
using Engine.Rendering;
using GameEngine.LoadSys;

namespace Client.Tests.Assets;

/// <summary>What a load result holds and gives, the load-dep list, and the loader's debug lines.</summary>
public class ResultAndSettingsTests : AssetTest
{
    /// <summary>
    /// Success and failure share one handler, so the caller gets a result either way and has to
    /// check it. A cached path is answered inside GetRes, and the wait then ends at once.
    /// </summary>
    LoadResult Request(string path, bool autoload = true, bool needCache = true)
    {
        LoadResult? got = null;
        ResMgr.instance.GetRes(path, (r, _) => got = r, (r, _) => got = r, null, autoload, needCache);
        StepUntil(() => got != null);
        return got!;
    }

    [Fact]
    public void DisposeUnloadsOnlyCachedPlainAssetsAndATextureReadStillTakesItsReference()
    {
        TemplateBundle("UI/Panel/A/A.assetbundle", "A");
        TextureBundle("Art/Pic.assetbundle", "Pic");
        MaterialBundle("Art/Red.assetbundle", "Red");
        PackAndInit();

        var template = Request("UI/Panel/A/A");
        var templateAsset = template.asset;
        // False means nothing was unloaded: a template asset survives the Dispose of its result.
        Assert.False(template.Dispose());
        Assert.True(EngineObject.IsAlive(templateAsset));

        var pic = Request("Art/Pic");
        // A texture is no text, so the read gives null, yet it still counts as a read and takes a
        // reference.
        Assert.Null(pic.GetTextAsset());
        Assert.Equal(1, pic.cacheRefCount);
        var texture = pic.asset;
        Assert.True(pic.Dispose());
        Assert.False(EngineObject.IsAlive(texture));
        // The first Dispose did the unloading, so a repeated one finds nothing to do and reports
        // false.
        Assert.False(pic.Dispose());

        var red = Request("Art/Red");
        // A single autoloaded asset fills no list, and the indexed getter answers null instead of
        // throwing.
        Assert.Null(red.assetList);
        Assert.Null(red.GetAssetsListMaterial(0));
        // A different autoload flag does not cause a second load; the cached result is returned as
        // it is.
        var again = Request("Art/Red", autoload: false);
        Assert.Same(red, again);
    }

    [Fact]
    public void GetResAllReadsEveryAssetOfAHeldBundleAndLoadSceneLoadsAStreamedSceneBundle()
    {
        Bundle("Art/Icons.assetbundle", """[ { "name": "icons", "kind": "atlas", "file": "i.png", "sprites": [ { "name": "star", "rect": [0, 0, 1, 1] } ] } ]""",
            null, false, ("i.png", Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mP8z8BQDwAEhQGAhKmMIQAAAABJRU5ErkJggg==")));
        Bundle("Scenes/Extra.assetbundle", """[ { "name": "extra", "kind": "scene", "file": "s.json" } ]""", null, true,
            ("s.json", """{ "name": "extra", "objects": [ { "name": "E" } ] }"""u8.ToArray()));
        PackAndInit();
        LoadResult? icons = null, scene = null;
        ResMgr.instance.GetResAll("Art/Icons", (r, _) => icons = r, null, null, false);
        ResMgr.instance.LoadScene("Scenes/Extra", (r, _) => scene = r);
        StepUntil(() => icons != null && scene != null);

        Assert.Equal(["star"], icons!.GetSpriteDict().Keys);
        // The list holds everything in the bundle, two assets here, while the sprite dictionary
        // above shows just the sprite.
        Assert.Equal(2, icons.assetList!.Length);
        Assert.Contains("extra", scene!.bundle!.GetAllScenePaths(), StringComparer.OrdinalIgnoreCase);
    }

    /// <summary>
    /// Writes a length-prefixed header, an int 0, the count and then the keys. The count is passed
    /// apart from the keys so that a test can announce more than it writes. BinaryWriter writes
    /// straight through to the MemoryStream, so no flush is needed before ToArray.
    /// </summary>
    static TextAsset LoadDep(string header, int count, string[] keys, bool trailing = false)
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write(header);
        w.Write(0);
        w.Write(count);
        foreach (var k in keys) w.Write(k);
        if (trailing) w.Write((byte)1);
        return new TextAsset("LoadDep", ms.ToArray());
    }

    [Fact]
    public void TheLoadDepListMarksBundlesThatKeepTheirBundle()
    {
        MaterialBundle("Art/Red.assetbundle", "Red");
        PackAndInit();
        // The spare byte at the end causes the error line, but the key read before it still
        // counts.
        LoadTaskMgr.instance.InitLoadDepSet(LoadDep("LoadDep", 1, ["art/red.assetbundle"], trailing: true));
        Assert.True(Console.Contains("LoadDep读取出错啦"));
        var red = Request("Art/Red");
        Assert.True(red.is_load_dep);
        // Autoload with caching would normally leave this material without its bundle; being on
        // the list is what keeps it, even after the asset is read below.
        Assert.NotNull(red.bundle);
        _ = red.asset;
        Assert.NotNull(red.bundle);

        // A list with another header adds nothing, and the entry from the previous list is gone as
        // well.
        LoadTaskMgr.instance.InitLoadDepSet(LoadDep("Other", 1, ["art/red.assetbundle"]));
        Assert.False(LoadTaskMgr.instance.IsLoadDep("art/red.assetbundle"));
        // Three keys are announced but one is present, so the reader runs past the end of the
        // stream, which raises an IOException.
        Assert.ThrowsAny<IOException>(() => LoadTaskMgr.instance.InitLoadDepSet(LoadDep("LoadDep", 3, ["a"])));
    }

    [Fact]
    public void DebugLinesAreSilentByDefaultAndFormatTheirPlaceholdersWhenOn()
    {
        LoadSysUtils.DebugLog("a {0}", LoadSysUtils.LoadSysSrc.Loader, 1);
        Assert.Empty(Console.Lines);
        LoadSysUtils._isDebug = true;
        LoadSysUtils.DebugLogWarning("key {0}", LoadSysUtils.LoadSysSrc.CachePool, "k");
        // The format wants two arguments and gets one. The call must still log a line and not
        // throw, and the lone argument does not appear in it.
        LoadSysUtils.DebugLogError("two {0} {1}", LoadSysUtils.LoadSysSrc.ResMgr, "only one");
        Assert.Equal(" [INFO]: <color=#ff0088>key k</color>", Console.OfKind(LogKind.Warning).Single().Message);
        Assert.DoesNotContain("only one", Console.OfKind(LogKind.Error).Single().Message);
        Assert.Equal("#ff00ff", LoadSysUtils.ToColorStr((LoadSysUtils.LoadSysSrc)3));
        Assert.Equal(LoadPriority.PriorLV1, LoadSysUtils.ToLowerPriority(LoadPriority.MaxPriorLv, LoadPriority.PriorLV1));
    }

    [Fact]
    public void TheRegistryKeepsTheLastRecordOfATypeAndId()
    {
        // Type and id form the key together, so the second record replaces the first, while id 7
        // under type 2 stays unknown and gives an empty path and a null record.
        GameEngine.ResConfig.AddResData(1, 7, "first");
        GameEngine.ResConfig.AddResData(1, 7, "second", 2);
        Assert.Equal("second", GameEngine.ResConfig.GetResPath(1, 7));
        Assert.Equal(2, GameEngine.ResConfig.GetResData(1, 7)!.subType);
        Assert.Equal("", GameEngine.ResConfig.GetResPath(2, 7));
        Assert.Null(GameEngine.ResConfig.GetResData(2, 7));
    }
}
