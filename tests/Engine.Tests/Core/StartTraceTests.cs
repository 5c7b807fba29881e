/*
 * Tests the start-up timeline and the HTTP warm-up that reports into it. StartTrace keeps its
 * switch and its output writer in static state, so each test saves both, points the output at a
 * StringWriter and restores them in a finally block, even when an assertion fails.
 */
using Engine.Web;

namespace Engine.Tests.Core;

/// <summary>The start-up timeline writes marked steps and console lines only when it is on.</summary>
[Collection("start trace")]
public class StartTraceTests
{
    [Fact]
    public void StepsAndEchoedLinesAreTimedWhenOnAndNothingChangesWhenOff()
    {
        bool wasOn = StartTrace.Enabled;
        TextWriter wasOut = StartTrace.Output;
        var into = new StringWriter();
        var echo = new StringWriter();
        try
        {
            StartTrace.Output = into;
            StartTrace.Enabled = false;
            StartTrace.Mark("hidden step");
            // While the trace is off, Echo hands back the very writer it was given, so console
            // output passes through no wrapper.
            Assert.Same(echo, StartTrace.Echo(echo));
            Assert.Equal("", into.ToString());

            StartTrace.Enabled = true;
            StartTrace.Mark("first step");
            TextWriter marking = StartTrace.Echo(echo);
            Assert.NotSame(echo, marking);
            marking.WriteLine("a console line");
            // A single Write holding two line ends becomes two timed lines. With the mark and the
            // WriteLine before it, that makes the 4 expected below.
            marking.Write("two\nparts\n");

            string[] lines = into.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.Equal(4, lines.Length);
            // time since the start, since the line before, the frame, methods compiled and their compile time since the line before, collections so far
            Assert.Matches(@"^\[start\] +\d+\.\d ms  \+ *\d+\.\d  f\d+ +jit +\d+ +\d+\.\d ms  gc +\d+  first step$", lines[0].TrimEnd('\r'));
            // Splitting on '\n' leaves a '\r' behind where the platform's line end is "\r\n", so
            // it is trimmed before comparing.
            Assert.EndsWith(" a console line", lines[1].TrimEnd('\r'));
            Assert.EndsWith(" two", lines[2].TrimEnd('\r'));
            Assert.EndsWith(" parts", lines[3].TrimEnd('\r'));
            // While the trace is on, echoed text goes to the trace output and not to the wrapped
            // writer as well.
            Assert.Equal("", echo.ToString());
        }
        finally
        {
            StartTrace.Enabled = wasOn;
            StartTrace.Output = wasOut;
        }
    }

    [Fact]
    public async Task TheHttpWarmUpFinishesWithoutReportingAFailure()
    {
        bool wasOn = StartTrace.Enabled;
        TextWriter wasOut = StartTrace.Output;
        var into = new StringWriter();
        try
        {
            StartTrace.Output = into;
            StartTrace.Enabled = true;
            // The time limit turns a hanging warm-up into a TimeoutException instead of a stalled
            // test run.
            await WebRequest.WarmUp().WaitAsync(TimeSpan.FromSeconds(30));
            Assert.DoesNotContain("failed", into.ToString());
        }
        finally
        {
            StartTrace.Enabled = wasOn;
            StartTrace.Output = wasOut;
        }
    }
}
