/*
 * Pins the rules that turn asset names into paths and URLs on each platform. Most tests pass in
 * made-up facts, and Context replaces the disk with a set of file names, so results do not depend
 * on the machine. The tests that use the static forms set Host.Facts and work on real files in the
 * temporary folder. FileUtils fixes its root at first use, so facts must be set before a root is
 * read.
 */
using Engine;
using Client.Platform;
using GameEngine.Utils;

namespace Client.Tests.Foundation;

[Collection("host state")]
public class PathRulesTests : HostTest
{
    /// <summary>
    /// Fixed paths that need not exist, chosen so that a result shows which root it was built from.
    /// </summary>
    const string Persist = "/dev/persist", Packaged = "/opt/app/Data/StreamingAssets", App = "/opt/app/Data";
    const string Bundle = "UI/Panel/Login/Login.assetbundle";

    static HostFacts FactsOf(PlatformKind kind) => new(Persist, Packaged, App, kind);

    /// <summary>
    /// Builds the surroundings for one case. The set plays the disk: "lower" holds the flat
    /// lower-case copy, "mixed" the flat copy with its case kept, "both" holds the two and "none"
    /// leaves it empty. String sets compare case exactly, so the two stay distinct even where the
    /// real file system ignores case.
    /// </summary>
    static PathContext Context(PlatformKind kind, string copies, bool ignore)
    {
        var resRoot = FileUtils.RootFor(FactsOf(kind)) + "/res";
        var files = new HashSet<string>();
        if (copies is "lower" or "both") files.Add(resRoot + "/ui_panel_login_login.assetbundle");
        if (copies is "mixed" or "both") files.Add(resRoot + "/UI_Panel_Login_Login.assetbundle");
        return new PathContext(FactsOf(kind), resRoot, FileUtils.RootFor(FactsOf(kind)) + "/lua", ignore, files.Contains);
    }

    [Fact]
    public void FlatNameJoinsFoldersAndLowersCase() =>
        Assert.Equal("ui_panel_login_login.assetbundle", PathUtils.GetABFileName(Bundle));

