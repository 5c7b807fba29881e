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

    static readonly Type[] s_values =
    [
        typeof(float), typeof(double), typeof(int), typeof(uint), typeof(long), typeof(ulong), typeof(string),
        typeof(Vector2), typeof(Vector3), typeof(Vector4), typeof(Quaternion), typeof(Color), typeof(Rect),
    ];

    internal static (Type Type, string Path)[] GettersAndSetters => PlatformTypes.Generic(Module,
        s_values.SelectMany(v => new[] { typeof(TweenGetter<>).MakeGenericType(v), typeof(TweenSetter<>).MakeGenericType(v) }).ToArray());
}
