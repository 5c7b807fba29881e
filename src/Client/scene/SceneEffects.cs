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

/// <summary>
/// On a character whose position the grass shaders read: every registered character's position goes to
/// the global array "_PlayerPosList" (at most <see cref="MaxPositions"/>) with the count "_PlayerPosCount",
/// once per frame of the timer manager.
/// </summary>
public class GiveGrassPos : BehaviourBase
{
    /// <summary>The size of the grass shaders' position array.</summary>
    public const int MaxPositions = 50;

    public static List<GiveGrassPos> playerList = new();
    public Vector4 playerPos;
    float _frameCount = -1;
    static readonly Vector4[] s_positions = new Vector4[MaxPositions];
    static bool s_countPublished;

    static GiveGrassPos() => EngineLoop.ResetHandlers += () => { playerList = new List<GiveGrassPos>(); s_countPublished = false; };

    public static void Register(GiveGrassPos go)
    {
        if (!playerList.Contains(go)) playerList.Add(go);
    }

    public static void Unregister(GiveGrassPos go) => playerList.Remove(go);

    protected internal override void Start()
    {
        Register(this);
        ShaderStandIns.EnsureInstalled();
    }

    protected internal override void OnDestroy() => Unregister(this);

    protected internal override void Update()
    {
        if (TimerManager is { } timers)
        {
            if (timers.frameCount == _frameCount) return;
            _frameCount = timers.frameCount;
        }
        Publish();
    }

    /// <summary>
    /// Writes the registered characters' positions into the shader array. The array holds 50; further
    /// characters are left out and the count says how many were written, so a shader never reads past it.
    /// </summary>
    public static void Publish()
    {
        Array.Clear(s_positions);
        int n = 0;
        foreach (GiveGrassPos g in playerList)
        {
            if (n == MaxPositions) break;
            if (!EngineObject.IsAlive(g)) continue;
            Vector3 p = g.Transform.Position;
            s_positions[n++] = new Vector4(p.X, p.Y, p.Z, 0);
        }
        Shader.SetGlobalVectorArray("_PlayerPosList", s_positions);
        if (Shader.GetGlobalInt("_PlayerPosCount") != n || !s_countPublished)
        {
            Shader.SetGlobalInt("_PlayerPosCount", n);
            s_countPublished = true;
        }
    }
}

/// <summary>A grass renderer's wave and wind switch, through its property block.</summary>
public class GrassModifier : Behaviour
{
    public bool WindControll;
    public float Wave = 0.5f;
    MeshRenderer? _render;
    PropertyBlock? _materialPropertyBlock;

    protected internal override void Start()
    {
        _materialPropertyBlock = new PropertyBlock();
        _render = GetComponent<MeshRenderer>();
        _materialPropertyBlock.SetFloat("_Wave", Wave);
        _materialPropertyBlock.SetInt("_WindControll", WindControll ? 1 : 0);
        _render?.SetPropertyBlock(_materialPropertyBlock);
    }

    public void SetWave(float wave)
    {
        Wave = wave;
        _materialPropertyBlock?.SetFloat("_Wave", wave);
        if (_materialPropertyBlock is not null) _render?.SetPropertyBlock(_materialPropertyBlock);
    }

    public void SetWindControll(bool controll)
    {
        WindControll = controll;
        _materialPropertyBlock?.SetInt("_WindControll", controll ? 1 : 0);
        if (_materialPropertyBlock is not null) _render?.SetPropertyBlock(_materialPropertyBlock);
    }
}

/// <summary>Overrides the quality shadow distance while it lives, and puts the earlier value back.</summary>
public class QualitySettingsModifier : Behaviour
{
    float _previousShadowDistance;
    public float shadowDistance;

    protected internal override void Start()
    {
        _previousShadowDistance = QualitySettings.ShadowDistance;
        QualitySettings.ShadowDistance = shadowDistance;
    }

    protected internal override void OnDestroy() => QualitySettings.ShadowDistance = _previousShadowDistance;
}

/// <summary>Saves and restores an object template's renderers' lightmap index and scale-offset.</summary>
public class TemplateLightmapData : Behaviour
{
    [Serializable]
    public struct RendererInfo
    {
        public Renderer renderer;
        public int lightmapIndex;
        public Vector4 lightmapOffsetScale;
    }

    public List<RendererInfo>? m_RendererInfo;

    protected internal override void Awake() => LoadLightmap();

    public void SaveLightmap()
    {
        m_RendererInfo ??= new List<RendererInfo>();
        m_RendererInfo.Clear();
        LightmapRenderers.Collect(SceneObject, m_RendererInfo, (r, i, o) => new RendererInfo { renderer = r, lightmapIndex = i, lightmapOffsetScale = o });
    }

    public void LoadLightmap()
    {
        if (m_RendererInfo is null) return;
        foreach (RendererInfo info in m_RendererInfo)
        {
            if (!EngineObject.IsAlive(info.renderer)) continue;
            info.renderer.LightmapIndex = info.lightmapIndex;
            info.renderer.LightmapScaleOffset = info.lightmapOffsetScale;
        }
    }
}

