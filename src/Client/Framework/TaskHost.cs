using System.Collections;
using Engine;

namespace Korvo.Tasks;

/// <summary>
/// A second routine host built on tasks that can be paused, resumed and stopped. Routines run on
/// the behaviour of the scene object "TaskManager"; routines started by name run on the scene
/// object "CoroutineManager". Both objects are created on first use and kept across scene loads.
/// </summary>
public static class CoroutineManager
{
    public const string HostObjectName = "CoroutineManager";

    private static List<Task> taskList = new();
    private static CoroutineBehaviour? behaviour;
    private static readonly Dictionary<string, Func<object?, IEnumerator>> s_namedRoutines = new();
    private static readonly Dictionary<string, List<Routine>> s_namedRunning = new();

    static CoroutineManager() => FrameworkState.Hook();

    /// <summary>Makes a routine startable by name.</summary>
    public static void RegisterRoutine(string methodName, Func<object?, IEnumerator> routine) =>
        s_namedRoutines[methodName] = routine;

    public static Task StartCoroutine(IEnumerator routine, bool autoStart = true)
    {
        var task = new Task(routine, autoStart);
        taskList.Add(task);
        return task;
    }

    public static void StopCoroutine(Task t)
    {
        if (!taskList.Remove(t)) return;
        t.Stop();
    }

    public static void PauseCoroutine(Task t)
    {
        if (taskList.Contains(t)) t.Pause();
    }

    public static void ResumeCoroutine(Task t)
    {
        if (taskList.Contains(t)) t.Unpause();
    }

    public static void PauseAllCoroutine()
    {
        foreach (Task t in taskList) t.Pause();
    }

    public static void ResumeAllCoroutine()
    {
        foreach (Task t in taskList) t.Unpause();
    }

    public static void StopAllCoroutine()
    {
        foreach (Task t in taskList.ToArray()) t.Stop();
        taskList.Clear();
    }

    /// <summary>Starts the routine registered under the name on the host; an unknown name is reported.</summary>
    public static Routine? StartCoroutine(string methodName, object? value = null)
    {
        if (!s_namedRoutines.TryGetValue(methodName, out Func<object?, IEnumerator>? make))
        {
            EngineConsole.LogError("no routine named " + methodName);
            return null;
        }
        if (!EngineObject.IsAlive(behaviour))
        {
            var host = new SceneObject(HostObjectName);
            EngineObject.KeepAcrossLoads(host);
            behaviour = host.AddComponent<CoroutineBehaviour>();
        }
        Routine? routine = behaviour!.StartRoutine(make(value));
        if (routine != null)
        {
            if (!s_namedRunning.TryGetValue(methodName, out List<Routine>? running))
                s_namedRunning[methodName] = running = new List<Routine>();
            running.Add(routine);
        }
        return routine;
    }

    /// <summary>Stops every routine started under the name; nothing happens before the host exists.</summary>
    public static void StopCoroutine(string methodName)
    {
        if (!EngineObject.IsAlive(behaviour)) return;
        if (!s_namedRunning.Remove(methodName, out List<Routine>? running)) return;
        foreach (Routine r in running) behaviour!.StopRoutine(r);
    }

    internal static int TaskCount => taskList.Count;

    internal static void ResetForTests()
    {
        taskList = new List<Task>();
        behaviour = null;
        s_namedRoutines.Clear();
        s_namedRunning.Clear();
    }
}

/// <summary>Host behaviour of the routines started by name.</summary>
public class CoroutineBehaviour : Behaviour
{
}

/// <summary>A routine that can be paused, resumed and stopped; it reports how it ended.</summary>
public class Task
{
    public delegate void FinishedHandler(bool manual);

    private readonly List<EventDelegate> onFinish = new();
    private readonly TaskManager.TaskState task;

    /// <summary>Called when the routine has ended; <c>manual</c> is true when it ended through <see cref="Stop"/>.</summary>
    public event FinishedHandler? Finished;

    public Task(IEnumerator? routine, bool autoStart = true)
    {
        task = TaskManager.CreateTask(routine);
        task.Finished += TaskFinished;
        if (autoStart) Start();
    }

    public bool Running => task.Running;

    public bool Paused => task.Paused;

    public Routine? Routine => task.routine;

    /// <summary>The callbacks run after <see cref="Finished"/>.</summary>
    public List<EventDelegate> OnEnd => onFinish;

    public void Start() => task.Start();

    public void Begin() => task.Start();

    public void Stop() => task.Stop();

    public void Pause() => task.Pause();

    public void Unpause() => task.Unpause();

    private void TaskFinished(bool manual)
    {
        Finished?.Invoke(manual);
        EventDelegate.Execute(onFinish);
    }
}

/// <summary>The behaviour that runs the tasks' routines.</summary>
public class TaskManager : Behaviour
{
    public const string HostObjectName = "TaskManager";

    private static TaskManager? singleton;

    static TaskManager() => FrameworkState.Hook();

    /// <summary>The state of one task's routine.</summary>
    public class TaskState
    {
        private readonly IEnumerator? coroutine;
        internal Routine? routine;
        private bool running;
        private bool paused;
        private bool stopped;

        public event Task.FinishedHandler? Finished;

        public TaskState(IEnumerator? c)
        {
            coroutine = c;
        }

        public bool Running => running;

        public bool Paused => paused;

        public void Pause() => paused = true;

        public void Unpause() => paused = false;

        public void Start()
        {
            if (running) return;
            running = true;
            routine = Host().StartRoutine(CallWrapper());
        }

        public void Stop()
        {
            stopped = true;
            running = false;
        }

        private IEnumerator CallWrapper()
        {
            yield return null;
            while (running)
            {
                if (paused)
                {
                    yield return null;
                }
                else if (coroutine != null && coroutine.MoveNext())
                {
                    yield return coroutine.Current;
                }
                else
                {
                    running = false;
                }
            }
            Finished?.Invoke(stopped);
        }
    }

    public static TaskState CreateTask(IEnumerator? coroutine)
    {
        Host();
        return new TaskState(coroutine);
    }

    /// <summary>Stops every routine of the host, destroys its object at once and forgets it.</summary>
    public static void Finalization()
    {
        if (!EngineObject.IsAlive(singleton))
        {
            singleton = null;
            return;
        }
        singleton!.StopAllRoutines();
        DestroyImmediate(singleton.SceneObject);
        singleton = null;
    }

    internal static void ResetForTests() => singleton = null;

    private static TaskManager Host()
    {
        if (EngineObject.IsAlive(singleton)) return singleton!;
        var host = new SceneObject(HostObjectName);
        KeepAcrossLoads(host);
        singleton = host.AddComponent<TaskManager>();
        return singleton;
    }
}
