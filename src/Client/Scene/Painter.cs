/*
 * Keeps the ground-paint points in one static store and gives the paintable objects a common
 * brush. For points, PaintTrail or another caller runs Painter.Paint, which packs a point into a
 * slot and at once publishes the whole array and its count to the shaders. For the brush,
 * InitBrush and AddPainterCtrlWithTag both end in InitCanvas, which marks the listed PainterCtrl
 * components dirty, and each writes its materials in its next Update. The two can therefore be
 * called in either order. The store, the brush and the trail's ring counter are static and go back
 * to their start values through EngineLoop.ResetHandlers.
 */
using Engine;
using Engine.Rendering;

namespace GameEngine.Painter
{
    /// <summary>
    /// The paint points of the ground-painting shader: up to 1023 points (a world position and a packed
    /// radius, path flag, erase mark, style and "not" bit), published to every shader as the global array
    /// "_PaintDataArray" with the count "_PaintDataArrayCount"; and the shared brush of the paintable objects.
    /// </summary>
    public static class Painter
    {
        /// <summary>
        /// Null until InitBrush runs; controllers listed before that wait without a brush.
        /// </summary>
        public static Brush? s_brush;
        public static float s_brushScale = 1;
        static bool propertyIDInited;
        static int PaintDataArrayPropertyID, PaintDataArrayCountPropertyID;
        public const int MAX_PATH_LEN_SIZE = 1023;
        public static readonly List<PainterCtrl> canvasList = new();
        static readonly Vector4[] pathList = new Vector4[MAX_PATH_LEN_SIZE];
        /// <summary>
        /// The last slot filled by appending, -1 when there is none, so the published count is this
        /// plus one. Painting into a given slot does not move it.
        /// </summary>
        static int pathIndex = -1;

        static Painter() => EngineLoop.ResetHandlers += ResetForTests;

        public static int PathIndex => pathIndex;

        /// <summary>The stored point of a slot (tests and the stand-in drawing read it).</summary>
        public static Vector4 PointAt(int slot) => pathList[slot];

        public static void InitBrush(Brush brush, float scale)
        {
            s_brush = brush;
            s_brushScale = scale;
            InitPropertyID();
            InitCanvas();
        }

        public static void InitPropertyID()
        {
            if (propertyIDInited) return;
            PaintDataArrayPropertyID = Shader.PropertyToID("_PaintDataArray");
            PaintDataArrayCountPropertyID = Shader.PropertyToID("_PaintDataArrayCount");
            propertyIDInited = true;
        }

        public static void InitPathList() { }

        /// <summary>
        /// Does nothing while there is no brush. Destroyed controllers stay in the list and are
        /// skipped, and the living ones are only marked here, not drawn.
        /// </summary>
        public static void InitCanvas()
        {
            foreach (PainterCtrl c in canvasList)
                if (EngineObject.IsAlive(c) && s_brush is not null) c.SetPaintMainData(s_brush, s_brushScale);
        }

        /// <summary>
        /// Looks for a mesh in the MeshFilter first and in the SkinnedMeshRenderer only when the
        /// filter gives none. Objects with no mesh, or with one that is not readable, get no
        /// controller; the closing InitCanvas hands the brush to those just added.
        /// </summary>
        public static void AddPainterCtrlWithTag(string tag)
        {
            foreach (SceneObject go in SceneObject.FindAllWithTag(tag))
            {
                if (go.GetComponent<MeshFilter>()?.SharedMesh is { } mesh)
                {
                    if (!mesh.IsReadable) { SimpleLogger.Instance.Warning("mesh must be readable 1：{0}", mesh.Name); continue; }
                }
                else if (go.GetComponent<SkinnedMeshRenderer>()?.SharedMesh is { } skinned)
                {
                    if (!skinned.IsReadable) { SimpleLogger.Instance.Warning("mesh must be readable 2：{0}", skinned.Name); continue; }
                }
                else continue;
                canvasList.Add(go.GetOrAddComponent<PainterCtrl>());
            }
            InitCanvas();
        }

