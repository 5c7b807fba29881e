using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Engine;
using Engine.Rendering;
using Engine.UI;
using GameEngine.Inline;

/// <summary>One atlas of inline sprites: the texture and its named groups of animation frames.</summary>
public class SpriteAsset : DataAsset
{
    public int Id;
    public bool IsStatic;
    public Texture2D? TexSource;
    public int Row;
    public int Column;
    public float Speed = 10;
    public List<SpriteInforGroup> ListSpriteGroup = new();
}

/// <summary>One sprite of an atlas under the name used in tags, with its frames.</summary>
[Serializable]
public class SpriteInforGroup
{
    public string Tag = "";
    public List<SpriteInfor> ListSpriteInfor = new();
    public float Width = 1;
    public float Size = 40;
}

/// <summary>One frame of an inline sprite.</summary>
[Serializable]
public class SpriteInfor
{
    public int Id;
    public Rect Rect;
    public Rect DrawTexCoord;
    public Vector2[] Uv = new Vector2[4];
}

/// <summary>Quads of inline sprites: per text and atlas, and merged per atlas.</summary>
public class MeshInfo
{
    public List<Vector3>? Vertices;
    public List<Vector2>? UVs;
    public List<Color>? Colors;
    public List<int>? Triangles;
    public bool visable = true;
    public bool listsInitalized;

    public void Reset()
    {
        if (!listsInitalized)
        {
            Vertices = ListPool<Vector3>.Get();
            UVs = ListPool<Vector2>.Get();
            Colors = ListPool<Color>.Get();
            Triangles = ListPool<int>.Get();
            listsInitalized = true;
            return;
        }
        Vertices!.Clear(); UVs!.Clear(); Colors!.Clear(); Triangles!.Clear();
    }

    /// <summary>Gives the lists back to their pools and the record to its own.</summary>
    public void Release()
    {
        if (listsInitalized)
        {
            ListPool<Vector3>.Release(Vertices!);
            ListPool<Vector2>.Release(UVs!);
            ListPool<Color>.Release(Colors!);
            ListPool<int>.Release(Triangles!);
            Vertices = null; UVs = null; Colors = null; Triangles = null;
            listsInitalized = false;
        }
        visable = true;
        Pool<MeshInfo>.Release(this);
    }
}

/// <summary>Points between a transform node's space and the world.</summary>
public static class Utility
{
    public static Vector3 TransformPoint2World(Transform t, Vector3 p) => t.LocalToWorldMatrix.MultiplyPoint(p);
    public static Vector3 TransformWorld2Point(Transform t, Vector3 p) => t.WorldToLocalMatrix.MultiplyPoint(p);
}

/// <summary>Draws the inline sprites of one atlas for every text that uses it, as one mesh.</summary>
public class SpriteGraphic : MaskableGraphic
{
    public const string _defaultShader = "Hidden/UI/Emoji";

    public SpriteAsset? m_spriteAsset;
    [NonCloned] Material? _material;
    [NonCloned] MeshInfo? _meshInfo;

    public override Texture MainTexture => m_spriteAsset?.TexSource is { IsDestroyed: false } t ? t : Texture2D.WhiteTexture;
    public Texture mainTexture => MainTexture;

    public override Material Material
    {
        get
        {
            if (_material is null && m_spriteAsset is not null)
            {
                _material = new Material(Shader.Find(_defaultShader) ?? Shader.Create(_defaultShader));
                if (m_spriteAsset.IsStatic) _material.DisableKeyword("EMOJI_ANIMATION");
                else
                {
                    _material.EnableKeyword("EMOJI_ANIMATION");
                    _material.SetFloat("_CellAmount", m_spriteAsset.Column);
                    _material.SetFloat("_Speed", m_spriteAsset.Speed);
                }
                _material.MainTexture = m_spriteAsset.TexSource;
            }
            return _material ?? base.Material;
        }
        set => base.Material = value;
    }

