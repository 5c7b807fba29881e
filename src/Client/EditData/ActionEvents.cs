/*
 * Models the events on an action's timeline as records that can be copied onto one another and
 * written out as text for the client and the server. ActionEventData holds the shared fields;
 * subclasses add theirs and extend ExportClient, so the client text runs from base fields to
 * derived ones. The server text is shorter: only creator and state events add to the base id and
 * start time. The CopyFrom overrides pass their argument through Source, which refuses a wrong
 * class before a field changes, and they leave the receiver's start time alone, so a state's end
 * is worked out again from it.
 */
using Engine;
using static Character.ExportUtils;

namespace Character;

/// <summary>Holds one animation curve for the action records.</summary>
public class AnimationCurveData : DataAsset
{
    /// <summary>
    /// Events refer to the holder, not to the curve itself, so events that share a holder after a
    /// copy all see a curve that is replaced here.
    /// </summary>
    public AnimationCurve? curve;
}

/// <summary>
/// One event on an action's timeline. <see cref="type"/> is left as constructed (Animation) until the
/// editor sets it; validation compares it with the list that holds the event.
/// </summary>
public class ActionEventData : DataAsset
{
    public int eventId;
    public ActionEventType type;
    public bool justForPreview;
    public float startTime;
    public int editRow;

    /// <summary>Copies the class's own fields; the id, type, preview flag, start and row stay the receiver's.</summary>
    public virtual void CopyFrom(ActionEventData data) { }

    /// <summary>
    /// The header is written before every field, here and in the overrides, so it has to carry
    /// whatever separates one entry from the next. The preview flag and edit row are not written; a
    /// caller that must leave out preview events has to check the flag itself.
    /// </summary>
    public virtual string ExportClient(string header) =>
        header + ExportLuaAny("eventId", eventId) + header + ExportLuaEnum("type", type) + header + ExportLuaAny("startTime", startTime);

    /// <summary>The body of the event's server tuple: id and start time.</summary>
    public virtual string ExportServer() => ExportText.Int(eventId) + ", " + ExportText.Float(startTime, "startTime");

    /// <summary>The source of a copy, as the receiver's own class (a missing or foreign event is refused).</summary>
    protected static T Source<T>(ActionEventData basedata) where T : ActionEventData
    {
        // Without this check a null would also fail the cast below, and building that message
        // would then fail on GetType instead of naming the argument.
        ArgumentNullException.ThrowIfNull(basedata);
        // The cast accepts subclasses of T: a plain state event can copy from a position state,
        // taking only the fields it knows, while a position state refuses a plain state.
        return basedata as T ?? throw new InvalidCastException(basedata.GetType().Name + " cannot be copied into " + typeof(T).Name);
    }
}

/// <summary>An animator cross-fade.</summary>
public class ActionAnimationEventData : ActionEventData
{
    public string? animatorStateName;
    public float normalizedTransitionDuration;
    public float normalizedTimeOffset;
    public bool applyRootMotion;

    public override void CopyFrom(ActionEventData basedata)
    {
        var s = Source<ActionAnimationEventData>(basedata);
        animatorStateName = s.animatorStateName;
        normalizedTransitionDuration = s.normalizedTransitionDuration;
        normalizedTimeOffset = s.normalizedTimeOffset;
        applyRootMotion = s.applyRootMotion;
    }

    /// <summary>
    /// The keys "asn", "ntd", "nto" and "arm" are part of the output format and do not follow the
    /// field names, so renaming a field leaves the exported text as it was.
    /// </summary>
    public override string ExportClient(string header) => base.ExportClient(header)
        + header + ExportLuaString("asn", animatorStateName)
        + header + ExportLuaAny("ntd", normalizedTransitionDuration)
        + header + ExportLuaAny("nto", normalizedTimeOffset)
        + header + ExportLuaBool("arm", applyRootMotion);
}

/// <summary>A hit point.</summary>
public class ActionDamageEventData : ActionEventData
{
    /// <summary>
    /// Separate from eventId, and both go to the client. ExportServer is not overridden here, so
    /// the server text carries eventId and the start time but not this value.
    /// </summary>
    public int id;

    public override void CopyFrom(ActionEventData basedata) => id = Source<ActionDamageEventData>(basedata).id;

    public override string ExportClient(string header) => base.ExportClient(header) + header + ExportLuaAny("id", id);
}

/// <summary>An effect placed at a bone.</summary>
public class ActionMySfxEventData : ActionEventData
{
    public string? sfxPath;
    /// <summary>
    /// CopyFrom shares this reference rather than cloning the object, and the export leaves it out:
    /// the client gets only sfxPath, so the two must be kept in step by whoever sets them.
    /// </summary>
    public SceneObject? sfx;
    public ActionTargetType target;
    public string? boneName;
    public float time;
    public Vector3 offset;
    /// <summary>
    /// Starts at one on each axis, because an unset vector would be zero and scale the effect away.
    /// </summary>
    public Vector3 scale = Vector3.One;
    public ActionScreenEffect screenEffect;
    public float effectTime;