        /// <summary>
        /// Stores one point and publishes the store: in the next free slot (index −1), or in the slot given,
        /// which must lie in 0..1022. Returns the slot written, or −1 when the store is full or the slot is
        /// outside the store (nothing is stored then).
        /// </summary>
        public static int Paint(Vector3 posWorld, float paintRadius, int index = -1, int pathFlag = 0, bool erase = false, int styleType = 0, bool isNot = false)
        {
            if (pathIndex > MAX_PATH_LEN_SIZE - 1) return -1;
            int slot;
            if (index == -1)
            {
                slot = pathIndex + 1;
                // Tested before pathIndex moves, so a full store stays at 1022 and its count at
                // 1023.
                if (slot >= MAX_PATH_LEN_SIZE) return -1;
                pathIndex = slot;
            }
            else
            {
                // The cast lets one comparison catch both ends: a negative index such as -5
                // becomes a huge unsigned number. The value -1 has already been taken as the sign
                // to append.
                if ((uint)index >= MAX_PATH_LEN_SIZE)
                {
                    EngineConsole.LogWarning($"Painter.Paint: slot {index} is outside 0..{MAX_PATH_LEN_SIZE - 1}; nothing stored");
                    return -1;
                }
                // A slot above pathIndex is stored but lies outside the published count until
                // appending reaches it, and that append overwrites it.
                slot = index;
            }
            pathList[slot] = new Vector4(posWorld.X, posWorld.Y, posWorld.Z, Pack(paintRadius, pathFlag, erase, styleType, isNot));
            SetShaderGlobal();
            return slot;
        }

        /// <summary>radius (truncated) × 6400 + flag × 2 + style × 8 + not bit, where flag is the path flag with bit 2 set for erase.</summary>
        public static float Pack(float paintRadius, int pathFlag, bool erase, int styleType, bool isNot)
        {
            // Example: radius 1.9, path flag 1, erase, style 2 and the not bit give flag 3 and
            // 6400 + 6 + 16 + 1 = 6423. The parts stay separable while the path flag is 0..3 and
            // the style 0..799, as the low part then ends at 6399. A float holds whole numbers
            // exactly up to 16777216, so radii up to 2620 leave the low part intact.
            int flag = erase ? pathFlag | 2 : pathFlag;
            return (int)paintRadius * 6400 + flag * 2 + styleType * 8 + (isNot ? 1 : 0);
        }

        /// <summary>
        /// Empties the store and publishes it, so shaders see a count of 0 at once; the brush and
        /// the controllers are kept.
        /// </summary>
        public static void Reset()
        {
            Array.Clear(pathList);
            pathIndex = -1;
            SetShaderGlobal();
        }

        /// <summary>
        /// Sends all 1023 slots whatever the count, so each stored point costs one full upload.
        /// </summary>
        public static void SetShaderGlobal()
        {
            InitPropertyID();
            Shader.SetGlobalVectorArray("_PaintDataArray", pathList);
            Shader.SetGlobalInt("_PaintDataArrayCount", pathIndex + 1);
            Client.Scene.ShaderStandIns.EnsureInstalled();
        }

        /// <summary>
        /// Unlike Reset, this also drops the brush and the controllers, and it leaves the shader
        /// globals as they are until the next publish.
        /// </summary>
        internal static void ResetForTests()
        {
            Array.Clear(pathList);
            pathIndex = -1;
            canvasList.Clear();
            s_brush = null;
            s_brushScale = 1;
        }
    }

    /// <summary>Hands the shared brush to the object's own materials of the shader "Painter/PaintMain".</summary>
    public class PainterCtrl : Behaviour
    {
        public const string PainterShaderName = "Painter/PaintMain";
        public const string COLOR_BLEND_USE_BRUSH = "INK_PAINTER_COLOR_BLEND_USE_BRUSH";
        static bool propertyIDInited;
        static int BrushTexturePropertyID, BgTexPropertyID, BrushScalePropertyID;

        public readonly List<Material> materials = new();
        public bool m_dirty;
        public Brush? m_brush;
        /// <summary>
        /// The scale passed to SetPaintMainData, which is separate from Brush.Scale and is not
        /// clamped.
        /// </summary>
        public float m_brushScale;