    public Material? material => m_spriteAsset is null && _material is null ? null : Material;

    public MeshInfo? MeshInfo
    {
        get => _meshInfo;
        set
        {
            if (value is not null) _meshInfo = value;
            else _meshInfo?.Reset();
            SetAllDirty();
        }
    }

    protected internal override void OnPopulateMesh(UIVertexList vh)
    {
        vh.Clear();
        if (_meshInfo?.Vertices is not { } verts || _meshInfo.UVs is not { } uvs) return;
        Color32 c = Color;
        Span<UIVertex> quad = stackalloc UIVertex[4];
        for (int i = 0; i < verts.Count && i < uvs.Count; i++)
        {
            quad[i % 4] = new UIVertex(verts[i], c, uvs[i]);
            if (i % 4 == 3) vh.AddUIVertexQuad(quad);
        }
    }
}

namespace GameEngine.Inline
{
    /// <summary>One sprite tag of a text: where its quad lies among the text's vertices, and its corners.</summary>
    public class SpriteTagInfo
    {
        public int Index;
        public int NewIndex;
        public int Id;
        public string Tag = "";
        public Vector2 Size;
        public Vector3[] Pos = new Vector3[4];
        public Vector2[] UVs = new Vector2[4];
    }

    /// <summary>One link of a text: its vertices, its name and value, and one box per line it covers.</summary>
    public class HrefInfo
    {
        public int Id;
        public int StartIndex;
        public int EndIndex;
        public int NewStartIndex;
        public int NewEndIndex;
        public string Name = "";
        public string HrefValue = "";
        public readonly List<Rect> Boxes = new();
    }

    /// <summary>
    /// Keeps one <see cref="SpriteGraphic"/> per atlas as children of itself and merges, once per frame,
    /// the sprite quads that the texts beneath it report into each atlas's graphic.
    /// </summary>
    public class InlineManager : Behaviour
    {
        public Dictionary<int, Dictionary<string, SpriteInforGroup>> IndexSpriteInfo = new();
        [NonCloned] readonly List<SpriteGraphic> _graphics = new();
        readonly Dictionary<int, Dictionary<InlineText, MeshInfo>> _textMeshes = new();
        [NonCloned] readonly List<int> _dirtyIds = new();

        protected internal override void Awake()
        {
            if (Platform.IsPlaying) KeepAcrossLoads(SceneObject);
        }

        protected internal override void OnEnable() => IndexAtlases();

        void IndexAtlases()
        {
            foreach (var g in _graphics)
            {
                if (g.m_spriteAsset is not { } asset || IndexSpriteInfo.ContainsKey(asset.Id)) continue;
                var map = new Dictionary<string, SpriteInforGroup>();
                foreach (var group in asset.ListSpriteGroup)
                    if (group.ListSpriteInfor.Count > 0) map.TryAdd(group.Tag, group);
                IndexSpriteInfo[asset.Id] = map;
            }
        }

        public void AddGraphicAsset(EngineObject? asset)
        {
            var go = new SceneObject("EmojiAsset", Transform);
            var ui = go.UseTransform<UITransform>();
            ui.AnchorMin = Vector2.Zero; ui.AnchorMax = Vector2.One; ui.SizeDelta = Vector2.Zero; ui.AnchoredPosition = Vector2.Zero;
            var graphic = go.AddComponent<SpriteGraphic>();
            graphic.RaycastTarget = false;
            graphic.m_spriteAsset = asset as SpriteAsset;
            _graphics.Add(graphic);
            // an atlas added while the manager is already enabled is indexed now, not at its next enabling
            if (IsEnabledAndActive) IndexAtlases();
            else Enabled = true;
        }

        /// <summary>The atlas groups under an atlas id, or null when the atlas is not indexed.</summary>
        internal SpriteInforGroup? FindGroup(int id, string tag) =>
            IndexSpriteInfo.TryGetValue(id, out var map) && map.TryGetValue(tag, out var g) ? g : null;

