/*
 * Provides the interactive controls of the UI and the layouts that place nodes. Selectable holds
 * the pressed state, the tint and the CanAct test that its subclasses consult before acting on
 * pointer input. Value controls share one path: a setter limits the value, stores it, updates the
 * visuals and then raises OnValueChanged, while the WithoutNotify variants skip the event.
 * ScrollView keeps its content and an optional Scrollbar in step in both directions. Layout groups
 * work through Arrange, which writes anchors, sizes and positions into the rects of the children
 * or of the node itself.
 */
using System.Numerics;

namespace Wembo.Platform;

/// <summary>A control that can be switched off; its target graphic darkens while pressed.</summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler
{
    private bool _pressed;
    public bool Interactable { get; set; } = true;
    public Graphic? TargetGraphic { get; set; }
    public Rgba PressedTint { get; set; } = new(0.85f, 0.85f, 0.85f);
    public Rgba DisabledTint { get; set; } = new(0.7f, 0.7f, 0.7f, 0.6f);
    /// <summary>
    /// Captured from the graphic at the first tint. From then on a colour written straight to the
    /// graphic is replaced at the next LateUpdate, so recolouring has to go through SetBaseColour.
    /// </summary>
    private Rgba? _baseColour;

    protected bool CanAct => Interactable && IsActiveAndEnabled && Engine.Ui.GroupAllowsInteraction(Node);

    public virtual void OnPointerDown(PointerEvent e) { if (CanAct) { _pressed = true; Tint(); } }
    /// <summary>
    /// Clears the state without asking CanAct, so a control switched off while held does not stay
    /// pressed.
    /// </summary>
    public virtual void OnPointerUp(PointerEvent e) { _pressed = false; Tint(); }

    /// <summary>
    /// Interactable, the tints and the target are plain properties that redraw nothing themselves;
    /// this picks up their changes. A subclass overriding LateUpdate must call the base.
    /// </summary>
    protected override void LateUpdate() => Tint();

    private void Tint()
    {
        var g = TargetGraphic ?? Node.GetComponent<Graphic>();
        if (g == null) return;
        _baseColour ??= g.Colour;
        var b = _baseColour.Value;
        // Starts from the stored base and not from the graphic's current colour, or the tint would
        // build up frame after frame. Disabled wins over pressed.
        g.Colour = !Interactable ? b.Times(DisabledTint) : _pressed ? b.Times(PressedTint) : b;
    }

    /// <summary>Sets the colour the tints start from (when code recolours the control).</summary>
    public void SetBaseColour(Rgba c) { _baseColour = c; Tint(); }
}

public sealed class Button : Selectable, IPointerClickHandler
{
    public UiEvent OnClick { get; private set; } = new();

    public void OnPointerClick(PointerEvent e)
    {
        if (CanAct) OnClick.Invoke();
    }

    /// <summary>Presses the button as a tap would.</summary>
    public void Press() { if (CanAct) OnClick.Invoke(); }
}

public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;
    public UiEvent<bool> OnValueChanged { get; private set; } = new();
    /// <summary>Shown while the toggle is on.</summary>
    public Node? Checkmark { get; set; }

    public bool IsOn
    {
        get => _isOn;
        // Setting the same value still refreshes the checkmark but raises no event. On a change
        // the state is stored and shown first, so a listener reading IsOn sees the new value.
        set { if (_isOn == value) { Show(); return; } _isOn = value; Show(); OnValueChanged.Invoke(value); }
    }

    public void SetIsOnWithoutNotify(bool v) { _isOn = v; Show(); }
    private void Show() => Checkmark?.SetActive(_isOn);
    protected override void Start() => Show();
    public void OnPointerClick(PointerEvent e) { if (CanAct) IsOn = !IsOn; }
}