        public PainterCtrl()
        {
            if (propertyIDInited) return;
            BrushTexturePropertyID = Shader.PropertyToID("_Brush");
            BgTexPropertyID = Shader.PropertyToID("_BgTex");
            BrushScalePropertyID = Shader.PropertyToID("_BrushScale");
            propertyIDInited = true;
        }

        protected internal override void Awake() => CollectMaterials();

        /// <summary>
        /// Only records the values. Several calls before the next Update cost one material write,
        /// and the last call wins.
        /// </summary>
        public void SetPaintMainData(Brush brush, float brushScale)
        {
            m_brush = brush;
            m_brushScale = brushScale;
            m_dirty = true;
        }

        public void SetSceneObject(SceneObject go) => CollectMaterials();

        /// <summary>
        /// Rebuilds the list from the renderer on the same object, matching the shader by its exact
        /// name. Without a renderer the list stays empty and Update has nothing to write.
        /// </summary>
        void CollectMaterials()
        {
            materials.Clear();
            if (GetComponent<Renderer>() is not { } r) return;
            foreach (Material? m in r.Materials)
                if (m?.Shader is { } s && s.Name == PainterShaderName) materials.Add(m);
        }

        protected internal override void Update()
        {
            if (!m_dirty) return;
            m_dirty = false;
            foreach (Material m in materials)
            {
                m.SetTexture(BrushTexturePropertyID, m_brush?.brushTexture);
                m.SetTexture(BgTexPropertyID, m_brush?.bgTexture);
                m.SetFloat(BrushScalePropertyID, m_brushScale);
                // Turns off the keywords the material has, so that the brush-blend keyword is the
                // one left on.
                foreach (string k in m.ShaderKeywords) m.DisableKeyword(k);
                m.EnableKeyword(COLOR_BLEND_USE_BRUSH);
            }
        }
    }

    public enum ColorBlendType { UseColor = 0, UseBrush = 1, Neutral = 2, AlphaOnly = 3 }
    public enum NormalBlendType { UseBrush = 0, Add = 1, Sub = 2, Min = 3, Max = 4 }
    public enum HeightBlendType { UseBrush = 0, Add = 1, Sub = 2, Min = 3, Max = 4, ColorRGB_HeightA = 5 }

    /// <summary>Brush settings; the scale and the two blends stay within 0..1.</summary>
    [Serializable]
    public class Brush
    {
        public Texture? brushTexture;
        public Texture? bgTexture;
        public Texture? brushNormalTexture;
        public Texture? brushHeightTexture;
        float brushScale = 0.1f;
        public float rotateAngle;
        float brushNormalBlend = 0.1f;
        float brushHeightBlend = 0.1f;
        public Color brushColor;
        public ColorBlendType colorBlendType = ColorBlendType.UseBrush;
        public NormalBlendType normalBlendType = NormalBlendType.UseBrush;
        public HeightBlendType heightBlendType = HeightBlendType.UseBrush;

        public Texture? BrushTexture { get => brushTexture; set => brushTexture = value; }
        public Texture? BgTexture { get => bgTexture; set => bgTexture = value; }
        public Texture? BrushNormalTexture { get => brushNormalTexture; set => brushNormalTexture = value; }
        public Texture? BrushHeightTexture { get => brushHeightTexture; set => brushHeightTexture = value; }
        /// <summary>
        /// Clamped on writing, so 3 is stored as 1 and -1 as 0. The constructors set the scale and
        /// the blends through these properties and so keep the same range.
        /// </summary>
        public float Scale { get => Mathx.Clamp01(brushScale); set => brushScale = Mathx.Clamp01(value); }
        public float RotateAngle { get => rotateAngle; set => rotateAngle = value; }
        public float NormalBlend { get => Mathx.Clamp01(brushNormalBlend); set => brushNormalBlend = Mathx.Clamp01(value); }
        public float HeightBlend { get => Mathx.Clamp01(brushHeightBlend); set => brushHeightBlend = Mathx.Clamp01(value); }
        public Color Color { get => brushColor; set => brushColor = value; }
        public ColorBlendType ColorBlending { get => colorBlendType; set => colorBlendType = value; }
        public NormalBlendType NormalBlending { get => normalBlendType; set => normalBlendType = value; }
        public HeightBlendType HeightBlending { get => heightBlendType; set => heightBlendType = value; }

