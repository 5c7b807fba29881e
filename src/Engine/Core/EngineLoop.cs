using Engine.Scenes;

namespace Engine;

/// <summary>Hook points of the frame for other engine areas, in frame order.</summary>
public enum FramePhase
{
    /// <summary>Phase 1, after the clock advanced: input sampling.</summary>
    Input,
    /// <summary>Phase 3, after the engine's own operations advanced.</summary>
    AsyncOperations,
    /// <summary>Phase 5: pointer events and collider mouse messages.</summary>
    UIEvents,
    /// <summary>Phase 8: tweens.</summary>
    Tweens,
    /// <summary>Phase 11, first half: layout and graphic rebuild.</summary>
    CanvasUpdate,
    /// <summary>Phase 11, second half: cameras and canvases are drawn.</summary>
    Render,
    /// <summary>Phase 12, before the end-of-frame routines resume.</summary>
    EndOfFrame,
}

/// <summary>
/// The frame loop. <see cref="Step"/> runs one frame in the documented phase order
/// (docs/engine-frame.md); tests step it with a fake clock, the window backend with the real one.
/// </summary>
public static class EngineLoop
{
    internal enum Phase
    {
        Clock = 1, Dispatcher, AsyncOperations, Start, UIEvents, Update, Routines, Tweens, LateUpdate,
        Destroy, Render, EndOfFrame, SceneLoad,
        Outside = 100,
    }

    private static readonly Action[][] s_hooks = NewHooks();
    private static double s_realAccumulated;
    private static double s_realOrigin;
    private static Func<double>? s_realClock;
    private static double s_fixedAccumulator;

    internal static Phase CurrentPhase { get; private set; } = Phase.Outside;
    public static bool InFrame => CurrentPhase != Phase.Outside;
    public static bool QuitRequested { get; private set; }
    public static bool HasQuit { get; private set; }

    /// <summary>Runs when <see cref="Reset"/> returns the engine to its start state; areas with static state listen.</summary>
    public static event Action? ResetHandlers;

    /// <summary>Runs once after the quit sequence (callbacks, destroys, preferences) finished.</summary>
    public static event Action? Quitted;

    /// <summary>Real-time source in seconds (any origin). Null: real time is the sum of stepped deltas.</summary>
    public static Func<double>? RealClock
    {
        get => s_realClock;
        set
        {
            double now = RealNow();
            s_realClock = value;
            if (value is not null) s_realOrigin = value() - now;
            else s_realAccumulated = now;
        }
    }

    internal static double RealNow() => s_realClock is null ? s_realAccumulated : s_realClock() - s_realOrigin;

    /// <summary>Moves the stepped real clock on without a frame (tests; ignored with an injected clock).</summary>
    public static void AdvanceRealTime(double seconds)
    {
        if (s_realClock is null) s_realAccumulated += seconds;
    }

    private static Action[][] NewHooks()
    {
        var h = new Action[Enum.GetValues<FramePhase>().Length][];
        for (int i = 0; i < h.Length; i++) h[i] = Array.Empty<Action>();
        return h;
    }

    public static void AddHook(FramePhase phase, Action hook)
    {
        ArgumentNullException.ThrowIfNull(hook);
        Action[] cur = s_hooks[(int)phase];
        var next = new Action[cur.Length + 1];
        cur.CopyTo(next, 0);
        next[^1] = hook;
        s_hooks[(int)phase] = next;
    }

    public static void RemoveHook(FramePhase phase, Action hook)
    {
        Action[] cur = s_hooks[(int)phase];
        int i = Array.IndexOf(cur, hook);
        if (i < 0) return;
        var next = new Action[cur.Length - 1];
        Array.Copy(cur, 0, next, 0, i);
        Array.Copy(cur, i + 1, next, i, cur.Length - i - 1);
        s_hooks[(int)phase] = next;
    }

    private static void RunHooks(FramePhase phase)
    {
        Action[] hooks = s_hooks[(int)phase];
        for (int i = 0; i < hooks.Length; i++)
        {
            try { hooks[i](); }
            catch (Exception e) { EngineConsole.LogException(e); }
        }
    }

    /// <summary>Runs one frame of <paramref name="dt"/> real seconds.</summary>
    public static void Step(float dt)
    {
        if (HasQuit) return;
        if (InFrame) throw new InvalidOperationException("EngineLoop.Step cannot be called from inside a frame.");
        if (dt < 0f || float.IsNaN(dt)) dt = 0f;
        MainThread.Claim(); // the thread that steps the loop is the main thread
        SynchronizationContext? previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(MainThread.Context.Instance);
        try
        {
            RunFrame(dt);
        }
        finally
        {
            CurrentPhase = Phase.Outside;
            SynchronizationContext.SetSynchronizationContext(previous);
        }
        if (QuitRequested) PerformQuit();
    }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="dt"/> seconds each.</summary>
    public static void StepFrames(int frames, float dt = 1f / 60f)
    {
        for (int i = 0; i < frames && !HasQuit; i++) Step(dt);
    }