        SpriteGraphic? GraphicOf(int id) => _graphics.FirstOrDefault(g => IsAlive(g) && g.m_spriteAsset is { } a && a.Id == id);

        public void UpdateTextInfo(InlineText key, int id, List<SpriteTagInfo>? value, bool visable)
        {
            if (value is { Count: > 0 })
            {
                if (GraphicOf(id) is { } graphic)
                {
                    if (!_textMeshes.TryGetValue(id, out var map)) _textMeshes[id] = map = new Dictionary<InlineText, MeshInfo>(ReferenceEqualityComparer.Instance);
                    if (!map.TryGetValue(key, out var info)) map[key] = info = Pool<MeshInfo>.Get();
                    info.Reset();
                    info.visable = visable;
                    foreach (var r in value)
                        for (int k = 0; k < 4; k++)
                        {
                            info.Vertices!.Add(Utility.TransformWorld2Point(graphic.Transform, r.Pos[k]));
                            info.UVs!.Add(r.UVs[k]);
                        }
                }
            }
            else if (_textMeshes.TryGetValue(id, out var map) && map.Remove(key, out var info))
            {
                info.Release();
            }
            if (!_dirtyIds.Contains(id)) _dirtyIds.Add(id);
        }

        protected internal override void Update()
        {
            if (_dirtyIds.Count == 0) return;
            foreach (int id in _dirtyIds)
            {
                if (GraphicOf(id) is not { } graphic) continue;
                if (_textMeshes.TryGetValue(id, out var map) && map.Count > 0)
                {
                    var merged = Pool<MeshInfo>.Get();
                    merged.Reset();
                    foreach (var info in map.Values)
                        if (info.visable)
                        {
                            merged.Vertices!.AddRange(info.Vertices!);
                            merged.UVs!.AddRange(info.UVs!);
                        }
                    graphic.MeshInfo?.Release();
                    graphic.MeshInfo = merged;
                }
                else
                {
                    graphic.MeshInfo = null;
                }
            }
            _dirtyIds.Clear();
        }
    }

    /// <summary>
    /// A text label whose text may carry tags «[id#name]»: an id of 0 or more shows a sprite of that
    /// atlas, a negative id a blue underlined link «[name]» that raises <see cref="OnHrefClick"/> when tapped.
    /// </summary>
    public class InlineText : TextLabel, IPointerClickReceiver
    {
        /// <summary>The event a tapped link raises: the link's value and its id.</summary>
        public sealed class HrefClickEvent
        {
            readonly List<Action<string, int>> _listeners = new();
            public void AddListener(Action<string, int> a) { if (a is not null) _listeners.Add(a); }
            public void RemoveListener(Action<string, int> a) => _listeners.Remove(a);
            public void RemoveAllListeners() => _listeners.Clear();

            public void Invoke(string hrefValue, int id)
            {
                foreach (var l in _listeners.ToArray())
                {
                    try { l(hrefValue, id); }
                    catch (Exception e) { EngineConsole.LogException(e); }
                }
            }
        }

        static readonly Regex s_tagRegex = new(@"\[(\-{0,1}\d{0,})#(.+?)\]", RegexOptions.Singleline);
        static readonly Regex s_hidden = new(@"<color=(.+?)>|</color>|<b>|</b>|<i>|</i>|[\n\t\r ]", RegexOptions.Singleline);
        static readonly Color32 LinkLine = new(0, 0, 255, 255);

        [NonCloned] readonly List<SpriteTagInfo> _sprites = new();
        [NonCloned] readonly List<HrefInfo> _links = new();
        [NonCloned] readonly UIVertex[] _quad = new UIVertex[4];
        [NonCloned] InlineManager? _manager;
        [NonCloned] readonly StringBuilder _builder = new();
        [NonCloned] readonly List<int> _reportedIds = new();
        public HrefClickEvent OnHrefClick = new();
        string _input = "";

