/*
 * Drives tabs, toggles and paged scroll views, as separate behaviours that share no state across
 * these three kinds. A UIToggleGo passes its button click to its group, whose DoToggle shows the
 * old tab as normal and the new one as pressed. ToggleEffect and ToggleEx listen to an engine
 * toggle from Awake on and apply its current value at once, since the event only reports later
 * changes. ScrollPageRect turns the end of a drag into a target position, toward which Update then
 * moves the view frame by frame.
 */
using Engine;
using Engine.UI;

namespace UiWidgets
{
    /// <summary>One tab of an exclusive selection made of a plain button with a normal and a pressed child.</summary>
    public class UIToggleGo : Behaviour
    {
        public UIToggleGoGroup? group;
        public Button? btn;
        public SceneObject? go_normal;
        public SceneObject? go_press;

        /// <summary>
        /// A click only reports to the group, which decides what to show. Without a group a click
        /// changes nothing.
        /// </summary>
        protected internal override void Awake() => btn?.OnClick.AddListener(OnPress);

        void OnPress() => group?.DoToggle(this);

        /// <summary>Shows the normal or the pressed child; the selected tab's button cannot be pressed again.</summary>
        internal void Show(bool pressed)
        {
            if (go_press is not null) go_press.SetActive(pressed);
            if (go_normal is not null) go_normal.SetActive(!pressed);
            if (btn is not null) btn.Interactable = !pressed;
        }
    }

    /// <summary>Keeps one <see cref="UIToggleGo"/> of those beneath it selected.</summary>
    public class UIToggleGoGroup : Behaviour
    {
        /// <summary>
        /// Null until the first selection. DoToggle compares against it, so it must change together
        /// with what the tabs show.
        /// </summary>
        public UIToggleGo? cur_toggle;
        public UIToggleGo? start_toggle;
        /// <summary>
        /// True until the first reset of the tabs, done by Start or by DoToggle with a scene
        /// object, whichever comes first. If a script selects a tab that way before Start, Start
        /// returns early and start_toggle does not replace the script's choice.
        /// </summary>
        public bool m_isStart = true;

        void ResetToggles()
        {
            foreach (var t in GetComponentsInChildren<UIToggleGo>()) t.Show(false);
        }

        protected internal override void Start()
        {
            if (!m_isStart) return;
            m_isStart = false;
            // The reset comes before the selection because it puts every tab it finds back to
            // normal. With no start_toggle, none is selected afterwards.
            ResetToggles();
            if (start_toggle is not null) DoToggle(start_toggle);
        }

        public void DoToggle(UIToggleGo _toggle)
        {
            // Selecting the current tab again does nothing; otherwise the old tab is put back
            // before the new one is shown.
            if (ReferenceEquals(_toggle, cur_toggle)) return;
            cur_toggle?.Show(false);
            cur_toggle = _toggle;
            _toggle.Show(true);
        }

        public void DoToggle(SceneObject go)
        {
            // A call before Start does the reset itself, ahead of the selection, so that neither
            // this reset nor a later Start can undo the choice.
            if (m_isStart)
            {
                ResetToggles();
                m_isStart = false;
            }
            // An object without the component raises an ArgumentException naming it, and the
            // current selection stays.
            var toggle = go.GetComponent<UIToggleGo>() ?? throw new ArgumentException(go.Name + " has no UIToggleGo");
            DoToggle(toggle);
        }
    }
}

/// <summary>The three fixed visual styles of <see cref="ToggleEffect"/>.</summary>
public enum EToggleEffectType
{
    HORIZONTAL_TWO = 0,
    VERTICAL_MULTIPL = 1,
    VERTICAL_LOOP_RECT = 2,
}

/// <summary>Restyles an engine toggle when its value changes.</summary>
public class ToggleEffect : Behaviour
{
    public Image? graphic_object;
    public TextLabel? label;
    public Toggle? toggle;
    public Image? content_image;
    public EToggleEffectType m_effect_type;
    public Sprite? m_vertivalMultipleOnSprite, m_vertivalMultipleOffSprite, m_vertivalLoopRectOnSprite, m_vertivalLoopRectOffSprite;
    public float vertical_deselected_native_height, vertical_selected_native_height;
    UITransform? m_rectTransform;

    /// <summary>
    /// Set by the first Awake, which parses the three colours below once for all instances. The
    /// selected label colour is not parsed and starts as white.
    /// </summary>
    public static bool init;
    public static Color selected_image_color, deselected_image_color, deseleced_label_color;
    public static Color selected_label_color = Color.White;

