/*
 * Checks how the facade registers managers, which tick lists it puts them in, and how they are
 * ticked, removed and looked up. ProbeManager writes each tick to one static list, so the order
 * across several managers can be compared directly. Most tests call StartMainScene first, add
 * probes through Probe and then run frames with Step. GetterProbe makes the base class's manager
 * getters visible to the last test.
 */
using Engine;
using Korvo;

namespace Client.Tests.Framework;

/// <summary>A manager that records its ticks as "phase:label".</summary>
public sealed class ProbeManager : Manager
{
    /// <summary>
    /// Static, so all probes write to one list and their relative order shows. The test class
    /// constructor clears it before each test.
    /// </summary>
    public static readonly List<string> Ticks = new();
    public string Label = "";
    public Action? OnFirstTick;
    public bool Throws;

    /// <summary>
    /// A kind that none of the eleven start-up managers uses.
    /// </summary>
    public override EManangerType Type => EManangerType.EffectManager;

    public override void OnAdd()
    {
    }

    public override void OnRemove()
    {
    }

    public override void OnTick()
    {
        // Recorded before the throw, so a failing tick still shows in the list.
        Ticks.Add("tick:" + Label);
        if (Throws) throw new InvalidOperationException("tick of " + Label + " failed");
        Action? first = OnFirstTick;
        // Cleared before the call, so the action runs once even if it causes further ticks.
        OnFirstTick = null;
        first?.Invoke();
    }

    public override void OnFixedTick() => Ticks.Add("fixed:" + Label);

    public override void OnLateTick() => Ticks.Add("late:" + Label);
}

/// <summary>A behaviour that exposes the cached manager getters.</summary>
public sealed class GetterProbe : Base
{
    public LoopManager? Loop => LoopManager;

    public TimerManager? Timer => TimerManager;
}

public class FacadeAndManagerTests : FrameworkTest
{
    public FacadeAndManagerTests() => ProbeManager.Ticks.Clear();

    /// <summary>
    /// The flags are bits: 2 for the frame tick, 4 for the physics tick and 8 for the late tick. So
    /// 14 joins all three lists, 6 the first two, and 1 none of them.
    /// </summary>
    private static ProbeManager Probe(string label, int flags)
    {
        ProbeManager probe = Facade.AddManager<ProbeManager>(label, flags);
        probe.Label = label;
        return probe;
    }

    [Fact]
    public void StartUpAddsTheElevenManagersInOrderWithTheirKeysAndFlags()
    {
        StartMainScene();

        var expected = new (string Key, Type Class, EManangerType Kind)[]
        {
            ("LuaManager", typeof(LuaManager), EManangerType.LuaManager),
            ("PanelManager", typeof(PanelManager), EManangerType.PanelManager),
            ("EnumeratorManager", typeof(EnumeratorManager), EManangerType.EnumeratorManager),
            ("SoundManager", typeof(SoundManager), EManangerType.SoundManager),
            ("TimeManager", typeof(TimerManager), EManangerType.TimeManager),
            ("NetworkManager", typeof(NetworkManager), EManangerType.NetworkManager),
            ("ResourceManager", typeof(ResourceManager), EManangerType.ResourceManager),
            ("ThreadManager", typeof(ThreadManager), EManangerType.ThreadManager),
            ("ObjectPoolManager", typeof(ObjectPoolManager), EManangerType.ObjectPoolManager),
            ("LoopManager", typeof(LoopManager), EManangerType.LoopManager),
            ("GameManager", typeof(GameManager), EManangerType.GameManager),
        };
        Assert.Equal(expected.Select(e => e.Key), Korvo.Facade.ManagerKeys());
        // The managers are components of the GameManager object, attached in the same order as
        // their keys.
        Manager[] onObject = SceneObject.Find("GameManager")!.GetComponents<Manager>();
        Assert.Equal(expected.Select(e => e.Class), onObject.Select(m => m.GetType()));
        foreach (var (key, cls, kind) in expected)
        {
            // Key and class name can differ: TimerManager is registered as "TimeManager".
            Manager m = Manager<Manager>(key);
            Assert.IsType(cls, m);
            Assert.Equal(kind, m.Type);
        }

        Type[] Classes(int bit) => Facade.ListOf(bit).Select(m => m.GetType()).ToArray();
        Assert.Equal(new[] { typeof(LuaManager), typeof(TimerManager), typeof(NetworkManager), typeof(LoopManager) }, Classes(2));
        Assert.Equal(new[] { typeof(LuaManager), typeof(LoopManager) }, Classes(4));
        Assert.Equal(new[] { typeof(LuaManager), typeof(LoopManager) }, Classes(8));

        Assert.False(Facade.HasCommand("StartUp"));
        Assert.True(Facade.HasCommand("DispatchMessage"));
        // The StartUp command is gone once it has run, so sending it again must not add a second
        // set of managers.
        Facade.SendMessageCommand("StartUp");
        Assert.Equal(11, Korvo.Facade.ManagerKeys().Length);
    }