        /// <summary>The sprite tags and links of the current text (for inspection).</summary>
        public IReadOnlyList<SpriteTagInfo> Sprites => _sprites;
        public IReadOnlyList<HrefInfo> Links => _links;

        public override string Text
        {
            get => base.Text;
            set
            {
                value ??= "";
                if (value.Length == 0)
                {
                    if (base.Text.Length == 0) return;
                    base.Text = OutputText(value);
                    SetVerticesDirty();
                    _input = value;
                    return;
                }
                if (value != _input)
                {
                    base.Text = OutputText(value);
                    SetVerticesDirty();
                    SetLayoutDirty();
                }
                _input = value;
            }
        }

        public float preferredWidth
        {
            get
            {
                float w = CachedTextGeneratorForLayout.GetPreferredWidth(base.Text, GetGenerationSettings(Vector2.Zero)) / PixelsPerUnit;
                float size = UITransform.SizeDelta.X;
                return w >= size && HorizontalOverflow != HorizontalWrapMode.Overflow ? size : w;
            }
        }

        public float preferredHeight
        {
            get
            {
                var settings = GetGenerationSettings(new Vector2(GetPixelAdjustedRect().Width, 0));
                float h = CachedTextGeneratorForLayout.GetPreferredHeight(base.Text, settings) / PixelsPerUnit;
                float size = UITransform.SizeDelta.Y;
                return h >= size && VerticalOverflow != VerticalWrapMode.Overflow ? size : h;
            }
        }

        InlineManager? FindManager() => _manager ??= Transform.Parent?.SceneObject.GetComponent<InlineManager>();

        protected internal override void OnEnable()
        {
            base.OnEnable();
            FindManager();
            SupportRichText = true;
            AlignByGeometry = true;
            ReportSprites(true);
        }

        protected internal override void OnDisable()
        {
            ReportSprites(false);
            base.OnDisable();
        }

        protected internal override void Start()
        {
            FindManager();
            base.Text = OutputText(_input);
            SetVerticesDirty();
            SetLayoutDirty();
        }

        static int VisibleLength(string s) => s_hidden.Replace(s, "").Length;

        /// <summary>
        /// The tag id, or null when the digits do not make an id a 32-bit number holds (such a tag, which
        /// any chat line can carry, stays as typed).
        /// </summary>
        static int? ParseId(string digits)
        {
            if (digits.Length == 0 || digits == "-") return 0;
            if (!int.TryParse(digits, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int id) || id == int.MinValue) return null;
            return id;
        }

        string OutputText(string s)
        {
            foreach (var r in _sprites) Pool<SpriteTagInfo>.Release(r);
            _sprites.Clear();
            foreach (var l in _links) { l.Boxes.Clear(); Pool<HrefInfo>.Release(l); }
            _links.Clear();
            if (s.Length == 0) return "";
            var sb = _builder.Clear();
            int p = 0, v = 0;
            foreach (Match m in s_tagRegex.Matches(s))
            {
                if (ParseId(m.Groups[1].Value) is not int id) continue;
                string name = m.Groups[2].Value;
                string before = s.Substring(p, m.Index - p);
                if (id >= 0)
                {
                    var group = FindManager()?.FindGroup(id, name);
                    if (group is null) continue;
                    sb.Append(before);
                    int l = sb.Length;
                    sb.Append("<quad size=").Append(FontSize.ToString(CultureInfo.InvariantCulture))
                      .Append(" width=").Append(group.Width.ToString(CultureInfo.InvariantCulture)).Append(" />");
                    var info = Pool<SpriteTagInfo>.Get();
                    info.Index = 4 * l;
                    info.NewIndex = v + 4 * VisibleLength(before);
                    info.Id = id;
                    info.Tag = name;
                    info.Size = new Vector2(FontSize, FontSize);
                    var uv = group.ListSpriteInfor[0].Uv;
                    for (int k = 0; k < 4; k++) info.UVs[k] = k < uv.Length ? uv[k] : Vector2.Zero;
                    _sprites.Add(info);
                    v = info.NewIndex + 4;
                }
                else
                {
                    sb.Append(before).Append("<color=blue>");
                    int start = sb.Length;
                    sb.Append('[').Append(name).Append(']');
                    int end = sb.Length;
                    sb.Append("</color>");
                    var link = Pool<HrefInfo>.Get();
                    link.Id = -id;
                    link.StartIndex = 4 * start;
                    link.EndIndex = 4 * end - 1;
                    link.NewStartIndex = v + 4 * VisibleLength(before);
                    link.NewEndIndex = link.NewStartIndex + 4 * name.Length + 7;
                    link.Name = name;
                    // the tag has no part of its own for a value: the link's name is its value
                    link.HrefValue = name;
                    _links.Add(link);
                    v = link.NewEndIndex + 1;
                }
                p = m.Index + m.Length;
            }
            sb.Append(s, p, s.Length - p);
            return sb.ToString();
        }