    /// <summary>
    /// Looked up on first use and kept. The cast needs a UITransform on the object; only the
    /// VERTICAL_MULTIPL style reads it.
    /// </summary>
    UITransform Rect => m_rectTransform ??= (UITransform)Transform;

    protected internal override void Awake()
    {
        if (!init)
        {
            init = true;
            ColorUtil.TryParseHtmlString("#4d8badff", out selected_image_color);
            ColorUtil.TryParseHtmlString("#2f5671ff", out deselected_image_color);
            ColorUtil.TryParseHtmlString("#658ea9ff", out deseleced_label_color);
        }
        // References assigned beforehand are kept; the searches here fill only the empty ones. A
        // missing label or image is skipped later, but without a toggle nothing is subscribed.
        label ??= Transform.Find("label")?.SceneObject.GetComponent<TextLabel>();
        graphic_object ??= GetComponent<Image>();
        toggle ??= GetComponent<Toggle>();
        if (toggle is null) return;
        toggle.OnValueChanged.AddListener(Apply);
        Apply(toggle.IsOn);
    }

    /// <summary>
    /// Takes off the listener added in Awake, so the toggle does not call into a destroyed object.
    /// </summary>
    protected internal override void OnDestroy() => toggle?.OnValueChanged.RemoveListener(Apply);

    void Apply(bool on)
    {
        switch (m_effect_type)
        {
            case EToggleEffectType.HORIZONTAL_TWO:
                if (graphic_object is not null) graphic_object.Color = on ? selected_image_color : deselected_image_color;
                SetLabel(on, 24);
                break;
            // Resizes the tab as well as restyling it: 144 by 240 with a full-size icon when on,
            // 108 by 164 with the icon at 0.8 when off. Both branches set the same properties, so
            // nothing of one state remains in the other; a property added to one branch belongs in
            // both.
            case EToggleEffectType.VERTICAL_MULTIPL:
                if (on)
                {
                    if (graphic_object is not null) { graphic_object.Sprite = m_vertivalMultipleOnSprite; graphic_object.Color = Color.White; }
                    Rect.SizeDelta = new Vector2(144, 240);
                    if (content_image is not null) { content_image.Color = Color.White; content_image.Transform.LocalScale = Vector3.One; }
                    SetLabel(true, 30);
                }
                else
                {
                    if (graphic_object is not null) { graphic_object.Sprite = m_vertivalMultipleOffSprite; graphic_object.Color = new Color(1, 1, 1, 0.8f); }
                    Rect.SizeDelta = new Vector2(108, 164);
                    if (content_image is not null) { content_image.Transform.LocalScale = new Vector3(0.8f, 0.8f, 0.8f); content_image.Color = new Color(1, 1, 1, 0.39f); }
                    SetLabel(false, 24);
                }
                break;
            case EToggleEffectType.VERTICAL_LOOP_RECT:
                if (graphic_object is not null) graphic_object.Sprite = on ? m_vertivalLoopRectOnSprite : m_vertivalLoopRectOffSprite;
                SetLabel(on, 24);
                break;
        }
    }

    void SetLabel(bool on, int size)
    {
        if (label is null) return;
        label.Color = on ? selected_label_color : deseleced_label_color;
        label.FontSize = size;
    }
}

/// <summary>Shows and hides objects with a toggle and mirrors the toggle onto another one.</summary>
public class ToggleEx : Behaviour
{
    public SceneObject[] targetObj = Array.Empty<SceneObject>();
    public SceneObject[] nomalObj = Array.Empty<SceneObject>();
    public Toggle? targetToggle;
    public ToggleGroup? targetToggleGroup;
    Toggle? _toggle;

    protected internal override void Awake()
    {
        _toggle = GetComponent<Toggle>();
        if (_toggle is null) return;
        // Taken from this object's own toggle, replacing any value set before.
        targetToggleGroup = _toggle.Group;
        _toggle.OnValueChanged.AddListener(ReverseActive);
        _toggle.OnValueChanged.AddListener(SetToggleValue);
        // Sets the objects to match the starting value. The mirrored toggle is left alone until
        // the first change.
        ReverseActive(_toggle.IsOn);
    }

    void ReverseActive(bool on)
    {
        foreach (var o in targetObj) o.SetActive(on);
        foreach (var o in nomalObj) o.SetActive(!on);
    }

