using Engine;
using Korvo;

/// <summary>
/// Behaviour base of the managers, the views and other client behaviours, with cached getters of
/// the facade and the managers. A getter asked before its manager exists yields null and asks
/// again at the next call. The network manager's getter is in the network layer's part.
/// </summary>
public partial class Base : Behaviour
{
    private AppFacade? m_Facade;
    private LuaManager? m_LuaMgr;
    private ResourceManager? m_ResMgr;
    private SoundManager? m_SoundMgr;
    private TimerManager? m_TimerMgr;
    private ThreadManager? m_ThreadMgr;
    private LoopManager? m_LoopMgr;
    private ObjectPoolManager? m_ObjectPoolMgr;
    private EnumeratorManager? m_enumeratorMgr;

    protected AppFacade facade => m_Facade ??= AppFacade.Instance;

    protected LuaManager? LuaManager => Get(ref m_LuaMgr, ManagerName.Lua);

    protected ResourceManager? ResManager => Get(ref m_ResMgr, ManagerName.Resource);

    protected SoundManager? SoundManager => Get(ref m_SoundMgr, ManagerName.Sound);

    protected TimerManager? TimerManager => Get(ref m_TimerMgr, ManagerName.Timer);

    protected ThreadManager? ThreadManager => Get(ref m_ThreadMgr, ManagerName.Thread);

    protected LoopManager? LoopManager => Get(ref m_LoopMgr, ManagerName.Loop);

    protected ObjectPoolManager? ObjPoolManager => Get(ref m_ObjectPoolMgr, ManagerName.ObjectPool);

    protected EnumeratorManager? EnumeratorManager => Get(ref m_enumeratorMgr, ManagerName.Enumerator);

    /// <summary>Registers the view for the message names; an empty or null list does nothing.</summary>
    protected void RegisterMessage(IView view, List<string>? messages)
    {
        if (messages == null || messages.Count == 0) return;
        Controller.Instance.RegisterViewCommand(view, messages.ToArray());
    }

    /// <summary>Stops the view listening to the message names; an empty or null list does nothing.</summary>
    protected void RemoveMessage(IView view, List<string>? messages)
    {
        if (messages == null || messages.Count == 0) return;
        Controller.Instance.RemoveViewCommand(view, messages.ToArray());
    }

    private T? Get<T>(ref T? cache, string key) where T : Manager => ManagerCache.Get(facade, ref cache, key);
}

/// <summary>A second behaviour base with the same cached getters, without the resource manager's (the network manager's is in the network layer's part).</summary>
public partial class BehaviourBase : Behaviour
{
    private AppFacade? m_Facade;
    private LuaManager? m_LuaMgr;
    private SoundManager? m_SoundMgr;
    private TimerManager? m_TimerMgr;
    private ThreadManager? m_ThreadMgr;
    private ObjectPoolManager? m_ObjectPoolMgr;
    private LoopManager? m_loopMgr;
    private EnumeratorManager? m_enumeratorMgr;

    protected AppFacade facade => m_Facade ??= AppFacade.Instance;

    protected LuaManager? LuaManager => Get(ref m_LuaMgr, ManagerName.Lua);

    protected SoundManager? SoundManager => Get(ref m_SoundMgr, ManagerName.Sound);

    protected TimerManager? TimerManager => Get(ref m_TimerMgr, ManagerName.Timer);

    protected ThreadManager? ThreadManager => Get(ref m_ThreadMgr, ManagerName.Thread);

    protected ObjectPoolManager? ObjPoolManager => Get(ref m_ObjectPoolMgr, ManagerName.ObjectPool);

    protected LoopManager? LoopManager => Get(ref m_loopMgr, ManagerName.Loop);

    protected EnumeratorManager? EnumeratorManager => Get(ref m_enumeratorMgr, ManagerName.Enumerator);

    protected void RegisterMessage(IView view)
    {
    }

    protected void RemoveMessage(IView view)
    {
    }

    private T? Get<T>(ref T? cache, string key) where T : Manager => ManagerCache.Get(facade, ref cache, key);
}

/// <summary>A behaviour that receives the facade's messages for the names it registered.</summary>
public class View : Base, IView
{
    public virtual void OnMessage(IMessage message)
    {
    }
}

/// <summary>The cached manager lookup both behaviour bases share: a live cached manager, else the facade's.</summary>
internal static class ManagerCache
{
    public static T? Get<T>(AppFacade facade, ref T? cache, string key) where T : Manager
    {
        if (EngineObject.IsAlive(cache)) return cache;
        cache = facade.GetManager<T>(key);
        return cache;
    }
}