        public Brush() { }

        /// <summary>
        /// The longer constructors chain down to this one and then set their own arguments. What a
        /// constructor does not take keeps its field default, such as 0.1 for a blend; bgTexture
        /// and rotateAngle are set by none of them.
        /// </summary>
        public Brush(Texture? brushTex, float scale, Color color) { BrushTexture = brushTex; Scale = scale; Color = color; }

        public Brush(Texture? brushTex, float scale, Color color, ColorBlendType colorBlending) : this(brushTex, scale, color) => ColorBlending = colorBlending;

        public Brush(Texture? brushTex, float scale, Color color, Texture? normalTex, float normalBlend) : this(brushTex, scale, color)
        {
            BrushNormalTexture = normalTex;
            NormalBlend = normalBlend;
        }

        public Brush(Texture? brushTex, float scale, Color color, Texture? normalTex, float normalBlend, ColorBlendType colorBlending, NormalBlendType normalBlending)
            : this(brushTex, scale, color, normalTex, normalBlend)
        {
            ColorBlending = colorBlending;
            NormalBlending = normalBlending;
        }

        public Brush(Texture? brushTex, float scale, Color color, Texture? normalTex, float normalBlend, Texture? heightTex, float heightBlend,
            ColorBlendType colorBlending, NormalBlendType normalBlending, HeightBlendType heightBlending)
            : this(brushTex, scale, color, normalTex, normalBlend, colorBlending, normalBlending)
        {
            BrushHeightTexture = heightTex;
            HeightBlend = heightBlend;
            HeightBlending = heightBlending;
        }

        /// <summary>
        /// A shallow copy: the settings become independent, while the textures are still the same
        /// objects.
        /// </summary>
        public Brush Clone() => (Brush)MemberwiseClone();
    }

    /// <summary>
    /// A demo caller of <see cref="Painter"/>: paints a point under its object every <see cref="step"/> units
    /// it moves (at ground height), so walkers leave ink trails on "Painter/PaintMain" ground. The trails of
    /// all walkers share the first <see cref="maxPoints"/> slots: once they are used, the oldest is painted
    /// over, so the trails go on for ever.
    /// </summary>
    public class PaintTrail : Behaviour
    {
        /// <summary>
        /// Packed as a whole number: 1.5 is stored as 1, and anything from 0 to below 1 as 0.
        /// </summary>
        public float radius = 1;
        public float step = 1.2f;
        public float groundHeight;
        public int maxPoints = Painter.MAX_PATH_LEN_SIZE;
        /// <summary>
        /// Counts the overpainted points of all walkers together, so that two of them do not each
        /// start again at slot 0.
        /// </summary>
        static int s_ring;
        Vector3 _last;
        bool _painted;

        static PaintTrail() => EngineLoop.ResetHandlers += () => s_ring = 0;

        protected internal override void Update()
        {
            Vector3 p = Transform.Position;
            // Height is left out of the distance, so moving straight up or down leaves no ink. The
            // flag lets the first Update paint wherever the object stands.
            if (_painted && (new Vector3(p.X, 0, p.Z) - new Vector3(_last.X, 0, _last.Z)).Magnitude < step) return;
            _painted = true;
            _last = p;
            // At least 1, because the remainder below would otherwise divide by zero, and at most
            // the store's size, so that the slot is valid.
            int cap = Math.Clamp(maxPoints, 1, Painter.MAX_PATH_LEN_SIZE);
            // Appends until the first cap slots are used, then goes round them. With cap 3 the
            // slots are 0, 1, 2 by appending and then 0, 1, 2, 0 from the ring. Points stored by
            // other callers of Painter count towards the cap and can be painted over too.
            int slot = Painter.PathIndex + 1 < cap ? -1 : s_ring++ % cap;
            Painter.Paint(new Vector3(p.X, groundHeight, p.Z), radius, slot);
        }
    }
}