    void SetToggleValue(bool on)
    {
        if (targetToggle is null) return;
        // With no group, or with the group's object switched off, nothing enforces a single
        // choice, so both on and off are copied as they are.
        if (targetToggleGroup is null || !targetToggleGroup.SceneObject.ActiveSelf)
        {
            targetToggle.IsOn = on;
            return;
        }
        // In an active group only switching on is copied; switching off is left to the group,
        // which turns off the others when one comes on.
        if (!on) return;
        // The group's rule against having none selected is lifted while the value is set, then
        // imposed. The group ends with switching off disallowed, whatever it allowed before.
        targetToggleGroup.AllowSwitchOff = true;
        targetToggle.IsOn = true;
        targetToggleGroup.AllowSwitchOff = false;
    }
}

/// <summary>Snaps a scroll view to whole pages after a drag.</summary>
public class ScrollPageRect : Behaviour, IBeginDragReceiver, IEndDragReceiver
{
    public delegate void OnProvidePage(int page);

    public OnProvidePage? onProvidePage;
    public float normalSpeed = 3;
    public int pageCount = 1;
    public SceneObject? Content;
    public ScrollView? sRect;
    /// <summary>
    /// Index of the last page, not the current one, which is nowindex. It is a float so that b /
    /// pageIndex in Awake keeps its fraction.
    /// </summary>
    public float pageIndex;
    public bool isDrag;
    /// <summary>
    /// Normalised scroll position of each page, in rising order. The first entry, 0, is there from
    /// the start, so SnapTo has a page even when Awake returns early.
    /// </summary>
    public List<float> listPageValue = new() { 0 };
    public float m_targetPos;
    public int nowindex;
    public float beginDragPos, endDragPos;
    public float sensitivity = 0.25f;

    protected internal override void Awake()
    {
        sRect = GetComponent<ScrollView>();
        // Reports the starting page before the early returns, so a handler already set hears of it
        // even with no content.
        onProvidePage?.Invoke(nowindex);
        int children = Content?.Transform.ChildCount ?? 0;
        // items per page of 0 or less would divide by zero: it gives a single page
        if (pageCount <= 0 || children == 0) return;
        // Whole-number division: 10 children at 3 per page give 3 pages and a last index of 2,
        // hence positions 0, 0.5 and 1. The child left over gets no page of its own.
        pageIndex = children / pageCount - 1;
        if (pageIndex < 1) return;
        for (int b = 1; b <= pageIndex; b++) listPageValue.Add(b / pageIndex);
    }

    float Position
    {
        get => sRect is null ? 0 : sRect.Horizontal ? sRect.HorizontalNormalizedPosition : sRect.VerticalNormalizedPosition;
        set
        {
            if (sRect is null) return;
            if (sRect.Horizontal) sRect.HorizontalNormalizedPosition = value;
            else sRect.VerticalNormalizedPosition = value;
        }
    }

    protected internal override void Update()
    {
        if (isDrag || sRect is null) return;
        // Covers a share of the remaining distance each frame, so the view slows as it nears the
        // page. At 60 frames a second and speed 3 the share is 0.05; the cap at 1 stops a long
        // frame from overshooting.
        Position = Mathx.Lerp(Position, m_targetPos, MathF.Min(1, Time.DeltaTime * normalSpeed));
    }

    public void OnBeginDrag(PointerEventRecord eventData)
    {
        isDrag = true;
        beginDragPos = Position;
    }

    public void OnEndDrag(PointerEventRecord eventData)
    {
        isDrag = false;
        float pos = Position;
        // Pushes the end position on in the direction of the drag, so a short swipe turns the
        // page. With pages at 0, 0.5 and 1, a drag from 0 to 0.1 counts as 0.35, which is nearer
        // to 0.5. An unmoved position takes the minus branch. Results outside 0 to 1 snap to the
        // end pages.
        endDragPos = pos > beginDragPos ? pos + sensitivity : pos - sensitivity;
        SnapTo(endDragPos);
    }

    /// <summary>Chooses the page nearest to a position (the lower one on a tie) and pulls the view toward it.</summary>
    internal void SnapTo(float position)
    {
        int page = 0;
        float best = float.MaxValue;
        for (int i = 0; i < listPageValue.Count; i++)
        {
            float d = MathF.Abs(listPageValue[i] - position);
            if (d < best) { best = d; page = i; }
        }
        m_targetPos = listPageValue[page];
        // The target is set even when the page stays the same, so the view glides back, but the
        // handler hears only of changes. nowindex is updated first, so the handler reads the new
        // page.
        if (page != nowindex)
        {
            nowindex = page;
            onProvidePage?.Invoke(page);
        }
    }
}
