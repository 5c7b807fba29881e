/*
 * Places UI elements over 3D objects and supplies small helpers for UI graphics. UIFollowTarget
 * sends its target's position through gameCamera into viewport coordinates and through uiCamera
 * back into a world point; UICanvasCameras finds that second camera from the element's layer.
 * SetTarget places the element at once, and LateUpdate repeats the placement through Place.
 * UIFollow takes the shorter way of an overlay canvas, where screen coordinates serve directly as
 * the element's position. RayCastArea, UIUtility and MaskableGraphicExtendtion stand apart from
 * this path and keep no state but the shared gray material.
 */
using Engine;
using Engine.Rendering;
using Engine.UI;

/// <summary>The canvas cameras of the UI root, found by their layer names and fixed scene paths.</summary>
internal static class UICanvasCameras
{
    static readonly (string Layer, string Path)[] Cameras =
    [
        ("UIMainBack", "[UIRoot]/UICanvas_main_back/Camera_main_back"),
        ("UIMainFront", "[UIRoot]/UICanvas_main_front/Camera_main_front"),
        ("UITransitions", "[UIRoot]/UICanvas_Transitions/Camera_Transitions"),
    ];

    /// <summary>The canvas camera of a UI layer; null for any other layer or when the root is missing.</summary>
    public static Camera? ForLayer(int layer)
    {
        string name = LayerMask.LayerToName(layer);
        // The first layer name that matches ends the search, even if its path leads to no object
        // or no camera. Nothing is cached here, so a caller that got null can ask again once the
        // UI root is loaded.
        foreach (var (l, path) in Cameras)
            if (l == name) return SceneObject.Find(path)?.GetComponent<Camera>();
        return null;
    }
}

/// <summary>
/// Keeps a UI element over a 3D target: the target's viewport point in the game camera becomes a
/// world point of the UI camera; a target out of view parks the element far off.
/// </summary>
public class UIFollowTarget : Behaviour
{
    /// <summary>
    /// Follow speed per second; 0 snaps to the target. With 10 and a frame of 0.02 s, Place covers
    /// 20% of the remaining distance in that frame.
    /// </summary>
    public float lerp_value;
    public Vector3 targetOffset;
    public static Vector3 _farAwayPos = new(-1000, 0, 0);
    public Transform? target;
    public Camera? gameCamera;
    public Camera? uiCamera;
    /// <summary>
    /// False drops the test of the viewport's X and Y range; the target must still be active and,
    /// for a perspective camera, in front of it.
    /// </summary>
    public bool disableIfInvisible = true;
    public Transform? mTrans;

    protected virtual void OnUpdate(bool isVisible) { }

    protected internal override void Awake() => mTrans = Transform;

    protected internal override void Start()
    {
        if (target is not null) UpdateCamera();
    }

    /// <summary>
    /// A null target clears both cameras and leaves the element where it stands, because Place
    /// returns at once without a target.
    /// </summary>
    public void SetTarget(Transform? tar)
    {
        target = tar;
        if (tar is null)
        {
            gameCamera = null;
            uiCamera = null;
            return;
        }
        UpdateCamera();
        Place();
    }

    public void UpdateCamera()
    {
        // The main camera is read anew on each call, while uiCamera is kept until something clears
        // it, as SetTarget(null) does.
        gameCamera = Camera.Main;
        if (uiCamera is null) uiCamera = UICanvasCameras.ForLayer(SceneObject.Layer);
    }

    /// <summary>
    /// Jumps to the target's bare position, without targetOffset, smoothing, the visibility test or
    /// OnUpdate. It does nothing until gameCamera has been set.
    /// </summary>
    public void ForceTarget()
    {
        if (target is null || gameCamera is null) return;
        if (uiCamera is null) UpdateCamera();
        if (gameCamera is null || uiCamera is null || mTrans is null) return;
        var v = gameCamera.WorldToViewportPoint(target.Position);
        mTrans.Position = uiCamera.ViewportToWorldPoint(v);
    }

    protected internal override void LateUpdate() => Place();

    void Place()
    {
        if (target is null) return;
        if (gameCamera is null)
        {
            // The camera found here is first used by the next call, so the element stays put for
            // this one.
            gameCamera = Camera.Main;
            return;
        }
        var v = gameCamera.WorldToViewportPoint(target.Position + targetOffset);
        // Viewport coordinates run from 0 to 1 on screen, so the limits -1 and 2 leave a margin of
        // one screen on each side: X = 1.5 is still followed, X = 2.5 parks the element. Z is
        // positive in front of the camera; an orthographic camera skips that test.
        bool visible = (v.Z > 0 || gameCamera.Orthographic)
                       && (!disableIfInvisible || (v.X > -1 && v.X < 2 && v.Y > -1 && v.Y < 2))
                       && target.SceneObject.ActiveSelf;
        if (visible)
        {
            if (uiCamera is null) uiCamera = UICanvasCameras.ForLayer(SceneObject.Layer);
            if (uiCamera is null || mTrans is null) return;
            var w = uiCamera.ViewportToWorldPoint(v);
            // The cap at 1 keeps a long frame from overshooting: 0.5 s at speed 10 would give a
            // factor of 5.
            mTrans.Position = lerp_value == 0 ? w : Vector3.Lerp(mTrans.Position, w, MathF.Min(1, Time.DeltaTime * lerp_value));
            var local = mTrans.LocalPosition;
            // The viewport point carries the target's depth into the UI camera's world point, so
            // local Z is set back to a constant after the move.
            mTrans.LocalPosition = new Vector3(local.X, local.Y, 1);
        }
        else
        {
            if (mTrans is null) return;
            mTrans.Position = _farAwayPos;
        }
        // Subclasses hear of a frame only after the position is written; the early returns above
        // skip this call.
        OnUpdate(visible);
    }
}