public sealed class Slider : Selectable, IDragHandler, IBeginDragHandler
{
    private float _value;
    public float MinValue { get; set; }
    public float MaxValue { get; set; } = 1;
    public bool WholeNumbers { get; set; }
    public Node? FillRect { get; set; }
    public Node? HandleRect { get; set; }
    public UiEvent<float> OnValueChanged { get; private set; } = new();

    public float Value
    {
        get => _value;
        set
        {
            // Math.Clamp throws when MinValue exceeds MaxValue. The bounds act at the moment of
            // setting, so they have to be assigned before the value: with the default maximum of
            // 1, setting 5 stores 1 even if MaxValue becomes 10 afterwards.
            var v = Math.Clamp(value, MinValue, MaxValue);
            // Halves round to the even number: 2.5 gives 2 and 3.5 gives 4.
            if (WholeNumbers) v = MathF.Round(v);
            if (v == _value) return;
            _value = v;
            ShowValue();
            OnValueChanged.Invoke(v);
        }
    }

    /// <summary>
    /// For a range of 2 to 10, a value of 4 gives (4 - 2) / 8 = 0.25. An empty range gives 0
    /// instead of dividing by zero.
    /// </summary>
    public float NormalizedValue => MaxValue > MinValue ? (_value - MinValue) / (MaxValue - MinValue) : 0;
    public void SetValueWithoutNotify(float v) { _value = Math.Clamp(v, MinValue, MaxValue); ShowValue(); }

    /// <summary>
    /// The fraction goes into the anchors, so fill and handle follow when the bar is resized
    /// without another call. The fill gets a zero SizeDelta to end exactly at its anchors; the
    /// handle keeps its own size.
    /// </summary>
    private void ShowValue()
    {
        float t = NormalizedValue;
        if (FillRect?.Rect is { } f) { f.AnchorMin = new(0, 0); f.AnchorMax = new(t, 1); f.SizeDelta = Vector2.Zero; f.AnchoredPosition = Vector2.Zero; }
        if (HandleRect?.Rect is { } h) { h.AnchorMin = h.AnchorMax = new(t, 0.5f); h.AnchoredPosition = Vector2.Zero; }
    }

    protected override void Start() => ShowValue();

    public override void OnPointerDown(PointerEvent e) { base.OnPointerDown(e); if (CanAct) SetFrom(e.Position); }
    public void OnBeginDrag(PointerEvent e) { if (CanAct) SetFrom(e.Position); }
    public void OnDrag(PointerEvent e) { if (CanAct) SetFrom(e.Position); }

    /// <summary>
    /// Uses the absolute position, so the value stays under the pointer even after a drag past
    /// either end. With a bar at X 100 and 400 wide, a pointer at 200 gives 0.25; over a range of 0
    /// to 10 that is 2.5, or 2 with WholeNumbers. A bar without width leaves the value alone.
    /// </summary>
    private void SetFrom(Vector2 p)
    {
        var r = Node.Rect?.World ?? default;
        if (r.W <= 0) return;
        Value = MinValue + Math.Clamp((p.X - r.X) / r.W, 0, 1) * (MaxValue - MinValue);
    }
}

public enum ScrollbarDirection { LeftToRight, BottomToTop }

/// <summary>A bar whose value (0..1) moves a handle; value 1 is the top of a vertical bar.</summary>
public sealed class Scrollbar : Selectable, IDragHandler, IBeginDragHandler
{
    private float _value, _size = 0.2f;
    public ScrollbarDirection Direction { get; set; } = ScrollbarDirection.BottomToTop;
    /// <summary>Handle length as a fraction of the bar.</summary>
    public float Size { get => _size; set { if (_size == value) return; _size = value; ShowValue(); } }
    public Node? HandleRect { get; set; }
    public UiEvent<float> OnValueChanged { get; private set; } = new();

    public float Value
    {
        get => _value;
        set
        {
            var v = Math.Clamp(value, 0, 1);
            if (v == _value) return;
            _value = v;
            ShowValue();
            OnValueChanged.Invoke(v);
        }
    }

    public void SetValueWithoutNotify(float v) { _value = Math.Clamp(v, 0, 1); ShowValue(); }

