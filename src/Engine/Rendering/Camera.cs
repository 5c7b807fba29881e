/*
 * Keeps a static list of enabled cameras and converts points between world, view, viewport and
 * screen space for each one. OnEnable and OnDisable maintain the list, which Main, AllCameras and
 * AllCamerasInto filter again by active state. Conversions chain through viewport space: the
 * world-to-screen path goes through WorldToViewportPoint and PixelRect, and the way back undoes
 * both steps. Rays and frustum planes are built from ViewportToWorldPoint, so a change to the
 * projection maths there reaches picking and culling too. GeometryUtility tests boxes against
 * those planes.
 */
namespace Engine.Rendering;

public enum CameraClearFlags { Skybox = 1, SolidColor = 2, Depth = 3, Nothing = 4 }
[Flags] public enum DepthTextureMode { None = 0, Depth = 1, DepthNormals = 2, MotionVectors = 4 }

/// <summary>
/// A camera. View space is left-handed: the camera looks along its +Z, +Y up, +X right. Viewport
/// coordinates run 0..1 from the bottom-left of the camera's pixel rectangle, z being the distance
/// along the view direction; screen coordinates are pixels from the bottom-left.
/// </summary>
public class Camera : Behaviour
{
    /// <summary>
    /// Kept in the order cameras were enabled, which decides Main when several carry the tag;
    /// disabling and enabling a camera again moves it to the end.
    /// </summary>
    static readonly List<Camera> s_all = new();
    public const string MainCameraTag = "MainCamera";