    // copies: which hot-updated copies exist under the resource root.
    [Theory]
    [InlineData(PlatformKind.DesktopEditor, "both", false, "/opt/app/Data/Persistent/res/ui_panel_login_login.assetbundle", "file:///opt/app/Data/Persistent/res/UI_Panel_Login_Login.assetbundle")]
    [InlineData(PlatformKind.DesktopEditor, "none", false, "/opt/app/Data!assets/res/ui_panel_login_login.assetbundle", "file:///opt/app/Data/StreamingAssets/res/UI_Panel_Login_Login.assetbundle")]
    [InlineData(PlatformKind.DesktopEditor, "both", true, "/opt/app/Data!assets/res/ui_panel_login_login.assetbundle", "file:///opt/app/Data/StreamingAssets/res/UI_Panel_Login_Login.assetbundle")]
    [InlineData(PlatformKind.DesktopEditor, "lower", false, "/opt/app/Data/Persistent/res/ui_panel_login_login.assetbundle", "file:///opt/app/Data/StreamingAssets/res/UI_Panel_Login_Login.assetbundle")]
    [InlineData(PlatformKind.DesktopEditor, "mixed", false, "/opt/app/Data!assets/res/ui_panel_login_login.assetbundle", "file:///opt/app/Data/Persistent/res/UI_Panel_Login_Login.assetbundle")]
    [InlineData(PlatformKind.Android, "both", false, "/dev/persist/res/ui_panel_login_login.assetbundle", "file:///dev/persist/res/UI_Panel_Login_Login.assetbundle")]
    [InlineData(PlatformKind.Android, "none", false, "/opt/app/Data!assets/res/ui_panel_login_login.assetbundle", "/opt/app/Data/StreamingAssets/res/UI_Panel_Login_Login.assetbundle")]
    [InlineData(PlatformKind.Android, "both", true, "/opt/app/Data!assets/res/ui_panel_login_login.assetbundle", "/opt/app/Data/StreamingAssets/res/UI_Panel_Login_Login.assetbundle")]
    [InlineData(PlatformKind.Android, "lower", false, "/dev/persist/res/ui_panel_login_login.assetbundle", "/opt/app/Data/StreamingAssets/res/UI_Panel_Login_Login.assetbundle")]
    [InlineData(PlatformKind.IPhone, "both", false, "/dev/persist/res/ui_panel_login_login.assetbundle", "file:///dev/persist/res/UI_Panel_Login_Login.assetbundle")]
    [InlineData(PlatformKind.IPhone, "none", false, "/opt/app/Data!assets/res/ui_panel_login_login.assetbundle", "file:///opt/app/Data/StreamingAssets/res/UI_Panel_Login_Login.assetbundle")]
    [InlineData(PlatformKind.IPhone, "both", true, "/opt/app/Data!assets/res/ui_panel_login_login.assetbundle", "file:///opt/app/Data/StreamingAssets/res/UI_Panel_Login_Login.assetbundle")]
    [InlineData(PlatformKind.DesktopPlayer, "both", false, "/dev/persist/res/ui_panel_login_login.assetbundle", "file:///dev/persist/res/UI_Panel_Login_Login.assetbundle")]
    [InlineData(PlatformKind.DesktopPlayer, "none", false, "/opt/app/Data!assets/res/ui_panel_login_login.assetbundle", "file:///opt/app/Data/StreamingAssets/res/UI_Panel_Login_Login.assetbundle")]
    [InlineData(PlatformKind.DesktopPlayer, "mixed", true, "/opt/app/Data!assets/res/ui_panel_login_login.assetbundle", "file:///opt/app/Data/StreamingAssets/res/UI_Panel_Login_Login.assetbundle")]
    public void BundleResolvesToHotCopyOrPackage(PlatformKind kind, string copies, bool ignore, string fileForm, string urlForm)
    {
        var c = Context(kind, copies, ignore);
        // The file form looks only for the lower-case copy. If that is absent or copies are
        // ignored, it falls back to the app path followed by "!assets/res/".
        Assert.Equal(fileForm, PathUtils.ToABResFilePathForNewLoad(Bundle, c));
        Assert.Equal(urlForm, PathUtils.ToABResFilePathForWWW(Bundle, c));
    }

    [Fact]
    public void StaticFormsReadGlobalIgnoreFlagAndRealFiles()
    {
        // Set before resRoot is read below, because that read fixes the root. On Android it is the
        // persistent folder.
        Host.Facts = Facts(PlatformKind.Android);
        var copy = FileUtils.resRoot + "/data_serverdata.assetbundle";
        Directory.CreateDirectory(FileUtils.resRoot);
        File.WriteAllText(copy, "x");
        // The name is already lower case because the URL form keeps case as given, whereas the
        // next call lowers "Data/ServerData" itself to find the same file.
        Assert.Equal("file://" + copy, PathUtils.ToABResFilePathForWWW("data/serverdata.assetbundle"));
        Assert.Equal(copy, PathUtils.ToABResFilePathForNewLoad("Data/ServerData.assetbundle"));
        // The copy still exists but must now be passed over. The flag is static and is reset when
        // the test is disposed.
        Global.ignorePersistentAssetFiles = true;
        Assert.Equal(Dir + "/app!assets/res/data_serverdata.assetbundle", PathUtils.ToABResFilePathForNewLoad("Data/ServerData.assetbundle"));
        Assert.Equal(Dir + "/packaged/lua/lua_x.pakz", PathUtils.ToABLuaFilePathForWWW("lua_x.pakz"));
    }

