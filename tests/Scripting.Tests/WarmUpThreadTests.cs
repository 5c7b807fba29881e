/*
 * Checks that a state made on a thread marked WarmUpThread gets its own loader and sees no log.
 * The test installs a process loader and a log, runs a throwaway state to its end on a second
 * thread, then verifies that both survived and that a new state uses them.
 */
namespace Scripting.Tests;

/// <summary>An interpreter made to warm the process up leaves the process's locator and log alone.</summary>
public class WarmUpThreadTests
{
    sealed class ProcessLoader : ScriptLoader
    {
        public ProcessLoader() { Instance = this; }
    }

    [Fact]
    public void AThrowawayInterpreterLogsNothingAndClosingItKeepsTheProcesssLocator()
    {
        var lines = new List<string>();
        Action<string>? saved = ScriptState.Log;
        ScriptState.Log = lines.Add;
        using var process = new ProcessLoader();
        process.AddSearchPath("/nowhere/scripts");
        try
        {
            (bool OwnLoader, bool NoLog)? seen = null;
            var warm = new Thread(() =>
            {
                // Set before the state is constructed, and on this thread alone: the test's own
                // thread still reads false afterwards.
                ScriptState.WarmUpThread = true;
                using var throwaway = new ScriptState();
                throwaway.OpenLibs();
                throwaway.Start();
                // Read here because Log gives null on this thread while the test's thread still
                // has lines.Add.
                seen = (throwaway.Loader != process, ScriptState.Log == null);
            });
            warm.Start();
            warm.Join();

            Assert.Equal((true, true), seen);
            Assert.Same(process, ScriptLoader.Instance);
            Assert.Equal(["/nowhere/scripts/?.lua"], process.SearchPaths);
            Assert.Empty(lines);
            Assert.False(ScriptState.WarmUpThread);
            using var real = new ScriptState();
            Assert.Same(process, real.Loader);
            ScriptState.Log!("seen");
            Assert.Equal(["seen"], lines);
        }
        finally
        {
            // Log is static, so it must be restored even when an assertion throws.
            ScriptState.Log = saved;
        }
    }
}
