/*
 * Pins down which thread engine work runs on and when. Posts, awaited continuations and
 * EngineMessages may start on any thread but take effect on the main thread inside a frame, so
 * tests queue work first and then call Frames. SendMessage and the console callback, by contrast,
 * act at once on the calling thread. A second class checks that scene objects cannot be created
 * from a worker while a frame is running.
 */
using Engine;

namespace Engine.Tests.Core;

public sealed class ThreadingAndConsoleTests : EngineTestBase
{
    /// <summary>
    /// Its three methods differ in visibility and parameters, which separates the two ways of
    /// sending: EngineMessages reaches public methods only, while SendMessage also calls the
    /// private one.
    /// </summary>
    private sealed class Receiver : Behaviour
    {
        public void onInitSuccess(string text) => Log.Add($"{Name}.onInitSuccess({text})@{MainThread.IsMainThread}");
        /// <summary>
        /// Takes no parameter, so a message sent with text still reaches it and the text is
        /// dropped.
        /// </summary>
        public void Ping() => Log.Add($"{Name}.Ping");
        private void Hidden(string text) => Log.Add("hidden must not be called by engine messages " + text);
    }

    [Fact]
    public void Dispatcher_runs_posts_once_per_frame_and_posts_made_while_draining_wait()
    {
        // The inner post is made during the drain of frame 1 and must wait for frame 2. If a drain
        // ran until the queue was empty, a post that posts itself again would never let the frame
        // end.
        MainThread.Post(() => { Log.Add($"first@{Time.FrameCount}"); MainThread.Post(() => Log.Add($"second@{Time.FrameCount}")); });
        Frames(2);
        Assert.Equal(new[] { "first@1", "second@2" }, Log);
    }

    [Fact]
    public async Task Work_posted_from_another_thread_and_awaited_continuations_resume_on_the_main_thread()
    {
        // Awaiting the task ensures the post is queued before the first frame runs.
        await Task.Run(() => MainThread.Post(() => Log.Add($"posted main={MainThread.IsMainThread}")));
        new SceneObject("a").AddComponent<AwaitingBehaviour>();
        Frames(1);
        // Frame 1 calls Start, which begins its 1 ms delay; this pause lets the delay elapse so
        // that a later frame can run the continuation.
        await Task.Delay(50);
        Frames(2);
        Assert.Contains("posted main=True", Log);
        Assert.Contains("after await main=True", Log);
    }

    [Fact]
    public async Task Work_awaited_by_objects_of_a_scene_opened_before_the_first_frame_resumes_in_a_frame_on_the_main_thread()
    {
        Engine.Scenes.SceneManager.Register("start", _ => new SceneObject("a").AddComponent<AwakeAwaiting>());
        Assert.NotNull(Engine.Scenes.SceneManager.OpenNow("start"));
        // Awake already ran inside OpenNow. Its delay ends during this pause, but the continuation
        // must be held until a frame runs, which is why the log says frame=1 and not 0.
        await Task.Delay(50);
        Frames(1);
        Assert.Equal(new[] { "after await frame=1 main=True" }, Log);
    }

    private sealed class AwakeAwaiting : Behaviour
    {
        protected internal override async void Awake()
        {
            await Task.Delay(1);
            Log.Add($"after await frame={Time.FrameCount} main={MainThread.IsMainThread}");
        }
    }

    private sealed class AwaitingBehaviour : Behaviour
    {
        /// <summary>
        /// Nothing can await an async void method, so the place where it resumes depends on the
        /// synchronization context its await captures.
        /// </summary>
        protected internal override async void Start()
        {
            await Task.Delay(1);
            Log.Add($"after await main={MainThread.IsMainThread}");
        }
    }