        protected internal override void OnPopulateMesh(UIVertexList vh)
        {
            base.OnPopulateMesh(vh);
            bool was = DisableFontTextureRebuiltCallback;
            DisableFontTextureRebuiltCallback = true;
            try
            {
                // The engine's text mesh holds vertices for visible characters only, so the visible
                // numbering applies whether or not the text wraps.
                int count = vh.CurrentVertCount;
                foreach (var r in _sprites)
                {
                    int f = r.NewIndex;
                    if (f + 4 > count) continue;
                    for (int k = 0; k < 4; k++)
                    {
                        var vert = vh.GetVertex(f + k);
                        vert.Uv0 = Vector2.Zero;
                        r.Pos[k] = Utility.TransformPoint2World(Transform, vert.Position);
                        vh.SetUIVertex(vert, f + k);
                    }
                }
                if (_links.Count > 0) AddUnderlines(vh, count);
            }
            finally
            {
                DisableFontTextureRebuiltCallback = was;
            }
            ReportSprites(true);
        }

        void AddUnderlines(UIVertexList vh, int count)
        {
            foreach (var link in _links)
            {
                link.Boxes.Clear();
                int f = link.NewStartIndex, l = link.NewEndIndex;
                if (f >= count) continue;
                var p0 = vh.GetVertex(f).Position;
                float x0 = p0.X, y0 = p0.Y, x1 = p0.X, y1 = p0.Y;
                for (int i = f + 1; i < l && i < count; i++)
                {
                    var p = vh.GetVertex(i).Position;
                    // a glyph's top-left corner left of the box, or below everything in it, starts a new line
                    // (the second test catches a link that begins at the start of a line)
                    if ((i - f) % 4 == 0 && (p.X < x0 || p.Y < y0))
                    {
                        link.Boxes.Add(new Rect(x0, y0, x1 - x0, y1 - y0));
                        x0 = x1 = p.X; y0 = y1 = p.Y;
                        continue;
                    }
                    x0 = MathF.Min(x0, p.X); x1 = MathF.Max(x1, p.X);
                    y0 = MathF.Min(y0, p.Y); y1 = MathF.Max(y1, p.Y);
                }
                link.Boxes.Add(new Rect(x0, y0, x1 - x0, y1 - y0));
            }
            var gen = Pool<TextGenerator>.Get();
            try
            {
                var r = GetPixelAdjustedRect();
                gen.Populate("_", GetGenerationSettings(new Vector2(r.Width, r.Height)));
                if (gen.Verts.Count < 4) return;
                foreach (var link in _links)
                    foreach (var box in link.Boxes)
                    {
                        var c0 = new Vector3(box.X, box.Y + 0.2f * FontSize, 0);
                        Vector3[] corners = [c0, c0 + new Vector3(box.Width, 0, 0), new(box.X + box.Width, box.Y, 0), new(box.X, box.Y, 0)];
                        for (int k = 0; k < 4; k++)
                        {
                            var vert = gen.Verts[k];
                            vert.Color = LinkLine;
                            vert.Position = corners[k];
                            _quad[k] = vert;
                        }
                        vh.AddUIVertexQuad(_quad);
                    }
            }
            finally
            {
                Pool<TextGenerator>.Release(gen);
            }
        }