namespace GameEngine
{
    /// <summary>
    /// Keeps the scene's baked lightmaps, lightmap mode and global render settings with the scene, and the
    /// lightmap index and scale-offset of the renderers below it, and puts the lightmaps and settings back
    /// when it wakes.
    /// </summary>
    public class LightmapTool : Behaviour
    {
        [Serializable]
        public struct RendererInfo
        {
            public Renderer renderer;
            public int lightmapIndex;
            public Vector4 lightmapOffsetScale;
        }

        public List<RendererInfo>? m_RendererInfo;
        public List<Texture2D?> lightmapDir = new();
        public List<Texture2D?> lightmapColor = new();
        public LightmapData[]? lightmapData;
        public LightmapsMode lightmapsMode;
        public Material? skybox;
        public Light? sun;
        public AmbientMode ambientMode;
        public Color ambientLight;
        public Color ambientSkyColor;
        public float ambientIntensity;
        public Color ambientGroundColor;
        public Color ambientEquatorColor;
        public bool fog;
        public FogMode fogMode;
        public Color fogColor;
        public float fogDensity;
        public float flareStrength;
        public float flareFadeSpeed;
        public float fogEndDistance;
        public float fogStartDistance;

        protected internal override void Awake()
        {
            if (m_RendererInfo is not null) LoadLightmap();
        }

        public void SaveLightmap()
        {
            m_RendererInfo = new List<RendererInfo>();
            lightmapDir = new List<Texture2D?>();
            lightmapColor = new List<Texture2D?>();
            foreach (LightmapData entry in LightmapSettings.Lightmaps)
            {
                if (entry.LightmapDir is { } dir) lightmapDir.Add(dir);
                if (entry.LightmapColor is { } color) lightmapColor.Add(color);
            }
            LightmapRenderers.Collect(SceneObject, m_RendererInfo, (r, i, o) => new RendererInfo { renderer = r, lightmapIndex = i, lightmapOffsetScale = o });
            lightmapsMode = LightmapSettings.LightmapsMode;
            SaveRenderSettings();
        }

        public void LoadLightmap()
        {
            int n = Math.Max(lightmapDir.Count, lightmapColor.Count);
            lightmapData = new LightmapData[n];
            for (int k = 0; k < n; k++)
                lightmapData[k] = new LightmapData
                {
                    LightmapColor = k < lightmapColor.Count ? lightmapColor[k] : null,
                    LightmapDir = k < lightmapDir.Count ? lightmapDir[k] : null,
                };
            LightmapSettings.LightmapsMode = lightmapsMode;
            LightmapSettings.Lightmaps = lightmapData;
            LoadRenderSettings();
        }

        public void SaveRenderSettings()
        {
            skybox = RenderSettings.Skybox; sun = RenderSettings.Sun; ambientMode = RenderSettings.AmbientMode;
            ambientLight = RenderSettings.AmbientLight; ambientSkyColor = RenderSettings.AmbientSkyColor;
            ambientIntensity = RenderSettings.AmbientIntensity; ambientGroundColor = RenderSettings.AmbientGroundColor;
            ambientEquatorColor = RenderSettings.AmbientEquatorColor; fog = RenderSettings.Fog; fogMode = RenderSettings.FogMode;
            fogColor = RenderSettings.FogColor; fogDensity = RenderSettings.FogDensity; flareStrength = RenderSettings.FlareStrength;
            flareFadeSpeed = RenderSettings.FlareFadeSpeed; fogEndDistance = RenderSettings.FogEndDistance; fogStartDistance = RenderSettings.FogStartDistance;
        }

        public void LoadRenderSettings()
        {
            RenderSettings.Skybox = skybox; RenderSettings.Sun = sun; RenderSettings.AmbientMode = ambientMode;
            RenderSettings.AmbientLight = ambientLight; RenderSettings.AmbientSkyColor = ambientSkyColor;
            RenderSettings.AmbientIntensity = ambientIntensity; RenderSettings.AmbientGroundColor = ambientGroundColor;
            RenderSettings.AmbientEquatorColor = ambientEquatorColor; RenderSettings.Fog = fog; RenderSettings.FogMode = fogMode;
            RenderSettings.FogColor = fogColor; RenderSettings.FogDensity = fogDensity; RenderSettings.FlareStrength = flareStrength;
            RenderSettings.FlareFadeSpeed = flareFadeSpeed; RenderSettings.FogEndDistance = fogEndDistance; RenderSettings.FogStartDistance = fogStartDistance;
        }
    }
}

namespace Client.Scene
{
    /// <summary>The mesh renderers below an object that carry a baked lightmap, as saved records.</summary>
    static class LightmapRenderers
    {
        public static void Collect<T>(SceneObject root, List<T> into, Func<Renderer, int, Vector4, T> make)
        {
            foreach (MeshRenderer r in root.GetComponentsInChildren<MeshRenderer>(true))
                if (r.LightmapIndex != -1) into.Add(make(r, r.LightmapIndex, r.LightmapScaleOffset));
        }
    }
}
