using Engine;

namespace Korvo;

/// <summary>
/// The framework's facade: a command half that sends messages through the controller, and a
/// manager half that keeps the managers by key and runs the three tick lists. Main thread only,
/// except for <see cref="SendMessageCommand"/>, which any thread may call.
/// </summary>
public class Facade
{
    /// <summary>Name of the scene object that receives the managers.</summary>
    public const string GameManagerObjectName = "GameManager";

    /// <summary>Bit of the per-frame tick list.</summary>
    public const int TickBit = 2;

    /// <summary>Bit of the physics-step tick list.</summary>
    public const int FixedTickBit = 4;

    /// <summary>Bit of the late tick list.</summary>
    public const int LateTickBit = 8;

    protected IController? m_controller;
    protected static SceneObject? m_GameManager;
    protected static Dictionary<string, object?> m_Managers = new();

    protected readonly List<IManager> m_tickList;
    protected readonly List<IManager> m_fixedTickList;
    protected readonly List<IManager> m_lateTickList;

    protected Facade()
    {
        m_tickList = new List<IManager>();
        m_fixedTickList = new List<IManager>();
        m_lateTickList = new List<IManager>();
        InitFramework();
    }

    /// <summary>The scene object "GameManager", looked up again when the cached one is gone.</summary>
    public static SceneObject? AppGameManager
    {
        get
        {
            if (!EngineObject.IsAlive(m_GameManager)) m_GameManager = SceneObject.Find(GameManagerObjectName);
            return m_GameManager;
        }
    }

    protected virtual void InitFramework()
    {
        m_controller ??= Controller.Instance;
    }

    public virtual void RegisterCommand(string commandName, Type commandType) =>
        m_controller!.RegisterCommand(commandName, commandType);

    public virtual void RemoveCommand(string commandName) => m_controller!.RemoveCommand(commandName);

    public virtual bool HasCommand(string commandName) => m_controller!.HasCommand(commandName);

    public void RegisterMultiCommand(Type commandType, params string[] commandNames)
    {
        foreach (string name in commandNames) RegisterCommand(name, commandType);
    }

    public void RemoveMultiCommand(params string[] commandNames)
    {
        foreach (string name in commandNames) RemoveCommand(name);
    }

    /// <summary>Runs the command registered for the name, else every view listening to it, on this thread.</summary>
    public void SendMessageCommand(string message, object? body = null)
    {
        m_controller!.ExecuteCommand(new Message(message, body));
    }

    public void OnAppFocus(bool focus)
    {
    }

    public void OnAppQuit()
    {
    }

    /// <summary>
    /// Returns the manager under the key, or adds a new component of <typeparamref name="T"/> to
    /// the "GameManager" object (its creation callback runs inside this call), registers it and
    /// puts it on the tick lists that <paramref name="updateBit"/> selects.
    /// </summary>
    public T AddManager<T>(string typeName, int updateBit = 0) where T : Manager, new()
    {
        if (m_Managers.TryGetValue(typeName, out object? existing) && existing != null) return (T)existing;
        SceneObject host = AppGameManager
            ?? throw new InvalidOperationException("no scene object \"" + GameManagerObjectName + "\" to add " + typeName + " to");
        T manager = host.AddComponent<T>();
        m_Managers[typeName] = manager;
        AddUpateList(updateBit, manager);
        return manager;
    }

    /// <summary>Registers an existing object under the key when the key is free, and lists it when it is a manager.</summary>
    public void AddManager(string typeName, object obj, int updateBit = 0)
    {
        m_Managers.TryAdd(typeName, obj);
        if (obj is IManager manager) AddUpateList(updateBit, manager);
    }

    public void AddUpateList(int updateBit, IManager manager)
    {
        if (updateBit == 0) return;
        if ((updateBit & TickBit) != 0 && !m_tickList.Contains(manager)) m_tickList.Add(manager);
        if ((updateBit & FixedTickBit) != 0 && !m_fixedTickList.Contains(manager)) m_fixedTickList.Add(manager);
        if ((updateBit & LateTickBit) != 0 && !m_lateTickList.Contains(manager)) m_lateTickList.Add(manager);
    }

    /// <summary>The manager under the key, or null; a manager of another class is an error.</summary>
    public T? GetManager<T>(string typeName) where T : class
    {
        if (!m_Managers.TryGetValue(typeName, out object? obj) || obj == null) return null;
        return (T)obj;
    }

    /// <summary>Destroys the manager under the key and forgets it, taking it off the tick lists too.</summary>
    public void RemoveManager(string typeName)
    {
        if (!m_Managers.TryGetValue(typeName, out object? obj)) return;
        if (obj is IManager manager)
        {
            m_tickList.Remove(manager);
            m_fixedTickList.Remove(manager);
            m_lateTickList.Remove(manager);
        }
        if (obj is Behaviour behaviour) EngineObject.Destroy(behaviour);
        m_Managers.Remove(typeName);
    }

    public void Tick() => RunList(m_tickList, static m => m.Tick());

    public void FixedTick() => RunList(m_fixedTickList, static m => m.FixedTick());

    public void LateTick() => RunList(m_lateTickList, static m => m.LateTick());

    /// <summary>The managers of a tick list in order (for tests and diagnostics).</summary>
    internal IManager[] ListOf(int bit) => bit switch
    {
        TickBit => m_tickList.ToArray(),
        FixedTickBit => m_fixedTickList.ToArray(),
        LateTickBit => m_lateTickList.ToArray(),
        _ => Array.Empty<IManager>(),
    };

    /// <summary>The registered keys in the order they were added (for tests and diagnostics).</summary>
    internal static string[] ManagerKeys() => m_Managers.Keys.ToArray();

    internal static void ResetManagersForTests()
    {
        m_Managers = new Dictionary<string, object?>();
        m_GameManager = null;
    }

    // Walks by index, re-reading the count, so that a manager appended during the pass is ticked
    // in it too. A manager whose object has been destroyed is dropped instead of ticked. A tick that
    // throws goes to the console as an exception line, and the managers after it still tick.
    private static void RunList(List<IManager> list, Action<IManager> tick)
    {
        for (int i = 0; i < list.Count; i++)
        {
            IManager manager = list[i];
            if (manager is EngineObject obj && !EngineObject.IsAlive(obj))
            {
                list.RemoveAt(i);
                i--;
                continue;
            }
            try
            {
                tick(manager);
            }
            catch (Exception e)
            {
                EngineConsole.LogException(e);
            }
        }
    }
}

/// <summary>The one facade of the application.</summary>
public class AppFacade : Facade
{
    private static AppFacade? _instance;

    static AppFacade() => FrameworkState.Hook();

    protected AppFacade()
    {
    }

    /// <summary>Created on first use; main thread only.</summary>
    public static AppFacade Instance => _instance ??= new AppFacade();

    /// <summary>Sends "StartUp" once, then forgets its command, so that it runs once per process.</summary>
    public void StartUp()
    {
        SendMessageCommand(NotiConst.START_UP, null);
        RemoveMultiCommand(NotiConst.START_UP);
    }

    protected override void InitFramework()
    {
        base.InitFramework();
        RegisterCommand(NotiConst.START_UP, FrameworkHooks.StartUpCommand);
    }

    internal static void ResetForTests()
    {
        _instance = null;
        ResetManagersForTests();
    }
}