        /// <summary>
        /// Tells the manager which sprites this text shows. An atlas the text reported before and no
        /// longer uses is withdrawn, so a changed text leaves no sprites of its old text behind.
        /// </summary>
        void ReportSprites(bool visible)
        {
            var manager = FindManager();
            if (manager is null) return;
            if (_sprites.Count == 0)
            {
                foreach (int id in _reportedIds) manager.UpdateTextInfo(this, id, null, visible);
                _reportedIds.Clear();
                return;
            }
            var previous = ListPool<int>.Get();
            previous.AddRange(_reportedIds);
            _reportedIds.Clear();
            var records = ListPool<SpriteTagInfo>.Get();
            foreach (var r in _sprites)
            {
                if (_reportedIds.Contains(r.Id)) continue;
                records.Clear();
                foreach (var x in _sprites) if (x.Id == r.Id) records.Add(x);
                manager.UpdateTextInfo(this, r.Id, records, visible);
                _reportedIds.Add(r.Id);
            }
            foreach (int id in previous)
                if (!_reportedIds.Contains(id)) manager.UpdateTextInfo(this, id, null, visible);
            ListPool<SpriteTagInfo>.Release(records);
            ListPool<int>.Release(previous);
        }

        public void OnPointerClick(PointerEventRecord eventData)
        {
            if (!RectUtil.ScreenPointToLocalPointInRectangle(UITransform, eventData.Position, eventData.PressEventCamera, out var local)) return;
            foreach (var link in _links)
                foreach (var box in link.Boxes)
                    if (box.Contains(local))
                    {
                        OnHrefClick?.Invoke(link.HrefValue, link.Id);
                        return;
                    }
        }
    }
}

/// <summary>
/// Builds an inline-sprite atlas from sprites of a content bundle and hands it to the
/// <see cref="InlineManager"/> on the same object when it wakes (the content format has no kind for the
/// atlas asset itself). Each sprite becomes a one-frame group under the tag of the same position.
/// </summary>
public class SpriteAssetSource : Behaviour
{
    public int Id;
    public Sprite[] Sprites = Array.Empty<Sprite>();
    public string[] Tags = Array.Empty<string>();
    public float Width = 1;
    /// <summary>Frames per atlas row: more than one makes the atlas animated (each sprite steps through the cells to its right).</summary>
    public int Column = 1;
    public float Speed = 10;

    protected internal override void Awake()
    {
        var asset = DataAsset.Create<SpriteAsset>();
        asset.Id = Id;
        asset.IsStatic = Column <= 1;
        asset.Column = Math.Max(1, Column);
        asset.Row = 1;
        asset.Speed = Speed;
        for (int i = 0; i < Sprites.Length && i < Tags.Length; i++)
        {
            var s = Sprites[i];
            if (s is null) continue;
            asset.TexSource ??= s.Texture;
            var uv = s.OuterUV;
            asset.ListSpriteGroup.Add(new SpriteInforGroup
            {
                Tag = Tags[i],
                Width = Width,
                // in the order of a text quad's corners: top-left, top-right, bottom-right, bottom-left
                ListSpriteInfor = { new SpriteInfor { Id = i, Rect = s.Rect, Uv = [new(uv.X, uv.W), new(uv.Z, uv.W), new(uv.Z, uv.Y), new(uv.X, uv.Y)] } },
            });
        }
        GetComponent<InlineManager>()?.AddGraphicAsset(asset);
    }
}
