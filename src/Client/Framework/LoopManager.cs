namespace Korvo;

/// <summary>A per-frame callback without arguments.</summary>
public delegate void VoidUpdate();

/// <summary>
/// Per-frame callback hub for code that is not a behaviour. The Do lists run every frame, every
/// physics step and late in every frame; the Game lists run after them, only while
/// <see cref="isPause"/> is true. Callbacks run in the order they were added.
/// </summary>
public class LoopManager : Manager
{
    public VoidUpdate? DoTick;
    public VoidUpdate? DoFixedTick;
    public VoidUpdate? DoLateTick;
    public VoidUpdate? GameTick;
    public VoidUpdate? GameFixedTick;
    public VoidUpdate? GameLateTick;
    public bool isPause;

    public override EManangerType Type => EManangerType.LoopManager;

    public override void OnAdd()
    {
    }

    public override void OnRemove()
    {
    }

    public override void OnTick()
    {
        DoTick?.Invoke();
        if (isPause) GameTick?.Invoke();
    }

    public override void OnFixedTick()
    {
        DoFixedTick?.Invoke();
        if (isPause) GameFixedTick?.Invoke();
    }

    public override void OnLateTick()
    {
        DoLateTick?.Invoke();
        if (isPause) GameLateTick?.Invoke();
    }
}
