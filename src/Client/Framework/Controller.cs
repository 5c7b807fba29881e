/*
 * Routes a message by its name either to a new command object or to the views listening for that
 * name. Registration fills two maps, and ExecuteCommand consults them in a fixed order: a
 * registered command takes the message alone, and views are searched only when no command holds
 * the name. Receivers are picked under the instance lock and called after its release, so they may
 * register, remove or send in turn without blocking other threads.
 */
namespace Korvo;

/// <summary>Maps message names to command classes and views.</summary>
public interface IController
{
    void RegisterCommand(string messageName, Type commandType);

    void RegisterViewCommand(IView view, string[] commandNames);

    void ExecuteCommand(IMessage message);

    void RemoveCommand(string messageName);

    void RemoveViewCommand(IView view, string[] commandNames);

    bool HasCommand(string messageName);
}

/// <summary>
/// The one controller. Both maps are guarded by the instance lock; a command or a view runs on
/// the sending thread, outside the lock.
/// </summary>
public class Controller : IController
{
    protected static volatile IController? m_instance;
    protected static readonly object m_staticSyncRoot = new();

    protected readonly object m_syncRoot;
    protected IDictionary<string, Type> m_commandMap = null!;

    // Views in the order of their first registration; a view is never taken out again.
    protected IDictionary<IView, List<string>> m_viewCmdMap = null!;
    private List<IView> m_viewOrder = null!;

    protected Controller()
    {
        m_syncRoot = new object();
        InitializeController();
    }

    public static IController Instance
    {
        get
        {
            // The volatile read skips the lock once the controller exists; the second check,
            // inside the lock, stops two first callers from creating one each.
            IController? controller = m_instance;
            if (controller != null) return controller;
            lock (m_staticSyncRoot)
            {
                return m_instance ??= new Controller();
            }
        }
    }

    /// <summary>
    /// Runs inside the constructor, before the constructor body of a derived class. An override
    /// must call this base method, because m_viewOrder is private and would stay null otherwise.
    /// </summary>
    protected virtual void InitializeController()
    {
        m_commandMap = new Dictionary<string, Type>();
        // Keyed by identity, so two views that compare equal still have separate name lists.
        m_viewCmdMap = new Dictionary<IView, List<string>>(ReferenceEqualityComparer.Instance);
        m_viewOrder = new List<IView>();
    }

    public virtual void ExecuteCommand(IMessage note)
    {
        Type? commandType = null;
        List<IView>? views = null;
        lock (m_syncRoot)
        {
            if (!m_commandMap.TryGetValue(note.Name, out commandType))
            {
                foreach (IView view in m_viewOrder)
                {
                    if (m_viewCmdMap[view].Contains(note.Name)) (views ??= new List<IView>()).Add(view);
                }
            }
        }
        if (commandType != null)
        {
            // Each message gets a new instance, so instance fields do not carry over, and the type
            // needs a public parameterless constructor.
            if (Activator.CreateInstance(commandType) is ICommand command) command.Execute(note);
            return;
        }
        if (views == null) return;
        // Walks a copy, so a view removed after the copy was taken still gets this message. An
        // exception from one view reaches the sender, and the views after it are not called.
        foreach (IView view in views) view.OnMessage(note);
    }

    public virtual void RegisterCommand(string commandName, Type commandType)
    {
        lock (m_syncRoot)
        {
            m_commandMap[commandName] = commandType;
        }
    }

    public virtual void RegisterViewCommand(IView view, string[] commandNames)
    {
        lock (m_syncRoot)
        {
            if (m_viewCmdMap.TryGetValue(view, out List<string>? names))
            {
                foreach (string name in commandNames)
                {
                    if (!names.Contains(name)) names.Add(name);
                }
            }
            else
            {
                // The first registration keeps duplicates: {"A", "A"} is stored twice, and
                // RemoveAll later drops both.
                m_viewCmdMap[view] = new List<string>(commandNames);
                m_viewOrder.Add(view);
            }
        }
    }

    public virtual bool HasCommand(string commandName)
    {
        lock (m_syncRoot)
        {
            return m_commandMap.ContainsKey(commandName);
        }
    }

    public virtual void RemoveCommand(string commandName)
    {
        lock (m_syncRoot)
        {
            m_commandMap.Remove(commandName);
        }
    }

    public virtual void RemoveViewCommand(IView view, string[] commandNames)
    {
        lock (m_syncRoot)
        {
            if (!m_viewCmdMap.TryGetValue(view, out List<string>? names)) return;
            foreach (string name in commandNames) names.RemoveAll(n => n == name);
        }
    }

    /// <summary>The names a view listens to, or null for a view never registered (for tests).</summary>
    internal string[]? ViewNames(IView view)
    {
        lock (m_syncRoot)
        {
            return m_viewCmdMap.TryGetValue(view, out List<string>? names) ? names.ToArray() : null;
        }
    }

    internal static void ResetForTests()
    {
        lock (m_staticSyncRoot)
        {
            m_instance = null;
        }
    }
}
