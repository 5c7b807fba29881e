/*
 * Isolates tests that touch static host state. HostTest redirects that state to a new temporary
 * folder and in-memory lists in its constructor, and Dispose puts it back. Test classes derive
 * from it and join the "host state" collection, because two of them running at once would
 * overwrite each other's settings.
 */
using Engine;
using Client.Foundation;
using Client.Platform;

namespace Client.Tests.Foundation;

[CollectionDefinition("host state", DisableParallelization = true)]
public sealed class HostStateCollection { }

/// <summary>Gives a test its own platform facts over a temporary folder, preferences, console and log.</summary>
public abstract class HostTest : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so Dir exists when Facts builds paths
    /// from it.
    /// </summary>
    protected readonly string Dir = Directory.CreateTempSubdirectory("korvo-found-").FullName.Replace('\\', '/');
    protected readonly MemoryPreferenceStore Prefs = new();
    protected readonly List<(string Level, string Text)> Logged = new();
    protected readonly List<(string Kind, string Text)> ConsoleLines = new();

    protected HostTest()
    {
        Host.Facts = Facts(PlatformKind.DesktopEditor);
        Host.Prefs = Prefs;
        Host.Console = (k, t) => ConsoleLines.Add((k, t));
        FoundationLog.Sink = (l, t) => Logged.Add((l, t));
        // The root is cached at first use, so it is dropped here to make the next read use the new
        // facts.
        FileUtils.ResetRootsForTests();
    }

    protected HostFacts Facts(PlatformKind kind, string language = "English") =>
        new(Dir + "/persistent", Dir + "/packaged", Dir + "/app", kind, language);

    public void Dispose()
    {
        Host.Reset();
        FoundationLog.Reset();
        FileUtils.ResetRootsForTests();
        Global.ResetForTests();
        // A file still in use must not fail a test that has already passed.
        try { Directory.Delete(Dir, true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}
