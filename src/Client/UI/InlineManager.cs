/*
 * Collects the sprite quads of many texts and merges them into one mesh per atlas. AddGraphicAsset
 * creates the child graphic and IndexAtlases builds the tag lookup, which InlineText queries
 * through FindGroup while it converts its tags. The text then hands its quads to UpdateTextInfo,
 * which stores them by atlas and text and marks the atlas dirty. Update later rebuilds the dirty
 * atlases and gives the merged mesh to their graphics. An atlas must be added before texts report
 * to it, since quads for an unknown id are not stored.
 */
using Engine;
using Engine.Rendering;
using Engine.UI;
using GameEngine.Inline;

namespace GameEngine.Inline
{
    /// <summary>
    /// Keeps one <see cref="SpriteGraphic"/> per atlas as children of itself and merges, once per frame,
    /// the sprite quads that the texts beneath it report into each atlas's graphic.
    /// </summary>
    public class InlineManager : Behaviour
    {
        public Dictionary<int, Dictionary<string, SpriteInforGroup>> IndexSpriteInfo = new();
        [NonCloned] readonly List<SpriteGraphic> _graphics = new();
        /// <summary>
        /// Atlas id, then text, then that text's own quads. The entries come from the pool and
        /// belong to this map until UpdateTextInfo removes and releases them.
        /// </summary>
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
                // The first graphic with an atlas id provides its index; a graphic without an
                // asset is passed over.
                if (g.m_spriteAsset is not { } asset || IndexSpriteInfo.ContainsKey(asset.Id)) continue;
                var map = new Dictionary<string, SpriteInforGroup>();
                // Empty groups are left out, so InlineText can read the first sprite of a found
                // group without a check. For a repeated tag the first filled group stays.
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
            // An asset of another type becomes null here, and both IndexAtlases and GraphicOf then
            // skip this graphic.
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

        /// <summary>
        /// A filled list replaces what the text reported for this atlas before; an empty or null
        /// list removes the entry and returns it to the pool.
        /// </summary>
        public void UpdateTextInfo(InlineText key, int id, List<SpriteTagInfo>? value, bool visable)
        {
            if (value is { Count: > 0 })
            {
                if (GraphicOf(id) is { } graphic)
                {
                    // Comparing by reference keeps two labels apart whatever their own equality
                    // says.
                    if (!_textMeshes.TryGetValue(id, out var map)) _textMeshes[id] = map = new Dictionary<InlineText, MeshInfo>(ReferenceEqualityComparer.Instance);
                    if (!map.TryGetValue(key, out var info)) map[key] = info = Pool<MeshInfo>.Get();
                    info.Reset();
                    info.visable = visable;
                    foreach (var r in value)
                        for (int k = 0; k < 4; k++)
                        {
                            // The text delivers world positions; they are stored in the graphic's
                            // local space, where its mesh is built.
                            info.Vertices!.Add(Utility.TransformWorld2Point(graphic.Transform, r.Pos[k]));
                            info.UVs!.Add(r.UVs[k]);
                        }
                }
            }
            else if (_textMeshes.TryGetValue(id, out var map) && map.Remove(key, out var info))
            {
                info.Release();
            }
            // Several reports in one frame cost a single merge per atlas.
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
                    // A hidden text keeps its entry but adds no quads, so it can be shown again by
                    // a new report.
                    foreach (var info in map.Values)
                        if (info.visable)
                        {
                            merged.Vertices!.AddRange(info.Vertices!);
                            merged.UVs!.AddRange(info.UVs!);
                        }
                    // The previous merged mesh goes back to the pool before its reference is
                    // replaced. The new one holds copies of the values, so the entries of the
                    // texts stay untouched.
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
}
