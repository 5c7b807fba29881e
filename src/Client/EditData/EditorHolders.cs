using Character;
using Engine;
using SceneEdit;
using Scripting;

// The holders on the editor's scene objects: each keeps references to one record for the editor's
// inspector panels; none creates or destroys what it holds.

/// <summary>A holder of one timeline event.</summary>
public interface IDataInspector
{
    ActionEventData? data { get; set; }
}

/// <summary>A holder of one scene event record.</summary>
public interface ISceneDataInspector
{
    SceneEventData? data { get; set; }
}

/// <summary>
/// A holder typed to one event class: it takes an event of that class or of a class derived from
/// it (or null); any other event is refused with an invalid-cast error and the holder keeps its event.
/// </summary>
public abstract class EventDataInspector<T> : Behaviour, IDataInspector where T : ActionEventData
{
    public T? m_data;

    public ActionEventData? data
    {
        get => m_data;
        set => m_data = value is null ? null : value as T ?? throw new InvalidCastException(value.GetType().Name + " is not a " + typeof(T).Name);
    }
}

public class ActionEventDataInspector : EventDataInspector<ActionEventData> { }

public class CharacterActionAnimationEventDataInspector : EventDataInspector<ActionAnimationEventData> { }

public class CharacterActionCreatorEventDataInspector : EventDataInspector<ActionCreatorEventData> { }

public class CharacterActionDamageEventDataInspector : EventDataInspector<ActionDamageEventData> { }

public class CharacterActionSfxEventDataInspector : EventDataInspector<ActionMySfxEventData> { }

public class CharacterActionStateEventDataInspector : EventDataInspector<ActionStateEventData> { }

public class CharacterActionDataInspector : Behaviour
{
    public CharacterActionData? data;
    public ScriptTable? scriptTable;
}

public class CharacterDataInspector : Behaviour
{
    public CharacterData? data;
}

public class SceneBuildDataInspector : Behaviour
{
    public SceneBuildData? data;
    public ScriptTable? scriptTable;
}

public class SceneEditDataInspector : Behaviour
{
    public SceneEditData? data;
    public ScriptTable? scriptTable;
}

public class SceneGridDataInspector : Behaviour
{
    public SceneGridData? data;
    public ScriptTable? scriptTable;
}

public class SceneInsInGridInspector : Behaviour
{
    public SceneInGridData? data;
    public ScriptTable? scriptTable;
}

public class SceneInstanceDataInspector : Behaviour
{
    public SceneInstanceData? data;
    public ScriptTable? scriptTable;
}

/// <summary>Settings of the action editor's scene; nothing in the client reads them.</summary>
public class ActionEditSceneInspector : Behaviour
{
    public float walkSpeed;
    public float speed;
    public int petId;
}
