using Engine;
using Engine.Tweening;
using Engine.UI;

/// <summary>
/// One-call UI animations for the scripts: fades, anchored moves, scale and rotation tweens, a float
/// tween that reports every step, and fly-ins along a curved path, with a group counter that raises
/// one callback when a whole group of fly-ins has arrived.
/// </summary>
public class TweenUtils
{
    public delegate void OnValueChange(float value);
    public delegate void OnCompleteFun();

    const float HopTime = 0.15f, PathTime = 1.5f, ShrinkTime = 3f, MoveTime = 0.75f;
    static readonly Vector3 ShrinkScale = new(0.15f, 0.15f, 0);

    /// <summary>The all-done callback of the current group of fly-ins.</summary>
    public static OnCompleteFun? OnFxFinish;

    /// <summary>
    /// Group fly-ins still expected. It lives for the whole run: more arrivals than announced take it
    /// below zero, and the next group's count is added to that value.
    /// </summary>
    public static int rectTotal;

    static Ease E(int ease) => (Ease)ease;

    public static Tween TweenValue(float from, float to, float duration, OnValueChange? callback = null, int ease = 1)
    {
        return Tweens.To(v => callback?.Invoke(v), from, to, duration).SetEase(E(ease));
    }

    public static Tween TweenAnchorPos(UITransform rect, Vector2 end, float duration, int ease = 1) =>
        rect.TweenAnchorPos(end, duration, false).SetEase(E(ease));

    public static Tween TweenAnchorScale(Transform trans, Vector3 end, float duration, int ease = 1) =>
        trans.TweenScale(end, duration).SetEase(E(ease));

    public static Tween TweenImageFade(Image image, float alpha, float duration, int loop, int loopType, int ease = 1) =>
        image.TweenColor(new Color(1, 1, 1, alpha), duration).SetLoops(loop, (LoopType)loopType).SetEase(E(ease));

    public static Tween TweenTextFade(TextLabel text, int alpha, int duration, int ease = 1) =>
        text.TweenFade(alpha, duration).SetEase(E(ease));

    public static Tween TweenRotate(UITransform rect, Vector2 end, int duration, int ease = 1) =>
        rect.TweenRotate(new Vector3(end.X, end.Y, 0), duration, RotateMode.Fast).SetEase(E(ease));

    public static void InitMultipleRect(int count, OnCompleteFun? callback)
    {
        OnFxFinish = callback;
        rectTotal += count;
    }

    public static void RectTweenPath(UITransform rect, Vector2 end, float birthOffset, float moveOffset, OnCompleteFun? callback) =>
        FlyIn(rect, end, birthOffset, moveOffset, callback, false);

    public static void MultipleRectTweenPath(UITransform rect, Vector2 end, float birthOffset, float moveOffset, OnCompleteFun? callback) =>
        FlyIn(rect, end, birthOffset, moveOffset, callback, true);

    static void FlyIn(UITransform rect, Vector2 end, float b, float m, OnCompleteFun? callback, bool grouped)
    {
        var p0 = rect.AnchoredPosition;
        rect.TweenAnchorPos(new Vector2(p0.X + b, p0.Y + b), HopTime, false).SetEase(Ease.InOutCirc).OnComplete(() =>
        {
            var p = rect.AnchoredPosition;
            float d = (end - p).Magnitude;
            Vector3[] path = [new(p.X, p.Y, 0), new(p.X + m, p.Y + d / 2, 0), new(end.X, end.Y, 0)];
            var move = rect.TweenLocalPath(path, PathTime, PathType.CatmullRom, PathMode.Full3D, 10);
            if (grouped) rect.TweenScale(ShrinkScale, ShrinkTime).SetEase(Ease.Linear);
            move.OnComplete(() =>
            {
                if (grouped)
                {
                    rectTotal -= 1;
                    if (rectTotal <= 0 && OnFxFinish is { } done)
                    {
                        done();
                        OnFxFinish = null;
                    }
                }
                callback?.Invoke();
            });
        });
    }

    public static void RectTweenPosition(UITransform rect, Vector2 end, OnCompleteFun? callback) =>
        rect.TweenAnchorPos(end, MoveTime, false).SetEase(Ease.InOutCirc).OnComplete(() => callback?.Invoke());

    public static void TweenFade(SceneObject go, float alpha, float duration)
    {
        var group = go.GetComponent<CanvasGroup>();
        if (group is null) return;
        go.SetActive(true);
        var t = group.TweenFade(alpha, duration);
        if (duration == 0)
        {
            if (alpha == 0) go.SetActive(false);
            return;
        }
        t.OnComplete(() => { if (alpha == 0 && EngineObject.IsAlive(go)) go.SetActive(false); });
    }

    /// <summary>Stops every running tween without completing it (also those other parts started).</summary>
    public static void TweenKill() => Tweens.KillAll();
}

/// <summary>A float tween into one shared value that the scripts poll.</summary>
public class LocalTween
{
    public static float changeValue;

    public static void FreeTO(bool start, float from, float to, float time)
    {
        if (!start)
        {
            Tweens.Clear(true);
            return;
        }
        Tweens.To(v => changeValue = v, from, to, time);
    }

    public static void TO(float from, float to, float time) => FreeTO(true, from, to, time);

    public static float GetChangingValue() => changeValue;
}
