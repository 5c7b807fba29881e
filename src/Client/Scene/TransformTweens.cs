using System.Collections;
using Engine;
using Engine.Tweening;
using Scripting;

namespace GameEngine.Utils
{
    /// <summary>
    /// Shortcuts that move or turn a transform node with tweens (one ease per axis) and call back when the
    /// move ends, vector-rotation and angle helpers, and adding a known behaviour by name from a loaded
    /// script assembly.
    /// </summary>
    public static class TransformUtils
    {
        public delegate void EndLuaFunction(object[] args);

        /// <summary>
        /// The behaviours <see cref="AddLibComponent"/> may add: a name from a caller is looked up here and
        /// nowhere else, so no other type of the loaded assembly can be created through it.
        /// </summary>
        public static readonly IReadOnlySet<string> KnownLibComponents = new HashSet<string>(StringComparer.Ordinal)
        {
            "SceneOperationUtils", "ModelEnumerator", "PostDrawOutline", "GiveGrassPos", "GrassModifier", "QualitySettingsModifier",
            "TemplateLightmapData", "GameEngine.LightmapTool", "GameEngine.Utils.CameraFlow", "GameEngine.Utils.CameraShakeEffect",
            "GameEngine.Utils.WaypointCircuit", "GameEngine.Painter.PainterCtrl",
        };

        public static void TransformTweenLocalMove(Transform? node, float move_time, Vector3 end_pos, int x_ease, int y_ease, EndLuaFunction? onEndLuaFunc) =>
            Move(node, move_time, end_pos, (Ease)x_ease, (Ease)y_ease, (Ease)y_ease, onEndLuaFunc, local: true, callOnDestroyed: true);

        public static void TransformTweenMove(Transform? node, float move_time, Vector3 end_pos, int x_ease, int y_ease, EndLuaFunction? onEndLuaFunc) =>
            Move(node, move_time, end_pos, (Ease)x_ease, (Ease)y_ease, (Ease)y_ease, onEndLuaFunc, local: false, callOnDestroyed: true);

        public static void TransformTweenMove3D(Transform? node, float move_time, float end_x, float end_y, float end_z, int x_ease, int y_ease, int z_ease, EndLuaFunction? onEndLuaFunc) =>
            Move(node, move_time, new Vector3(end_x, end_y, end_z), (Ease)x_ease, (Ease)y_ease, (Ease)z_ease, onEndLuaFunc, local: false, callOnDestroyed: false);

        public static void TransformTweenRotate3D(Transform? node, float move_time, float end_x, float end_y, float end_z, int ease, EndLuaFunction? onEndLuaFunc)
        {
            if (node is null || !EngineObject.IsAlive(node)) return;
            node.TweenRotate(new Vector3(end_x, end_y, end_z), move_time).SetEase((Ease)ease).OnComplete(() => onEndLuaFunc?.Invoke(Array.Empty<object>()));
        }

        static void Move(Transform? node, float time, Vector3 end, Ease xe, Ease ye, Ease ze, EndLuaFunction? onEnd, bool local, bool callOnDestroyed)
        {
            if (node is null || !EngineObject.IsAlive(node)) return;
            Tweens.Kill(node);
            (local ? node.TweenLocalMoveX(end.X, time) : node.TweenMoveX(end.X, time)).SetEase(xe);
            (local ? node.TweenLocalMoveZ(end.Z, time) : node.TweenMoveZ(end.Z, time)).SetEase(ze);
            Tween y = (local ? node.TweenLocalMoveY(end.Y, time) : node.TweenMoveY(end.Y, time)).SetEase(ye);
            bool completed = false;
            y.OnComplete(() => { completed = true; onEnd?.Invoke(Array.Empty<object>()); });
            if (callOnDestroyed)
                y.OnKill(() =>
                {
                    if (!completed && (!EngineObject.IsAlive(node) || !EngineObject.IsAlive(node.SceneObject))) onEnd?.Invoke(Array.Empty<object>());
                });
        }

        public static Vector3 rotateByDest(Vector3 src, Vector3 forward, Vector3 dest) => rotateByDir(forward, (dest - src).Normalized);

        public static Vector3 rotateByDir(Vector3 source, Vector3 dir)
        {
            if (dir.Equals(Vector3.Back)) return new Vector3(-source.X, source.Y, -source.Z);
            if (dir.Equals(Vector3.Forward)) return source;
            return Quaternion.FromToRotation(Vector3.Forward, dir) * source;
        }

        /// <summary>Turns by an angle about an axis; exactly 180 degrees is the half turn about the vertical, whatever the axis.</summary>
        public static Vector3 rotateByAngle(float angle, Vector3 source, Vector3 axis)
        {
            if (angle == 180) return new Vector3(-source.X, source.Y, -source.Z);
            if (angle == 0) return source;
            return Quaternion.AngleAxis(angle, axis) * source;
        }

        public static float NormalizeAngle(float angle)
        {
            if (angle >= 0) return angle % 360;
            while (angle < 0) angle += 360;
            return angle;
        }