    /// <summary>
    /// The handle takes the share s of the bar, and the value distributes the remaining 1 - s. Size
    /// 0.2 and value 0.5 give a start of 0.4, so the handle covers 0.4 to 0.6; value 1 puts it at
    /// 0.8 to 1. The lower limit of 0.05 keeps a handle for tiny sizes.
    /// </summary>
    private void ShowValue()
    {
        if (HandleRect?.Rect is not { } h) return;
        float s = Math.Clamp(Size, 0.05f, 1), start = (1 - s) * _value;
        if (Direction == ScrollbarDirection.BottomToTop) { h.AnchorMin = new(0, start); h.AnchorMax = new(1, start + s); }
        else { h.AnchorMin = new(start, 0); h.AnchorMax = new(start + s, 1); }
        h.SizeDelta = Vector2.Zero; h.AnchoredPosition = Vector2.Zero;
    }

    protected override void Start() => ShowValue();
    public void OnBeginDrag(PointerEvent e) { }

    /// <summary>A press on the track beside the handle brings the handle's middle there.</summary>
    public override void OnPointerDown(PointerEvent e)
    {
        base.OnPointerDown(e);
        // A press on the handle itself changes nothing, so a drag starts from the current value
        // without a jump.
        if (!CanAct || HandleRect?.Rect is { } h && h.World.Contains(e.Position)) return;
        var r = Node.Rect?.World ?? default;
        bool vertical = Direction == ScrollbarDirection.BottomToTop;
        float s = Math.Clamp(Size, 0.05f, 1), len = vertical ? r.H : r.W;
        float at = vertical ? e.Position.Y - r.Y : e.Position.X - r.X;
        float travel = len * (1 - s);
        // Half the handle's length is taken off to centre it on the pointer. On a vertical bar 500
        // high with size 0.2 the handle is 100 and the travel 400; a press 250 above the bottom
        // gives (250 - 50) / 400 = 0.5. Presses near the ends fall outside 0..1 and are clamped by
        // the setter.
        if (travel > 0) Value = (at - len * s / 2) / travel;
    }

    public void OnDrag(PointerEvent e)
    {
        if (!CanAct) return;
        var r = Node.Rect?.World ?? default;
        float len = Direction == ScrollbarDirection.BottomToTop ? r.H : r.W;
        float d = Direction == ScrollbarDirection.BottomToTop ? e.Delta.Y : e.Delta.X;
        float travel = len * (1 - Math.Clamp(Size, 0.05f, 1));
        // Relative to the current value, unlike Slider: with a travel of 400, moving by 40 adds
        // 0.1. A handle that fills the bar has no travel, and the test also avoids dividing by
        // zero.
        if (travel > 0) Value = _value + d / travel;
    }
}

