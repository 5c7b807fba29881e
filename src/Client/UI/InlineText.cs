/*
 * Turns tagged text into rich text with inline sprites and tappable links. Setting Text runs
 * OutputText, which writes the markup for the label and records in _sprites and _links which mesh
 * vertices each tag will occupy. When the label builds its mesh, OnPopulateMesh reads the
 * positions at those indexes, AddUnderlines makes the link boxes and their lines, and
 * ReportSprites passes the sprite quads to the InlineManager on the parent. OnPointerClick later
 * tests taps against the same boxes. The recorded indexes must match the generated mesh, so a
 * change to the markup has to be matched in the counting.
 */
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Engine;
using Engine.Rendering;
using Engine.UI;
using GameEngine.Inline;

namespace GameEngine.Inline
{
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
                // Iterating over a copy lets a listener add or remove listeners during the event,
                // and an exception in one is logged without stopping the others.
                foreach (var l in _listeners.ToArray())
                {
                    try { l(hrefValue, id); }
                    catch (Exception e) { EngineConsole.LogException(e); }
                }
            }
        }

        /// <summary>
        /// Group 1 is the id, which may be empty or a lone minus; group 2 is the shortest name of
        /// at least one character before a closing bracket. "[-1#shop]" gives "-1" and "shop".
        /// </summary>
        static readonly Regex s_tagRegex = new(@"\[(\-{0,1}\d{0,})#(.+?)\]", RegexOptions.Singleline);
        /// <summary>
        /// Markup and white space that yield no vertices in the mesh; removing them leaves the
        /// characters that count for the visible numbering.
        /// </summary>
        static readonly Regex s_hidden = new(@"<color=(.+?)>|</color>|<b>|</b>|<i>|</i>|[\n\t\r ]", RegexOptions.Singleline);
        static readonly Color32 LinkLine = new(0, 0, 255, 255);

        [NonCloned] readonly List<SpriteTagInfo> _sprites = new();
        [NonCloned] readonly List<HrefInfo> _links = new();
        [NonCloned] readonly UIVertex[] _quad = new UIVertex[4];
        [NonCloned] InlineManager? _manager;
        [NonCloned] readonly StringBuilder _builder = new();
        /// <summary>
        /// Atlas ids for which the manager was last given quads of this text; ReportSprites
        /// compares against them to withdraw the ones no longer used.
        /// </summary>
        [NonCloned] readonly List<int> _reportedIds = new();
        public HrefClickEvent OnHrefClick = new();
        /// <summary>
        /// The text as it was set, tags included. The base label holds the converted markup, and
        /// that is also what reading Text returns.
        /// </summary>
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
                    // Run for its side effect too: converting the empty string releases the old
                    // sprite and link records.
                    base.Text = OutputText(value);
                    SetVerticesDirty();
                    _input = value;
                    return;
                }
                // Compares with the raw input because the base text is already converted and would
                // differ for an unchanged text with tags.
                if (value != _input)
                {
                    base.Text = OutputText(value);
                    SetVerticesDirty();
                    SetLayoutDirty();
                }
                _input = value;
            }
        }

        /// <summary>
        /// Measures the converted text without a size limit and caps the result at the rectangle
        /// unless overflow is allowed: 300 units in a 200 wide label give 200 when wrapping and 300
        /// when overflowing.
        /// </summary>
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
                // The height depends on where lines wrap, so it is measured at the label's actual
                // width.
                var settings = GetGenerationSettings(new Vector2(GetPixelAdjustedRect().Width, 0));
                float h = CachedTextGeneratorForLayout.GetPreferredHeight(base.Text, settings) / PixelsPerUnit;
                float size = UITransform.SizeDelta.Y;
                return h >= size && VerticalOverflow != VerticalWrapMode.Overflow ? size : h;
            }
        }

        /// <summary>
        /// Looks at the direct parent and not further up. A null result is not kept, so later calls
        /// try again.
        /// </summary>
        InlineManager? FindManager() => _manager ??= Transform.Parent?.SceneObject.GetComponent<InlineManager>();

        protected internal override void OnEnable()
        {
            base.OnEnable();
            FindManager();
            // OutputText writes colour and quad tags, which would appear as plain characters
            // without rich text.
            SupportRichText = true;
            AlignByGeometry = true;
            ReportSprites(true);
        }

        protected internal override void OnDisable()
        {
            // Reports the same quads as hidden, so the manager keeps the entry and stops drawing
            // it.
            ReportSprites(false);
            base.OnDisable();
        }

        protected internal override void Start()
        {
            FindManager();
            // Converts again because a sprite tag needs the manager's atlas index; a tag met
            // before that was available has stayed as typed.
            base.Text = OutputText(_input);
            SetVerticesDirty();
            SetLayoutDirty();
        }

        /// <summary>
        /// Each visible character has four vertices: "&lt;b&gt;Hi&lt;/b&gt; you" has 5 such
        /// characters and so 20 vertices.
        /// </summary>
        static int VisibleLength(string s) => s_hidden.Replace(s, "").Length;

        /// <summary>
        /// The tag id, or null when the digits do not make an id a 32-bit number holds (such a tag, which
        /// any chat line can carry, stays as typed).
        /// </summary>
        static int? ParseId(string digits)
        {
            // An absent number means atlas 0, so "[#smile]" and "[-#smile]" are both sprite tags.
            if (digits.Length == 0 || digits == "-") return 0;
            // int.MinValue is refused because a link stores the negated id, and that value has no
            // positive counterpart in 32 bits.
            if (!int.TryParse(digits, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int id) || id == int.MinValue) return null;
            return id;
        }

        string OutputText(string s)
        {
            foreach (var r in _sprites) Pool<SpriteTagInfo>.Release(r);
            _sprites.Clear();
            // Boxes are emptied before the record returns to the pool, so its next user does not
            // inherit tappable areas.
            foreach (var l in _links) { l.Boxes.Clear(); Pool<HrefInfo>.Release(l); }
            _links.Clear();
            if (s.Length == 0) return "";
            var sb = _builder.Clear();
            // p is the end of the source text already written out, v the number of visible
            // vertices up to that point.
            int p = 0, v = 0;
            foreach (Match m in s_tagRegex.Matches(s))
            {
                // Skipping a tag leaves p where it is, so the tag's characters become part of the
                // next stretch of plain text and are counted there. The same holds for a sprite
                // tag without a group below.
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
                    // Counts visible vertices before the sprite, while Index counts output
                    // characters with markup. For "Hi [0#a]" with a known group, NewIndex is 4 * 2
                    // = 8 and Index is 4 * 3 = 12; v moves on to 12, past the sprite's own four
                    // vertices.
                    info.NewIndex = v + 4 * VisibleLength(before);
                    info.Id = id;
                    info.Tag = name;
                    info.Size = new Vector2(FontSize, FontSize);
                    var uv = group.ListSpriteInfor[0].Uv;
                    // Pooled records carry old values, so all four corners are written, with zero
                    // where the sprite has fewer coordinates.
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
                    // The index of the last vertex, counting the two brackets: "shop" has 4 + 2 =
                    // 6 characters, so the link runs from its start to start + 23 and v continues
                    // at start + 24.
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
            // The flag is held while the mesh is rewritten and the underline glyph is generated;
            // the finally block restores the earlier value even after an exception.
            DisableFontTextureRebuiltCallback = true;
            try
            {
                // The engine's text mesh holds vertices for visible characters only, so the visible
                // numbering applies whether or not the text wraps.
                int count = vh.CurrentVertCount;
                foreach (var r in _sprites)
                {
                    int f = r.NewIndex;
                    // A text cut off by its rectangle can have fewer vertices than were counted,
                    // so a quad that does not fit entirely in the mesh is skipped.
                    if (f + 4 > count) continue;
                    for (int k = 0; k < 4; k++)
                    {
                        var vert = vh.GetVertex(f + k);
                        // With one texture coordinate for all corners the placeholder shows no
                        // piece of the font texture; the picture itself comes from the manager's
                        // graphic.
                        vert.Uv0 = Vector2.Zero;
                        // World space is what the manager expects, as it converts the points into
                        // the space of its own graphic.
                        r.Pos[k] = Utility.TransformPoint2World(Transform, vert.Position);
                        vh.SetUIVertex(vert, f + k);
                    }
                }
                // Comes after the sprites and gets the count taken earlier, because the underline
                // quads are appended behind the text's vertices.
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
                        // Closes the box of the finished line. If a link starts at x = 180 and its
                        // next glyph wraps to x = 0, the test 0 < 180 ends the first box here. The
                        // new box starts as a single point, which the glyph's next corners widen.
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
                // An underscore is generated to obtain vertices with valid font texture
                // coordinates; its four corners are then stretched along each box.
                gen.Populate("_", GetGenerationSettings(new Vector2(r.Width, r.Height)));
                // Without a glyph no lines are drawn, but the boxes are already made, so the links
                // can still be tapped.
                if (gen.Verts.Count < 4) return;
                foreach (var link in _links)
                    foreach (var box in link.Boxes)
                    {
                        // The line stands on the bottom of the box and is a fifth of the font size
                        // high: size 20 and a bottom at -10 give a line from -10 to -6.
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
            // The old ids are copied first, since the list is refilled below and the two are
            // compared at the end.
            var previous = ListPool<int>.Get();
            previous.AddRange(_reportedIds);
            _reportedIds.Clear();
            var records = ListPool<SpriteTagInfo>.Get();
            foreach (var r in _sprites)
            {
                // Sprites are sent in one call per atlas because UpdateTextInfo replaces the whole
                // entry; a call per sprite would leave just the last one.
                if (_reportedIds.Contains(r.Id)) continue;
                // The list can be reused for the next atlas because the manager copies the corner
                // values during the call.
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
            // The boxes are in the label's local space, so the screen point is converted before
            // the test; a failed conversion ends the click without an event.
            if (!RectUtil.ScreenPointToLocalPointInRectangle(UITransform, eventData.Position, eventData.PressEventCamera, out var local)) return;
            foreach (var link in _links)
                foreach (var box in link.Boxes)
                    if (box.Contains(local))
                    {
                        // The first box that contains the point wins, so one tap raises the event
                        // at most once.
                        OnHrefClick?.Invoke(link.HrefValue, link.Id);
                        return;
                    }
        }
    }
}