    public bool Orthographic { get; set; }
    /// <summary>
    /// Half the height of the view in world units, so 5 shows 10 units from bottom to top.
    /// </summary>
    public float OrthographicSize { get; set; } = 5;
    /// <summary>
    /// Vertical angle in degrees; the horizontal extent follows from Aspect.
    /// </summary>
    public float FieldOfView { get; set; } = 60;
    public float NearClipPlane { get; set; } = 0.3f;
    public float FarClipPlane { get; set; } = 1000;
    public float Depth { get; set; }
    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.Skybox;
    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 0);
    /// <summary>
    /// One bit per layer, tested as 1 &lt;&lt; layer; -1 sets all 32 bits, so every layer is seen.
    /// </summary>
    public int CullingMask { get; set; } = -1;
    public RenderTexture? TargetTexture { get; set; }
    public DepthTextureMode DepthTextureMode { get; set; }
    /// <summary>Normalised viewport rectangle on the target.</summary>
    public Rect Rect { get; set; } = new(0, 0, 1, 1);
    public bool AllowHDR { get; set; }
    public bool AllowMSAA { get; set; }
    public bool UseOcclusionCulling { get; set; } = true;
    /// <summary>When set, the camera draws only through <see cref="Render"/>, not in every frame.</summary>
    public bool RenderOnDemandOnly { get; set; }

    /// <summary>The first enabled camera tagged "MainCamera", or null.</summary>
    public static Camera? Main
    {
        get
        {
            foreach (var c in s_all) if (c.IsEnabledAndActive && c.CompareTag(MainCameraTag)) return c;
            return null;
        }
    }

    public static Camera[] AllCameras => s_all.Where(c => c.IsEnabledAndActive).ToArray();
    public static int AllCamerasCount => s_all.Count(c => c.IsEnabledAndActive);

    /// <summary>Fills a list with the enabled cameras (per-frame callers: no allocation).</summary>
    internal static void AllCamerasInto(List<Camera> into)
    {
        into.Clear();
        foreach (var c in s_all) if (c.IsEnabledAndActive) into.Add(c);
    }

    protected internal override void OnEnable() { RenderPipeline.EnsureHooked(); if (!s_all.Contains(this)) s_all.Add(this); }
    /// <summary>
    /// Also runs harmlessly after the camera has already left the list, since removing an absent
    /// item does nothing.
    /// </summary>
    protected internal override void OnDisable() => s_all.Remove(this);
    protected internal override void OnDestroy() => s_all.Remove(this);

    /// <summary>
    /// Empties the list without disabling anything, so a camera still enabled is listed again only
    /// at its next OnEnable.
    /// </summary>
    internal static void ResetAll() => s_all.Clear();

    int TargetWidth => TargetTexture?.Width ?? Screen.Width;
    int TargetHeight => TargetTexture?.Height ?? Screen.Height;

    public Rect PixelRect
    {
        get
        {
            float w = TargetWidth, h = TargetHeight;
            return new Rect(Rect.X * w, Rect.Y * h, Rect.Width * w, Rect.Height * h);
        }
    }

    /// <summary>
    /// Truncates rather than rounds: half of a 1365-pixel target gives 682.
    /// </summary>
    public int PixelWidth => (int)PixelRect.Width;
    public int PixelHeight => (int)PixelRect.Height;
    /// <summary>
    /// An empty rectangle yields 1, which avoids a division by zero here.
    /// </summary>
    public float Aspect => PixelRect.Height > 0 ? PixelRect.Width / PixelRect.Height : 1;

    /// <summary>Copy every setting of another camera (not its place in the scene).</summary>
    public void CopyFrom(Camera other)
    {
        Orthographic = other.Orthographic; OrthographicSize = other.OrthographicSize; FieldOfView = other.FieldOfView;
        NearClipPlane = other.NearClipPlane; FarClipPlane = other.FarClipPlane; Depth = other.Depth; ClearFlags = other.ClearFlags;
        BackgroundColor = other.BackgroundColor; CullingMask = other.CullingMask; TargetTexture = other.TargetTexture;
        DepthTextureMode = other.DepthTextureMode; Rect = other.Rect; AllowHDR = other.AllowHDR; AllowMSAA = other.AllowMSAA;
        // World position and rotation are copied, so the two cameras may have different parents.
        Transform.Position = other.Transform.Position; Transform.Rotation = other.Transform.Rotation;
    }

    /// <summary>Render this camera now (outside the frame's own pass).</summary>
    public void Render() => RenderPipeline.RenderCamera(this);

    /// <summary>
    /// Half the visible height at distance z. With a 60 degree field of view and z = 10 it is 10 *
    /// tan(30°), about 5.77; orthographic cameras ignore z.
    /// </summary>
    float HalfHeightAt(float z) => Orthographic ? OrthographicSize : z * MathF.Tan(FieldOfView * 0.5f * MathF.PI / 180);

    /// <summary>
    /// Undoes translation first, then rotation. Scale is left out, so view distances stay in world
    /// units.
    /// </summary>
    public Vector3 WorldToViewPoint(Vector3 world) => Quaternion.Inverse(Transform.Rotation) * (world - Transform.Position);
    public Vector3 ViewToWorldPoint(Vector3 view) => Transform.Position + Transform.Rotation * view;

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var v = WorldToViewPoint(world);
        // A point level with the camera would divide by zero, so its depth is replaced by 1e-7
        // here, while the returned z keeps the real value. Behind the camera the half height turns
        // negative and x and y come out mirrored, so callers must check z > 0 before trusting
        // them.
        float hh = Orthographic ? OrthographicSize : (MathF.Abs(v.Z) < 1e-7f ? 1e-7f : v.Z) * MathF.Tan(FieldOfView * 0.5f * MathF.PI / 180);
        float hw = hh * Aspect;
        // Maps -hw..hw to 0..1: for an orthographic size of 5 and aspect 2, hw is 10 and a view x
        // of 5 gives 0.75.
        return new Vector3(v.X / hw * 0.5f + 0.5f, v.Y / hh * 0.5f + 0.5f, v.Z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 vp)
    {
        // The z passed in must be the wanted distance; with perspective, z = 0 collapses every
        // viewport point onto the camera position.
        float z = vp.Z;
        float hh = HalfHeightAt(z), hw = hh * Aspect;
        var view = new Vector3((vp.X - 0.5f) * 2 * hw, (vp.Y - 0.5f) * 2 * hh, z);
        return ViewToWorldPoint(view);
    }

    public Vector3 ViewportToScreenPoint(Vector3 vp)
    {
        var r = PixelRect;
        return new Vector3(r.X + vp.X * r.Width, r.Y + vp.Y * r.Height, vp.Z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 sp)
    {
        var r = PixelRect;
        // An empty rectangle gives 0 on that axis instead of dividing by zero.
        return new Vector3(r.Width > 0 ? (sp.X - r.X) / r.Width : 0, r.Height > 0 ? (sp.Y - r.Y) / r.Height : 0, sp.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));
    public Vector3 ScreenToWorldPoint(Vector3 sp) => ViewportToWorldPoint(ScreenToViewportPoint(sp));

    /// <summary>
    /// Starts the ray on the near plane; the z of the argument is ignored.
    /// </summary>
    public Ray ViewportPointToRay(Vector3 vp)
    {
        if (Orthographic)
        {
            var o = ViewportToWorldPoint(new Vector3(vp.X, vp.Y, NearClipPlane));
            // Orthographic rays are all parallel, so only the origin varies with the viewport
            // point.
            return new Ray(o, Transform.Rotation * Vector3.Forward);
        }
        var near = ViewportToWorldPoint(new Vector3(vp.X, vp.Y, NearClipPlane));
        // The line from the camera position through the near-plane point gives the direction,
        // which needs a non-zero near distance.
        return new Ray(near, near - Transform.Position);
    }

    public Ray ScreenPointToRay(Vector3 sp) => ViewportPointToRay(ScreenToViewportPoint(sp));

    /// <summary>The six frustum planes (left, right, bottom, top, near, far), normals pointing inward.</summary>
    public Plane[] CalculateFrustumPlanes()
    {
        var f = Transform.Rotation * Vector3.Forward;
        var p = Transform.Position;
        Vector3 C(float x, float y, float z) => ViewportToWorldPoint(new Vector3(x, y, z));
        float n = NearClipPlane, fa = FarClipPlane;
        // Plane through three corners, flipped when the inside point lies behind it, so the order
        // of the corners does not matter.
        Plane Through(Vector3 a, Vector3 b, Vector3 c, Vector3 inside)
        {
            var nrm = Vector3.Cross(b - a, c - a).Normalized;
            var pl = new Plane(nrm, a);
            return pl.GetDistanceToPoint(inside) >= 0 ? pl : new Plane(-nrm, a);
        }
        // Centre of the view halfway between near and far, a point within all four side planes.
        var inside = C(0.5f, 0.5f, (n + fa) / 2);
        return new[]
        {
            Through(C(0, 0, n), C(0, 1, n), C(0, 0, fa), inside),
            Through(C(1, 0, n), C(1, 1, n), C(1, 0, fa), inside),
            Through(C(0, 0, n), C(1, 0, n), C(0, 0, fa), inside),
            Through(C(0, 1, n), C(1, 1, n), C(0, 1, fa), inside),
            new Plane(f, p + f * n),
            new Plane(-f, p + f * fa),
        };
    }
}

public static class GeometryUtility
{
    public static Plane[] CalculateFrustumPlanes(Camera cam) => cam.CalculateFrustumPlanes();

    /// <summary>Whether a box is at least partly on the inner side of every plane.</summary>
    public static bool TestPlanesAABB(Plane[] planes, Bounds bounds)
    {
        foreach (var pl in planes)
        {
            var c = bounds.Center; var e = bounds.Extents;
            // Reach of the box along the plane normal. With extents (1, 1, 1) and normal (1, 0, 0)
            // it is 1, so a centre at distance -0.5 passes and one at -1.5 is rejected.
            float r = e.X * MathF.Abs(pl.Normal.X) + e.Y * MathF.Abs(pl.Normal.Y) + e.Z * MathF.Abs(pl.Normal.Z);
            if (pl.GetDistanceToPoint(c) < -r) return false;
        }
        // No single plane excludes the box. One near a frustum corner can still pass while lying
        // outside, so true means "possibly visible".
        return true;
    }
}