/// <summary>Drags and wheels its content inside a masked viewport.</summary>
public sealed class ScrollView : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public Node? Content { get; set; }
    public Node? Viewport { get; set; }
    public bool Vertical { get; set; } = true;
    public bool Horizontal { get; set; }
    public Scrollbar? VerticalScrollbar { get; set; }
    public float WheelStep { get; set; } = 120;
    /// <summary>
    /// True while Sync writes the scrollbar, so that the listener added in Start does not write the
    /// same move back into the content.
    /// </summary>
    private bool _syncing;
    // Where the content rests when scrolled to its top (a layout's margin above the text): the
    // scroll runs from there to the content's bottom at the viewport's bottom.
    private float _top;

    /// <summary>0 at the bottom of the content, 1 at the top.</summary>
    public float VerticalNormalizedPosition
    {
        get
        {
            var (over, y) = Overflow();
            // With an overflow of 620, a top of -20 and the content at 135, this is 1 - 155 / 620
            // = 0.75. Content that fits counts as being at the top.
            return over <= 0 ? 1 : 1 - Math.Clamp((y - _top) / over, 0, 1);
        }
        set
        {
            var (over, _) = Overflow();
            // Raising Y moves the content up and brings its lower part into view, hence the
            // inverted fraction. Without overflow the content returns to its resting place.
            if (Content?.Rect is { } c) c.AnchoredPosition = c.AnchoredPosition with { Y = _top + (over <= 0 ? 0 : (1 - Math.Clamp(value, 0, 1)) * over) };
            Sync();
        }
    }

    /// <summary>
    /// Gives the distance the content can scroll and its current Y. Content 1000 high in a view of
    /// 400 with a top of -20 has an overflow of 620: at Y = -20 + 620 = 600 its bottom meets the
    /// view's bottom. Without a content rect both are 0.
    /// </summary>
    private (float over, float y) Overflow()
    {
        var view = (Viewport ?? Node).Rect?.World ?? default;
        var c = Content?.Rect;
        if (c == null) return (0, 0);
        return (Math.Max(0, c.World.H - view.H - _top), c.AnchoredPosition.Y);
    }

    protected override void Start()
    {
        // Read before anything here moves the content, so the content must be at its resting place
        // when Start runs.
        _top = Content?.Rect?.AnchoredPosition.Y ?? 0;
        // Added in code for each instance, because UiEvent does not carry listeners over to
        // copies.
        VerticalScrollbar?.OnValueChanged.AddListener(v => { if (!_syncing) VerticalNormalizedPosition = v; });
        Sync();
    }

    public void OnBeginDrag(PointerEvent e) { }
    public void OnEndDrag(PointerEvent e) { }
    public void OnDrag(PointerEvent e) => MoveBy(e.Delta);
    /// <summary>
    /// A positive amount lowers Y and so scrolls towards the top, by WheelStep canvas units for an
    /// amount of 1.
    /// </summary>
    public void OnScroll(PointerEvent e, float amount) => MoveBy(new Vector2(0, -amount * WheelStep));

    private void MoveBy(Vector2 d)
    {
        if (Content?.Rect is not { } c) return;
        var (over, _) = Overflow();
        var p = c.AnchoredPosition;
        // The overflow is at least 0, so the upper bound cannot fall below the lower one, which
        // would make Clamp throw.
        if (Vertical) p.Y = Math.Clamp(p.Y + d.Y, _top, _top + over);
        if (Horizontal) p.X += d.X;
        c.AnchoredPosition = p;
        Sync();
    }

    private void Sync()
    {
        if (VerticalScrollbar == null) return;
        var pos = VerticalNormalizedPosition;
        // Only a real difference moves the bar: a round trip through the content's position must not
        // nudge a value the user (or code) has just set.
        if (Math.Abs(VerticalScrollbar.Value - pos) <= 1e-4f) return;
        // The setter raises its event before it returns, so the flag covers exactly that call.
        // Other listeners on the bar still hear the change.
        _syncing = true;
        VerticalScrollbar.Value = pos;
        _syncing = false;
    }

    protected override void LateUpdate()
    {
        if (VerticalScrollbar is not { } bar) return;
        // When the two disagree here, the bar wins: this covers a value set without notification
        // and content that changed its height. Content moved directly, without Sync, is therefore
        // put back to the bar's position.
        if (Math.Abs(bar.Value - VerticalNormalizedPosition) > 1e-4f)
            VerticalNormalizedPosition = bar.Value;
        // The handle is as long as the part of the content in view; with nothing to scroll it fills
        // the bar, which then cannot be moved.
        var view = (Viewport ?? Node).Rect?.World ?? default;
        float whole = (Content?.Rect?.World.H ?? 0) - _top;
        bool overflows = Overflow().over > 0;
        // A view of 400 over content 1000 high with a top of -20 gives 400 / 1020, about 0.39. The
        // floor of 0.1 keeps the handle large enough to grab in long content.
        bar.Size = whole > 0 ? Math.Clamp(view.H / whole, 0.1f, 1) : 1;
        // Written on a change and not every frame, so code may set Interactable on the bar in
        // between.
        if (overflows != _overflowed) { _overflowed = overflows; bar.Interactable = overflows; }
    }

    /// <summary>
    /// Null until the first LateUpdate, so the first comparison differs whatever the overflow and
    /// the bar gets its state.
    /// </summary>
    private bool? _overflowed;
}

