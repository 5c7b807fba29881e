// spelled so by the script interface
/// <summary>The kinds of manager (the type name is spelled so).</summary>
public enum EManangerType
{
    LuaManager = 0,
    GameManager = 1,
    TimeManager = 2,
    SoundManager = 3,
    PanelManager = 4,
    NetworkManager = 5,
    ResourceManager = 6,
    ThreadManager = 7,
    ObjectPoolManager = 8,
    LoopManager = 9,
    EffectManager = 10,
    EventManager = 11,
    EnumeratorManager = 12,
}

public interface IManager
{
    EManangerType GetMgrType();

    void Add();

    void Remove();

    void Tick();

    void FixedTick();

    void LateTick();
}

/// <summary>
/// A framework service: a behaviour on the "GameManager" object, reached through the facade by
/// its key. The facade's tick lists call <see cref="OnTick"/>, <see cref="OnFixedTick"/> and
/// <see cref="OnLateTick"/>.
/// </summary>
public abstract class Manager : Base, IManager
{
    public virtual EManangerType GetMgrType() => Type;

    public virtual void Add() => OnAdd();

    public virtual void Remove() => OnRemove();

    public virtual void Tick() => OnTick();

    public virtual void FixedTick() => OnFixedTick();

    public virtual void LateTick() => OnLateTick();

    public abstract EManangerType Type { get; }

    public abstract void OnAdd();

    public abstract void OnRemove();

    public virtual void OnTick()
    {
    }

    public virtual void OnFixedTick()
    {
    }

    public virtual void OnLateTick()
    {
    }
}
