using Engine;
using Scripting;

namespace Korvo;

/// <summary>
/// The per-frame script driver: a behaviour that raises the scripts' UpdateBeat (scaled and
/// unscaled time step), LateUpdateBeat and FixedUpdateBeat (fixed step) every frame.
/// </summary>
public sealed class ScriptLooper : Behaviour
{
    ScriptFunction? _update, _late, _fixed;

    public ScriptState? State { get; private set; }

    /// <summary>Hands the driver its interpreter; the three beat events are made when missing.</summary>
    public void SetState(ScriptState state)
    {
        ReleaseHandles();
        State = state;
        using var globals = state.GlobalsTable();
        var fns = state.KernelCall("beats", globals);
        _update = fns[0] as ScriptFunction;
        _late = fns[1] as ScriptFunction;
        _fixed = fns[2] as ScriptFunction;
    }

    protected internal override void Update()
    {
        if (State is { IsClosed: false } && _update != null) _update.Call(Time.DeltaTime, Time.UnscaledDeltaTime);
        State?.DrainReleases();
    }

    protected internal override void LateUpdate()
    {
        if (State is { IsClosed: false } && _late != null) _late.Call(Time.DeltaTime, Time.UnscaledDeltaTime);
    }

    protected internal override void FixedUpdate()
    {
        if (State is { IsClosed: false } && _fixed != null) _fixed.Call(Time.FixedDeltaTime);
    }

    protected internal override void OnDestroy() => ReleaseHandles();

    void ReleaseHandles()
    {
        _update?.Dispose();
        _late?.Dispose();
        _fixed?.Dispose();
        _update = _late = _fixed = null;
    }
}