/// <summary>A choice among texts: a caption showing the chosen one and a list that opens on tap.</summary>
public sealed class Dropdown : Selectable, IPointerClickHandler
{
    private int _value;
    public List<string> Options { get; set; } = new();
    public Text? CaptionText { get; set; }
    public UiEvent<int> OnValueChanged { get; private set; } = new();
    public float ItemHeight { get; set; } = 90;
    public Node? OpenList { get; private set; }

    public int Value
    {
        get => _value;
        set
        {
            // An empty list gives 0, since Clamp would throw on an upper bound of -1.
            var v = Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);
            // The caption is refreshed even for the same index, because the text at that index may
            // have changed.
            if (v == _value) { RefreshShownValue(); return; }
            _value = v;
            RefreshShownValue();
            OnValueChanged.Invoke(v);
        }
    }

    /// <summary>
    /// Call this after changing Options, which does not update the caption itself. If the list has
    /// become too short for the stored index, the caption is empty.
    /// </summary>
    public void RefreshShownValue()
    {
        if (CaptionText != null) CaptionText.Value = Options.Count > _value ? Options[_value] : "";
    }

    protected override void Start() => RefreshShownValue();

    public void OnPointerClick(PointerEvent e)
    {
        if (!CanAct) return;
        // OpenList tells open from closed: Show sets it and Hide clears it.
        if (OpenList != null) Hide(); else Show();
    }

    /// <summary>Opens the list over everything, with a blocker that closes it on an outside tap.</summary>
    public void Show()
    {
        // The control and the canvas node both need a rect, since their world positions place the
        // list below.
        var canvas = Node.GetComponentInParent<Canvas>()?.Node ?? Node.Root;
        var blocker = Engine.CreateNode("Blocker", canvas);
        blocker.Rect = new UiRect().Stretch();
        blocker.AddComponent<Image>().Colour = new Rgba(0, 0, 0, 0.15f);
        blocker.AddComponent<Button>().OnClick.AddListener(Hide);
        // The list hangs under the blocker, so Hide has a single node to destroy.
        var list = Engine.CreateNode("Dropdown List", blocker);
        var me = Node.Rect!.World;
        var parent = canvas.Rect!.World;
        float h = ItemHeight * Options.Count;
        // Y runs upwards, so subtracting the height puts the list's top edge at the control's
        // bottom edge. For a control 600 above the canvas bottom and three items of 90, the list
        // covers 330 to 600.
        list.Rect = new UiRect().Place(0, 0, me.X - parent.X, me.Y - parent.Y - h, me.W, h, 0, 0);
        list.AddComponent<Image>().CornerRadius = 20;
        for (int i = 0; i < Options.Count; i++)
        {
            // A for loop has one variable shared by its closures; without this copy every item
            // would select the value i has after the loop.
            int index = i;
            var item = Engine.CreateNode("Item " + i + ": " + Options[i], list);
            item.Rect = new UiRect { AnchorMin = new(0, 1), AnchorMax = new(1, 1), Pivot = new(0.5f, 1), AnchoredPosition = new(0, -ItemHeight * i), SizeDelta = new(0, ItemHeight) };
            item.AddComponent<Image>().Colour = i == _value ? Rgba.FromHex("#E3F2FD") : Rgba.White;
            // Closes first, so listeners of OnValueChanged already find the list gone.
            item.AddComponent<Button>().OnClick.AddListener(() => { Hide(); Value = index; });
            var label = Engine.CreateNode("Item Label", item);
            label.Rect = new UiRect().Stretch(24, 0, 24, 0);
            var t = label.AddComponent<Text>();
            t.Value = Options[i];
            t.FontSize = CaptionText?.FontSize ?? 40;
            t.Alignment = TextAlign.MiddleLeft;
        }
        OpenList = blocker;
    }

    public void Hide()
    {
        OpenList?.Destroy();
        OpenList = null;
    }
}