    /// <summary>Copies everything but <see cref="offset"/>, which the receiver keeps.</summary>
    public override void CopyFrom(ActionEventData basedata)
    {
        var s = Source<ActionMySfxEventData>(basedata);
        sfxPath = s.sfxPath;
        sfx = s.sfx;
        target = s.target;
        time = s.time;
        boneName = s.boneName;
        scale = s.scale;
        screenEffect = s.screenEffect;
        effectTime = s.effectTime;
    }

    public override string ExportClient(string header) => base.ExportClient(header)
        + header + ExportLuaString("sfxPath", sfxPath)
        + header + ExportLuaEnum("target", target)
        + header + ExportLuaAny("time", time)
        + header + ExportLuaString("boneName", boneName)
        + header + ExportLuaVector3("offset", offset)
        + header + ExportLuaVector3("scale", scale)
        + header + ExportLuaEnum("screenEffect", screenEffect)
        + header + ExportLuaAny("effectTime", effectTime);
}

/// <summary>Spawns a character, a flyer or a magic field.</summary>
public class ActionCreatorEventData : ActionEventData
{
    public ActionCreatorType creatorType;
    public ActionFlyType flyType;
    public float parabolaHeight;
    /// <summary>
    /// Copied by reference, so after CopyFrom both events use the same curve holder and an edit to
    /// it shows in both.
    /// </summary>
    public AnimationCurveData? curveY;
    public int id;
    public string? boneName;
    public Vector3 offset;
    public string? prefabPath;
    public SceneObject? prefab;
    public string? fxPath;
    public SceneObject? fx;
    public string? fxBoneName;
    public Vector3 fxOffset;
    public ActionScreenEffect screenEffect;
    public float effectTime;

    /// <summary>
    /// Unlike the effect event, this copy also takes the offsets, so the receiver's own placement
    /// is overwritten.
    /// </summary>
    public override void CopyFrom(ActionEventData basedata)
    {
        var s = Source<ActionCreatorEventData>(basedata);
        creatorType = s.creatorType;
        flyType = s.flyType;
        parabolaHeight = s.parabolaHeight;
        curveY = s.curveY;
        id = s.id;
        boneName = s.boneName;
        offset = s.offset;
        prefabPath = s.prefabPath;
        prefab = s.prefab;
        fxPath = s.fxPath;
        fx = s.fx;
        fxBoneName = s.fxBoneName;
        fxOffset = s.fxOffset;
        screenEffect = s.screenEffect;
        effectTime = s.effectTime;
    }

    /// <summary>
    /// prefab and fx are not written, only their paths. The key "parabolaHight" differs from the
    /// field's spelling; changing it changes the exported format.
    /// </summary>
    public override string ExportClient(string header) => base.ExportClient(header)
        + header + ExportLuaAny("id", id)
        + header + ExportLuaEnum("creatorType", creatorType)
        + header + ExportLuaEnum("flyType", flyType)
        + header + ExportLuaAny("parabolaHight", parabolaHeight)
        + header + ExportLuaAnimationCurveData("curveY", curveY)
        + header + ExportLuaString("boneName", boneName)
        + header + ExportLuaVector3("offset", offset)
        + header + ExportLuaString("prefabPath", prefabPath)
        + header + ExportLuaString("fxPath", fxPath)
        + header + ExportLuaString("fxBoneName", fxBoneName)
        + header + ExportLuaVector3("fxOffset", fxOffset)
        + header + ExportLuaEnum("screenEffect", screenEffect)
        + header + ExportLuaAny("effectTime", effectTime);

    /// <summary>
    /// The order is event id, start time, id, creator type. The type goes out as its number, so
    /// renumbering the enum's members changes the server data.
    /// </summary>
    public override string ExportServer() => base.ExportServer() + ", " + ExportText.Int(id) + ", " + ExportText.Int((int)creatorType);
}

/// <summary>A named span from <see cref="ActionEventData.startTime"/> to <see cref="endTime"/>.</summary>
public class ActionStateEventData : ActionEventData
{
    /// <summary>The state names that validation accepts.</summary>
    public static IReadOnlyList<string> stateNameList { get; } = new List<string>
        { "FaceToTarget", "Attack", "PositionState", "PauseActionAnimator", "TimeScaleState", "RotateState" }.AsReadOnly();

    /// <summary>The states that the server also receives.</summary>
    public static IReadOnlyList<string> serverStateList { get; } = new List<string> { "Attack", "PositionState" }.AsReadOnly();

    /// <summary>Server states carried apart from the state list; each may occur once per action.</summary>
    public static IReadOnlyList<string> separateStateList { get; } = new List<string> { "Attack" }.AsReadOnly();

