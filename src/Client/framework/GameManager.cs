using Engine;

namespace Korvo;

/// <summary>
/// Manager under the key "GameManager", the last one the start-up adds. Its creation keeps the
/// managers' scene object across scene loads, so the managers outlive the main scene; the rest of
/// its service is added by the code that owns it.
/// </summary>
public class GameManager : Manager
{
    public override EManangerType Type => EManangerType.GameManager;

    protected internal override void Awake() => KeepAcrossLoads(SceneObject);

    public override void OnAdd()
    {
    }

    public override void OnRemove()
    {
    }
}
