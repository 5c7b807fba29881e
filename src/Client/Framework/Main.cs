using Engine;

namespace Korvo;

/// <summary>
/// The main scene's entry behaviour: keeps its object across scene loads and relays every engine
/// callback to <see cref="MainManager"/>.
/// </summary>
public class Main : Behaviour
{
    protected internal override void Awake() => KeepAcrossLoads(SceneObject);

    protected internal override void Start()
    {
        Global.Init(this);
        MainManager.Start();
    }

    protected internal override void Update() => MainManager.Tick();

    protected internal override void FixedUpdate() => MainManager.FixedTick();

    protected internal override void LateUpdate() => MainManager.LateTick();

    protected internal override void OnApplicationFocus(bool focus) => MainManager.OnAppFocus(focus);

    protected internal override void OnApplicationPause(bool pause) => MainManager.OnAppPause(pause);

    protected internal override void OnApplicationQuit() => MainManager.OnAppQuit();

    protected internal override void OnDestroy() => MainManager.OnAppDestroy();
}