    [Theory]
    [InlineData(PlatformKind.DesktopEditor, "/opt/app/Data/Persistent", "/opt/app/Data/StreamingAssets/", "/opt/app/Data/StreamingAssets/")]
    [InlineData(PlatformKind.DesktopPlayer, "/dev/persist", "/opt/app/Data/StreamingAssets/", "/opt/app/Data/StreamingAssets/")]
    [InlineData(PlatformKind.Android, "/dev/persist", "/dev/persist/", "jar:file:///opt/app/Data!/assets/")]
    [InlineData(PlatformKind.IPhone, "/dev/persist", "/dev/persist/", "/opt/app/Data/Raw/")]
    public void DataRootsPerPlatform(PlatformKind kind, string root, string dataPath, string contentPath)
    {
        var f = FactsOf(kind);
        // Only the editor keeps its data below the app folder; the other three platforms use the
        // persistent folder.
        Assert.Equal(root, FileUtils.RootFor(f));
        // Desktop kinds answer with the packaged folder and phones with the persistent one, in
        // both cases with a closing slash.
        Assert.Equal(dataPath, PluginUtil.GetDataPath(f));
        // Android content sits inside the package archive, hence the "jar:" form with "!/assets/",
        // while iPhone uses Raw below the app folder.
        Assert.Equal(contentPath, PluginUtil.GetAppContentPath(f));
    }

    [Fact]
    public void RootIsFixedAtFirstUse()
    {
        // This first read fixes the root for the rest of the test. The facts replaced below change
        // nothing, as only a reset makes the root be worked out again.
        var first = FileUtils.root;
        Assert.Equal(first + "/res", FileUtils.resRoot);
        Assert.Equal(first + "/lua", FileUtils.getLuaRoot());
        Host.Facts = Facts(PlatformKind.Android) with { PersistentDataPath = "/elsewhere" };
        Assert.Equal(first, FileUtils.root);
        // The argument has no influence on the result.
        Assert.Equal(first + "/res", FileUtils.getResRoot("ignored"));
    }

    /// <summary>
    /// Both kinds of slash separate, and a name without one is returned whole.
    /// </summary>
    [Theory]
    [InlineData("a\\b\\c.txt", "c.txt")]
    [InlineData("a/b/c.txt", "c.txt")]
    [InlineData("plain", "plain")]
    public void FileNameByPath(string path, string name) => Assert.Equal(name, GamePathUtils.GetFileNameByPath(path));

    /// <summary>
    /// The cut is made at the last dot of the whole path, even when it belongs to a folder:
    /// "dir.v2/file" becomes "dir". A path without a dot is unchanged.
    /// </summary>
    [Theory]
    [InlineData("dir.v2/file", "dir")]
    [InlineData("a/b.c.txt", "a/b.c")]
    [InlineData("noext", "noext")]
    public void PathWithoutExtension(string path, string expected) => Assert.Equal(expected, PathUtils.GetPathWithoutExtension(path));

    /// <summary>
    /// What stands up to and including "Assets/Res/" is removed, as is a closing ".assetbundle". In
    /// the third case only the last of two such endings goes, and another extension such as .prefab
    /// stays.
    /// </summary>
    [Theory]
    [InlineData("Assets/Res/UI/Panel/A.assetbundle", "UI/Panel/A")]
    [InlineData("UI/A.prefab", "UI/A.prefab")]
    [InlineData("x/Assets/Res/a.assetbundle/b.assetbundle", "a.assetbundle/b")]
    public void ResourcesPath(string path, string expected) => Assert.Equal(expected, PathUtils.ToResFilePathForResources(path));

    [Fact]
    public void ScriptPathBuilders()
    {
        Assert.Equal("UI/Panel/Login/Login.prefab", GamePathUtils.GetUIPath("Login"));
        Assert.Equal("Assets/Res/Data/cfg.json", GamePathUtils.GetDataPath("cfg"));
        // Without an argument the same name returns the app folder, not an asset path.
        Assert.Equal(Dir + "/app", GamePathUtils.GetDataPath());
        Assert.Equal(Dir + "/persistent/log/log_driver.txt", GamePathUtils.GetLogPath());
    }
}
