using Client.Scene;
using Engine;
using Engine.Rendering;
using GameEngine.Utils;
using Scripting;

/// <summary>
/// On a character whose position the grass shaders read: every registered character's position goes to
/// the global array "_PlayerPosList" (at most <see cref="MaxPositions"/>) with the count "_PlayerPosCount",
/// once per frame of the timer manager.
/// </summary>
public class GiveGrassPos : BehaviourBase
{
    /// <summary>The size of the grass shaders' position array.</summary>
    public const int MaxPositions = 50;

    public static List<GiveGrassPos> playerList = new();
    public Vector4 playerPos;
    float _frameCount = -1;
    static readonly Vector4[] s_positions = new Vector4[MaxPositions];
    static bool s_countPublished;

    static GiveGrassPos() => EngineLoop.ResetHandlers += () => { playerList = new List<GiveGrassPos>(); s_countPublished = false; };

    public static void Register(GiveGrassPos go)
    {
        if (!playerList.Contains(go)) playerList.Add(go);
    }

    public static void Unregister(GiveGrassPos go) => playerList.Remove(go);

    protected internal override void Start()
    {
        Register(this);
        ShaderStandIns.EnsureInstalled();
    }

    protected internal override void OnDestroy() => Unregister(this);

    protected internal override void Update()
    {
        if (TimerManager is { } timers)
        {
            if (timers.frameCount == _frameCount) return;
            _frameCount = timers.frameCount;
        }
        Publish();
    }

    /// <summary>
    /// Writes the registered characters' positions into the shader array. The array holds 50; further
    /// characters are left out and the count says how many were written, so a shader never reads past it.
    /// </summary>
    public static void Publish()
    {
        Array.Clear(s_positions);
        int n = 0;
        foreach (GiveGrassPos g in playerList)
        {
            if (n == MaxPositions) break;
            if (!EngineObject.IsAlive(g)) continue;
            Vector3 p = g.Transform.Position;
            s_positions[n++] = new Vector4(p.X, p.Y, p.Z, 0);
        }
        Shader.SetGlobalVectorArray("_PlayerPosList", s_positions);
        if (Shader.GetGlobalInt("_PlayerPosCount") != n || !s_countPublished)
        {
            Shader.SetGlobalInt("_PlayerPosCount", n);
            s_countPublished = true;
        }
    }
}
