using Engine;
using Engine.Tweening;

namespace Client.ScriptApi;

/// <summary>
/// The tweening getters and setters scripts make for <c>Engine.Tweening.Tweens.To</c>: one pair per
/// value type a tween can change, in the nested module <c>Engine.Tweening.Core</c>, named as generic
/// callbacks are (<c>TweenGetter_System_Single</c>, <c>TweenSetter_Engine_Vector3</c>).
/// </summary>
internal static class TweenCallbacks
{
    internal const string Module = ScriptBinder.EngineModule + ".Tweening.Core";

    // one pair per value type, each type named here (not made from a list of the value types by reflection) so
    // the build can list them as they are
    internal static (Type Type, string Path)[] GettersAndSetters => PlatformTypes.Generic(Module,
        typeof(TweenGetter<float>), typeof(TweenSetter<float>), typeof(TweenGetter<double>), typeof(TweenSetter<double>),
        typeof(TweenGetter<int>), typeof(TweenSetter<int>), typeof(TweenGetter<uint>), typeof(TweenSetter<uint>),
        typeof(TweenGetter<long>), typeof(TweenSetter<long>), typeof(TweenGetter<ulong>), typeof(TweenSetter<ulong>),
        typeof(TweenGetter<string>), typeof(TweenSetter<string>), typeof(TweenGetter<Vector2>), typeof(TweenSetter<Vector2>),
        typeof(TweenGetter<Vector3>), typeof(TweenSetter<Vector3>), typeof(TweenGetter<Vector4>), typeof(TweenSetter<Vector4>),
        typeof(TweenGetter<Quaternion>), typeof(TweenSetter<Quaternion>), typeof(TweenGetter<Color>), typeof(TweenSetter<Color>),
        typeof(TweenGetter<Rect>), typeof(TweenSetter<Rect>));
}
