namespace Korvo;

/// <summary>An object served by the timer pass.</summary>
public interface ITimerBehaviour
{
    void TimerUpdate();
}

/// <summary>A timer entry: its target is served once per pass while neither stopped nor deleted.</summary>
public class TimerInfo
{
    public long tick;
    public bool stop;
    public bool delete;
    public ITimerBehaviour target;
    public string className;

    public TimerInfo(string className, ITimerBehaviour target)
    {
        this.className = className;
        this.target = target;
        delete = false;
    }
}

/// <summary>
/// Counts frames and runs a repeating pass over its timer entries, once a second from the frame
/// after its first one.
/// </summary>
public class TimerManager : Manager
{
    private float interval;
    private readonly List<TimerInfo> objects = new();
    private int _frameCount;

    public override EManangerType Type => EManangerType.TimeManager;

    /// <summary>The period of the pass in seconds; writing it does not reschedule the pass.</summary>
    public float Interval
    {
        get => interval;
        set => interval = value;
    }

    /// <summary>Frames counted since creation.</summary>
    public int frameCount => _frameCount;

    protected internal override void Start() => StartTimer(AppConst.TimerInterval);

    /// <summary>Schedules the pass from the next frame on, then every <paramref name="value"/> seconds.</summary>
    public void StartTimer(float value)
    {
        interval = value;
        ScheduleRepeating(Run, 0, value);
    }

    /// <summary>Cancels every schedule of the pass.</summary>
    public void StopTimer() => CancelScheduled();

    public void AddTimerEvent(TimerInfo info)
    {
        if (!objects.Contains(info)) objects.Add(info);
    }

    public void RemoveTimerEvent(TimerInfo info)
    {
        if (objects.Contains(info)) info.delete = true;
    }

    public void StopTimerEvent(TimerInfo info)
    {
        if (objects.Contains(info)) info.stop = true;
    }

    public void ResumeTimerEvent(TimerInfo info)
    {
        if (objects.Contains(info)) info.stop = false;
    }

    public override void OnTick() => _frameCount++;

    public override void OnAdd()
    {
    }

    public override void OnRemove()
    {
    }

    internal int TimerCount => objects.Count;

    private void Run()
    {
        if (objects.Count == 0) return;
        for (int i = 0; i < objects.Count; i++)
        {
            TimerInfo info = objects[i];
            if (info.delete || info.stop) continue;
            info.target.TimerUpdate();
            info.tick++;
        }
        for (int i = objects.Count - 1; i >= 0; i--)
        {
            if (objects[i].delete) objects.RemoveAt(i);
        }
    }
}