        public static float NormalizeRadian(float rad)
        {
            const float full = 6.2831855f;
            if (rad >= 0) return rad % full;
            while (rad < 0) rad += full;
            return rad;
        }

        public static bool isLoadDll() => Global.isLoadDll;

        /// <summary>
        /// Adds the behaviour named <paramref name="scriptName"/> from the loaded script assembly. Only the
        /// names in <see cref="KnownLibComponents"/> are accepted, and the type found must be a behaviour;
        /// without a loaded assembly nothing is added. True when one was added.
        /// </summary>
        public static bool AddLibComponent(SceneObject? go, string? scriptName)
        {
            if (!Global.isLoadDll || Global.assembly is not { } assembly || go is null || !EngineObject.IsAlive(go) || scriptName is null) return false;
            if (!KnownLibComponents.Contains(scriptName))
            {
                EngineConsole.LogWarning("AddLibComponent: " + scriptName + " is not a known component; nothing added");
                return false;
            }
            Type? type = assembly.GetType(scriptName, throwOnError: false);
            if (type is null || type.IsAbstract || !typeof(Behaviour).IsAssignableFrom(type)) return false;
            go.AddComponent(type);
            return true;
        }
    }
}

/// <summary>
/// Turns a group of scene objects together about an axis through a centre object, at once or a step per
/// frame, and calls back when the turn is done. One turn at a time: a new one first finishes the running
/// one at once, without its callback.
/// </summary>
public class ModelEnumerator : Behaviour
{
    public delegate void OnFinished();

    public SceneObject[] _sceneObjects = Array.Empty<SceneObject>();
    OnFinished? _callback;
    SceneObject? _center;
    Vector3 _shaft;
    float _nowAngle;
    float _destAngle;
    Routine? _routine;

    public void DoCubeRotations(ScriptTable sceneObjects, SceneObject center, Vector3 shaft, float angle, float animSeconds, OnFinished? call, bool isAnim = true) =>
        Rotate(ToObjects(sceneObjects), center, shaft, angle, animSeconds, call, isAnim);

    internal void Rotate(SceneObject[] sceneObjects, SceneObject center, Vector3 shaft, float angle, float animSeconds, OnFinished? call, bool isAnim = true)
    {
        StopAnim();
        _sceneObjects = sceneObjects;
        _center = center;
        _shaft = shaft;
        _destAngle = angle;
        _nowAngle = 0;
        if (!isAnim)
        {
            _callback = null;
            TurnAll(_destAngle);
            call?.Invoke();
            return;
        }
        _callback = call;
        _routine = StartRoutine(Turn(animSeconds));
    }

    /// <summary>Turns the stored objects once more by the whole angle, at once.</summary>
    public void DoCubeRotations() => TurnAll(_destAngle);

    public void StopAnim()
    {
        if (_routine is null) return;
        StopRoutine(_routine);
        _routine = null;
        TurnAll(_destAngle - _nowAngle);
        _nowAngle = _destAngle;
        _callback = null;
    }

    static SceneObject[] ToObjects(ScriptTable table)
    {
        var list = new SceneObject[table.Length];
        for (int k = 0; k < list.Length; k++)
            list[k] = table[k + 1] as SceneObject ?? throw new ArgumentException($"DoCubeRotations: element {k + 1} is not a scene object");
        return list;
    }

    IEnumerator Turn(float animSeconds)
    {
        float d = (float)(0.03 / animSeconds * _destAngle); // in double, so that 90 degrees over 0.3 s steps by exactly 9
        while (MathF.Abs(_nowAngle) < MathF.Abs(_destAngle))
        {
            if (MathF.Abs(_nowAngle + d) > MathF.Abs(_destAngle)) d = _destAngle - _nowAngle;
            _nowAngle += d;
            TurnAll(d);
            yield return null;
        }
        if (_callback is { } cb)
        {
            _callback = null;
            cb();
        }
    }

    void TurnAll(float degrees)
    {
        if (degrees == 0 || _center is null || !EngineObject.IsAlive(_center)) return;
        Vector3 pivot = _center.Transform.Position;
        Vector3 axis = _center.Transform.TransformDirection(_shaft);
        foreach (SceneObject go in _sceneObjects)
            if (EngineObject.IsAlive(go)) go.Transform.RotateAround(pivot, axis, degrees);
    }
}

/// <summary>The fraction of a logic step that has passed in real time, for drawing between logic steps.</summary>
public sealed class RenderSlerp
{
    float m_enterTime;
    float m_duration;
    float m_slerp;
    int m_logicFrameCount;

    public void Tick(float duration, int logicFrameCount)
    {
        if (duration <= float.Epsilon) duration = 0;
        else m_enterTime = Time.RealtimeSinceStartup;
        m_duration = duration;
        m_logicFrameCount = logicFrameCount;
    }

    public float Slerp => GetSlerp();

    public int LogicFrameCount => m_logicFrameCount;

    public float GetSlerp()
    {
        m_slerp = m_duration <= float.Epsilon ? 1 : MathF.Min((Time.RealtimeSinceStartup - m_enterTime) / m_duration, 1);
        return m_slerp;
    }
}
