using Client.Foundation;
using Client.Platform;
using Engine;
using GameEngine.Utils;
using vexatrax;

namespace Client.Tests.Platform;

/// <summary>
/// A fresh engine, platform facts over a temporary folder, in-memory preferences, a fresh recording
/// Java side, and every platform singleton back to its start; console lines and log lines are kept.
/// </summary>
[Collection("host state")]
public abstract class PlatformTest : IDisposable
{
    protected readonly string Dir = Directory.CreateTempSubdirectory("korvo-platform-").FullName.Replace('\\', '/');
    protected readonly MemoryPreferenceStore Prefs = new();
    protected readonly List<(string Kind, string Text)> ConsoleLines = new();
    protected readonly List<(string Level, string Text)> Logged = new();
    protected readonly RecordingJavaSide Java = new();
    protected readonly Capture EngineLines;

    protected PlatformTest()
    {
        ResetAll();
        Host.Facts = Facts(PlatformKind.DesktopEditor);
        Host.Prefs = Prefs;
        Host.Console = (k, t) => ConsoleLines.Add((k, t));
        FoundationLog.Sink = (l, t) => Logged.Add((l, t));
        JavaSide.Current = Java;
        EngineLines = EngineConsole.Capture();
    }

    protected HostFacts Facts(PlatformKind kind, string language = "English") =>
        new(Dir + "/persistent", Dir + "/packaged", Dir + "/app", kind, language, Dir + "/cache");

    protected static void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) EngineLoop.Step(0.02f);
    }

    /// <summary>Every text that reached a console or the log (for "never logged" checks).</summary>
    protected IEnumerable<string> Diagnostics =>
        ConsoleLines.Select(l => l.Text).Concat(Logged.Select(l => l.Text)).Concat(EngineLines.Lines.Select(l => l.Message));

    /// <summary>The calls made on the current activity or the bridge object (the static look-ups left out).</summary>
    protected IEnumerable<JavaCall> Sent => Java.Calls.Where(c => !c.Method.StartsWith('.') && c.Method != "getInstance");

    static void ResetAll()
    {
        EngineLoop.Reset();
        JavaSide.ResetForTests();
        SDKEvent.ResetForTests();
        SDKProxy.ResetForTests();
        VexaTRAX.ResetForTests();
        VexaTRAXImp.ResetForTests();
        VexaTRAXAndroidSupport.ResetForTests();
        VexaCallFromSDK.ResetForTests();
        CallFromSDK.ResetForTests();
        JavaMrg.ResetForTests();
        JavaBridge.ResetForTests();
        MachineUtil.ResetForTests();
        SelectPhotoUtils.ResetForTests();
        PackageIntegrity.ResetForTests();
        WindowDll.Dialog = null;
        FileUtils.ResetRootsForTests();
        Global.ResetForTests();
    }

    public void Dispose()
    {
        EngineLines.Dispose();
        ResetAll();
        Host.Reset();
        FoundationLog.Reset();
        try { Directory.Delete(Dir, true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}