/// <summary>A header button that opens and closes a content node.</summary>
public sealed class Collapsible : Component
{
    public Node? Header { get; set; }
    public Node? Content { get; set; }
    public bool IsOpen { get; private set; } = true;

    protected override void Start()
    {
        // The header and its button must exist by now; a header assigned later is not wired. The
        // line after it applies a SetOpen made before Start.
        Header?.GetComponent<Button>()?.OnClick.AddListener(ToggleOpen);
        Content?.SetActive(IsOpen);
    }

    public void ToggleOpen() => SetOpen(!IsOpen);
    public void SetOpen(bool open) { IsOpen = open; Content?.SetActive(open); }
}

/// <summary>Height (or width) a layout gives this node instead of its own.</summary>
public sealed class LayoutElement : Component
{
    /// <summary>
    /// A negative value means unset and leaves the node's own height in force; 0 is a real height.
    /// </summary>
    public float PreferredHeight { get; set; } = -1;
    public float PreferredWidth { get; set; } = -1;
    public bool IgnoreLayout { get; set; }
}

public abstract class LayoutGroup : Component
{
    public float PaddingLeft, PaddingRight, PaddingTop, PaddingBottom;
    public float Spacing { get; set; }
    /// <summary>Grows or shrinks this node's height to its content (scroll contents).</summary>
    public bool FitHeight { get; set; }

    /// <summary>
    /// Writes into rects and returns nothing. Where a height is fitted, the parent's world height
    /// is read, so that has to be settled first.
    /// </summary>
    internal abstract void Arrange(Node node, RectF own);

    // Laid out every frame: walked by index, so the layout allocates nothing.
    protected static bool IsLaid(Node c) => c.ActiveSelf && c.Rect != null && !(c.GetComponent<LayoutElement>()?.IgnoreLayout ?? false);
}

/// <summary>Stacks children top to bottom at full width.</summary>
public sealed class VerticalLayout : LayoutGroup
{
    public bool ControlWidth { get; set; } = true;

    /// <summary>
    /// Runs down from the top edge, y being the distance used so far. Skipped children take neither
    /// height nor spacing.
    /// </summary>
    internal override void Arrange(Node node, RectF own)
    {
        float y = PaddingTop;
        var children = node.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (!IsLaid(c)) continue;
            var r = c.Rect!;
            var le = c.GetComponent<LayoutElement>();
            float h = le is { PreferredHeight: >= 0 } ? le.PreferredHeight : r.SizeDelta.Y;
            r.AnchorMin = new(ControlWidth ? 0 : 0.5f, 1); r.AnchorMax = new(ControlWidth ? 1 : 0.5f, 1);
            r.Pivot = new(0.5f, 1);
            // Shifting by half the padding difference suits the centred pivot. In a node 400 wide
            // with paddings of 30 left and 10 right, the child is 360 wide with its middle at 210,
            // and so runs from 30 to 390.
            r.AnchoredPosition = new((PaddingLeft - PaddingRight) / 2, -y);
            r.SizeDelta = new(ControlWidth ? -(PaddingLeft + PaddingRight) : r.SizeDelta.X, h);
            y += h + Spacing;
        }
        if (FitHeight && node.Rect is { } me)
        {
            // Takes back the spacing added after the last child. A top padding of 10, two children
            // of 50, spacing 5 and a bottom padding of 10 give 120 - 5 + 10 = 125.
            float total = Math.Max(0, y - Spacing) + PaddingBottom;
            // SizeDelta is what a rect adds to the span of its anchors, so that span is
            // subtracted. Stretched over a parent 400 high, a total of 125 needs -275; with both
            // anchors at one height it is 125 itself.
            me.SizeDelta = me.SizeDelta with { Y = total - (me.AnchorMax.Y - me.AnchorMin.Y) * ParentHeight(node) };
        }
    }

    internal static float ParentHeight(Node n) => n.Parent?.Rect?.World.H ?? 0;
}