    /// <summary>
    /// A point on the same timeline as startTime, not a duration.
    /// </summary>
    public float endTime;
    public string? name = "";
    public string? args = "";

    /// <summary>
    /// The match is exact and case-sensitive, and a null name gives false. Names in
    /// separateStateList pass too, so "Attack" returns true here and a caller has to set it apart
    /// itself.
    /// </summary>
    public bool IsServerNeedExport() => name != null && serverStateList.Contains(name);

    /// <summary>The span keeps its length and starts where the receiver starts; then name and arguments.</summary>
    public override void CopyFrom(ActionEventData basedata)
    {
        var s = Source<ActionStateEventData>(basedata);
        // With a source from 2 to 3.5 and a receiver starting at 5, the length is 1.5 and the new
        // end 6.5. Set the receiver's start before copying, since moving it later does not move
        // the end.
        float length = s.endTime - s.startTime;
        endTime = length + startTime;
        name = s.name;
        args = s.args;
    }

    public override string ExportClient(string header) => base.ExportClient(header)
        + header + ExportLuaAny("endTime", endTime)
        + header + ExportLuaString("name", name)
        + header + ExportLuaString("args", args);

    public override string ExportServer()
    {
        // Only a missing name is refused. The name is not checked against serverStateList, so call
        // IsServerNeedExport first to keep client-only states out.
        if (name == null) throw new InvalidOperationException("a state without a name has no server form");
        return base.ExportServer() + ", " + ExportText.Float(endTime, "endTime") + ", " + ExportText.ErlangString(name);
    }
}

/// <summary>
/// The length, curves and ptype reach only the client; the inherited ExportServer sends just id,
/// start, end and name.
/// </summary>
public class ActionPositionStateEventData : ActionStateEventData
{
    public Vector3 length;
    public AnimationCurveData? curveX;
    public AnimationCurveData? curveY;
    public AnimationCurveData? curveZ;
    public PositionType ptype;

    /// <summary>
    /// Runs after the base class's field initialiser, so this name replaces the base default.
    /// CopyFrom later overwrites it with the source's name.
    /// </summary>
    public ActionPositionStateEventData() => name = "PositionState";

    /// <summary>As the state, then the length and curves; <see cref="ptype"/> stays the receiver's.</summary>
    public override void CopyFrom(ActionEventData basedata)
    {
        // Checked against this class before the base copy, which would accept any state event; a
        // foreign one therefore throws with the receiver still unchanged.
        var s = Source<ActionPositionStateEventData>(basedata);
        base.CopyFrom(s);
        length = s.length;
        curveX = s.curveX;
        curveY = s.curveY;
        curveZ = s.curveZ;
    }

    public override string ExportClient(string header) => base.ExportClient(header)
        + header + ExportLuaVector3("length", length)
        + header + ExportLuaAnimationCurveData("curveX", curveX)
        + header + ExportLuaAnimationCurveData("curveY", curveY)
        + header + ExportLuaAnimationCurveData("curveZ", curveZ)
        + header + ExportLuaEnum("ptype", ptype);
}

/// <summary>
/// "RotateState" is not in serverStateList, so IsServerNeedExport is false while the name stays as
/// constructed.
/// </summary>
public class ActionRotateStateEventData : ActionStateEventData
{
    public Vector3 eulerAngles;
    public AnimationCurveData? curve;

    public ActionRotateStateEventData() => name = "RotateState";

    public override void CopyFrom(ActionEventData basedata)
    {
        var s = Source<ActionRotateStateEventData>(basedata);
        // The base copy brings over name and arguments and refits the end time; leaving it out
        // would copy only the rotation.
        base.CopyFrom(s);
        eulerAngles = s.eulerAngles;
        curve = s.curve;
    }

    public override string ExportClient(string header) => base.ExportClient(header)
        + header + ExportLuaVector3("eulerAngles", eulerAngles)
        + header + ExportLuaAnimationCurveData("curve", curve);
}

public class ActionTimeScaleStateEventData : ActionStateEventData
{
    /// <summary>
    /// Starts at 1 because an unset float would be 0.
    /// </summary>
    public float scale = 1;
    public ActionTimeScaleType scaleType;

    public ActionTimeScaleStateEventData() => name = "TimeScaleState";

    public override void CopyFrom(ActionEventData basedata)
    {
        var s = Source<ActionTimeScaleStateEventData>(basedata);
        base.CopyFrom(s);
        scale = s.scale;
        scaleType = s.scaleType;
    }

    /// <summary>
    /// The state's fields come first, then these two; scale and scaleType have no place in the
    /// server text.
    /// </summary>
    public override string ExportClient(string header) => base.ExportClient(header)
        + header + ExportLuaAny("scale", scale)
        + header + ExportLuaEnum("scaleType", scaleType);
}