/// <summary>Sits on a 3D object and keeps a UI element of a screen-space overlay canvas at its screen point.</summary>
public class UIFollow : Behaviour
{
    public Vector2 offset;
    public SceneObject? target;
    public UITransform? rectTransform;

    public Vector2 Offset { get => offset; set => offset = value; }

    public void SetTarget(SceneObject? go)
    {
        target = go;
        // Stays null when the object has no UITransform, and Update then does nothing.
        rectTransform = go?.Transform as UITransform;
    }

    protected internal override void Update()
    {
        if (target is null || rectTransform is null || Camera.Main is not { } cam) return;
        var s = cam.WorldToScreenPoint(Transform.Position);
        rectTransform.Position = new Vector3(s.X + offset.X, s.Y + offset.Y, 0);
        // The test uses the point without the offset and counts the screen edges as inside. Since
        // this component sits on the 3D object and not on the target, it keeps running while the
        // target is hidden and can show it again.
        bool inside = s.X >= 0 && s.X <= Screen.Width && s.Y >= 0 && s.Y <= Screen.Height;
        if (target.ActiveSelf != inside) target.SetActive(inside);
    }
}

/// <summary>A graphic that draws nothing but catches UI ray casts over its rectangle.</summary>
public class RayCastArea : MaskableGraphic
{
    public RayCastArea()
    {
        UseLegacyMeshGeneration = false;
        RaycastTarget = true;
    }

    protected internal override void OnPopulateMesh(UIVertexList vh) => vh.Clear();
}

/// <summary>Small UI helpers; the change-detecting setters mark nothing for redraw when nothing changed.</summary>
public static class UIUtility
{
    /// <summary>
    /// Compares with Equals, so a different instance with equal content returns false and the old
    /// reference stays.
    /// </summary>
    public static bool SetClass<T>(ref T? currentValue, T? newValue) where T : class
    {
        if ((currentValue is null && newValue is null) || (currentValue is not null && currentValue.Equals(newValue))) return false;
        currentValue = newValue;
        return true;
    }

    public static bool SetStruct<T>(ref T currentValue, T newValue) where T : struct
    {
        if (EqualityComparer<T>.Default.Equals(currentValue, newValue)) return false;
        currentValue = newValue;
        return true;
    }

    public static bool SetColor(ref Color currentValue, Color newValue)
    {
        if (currentValue.R == newValue.R && currentValue.G == newValue.G && currentValue.B == newValue.B && currentValue.A == newValue.A) return false;
        currentValue = newValue;
        return true;
    }

    /// <summary>
    /// Divides a pivot in pixels by the sprite's size: (32, 0) on a 64 by 64 sprite gives (0.5, 0).
    /// </summary>
    public static Vector2 GetSpritePivotNormalize(Sprite _sprite) =>
        new(_sprite.Pivot.X / _sprite.Rect.Width, _sprite.Pivot.Y / _sprite.Rect.Height);

    /// <summary>A colour from exactly eight hexadecimal digits (RRGGBBAA, no "#").</summary>
    public static Color HexToColor(string hex)
    {
        if (hex is null || hex.Length != 8 || !uint.TryParse(hex, System.Globalization.NumberStyles.HexNumber, null, out uint v))
            throw new FormatException("a colour needs eight hexadecimal digits (RRGGBBAA): " + hex);
        // Takes one byte per channel from the top down: "FF800040" gives R 1, G 128/255, B 0 and A
        // 64/255.
        return new Color((v >> 24) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
    }

    public static void nativeSizeSprite(Image _image, Sprite _sprite)
    {
        // The same sprite returns early, which keeps a size that was set after the sprite was
        // assigned.
        if (ReferenceEquals(_image.Sprite, _sprite)) return;
        _image.Sprite = _sprite;
        _image.SetNativeSize();
    }

    public static void SetSize(Image _image, float _width, float _height) => _image.UITransform.SizeDelta = new Vector2(_width, _height);

    public static void SetSize(Image _image, Vector2 _delta_size) => _image.UITransform.SizeDelta = _delta_size;
}

/// <summary>The shared gray material of UI graphics.</summary>
public static class MaskableGraphicExtendtion
{
    const string GrayShader = "Unlit/UI-Default_Gray";
    public static Material? gray_material;

    /// <summary>
    /// Builds the material on first use and again once the cached one is destroyed. Graphics that
    /// use it share one instance, so a property changed on it shows on them all.
    /// </summary>
    public static Material grayMaterial =>
        gray_material is { IsDestroyed: false } ? gray_material : (gray_material = new Material(Shader.Find(GrayShader) ?? Shader.Create(GrayShader)));

    public static void Gray(this MaskableGraphic graphic) { }
    public static void Color(this MaskableGraphic graphic) { }
}