    [Fact]
    public void TickListsRunInTheirOrderEveryFramePhysicsStepAndLate()
    {
        StartMainScene();
        Probe("A", 14);
        Probe("B", 6);
        Probe("C", 1);
        // D adds E during its own tick and E still ticks in that frame, so the loop over the list
        // has to cope with growth and reach the new entry.
        Probe("D", 2).OnFirstTick = () => Probe("E", 2);
        Probe("F", 8);

        // A frame as long as the fixed step gives exactly one physics tick, which comes before the
        // frame ticks and the late ticks. C never appears.
        Step(1, Time.FixedDeltaTime);

        Assert.Equal(new[]
        {
            "fixed:A", "fixed:B",
            "tick:A", "tick:B", "tick:D", "tick:E",
            "late:A", "late:F",
        }, ProbeManager.Ticks);
    }

    [Fact]
    public void AManagerWhoseTickThrowsLeavesTheLaterOnesTicking()
    {
        StartMainScene();
        Probe("A", 2).Throws = true;
        Probe("B", 2);
        using var console = new ConsoleRecorder();

        // A throws in both frames, yet B ticks each time and the exception is logged once per
        // frame.
        Step(2);

        Assert.Equal(new[] { "tick:A", "tick:B", "tick:A", "tick:B" }, ProbeManager.Ticks);
        Assert.Equal(2, console.Lines.Count(l => l.Kind == LogKind.Exception && l.Message.Contains("tick of A failed")));
    }

    [Fact]
    public void AddingUnderATakenKeyReturnsTheRegisteredManagerAndKeepsTheLists()
    {
        // Only the host object is created, not the main scene, so the tick lists hold nothing but
        // P.
        _ = new SceneObject("GameManager");
        ProbeManager first = Probe("P", 2);

        // The key is taken, so the new flags are ignored: P stays in list 2 and does not join
        // lists 4 and 8.
        ProbeManager again = Facade.AddManager<ProbeManager>("P", 14);

        Assert.Same(first, again);
        Assert.Equal(new IManager[] { first }, Facade.ListOf(2));
        Assert.Empty(Facade.ListOf(4));
        Assert.Empty(Facade.ListOf(8));
        // A known key asked for as the wrong class throws, while an unknown key gives null.
        Assert.Throws<InvalidCastException>(() => Facade.GetManager<LoopManager>("P"));
        Assert.Throws<InvalidCastException>(() => Facade.AddManager<LoopManager>("P", 0));
        Assert.Null(Facade.GetManager<LoopManager>("never added"));
    }

    [Fact]
    public void RemovedOrDestroyedManagersAreNoLongerTicked()
    {
        StartMainScene();
        ProbeManager removed = Probe("R", 14);
        ProbeManager destroyed = Probe("X", 2);
        Step();
        Assert.Contains("tick:R", ProbeManager.Ticks);

        Facade.RemoveManager("R");
        // The second way out: the component is destroyed directly, without telling the facade, and
        // must still stop ticking.
        EngineObject.Destroy(destroyed);
        Step();
        // The frame just run may still hold ticks from the removal, so only the three frames that
        // follow are judged.
        ProbeManager.Ticks.Clear();
        Step(3);

        Assert.Empty(ProbeManager.Ticks);
        Assert.Null(Facade.GetManager<ProbeManager>("R"));
        Assert.False(EngineObject.IsAlive(removed));
        Assert.DoesNotContain(removed, Facade.ListOf(4));
        Assert.DoesNotContain(removed, Facade.ListOf(8));
    }

    [Fact]
    public void LoopManagerRunsItsCallbacksInOrderAndGameListsOnlyWhilePaused()
    {
        StartMainScene();
        LoopManager loop = Manager<LoopManager>("LoopManager");
        var calls = new List<string>();
        loop.DoTick += () => calls.Add("do1");
        loop.DoTick += () => calls.Add("do2");
        loop.GameTick += () => calls.Add("game");
        loop.DoLateTick += () => calls.Add("late");

        Step(2);
        Assert.Equal(new[] { "do1", "do2", "late", "do1", "do2", "late" }, calls);

        calls.Clear();
        // GameTick runs only while isPause is true. It comes after the DoTick callbacks, which go
        // on as before, and ahead of the late ones.
        loop.isPause = true;
        Step();
        Assert.Equal(new[] { "do1", "do2", "game", "late" }, calls);
    }

    [Fact]
    public void GettersFindManagersOnceTheyExistAndTheHostObjectIsLookedUpAgain()
    {
        var probe = new SceneObject("probe").AddComponent<GetterProbe>();
        // Asked before start-up on purpose: a null answer must not be cached, since the same probe
        // has to find the manager later.
        Assert.Null(probe.Loop);
        Assert.Null(Korvo.Facade.AppGameManager);

        StartMainScene();
        Assert.Same(Manager<LoopManager>("LoopManager"), probe.Loop);
        Assert.NotNull(probe.Timer);

        SceneObject host = Korvo.Facade.AppGameManager!;
        // Destroyed at once, so the cached host is dead when the getter is next read and has to be
        // looked up again by name.
        EngineObject.DestroyImmediate(host);
        var replacement = new SceneObject("GameManager");
        Assert.Same(replacement, Korvo.Facade.AppGameManager);
    }
}
