using Client.Scene;
using Engine;
using Engine.Rendering;
using GameEngine.Utils;
using Scripting;

/// <summary>
/// An image effect on the main camera that outlines the chosen objects: their meshes on the layers of
/// <see cref="meshLayerMask"/> are drawn with <see cref="OccupiedMaterial"/> into a screen-sized mask by the
/// additional camera, and the mask is blitted over the image through <see cref="TargetMaterial"/>.
/// </summary>
public class PostDrawOutline : Behaviour, IImageEffect
{
    public Camera? mainCamera;
    public Camera? additionalCamera;
    public Material? TargetMaterial;
    public Material? OccupiedMaterial;
    public Shader? drawOccupied;
    public SceneObject[]? targets;
    public Color outlineColor;
    public float outlineWidth;
    public float iterations;
    public string drawLayerName = "OutlineEffect";
    public LayerMask meshLayerMask;
    public RenderTexture? TempRT;

    protected internal override void Awake() => meshLayerMask = LayerMask.GetMask("Build");

    protected internal override void Start()
    {
        FitTempRT();
        ShaderStandIns.EnsureInstalled();
    }

    protected internal override void OnDestroy()
    {
        if (TempRT is not null) RenderTexture.ReleaseTemporary(TempRT);
        TempRT = null;
    }

    /// <summary>The targets from a Lua array of scene objects; nil clears them.</summary>
    public void SetTargets(ScriptTable? inTargets)
    {
        if (inTargets is null) { targets = null; return; }
        var list = new SceneObject[inTargets.Length];
        for (int k = 0; k < list.Length; k++)
            list[k] = inTargets[k + 1] as SceneObject ?? throw new ArgumentException($"SetTargets: element {k + 1} is not a scene object");
        targets = list;
    }

    public void SetTarget(SceneObject? inTarget) => targets = inTarget is null ? null : new[] { inTarget };

    void FitTempRT()
    {
        if (TempRT is not null && !TempRT.IsDestroyed && TempRT.Width == Screen.Width && TempRT.Height == Screen.Height) return;
        if (TempRT is not null) RenderTexture.ReleaseTemporary(TempRT);
        TempRT = RenderTexture.GetTemporary(Math.Max(1, Screen.Width), Math.Max(1, Screen.Height), 0);
        TempRT.Create();
        if (additionalCamera is not null) additionalCamera.TargetTexture = TempRT;
    }

    public void OnRenderImage(RenderTexture? source, RenderTexture? destination)
    {
        if (TargetMaterial is null || OccupiedMaterial is null || additionalCamera is null || targets is not { Length: > 0 } || mainCamera is null)
        {
            Graphics.Blit(source, destination);
            return;
        }
        FitTempRT();
        additionalCamera.CopyFrom(mainCamera);
        additionalCamera.ClearFlags = CameraClearFlags.SolidColor;
        additionalCamera.BackgroundColor = new Color(0, 0, 0, 1);
        int drawLayer = LayerMask.NameToLayer(drawLayerName);
        additionalCamera.CullingMask = drawLayer >= 0 ? 1 << drawLayer : 0;
        additionalCamera.TargetTexture = TempRT;
        Rect? area = null;
        bool whole = false;
        foreach (SceneObject target in targets)
        {
            if (!EngineObject.IsAlive(target)) continue;
            // kept lists: the pass runs every frame and allocates nothing
            s_filters.Clear();
            target.CollectInChildren(s_filters, false);
            foreach (MeshFilter f in s_filters)
                if (f.SharedMesh is { } mesh && Queue(mesh, f.SceneObject, drawLayer)) area = Grow(area, f.GetComponent<MeshRenderer>()?.Bounds);
            s_skinned.Clear();
            target.CollectInChildren(s_skinned, false);
            foreach (SkinnedMeshRenderer s in s_skinned)
                if (s.SharedMesh is { } mesh && Queue(mesh, s.SceneObject, drawLayer)) whole = true; // unanimated pose: no bounds to trust
        }
        s_filters.Clear(); s_skinned.Clear();
        additionalCamera.Render();
        TargetMaterial.SetTexture("_SceneTex", source);
        TargetMaterial.SetColor("_Color", outlineColor);
        TargetMaterial.SetFloat("_Width", outlineWidth);
        TargetMaterial.SetFloat("_Iterations", iterations);
        // the outline lies within its width of the silhouettes: the blit changes nothing farther out
        if (area is { } a) area = new Rect(a.X - outlineWidth - 2, a.Y - outlineWidth - 2, a.Width + 2 * outlineWidth + 4, a.Height + 2 * outlineWidth + 4);
        Graphics.Blit(TempRT, destination, TargetMaterial, 0, whole ? null : area ?? new Rect(0, 0, 0, 0));
    }

    /// <summary>The screen rectangle of a world box as the main camera sees it, joined to an area (whole screen when behind the camera).</summary>
    Rect? Grow(Rect? area, Bounds? box)
    {
        if (box is not { } b || mainCamera is null) return area;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int k = 0; k < 8; k++)
        {
            var corner = new Vector3((k & 1) == 0 ? b.Min.X : b.Max.X, (k & 2) == 0 ? b.Min.Y : b.Max.Y, (k & 4) == 0 ? b.Min.Z : b.Max.Z);
            Vector3 sp = mainCamera.WorldToScreenPoint(corner);
            if (sp.Z <= 0) return new Rect(0, 0, Screen.Width, Screen.Height);
            x0 = MathF.Min(x0, sp.X); y0 = MathF.Min(y0, sp.Y); x1 = MathF.Max(x1, sp.X); y1 = MathF.Max(y1, sp.Y);
        }
        var r = Rect.MinMaxRect(x0, y0, x1, y1);
        return area is { } a ? Rect.MinMaxRect(MathF.Min(a.XMin, r.XMin), MathF.Min(a.YMin, r.YMin), MathF.Max(a.XMax, r.XMax), MathF.Max(a.YMax, r.YMax)) : r;
    }

    static readonly List<MeshFilter> s_filters = new();
    static readonly List<SkinnedMeshRenderer> s_skinned = new();

    /// <summary>Queues a mesh for the mask when its layer is in the mask; true when queued.</summary>
    bool Queue(Mesh mesh, SceneObject owner, int drawLayer)
    {
        if (meshLayerMask.Value >= 0 && !Tools.LayerMaskContains(meshLayerMask, owner.Layer)) return false;
        Graphics.DrawMesh(mesh, owner.Transform.LocalToWorldMatrix, OccupiedMaterial!, Math.Max(0, drawLayer), additionalCamera);
        return true;
    }
}
