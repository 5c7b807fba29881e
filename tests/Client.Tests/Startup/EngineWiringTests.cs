/*
 * Checks that the host layer, when nothing is overridden, takes its paths, platform, language,
 * clipboard and log output from the engine. Each test resets the host first, sets the engine's
 * static platform values and then reads them back through the client's helpers. The second test
 * places one packaged file on disk and checks that the client's path forms lead to it on each
 * platform. Both reset the engine loop at the end, since these values are static.
 */
using Client.Foundation;
using Client.Platform;
using Client.Tests.Foundation;
using Engine;

namespace Client.Tests.Startup;

/// <summary>The host seam's defaults read the engine's platform facts, preferences and console.</summary>
[Collection("host state")]
public class EngineWiringTests : HostTest
{
    [Fact]
    public void DefaultsComeFromTheEngine()
    {
        // Must come first: overrides left by the test base would hide the engine's values.
        Host.Reset();
        FoundationLog.Reset();
        try
        {
            Engine.Platform.ApplicationDataPath = Dir + "/app";
            Engine.Platform.PersistentDataPath = Dir + "/persist";
            Engine.Platform.PackagedDataPath = Dir + "/pkg";
            Engine.Platform.Kind = PlatformKind.Android;
            Engine.Platform.SystemLanguage = SystemLanguage.ChineseTraditional;
            Preferences.FilePath = Dir + "/prefs.json";

            var f = Host.Facts;
            Assert.Equal((Dir + "/persist", Dir + "/pkg", Dir + "/app", PlatformKind.Android), (f.PersistentDataPath, f.PackagedDataPath, f.ApplicationDataPath, f.Kind));
            Assert.Equal(Dir + "/persist/", PluginUtil.DataPath);

            Global.ResetForTests();
            // The language is worked out again after each reset. With nothing stored, Traditional
            // Chinese gives "CN"; a stored choice then takes precedence over the system language.
            Assert.Equal("CN", Global.language);
            Preferences.SetString("LOC_LANGUAGE", "EN");
            Global.ResetForTests();
            Assert.Equal("EN", Global.language);

            Global.systemUtils.CopyString("剪贴");
            Assert.Equal("剪贴", Engine.Media.Clipboard.SystemCopyBuffer);

            using var capture = EngineConsole.Capture();
            // Null input is reported as an error in the console and does not throw.
            PluginUtil.md5Bytes(null);
            Assert.Contains(capture.Lines, l => l.Kind == LogKind.Error && l.Message.StartsWith("md5Bytes() fail, error:"));

            SimpleLogger.Instance.GetLogMsg();
            FileUtils.ReadBinFromFile(Dir + "/none");
            Assert.Contains(SimpleLogger.Instance.GetLogMsg(), l => l.StartsWith("无法读取文件【url：" + Dir + "/none】"));
        }
        finally
        {
            EngineLoop.Reset();
            SimpleLogger.ResetForTests();
        }
    }

    [Theory]
    [InlineData(PlatformKind.DesktopEditor)]
    [InlineData(PlatformKind.DesktopPlayer)]
    [InlineData(PlatformKind.Android)]
    [InlineData(PlatformKind.IPhone)]
    public void PackagedFormsOpenThePackagedFiles(PlatformKind kind)
    {
        Host.Reset();
        try
        {
            Engine.Platform.ApplicationDataPath = Dir + "/app";
            Engine.Platform.PersistentDataPath = Dir + "/persist";
            Engine.Platform.PackagedDataPath = Dir + "/app/StreamingAssets";
            Engine.Platform.Kind = kind;
            // The reset follows the new platform values, so the roots are worked out from this
            // case's paths.
            FileUtils.ResetRootsForTests();
            var packaged = Dir + "/app/StreamingAssets/res/ui_panel_a_a.assetbundle";
            Directory.CreateDirectory(Path.GetDirectoryName(packaged)!);
            File.WriteAllText(packaged, "x");

            // The bundle path is lowered and its folders are joined with underscores, so
            // "UI/Panel/A/A.assetbundle" leads to "res/ui_panel_a_a.assetbundle". ToFilePath
            // strips the platform's address form, so one expected path serves every case.
            Assert.Equal(packaged, Engine.Content.ContentPaths.ToFilePath(PathUtils.ToABResFilePathForNewLoad("UI/Panel/A/A.assetbundle")));
            Assert.Equal(packaged, Engine.Content.ContentPaths.ToFilePath(PathUtils.ToABResFilePathForWWW("ui/panel/a/a.assetbundle")));
            // The plain content path is compared on these three platforms only; the iPhone case
            // ends with the two forms above.
            if (kind is PlatformKind.Android or PlatformKind.DesktopEditor or PlatformKind.DesktopPlayer)
                Assert.Equal(packaged, Engine.Content.ContentPaths.ToFilePath(PluginUtil.AppContentPath() + "res/ui_panel_a_a.assetbundle"));
        }
        finally
        {
            EngineLoop.Reset();
        }
    }
}