    private static void RunFrame(float dt)
    {
        // 1 clock and input
        CurrentPhase = Phase.Clock;
        if (s_realClock is null) s_realAccumulated += dt;
        Time.FrameCount++;
        Time.SetDelta(dt);
        Time.TimeSinceStartAsDouble += Time.DeltaTime;
        Time.UnscaledTimeAsDouble += dt;
        RunHooks(FramePhase.Input);

        // 2 dispatcher
        CurrentPhase = Phase.Dispatcher;
        MainThread.Drain();

        // 3 asynchronous operations
        CurrentPhase = Phase.AsyncOperations;
        AsyncOperation.AdvanceAll();
        RunHooks(FramePhase.AsyncOperations);

        // 4 start pass, then physics steps
        CurrentPhase = Phase.Start;
        World.RunStartPass();
        s_fixedAccumulator += Math.Min(Time.DeltaTime, Time.MaximumDeltaTime);
        float fixedDt = Time.FixedDeltaTime;
        if (fixedDt > 0f)
        {
            while (s_fixedAccumulator >= fixedDt - 1e-7)
            {
                s_fixedAccumulator -= fixedDt;
                Time.FixedTimeAsDouble += fixedDt;
                Time.InFixedStep = true;
                try { World.RunFixedUpdates(); }
                finally { Time.InFixedStep = false; }
            }
        }

        // 5 UI events
        CurrentPhase = Phase.UIEvents;
        RunHooks(FramePhase.UIEvents);

        // 6 per-frame callbacks
        CurrentPhase = Phase.Update;
        World.RunUpdates();

        // 7 routines, then timed calls
        CurrentPhase = Phase.Routines;
        RoutineScheduler.RunRoutinePhase();
        TimedCalls.Run();

        // 8 tweens
        CurrentPhase = Phase.Tweens;
        RunHooks(FramePhase.Tweens);

        // 9 late callbacks
        CurrentPhase = Phase.LateUpdate;
        World.RunLateUpdates();

        // 10 deferred destroys
        CurrentPhase = Phase.Destroy;
        World.RunDestroys();
        World.Compact();

        // 11 canvas update, then rendering
        CurrentPhase = Phase.Render;
        RunHooks(FramePhase.CanvasUpdate);
        RunHooks(FramePhase.Render);

        // 12 end of frame
        CurrentPhase = Phase.EndOfFrame;
        RunHooks(FramePhase.EndOfFrame);
        RoutineScheduler.RunEndOfFrame();

        // 13 plain scene load
        CurrentPhase = Phase.SceneLoad;
        SceneManager.RunPendingLoad();
        World.Compact();
    }

    /// <summary>
    /// Ends the loop after the current frame (at once when called between frames): quit callbacks,
    /// destroy callbacks of every object, preferences saved.
    /// </summary>
    public static void Quit()
    {
        if (HasQuit) return;
        QuitRequested = true;
        if (!InFrame) PerformQuit();
    }

    private static void PerformQuit()
    {
        if (HasQuit) return;
        HasQuit = true;
        RaiseQuit();
        SceneManager.DestroyAllObjects();
        World.Compact();
        try { Preferences.Save(); }
        catch (Exception e) { EngineConsole.LogException(e); }
        try { Quitted?.Invoke(); }
        catch (Exception e) { EngineConsole.LogException(e); }
    }

    /// <summary>Application focus to every live, enabled behaviour in creation order.</summary>
    public static void RaiseFocus(bool hasFocus) => Broadcast(CallbackSet.Focus, b => b.OnApplicationFocus(hasFocus));

    public static void RaisePause(bool paused) => Broadcast(CallbackSet.Pause, b => b.OnApplicationPause(paused));

    public static void RaiseQuit() => Broadcast(CallbackSet.Quit, b => b.OnApplicationQuit());

    private static void Broadcast(CallbackSet kind, Action<Behaviour> call)
    {
        foreach (Behaviour b in World.All.Snapshot())
        {
            if ((b._callbacks & kind) == 0 || !b._runnable) continue;
            try { call(b); }
            catch (Exception e) { EngineConsole.LogException(e); }
        }
    }

    /// <summary>
    /// Every engine singleton back to its start state: objects dropped without callbacks, clock at
    /// zero, queues empty, settings at their defaults. The calling thread becomes the main thread.
    /// Phase hooks and reset handlers stay registered.
    /// </summary>
    public static void Reset()
    {
        MainThread.Claim();
        World.Reset();
        RoutineScheduler.Reset();
        TimedCalls.Reset();
        AsyncOperation.Reset();
        MainThread.Reset();
        SceneManager.Reset();
        Time.Reset();
        Screen.Reset();
        Application.Reset();
        Platform.Reset();
        Preferences.Reset();
        EngineConsole.Reset();
        EngineRandom.Reset();
        EngineMessages.Reset();
        Tags.Reset();
        LayerMask.ResetTable();
        s_realAccumulated = 0;
        s_realOrigin = 0;
        s_realClock = null;
        s_fixedAccumulator = 0;
        FramePacing.StartingUp = false;
        QuitRequested = false;
        HasQuit = false;
        CurrentPhase = Phase.Outside;
        Quitted = null;
        Action? handlers = ResetHandlers;
        if (handlers is null) return;
        foreach (Action h in handlers.GetInvocationList())
        {
            try { ((Action)h)(); }
            catch (Exception e) { EngineConsole.LogException(e); }
        }
    }
}