/// <summary>Lays children out in rows of fixed cells, left to right, top to bottom.</summary>
public sealed class GridLayout : LayoutGroup
{
    public Vector2 CellSize { get; set; } = new(200, 200);
    public float SpacingY { get; set; }
    /// <summary>Cells a row; 0 fits as many as the width allows.</summary>
    public int Columns { get; set; }
    public bool CenterRows { get; set; } = true;

    internal override void Arrange(Node node, RectF own)
    {
        var children = node.Children;
        float avail = own.W - PaddingLeft - PaddingRight;
        // n cells need n widths and n - 1 gaps, hence the one spacing added to the width. With 700
        // available, cells of 200 and spacing 20, 720 / 220 gives 3 columns. At least one column
        // keeps the divisions below valid.
        int cols = Columns > 0 ? Columns : Math.Max(1, (int)((avail + Spacing) / (CellSize.X + Spacing)));
        float rowW = cols * CellSize.X + (cols - 1) * Spacing;
        // Centres the block of full rows: three columns of 200 with gaps of 20 take 640 of 700,
        // which leaves 30 in front. A shorter last row still starts at this left edge.
        float x0 = PaddingLeft + (CenterRows ? Math.Max(0, (avail - rowW) / 2) : 0);
        int laid = 0;
        for (int k = 0; k < children.Count; k++)
        {
            if (!IsLaid(children[k])) continue;
            // Counts laid children and not the index k, so hidden ones leave no holes in the grid.
            int i = laid++;
            int row = i / cols, col = i % cols;
            var r = children[k].Rect!;
            r.AnchorMin = r.AnchorMax = new(0, 1);
            r.Pivot = new(0, 1);
            r.SizeDelta = CellSize;
            r.AnchoredPosition = new(x0 + col * (CellSize.X + Spacing), -(PaddingTop + row * (CellSize.Y + SpacingY)));
        }
        if (FitHeight && node.Rect is { } me)
        {
            // Division rounded up: 7 cells in 3 columns give 9 / 3 = 3 rows, and no cells give 0.
            int rows = (laid + cols - 1) / cols;
            float total = PaddingTop + PaddingBottom + rows * CellSize.Y + Math.Max(0, rows - 1) * SpacingY;
            me.SizeDelta = me.SizeDelta with { Y = total - (me.AnchorMax.Y - me.AnchorMin.Y) * VerticalLayout.ParentHeight(node) };
        }
    }
}

/// <summary>Gives this node the height its text needs at its width (long texts in scroll views).</summary>
public sealed class FitToText : LayoutGroup
{
    internal override void Arrange(Node node, RectF own)
    {
        var text = node.GetComponent<Text>();
        if (text == null || node.Rect is not { } me) return;
        var ui = Engine.Ui;
        float scale = ui.Scale;
        var font = text.Font ?? (text.Bold ? ui.BoldFont ?? ui.DefaultFont : ui.DefaultFont);
        // Lines are broken at the scaled font size and width; the line count is then multiplied by
        // the unscaled size, which gives the height in canvas units. Three lines of size 40 with a
        // line spacing of 1.5 need 180 plus padding.
        var lines = text.Layout(ui.Measurer, font, text.FontSize * scale, own.W * scale);
        float h = (lines.Count * text.FontSize * text.LineSpacing) + PaddingTop + PaddingBottom;
        me.SizeDelta = me.SizeDelta with { Y = h - (me.AnchorMax.Y - me.AnchorMin.Y) * VerticalLayout.ParentHeight(node) };
    }

    /// <summary>
    /// Arrange above sets the height without reading this flag, so clearing it does not stop the
    /// fitting.
    /// </summary>
    public FitToText() { FitHeight = true; }
}
