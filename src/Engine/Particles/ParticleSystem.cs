namespace Engine.Particles;

/// <summary>One living particle (relative to the emitter, or in the world when the system simulates in world space).</summary>
internal struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float StartLifetime;
    public float RemainingLifetime;
    public float StartSize;
    public Color StartColor;
}

/// <summary>
/// An emitter of particles: while playing it emits <see cref="EmissionRate"/> particles a second (and
/// those of <see cref="Emit"/> at once), each living <see cref="StartLifetime"/> seconds, moving at
/// <see cref="StartSpeed"/> along the emitter's forward direction and pulled by gravity times
/// <see cref="GravityModifier"/>; at most <see cref="MaxParticles"/> live at once. A system that does
/// not loop stops emitting after <see cref="Duration"/>; once stopped and empty it raises
/// <see cref="Stopped"/>. It advances each frame after the behaviours' updates.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    /// <summary>A handler of a system that stopped and has no particle left.</summary>
    public delegate void StoppedHandler(ParticleSystem system);
    /// <summary>A handler of particles emitted (how many).</summary>
    public delegate void EmittedHandler(ParticleSystem system, int count);
    /// <summary>A handler of a particle that reached the end of its life (where it was).</summary>
    public delegate void ParticleDiedHandler(ParticleSystem system, Vector3 position);

    readonly List<Particle> _particles = new();
    float _emitCarry, _playTime;
    bool _playing, _emitting, _stoppedRaised = true;

    public float Duration { get; set; } = 5;
    public bool Loop { get; set; } = true;
    public bool PlayOnAwake { get; set; } = true;
    public float StartLifetime { get; set; } = 5;
    public float StartSpeed { get; set; } = 5;
    public float StartSize { get; set; } = 1;
    public Color StartColor { get; set; } = Color.White;
    public float GravityModifier { get; set; }
    public float EmissionRate { get; set; } = 10;
    public int MaxParticles { get; set; } = 1000;
    public float SimulationSpeed { get; set; } = 1;
    /// <summary>Whether particles stay where they were born (world) or move with the emitter.</summary>
    public bool SimulateInWorldSpace { get; set; }
    public int ParticleCount => _particles.Count;
    public bool IsPlaying => _playing;
    public bool IsEmitting => _emitting;
    public bool IsStopped => !_playing && _particles.Count == 0;
    public float Time => _playTime;

    public event StoppedHandler? Stopped;
    public event EmittedHandler? Emitted;
    public event ParticleDiedHandler? ParticleDied;

    protected internal override void Start() { if (PlayOnAwake && !_playing) Play(); }

    public void Play()
    {
        if (!_playing) _playTime = 0;
        _playing = _emitting = true;
        _stoppedRaised = false;
    }

    public void Pause() => _playing = false;
    public void Stop() => Stop(true, false);

    /// <summary>Stops emitting (the living particles run out, or with clear go at once), the child systems too when asked.</summary>
    public void Stop(bool withChildren, bool clear)
    {
        _emitting = false;
        if (clear) { _particles.Clear(); _playing = false; }
        if (withChildren) foreach (var child in SceneObject.GetComponentsInChildren<ParticleSystem>()) if (child != this) child.Stop(false, clear);
        CheckStopped();
    }

    public void Clear() => _particles.Clear();

    /// <summary>Emits count particles now (as many as fit under the maximum).</summary>
    public void Emit(int count)
    {
        var origin = SimulateInWorldSpace ? Transform.Position : Vector3.Zero;
        var dir = SimulateInWorldSpace ? Transform.Forward : Vector3.Forward;
        int made = 0;
        for (int i = 0; i < count && _particles.Count < MaxParticles; i++, made++)
            _particles.Add(new Particle
            {
                Position = origin, Velocity = dir * StartSpeed, StartLifetime = StartLifetime, RemainingLifetime = StartLifetime,
                StartSize = StartSize, StartColor = StartColor,
            });
        if (made > 0)
        {
            _stoppedRaised = false;
            try { Emitted?.Invoke(this, made); } catch (Exception e) { EngineConsole.LogException(e); }
        }
    }

    /// <summary>The living particles' places, oldest first.</summary>
    public Vector3[] GetParticlePositions() => _particles.Select(p => p.Position).ToArray();

    protected internal override void LateUpdate() => Simulate(Engine.Time.DeltaTime);

    /// <summary>Runs the system for dt seconds.</summary>
    public void Simulate(float dt)
    {
        dt *= SimulationSpeed;
        if (!_playing && _particles.Count == 0) return;
        var pull = Rigidbody.Gravity * GravityModifier;
        for (int i = _particles.Count - 1; i >= 0; i--)
        {
            var p = _particles[i];
            p.RemainingLifetime -= dt;
            if (p.RemainingLifetime <= 0)
            {
                _particles.RemoveAt(i);
                try { ParticleDied?.Invoke(this, p.Position); } catch (Exception e) { EngineConsole.LogException(e); }
                continue;
            }
            p.Velocity += pull * dt;
            p.Position += p.Velocity * dt;
            _particles[i] = p;
        }
        if (_playing && _emitting)
        {
            _playTime += dt;
            if (!Loop && _playTime >= Duration) _emitting = false;
            _emitCarry += EmissionRate * dt;
            int n = (int)_emitCarry;
            _emitCarry -= n;
            Emit(n);
        }
        if (!_emitting && _particles.Count == 0) _playing = false;
        CheckStopped();
    }

    void CheckStopped()
    {
        if (_stoppedRaised || !IsStopped) return;
        _stoppedRaised = true;
        try { Stopped?.Invoke(this); }
        catch (Exception e) { EngineConsole.LogException(e); }
    }
}
