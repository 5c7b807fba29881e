using System.Collections;
using Engine;

namespace Korvo;

/// <summary>
/// The persistent routine host for code that is not a behaviour: routines run on the behaviour
/// <see cref="CoroutineCore"/> of the scene object "CoroutineMgr", kept across scene loads.
/// </summary>
public class CoroutineMgr
{
    public const string HostObjectName = "CoroutineMgr";

    private static CoroutineMgr? _instance;
    private readonly CoroutineCore _core;

    static CoroutineMgr() => FrameworkState.Hook();

    private CoroutineMgr()
    {
        var host = new SceneObject(HostObjectName);
        EngineObject.KeepAcrossLoads(host);
        _core = host.AddComponent<CoroutineCore>();
    }

    public static CoroutineMgr instance => _instance ??= new CoroutineMgr();

    /// <summary>Starts the routine on the host; null when the host object has been destroyed.</summary>
    public Routine? StartCorountine(IEnumerator e)
    {
        if (!EngineObject.IsAlive(_core)) return null;
        return _core.StartRoutine(e);
    }

    public void StopCoroutines(Routine? c)
    {
        if (c != null && EngineObject.IsAlive(_core)) _core.StopRoutine(c);
    }

    public void StopAllCoroutines()
    {
        if (EngineObject.IsAlive(_core)) _core.StopAllRoutines();
    }

    internal static void ResetForTests() => _instance = null;
}

/// <summary>Host behaviour of <see cref="CoroutineMgr"/>; stops its routines when destroyed.</summary>
public class CoroutineCore : Behaviour
{
    protected internal override void OnDestroy() => StopAllRoutines();
}