    [Fact]
    public async Task Engine_messages_reach_public_receivers_on_the_main_thread_and_misses_warn_without_the_text()
    {
        var so = new SceneObject("SdkListener");
        so.AddComponent<Receiver>();
        using Capture cap = EngineConsole.Capture();
        await Task.Run(() =>
        {
            EngineMessages.Send("SdkListener", "onInitSuccess", "token-123");
            EngineMessages.Send("SdkListener", "Ping", "ignored");
            EngineMessages.Send("SdkListener", "Hidden", "secret-1");
            EngineMessages.Send("Nobody", "onInitSuccess", "secret-2");
        });
        // The sends have finished on the worker, yet nothing is delivered before a frame runs.
        Assert.Empty(Log);
        Frames(1);
        Assert.Equal(new[] { "SdkListener.onInitSuccess(token-123)@True", "SdkListener.Ping" }, Log);
        LogLine[] warnings = cap.OfKind(LogKind.Warning).ToArray();
        // Two of the four sends miss: "Hidden" is not public and no object is called "Nobody". The
        // warnings name the target but leave out the text, which can hold something like a token.
        Assert.Equal(2, warnings.Length);
        Assert.Contains("Hidden", warnings[0].Message);
        Assert.Contains("Nobody", warnings[1].Message);
        Assert.DoesNotContain(warnings, w => w.Message.Contains("secret"));
    }

    [Fact]
    public void Send_message_calls_non_public_methods_with_or_without_an_argument()
    {
        var so = new SceneObject("r");
        so.AddComponent<Receiver>();
        so.SendMessage("Hidden", "x");
        so.SendMessage("Ping");
        // No frame has run, so both calls were made directly inside SendMessage.
        Assert.Equal(new[] { "hidden must not be called by engine messages x", "r.Ping" }, Log);
    }

    [Fact]
    public async Task Log_callback_runs_synchronously_on_the_logging_thread_and_may_log_again()
    {
        var seen = new List<(string Message, LogKind Kind, int Thread, bool HasStack)>();
        EngineConsole.MessageReceived += (m, s, k) =>
        {
            // The callback runs on whichever thread logs, so the shared list is locked. The lock
            // is released before the nested warning is logged.
            lock (seen) seen.Add((m, k, Environment.CurrentManagedThreadId, s.Length > 0));
            // Only "outer" triggers another message; without this condition the callback would
            // call itself endlessly.
            if (m == "outer") EngineConsole.LogWarning("inner");
        };
        EngineConsole.Log("outer");
        Assert.Equal(2, seen.Count); // synchronous, re-entrant
        int workerThread = 0;
        await Task.Run(() => { workerThread = Environment.CurrentManagedThreadId; EngineConsole.LogError("from worker"); });
        EngineConsole.LogException(new InvalidOperationException("bad"));
        EngineConsole.LogAssertion("assert");
        Assert.Equal(("outer", LogKind.Log), (seen[0].Message, seen[0].Kind));
        Assert.Equal(("inner", LogKind.Warning), (seen[1].Message, seen[1].Kind));
        // Matching the worker's thread id shows that the callback was not moved to the main
        // thread.
        Assert.Equal(("from worker", LogKind.Error, workerThread, true), (seen[2].Message, seen[2].Kind, seen[2].Thread, seen[2].HasStack));
        Assert.Equal(("InvalidOperationException: bad", LogKind.Exception), (seen[3].Message, seen[3].Kind));
        Assert.Equal((LogKind.Assert, true), (seen[4].Kind, seen[4].HasStack));
    }
}

public sealed class ThreadRuleTests : EngineTestBase
{
    private sealed class OffThreadCreator : Behaviour
    {
        public Exception? Error;
        protected internal override void Update()
        {
            var worker = new Thread(() =>
            {
                // The exception is caught on the worker because an unhandled one there would end
                // the whole process. It is kept in Error for the test to check.
                try { _ = new SceneObject("from worker"); }
                catch (Exception e) { Error = e; }
            });
            worker.Start();
            // Joining inside Update keeps the frame running for as long as the worker tries to
            // create its object.
            worker.Join();
        }
    }

    [Fact]
    public void Scene_objects_cannot_be_made_from_another_thread_while_a_frame_runs()
    {
        var c = new SceneObject("c").AddComponent<OffThreadCreator>();
        Frames(1);
        Assert.IsType<InvalidOperationException>(c.Error);
        Assert.Null(SceneObject.Find("from worker"));
    }
}
