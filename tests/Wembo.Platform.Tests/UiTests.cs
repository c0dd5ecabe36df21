/*
 * Drives the UI through a HeadlessHost and checks layout rectangles, pointer routing and the
 * controls built on them. Tests generally build nodes under a canvas from Fixtures, call Step so
 * that layout and components take up the changes, then send pointer input or read Rect.World.
 * There are two coordinate systems, window pixels with y running down and canvas points with y
 * running up, and Ui.ToWindow turns a canvas point into the pixel that a raw pointer call needs.
 * After a later change, such as a new window size, another Step must come before the new
 * rectangles are read.
 */
using System.Numerics;
using Wembo.Platform;

namespace Wembo.Platform.Tests;

public class UiTests
{
    [Theory]
    [InlineData(1920, 1080, 1920)]
    [InlineData(2160, 1080, 2160)] // 2:1 phones show more canvas sideways
    [InlineData(1024, 768, 1440)]  // 4:3 tablets show less
    public void The_canvas_is_1080_high_and_as_wide_as_the_window_shape(int w, int h, float canvasWidth)
    {
        var host = new HeadlessHost(width: w, height: h);
        var s = host.Engine.ActiveScreen;
        var (canvas, _) = Fixtures.CanvasWithButton(s, 100, 100);
        var right = s.Create("Right", canvas);
        // Anchored to the middle of the right edge and centred 50 in from it, the 100-wide box
        // ends flush with the canvas: x is canvasWidth - 100 and y is 540 - 50 = 490.
        right.Rect = new UiRect().Place(1, 0.5f, -50, 0, 100, 100);
        host.Step();
        Assert.Equal(new RectF(0, 0, canvasWidth, 1080), canvas.Rect!.World);
        Assert.Equal(canvasWidth - 100, right.Rect!.World.X, 3);
        Assert.Equal(490, right.Rect.World.Y, 3);
    }

    /// <summary>
    /// The expected sizes use the smallest scale that fits 1440 by 1080, or 1080 by 1440 in
    /// portrait. For 1280 by 1024 the width asks for 1440 / 1280 = 1.125 and the height for about
    /// 1.055; the larger wins, giving 1440 by 1152.
    /// </summary>
    [Theory]
    [InlineData(720, 1280, 1080, 1920)]   // portrait phones: 1080 across, taller than 1080
    [InlineData(768, 1024, 1080, 1440)]   // a portrait tablet
    [InlineData(1280, 1024, 1440, 1152)]  // 5:4 still holds a 4:3 layout: the canvas grows taller
    [InlineData(1000, 1000, 1440, 1440)]  // a square holds both ways round
    [InlineData(1024, 1280, 1152, 1440)]
    [InlineData(3840, 2160, 1920, 1080)]
    public void The_canvas_holds_a_1440_by_1080_box_either_way_round(int w, int h, float canvasW, float canvasH)
    {
        var host = new HeadlessHost(width: w, height: h);
        var ui = host.Engine.Ui;
        Assert.Equal(canvasW, ui.CanvasWidth, 2);
        Assert.Equal(canvasH, ui.CanvasHeight, 2);
        Assert.Equal(h > w, ui.IsPortrait);
        // A window pixel and a canvas point are one place both ways, and the window's corners are the canvas's.
        Assert.Equal(new Vector2(0, canvasH), ui.ToCanvas(Vector2.Zero));
        var far = ui.ToCanvas(new Vector2(w, h));
        Assert.Equal(canvasW, far.X, 2);
        Assert.Equal(0, far.Y, 2);
        var p = new Vector2(123, 456);
        var back = ui.ToWindow(ui.ToCanvas(p));
        Assert.Equal(p.X, back.X, 2);
        Assert.Equal(p.Y, back.Y, 2);
    }

    [Fact]
    public void A_shape_table_moves_its_nodes_when_the_window_turns_and_back()
    {
        var host = new HeadlessHost(width: 1920, height: 1080);
        var s = host.Engine.ActiveScreen;
        var (canvas, button) = Fixtures.CanvasWithButton(s, 1500, 200, 300, 300);
        int clicks = 0;
        button.GetComponent<Button>()!.OnClick.AddListener(() => clicks++);
        var card = s.Create("Card", canvas);
        card.Rect = new UiRect().Place(0.5f, 0.5f, 0, 0, 1300, 600);
        var inside = s.Create("Inside", card);
        inside.Rect = new UiRect().Stretch(50, 50, 50, 50);
        // Holds the portrait places: a whole new rectangle for the button, just a new width for
        // the card. The landscape places are those the nodes already had, and the end of the test
        // expects them back.
        var shapes = canvas.AddComponent<ShapeLayout>()
            .Add(button, new UiRect().Place(0.5f, 0, 0, 40, 300, 300, 0.5f, 0))
            .AddWidth(card, 1000);
        Assert.Throws<ArgumentException>(() => shapes.AddWidth(inside, 100)); // stretched: no width of its own
        host.Step();
        Assert.Equal(new RectF(1350, 50, 300, 300), button.Rect!.World);
        Assert.Equal(1300, card.Rect!.World.W, 2);

        host.Engine.SetWindowSize(720, 1280);
        host.Step();
        Assert.True(shapes.Portrait);
        // The canvas is now 1080 by 1920. The button is centred on x = 540, so it starts at 540 -
        // 150 = 390; the card, centred on (540, 960), starts at 540 - 500 = 40 and 960 - 300 =
        // 660.
        Assert.Equal(new RectF(390, 40, 300, 300), button.Rect.World);
        Assert.Equal(new RectF(40, 660, 1000, 600), card.Rect.World);
        Assert.Equal(900, inside.Rect!.World.W, 2); // children follow their parent's new place
        host.Tap(button);
        Assert.Equal(1, clicks);

        host.Engine.SetWindowSize(1920, 1080);
        host.Step();
        Assert.Equal(new RectF(1350, 50, 300, 300), button.Rect.World);
        Assert.Equal(1300, card.Rect.World.W, 2);
    }

    [Fact]
    public void Stretch_anchors_pivot_and_scale_place_the_rectangle()
    {
        var host = Fixtures.Host();
        var s = host.Engine.ActiveScreen;
        var (canvas, _) = Fixtures.CanvasWithButton(s, 0, 0);
        var panel = s.Create("Panel", canvas);
        panel.Rect = new UiRect().Stretch(left: 100, bottom: 50, right: 20, top: 30);
        var corner = s.Create("Corner", panel);
        corner.Rect = new UiRect().Place(1, 1, 0, 0, 200, 100, pivotX: 1, pivotY: 1);
        // Scaling works about the pivot, here the top right corner. That corner stays at the
        // panel's (1900, 1050) while 200 by 100 shrinks to 100 by 50, which puts the lower left at
        // (1800, 1000).
        corner.LocalScale = new Vector3(0.5f, 0.5f, 1);
        host.Step();
        Assert.Equal(new RectF(100, 50, 1800, 1000), panel.Rect!.World);
        Assert.Equal(new RectF(1800, 1000, 100, 50), corner.Rect!.World);
    }

    [Fact]
    public void A_tap_reaches_the_topmost_control_and_only_when_released_over_it()
    {
        var host = Fixtures.Host();
        var s = host.Engine.ActiveScreen;
        var (canvas, under) = Fixtures.CanvasWithButton(s, 500, 500, 400, 400);
        var over = s.Create("Over", canvas);
        // Shares its centre with the larger button, so a tap there lies over both. Being created
        // later under the same canvas puts it on top.
        over.Rect = new UiRect().Place(0, 0, 500, 500, 100, 100);
        over.AddComponent<Image>();
        var overButton = over.AddComponent<Button>();
        int underClicks = 0, overClicks = 0;
        under.GetComponent<Button>()!.OnClick.AddListener(() => underClicks++);
        overButton.OnClick.AddListener(() => overClicks++);
        host.Step();

        host.Tap(over);
        Assert.Equal((0, 1), (underClicks, overClicks));

        // Pressed on the top button, released elsewhere: no tap.
        host.PointerDown(host.Engine.Ui.WindowPointOf(over));
        host.PointerMove(host.Engine.Ui.ToWindow(new Vector2(1500, 900)));
        host.PointerUp();
        Assert.Equal((0, 1), (underClicks, overClicks));

        // A control that isn't interactable still stops the tap: had it reached the button
        // beneath, underClicks would end at 2 instead of 1.
        overButton.Interactable = false;
        host.Tap(over);
        Assert.Equal(1, overClicks);

        over.SetActive(false);
        host.Step();
        host.Tap(under);
        Assert.Equal(1, underClicks);
    }

    [Fact]
    public void A_drag_goes_to_the_drag_handler_and_is_not_a_tap()
    {
        var host = Fixtures.Host();
        var s = host.Engine.ActiveScreen;
        var (canvas, b) = Fixtures.CanvasWithButton(s, 960, 540, 600, 300);
        var dragger = b.AddComponent<Dragger>();
        int clicks = 0;
        b.GetComponent<Button>()!.OnClick.AddListener(() => clicks++);
        host.Step();
        host.Drag(b, new Vector2(-200, 0));
        Assert.Equal(0, clicks);
        Assert.Equal(1, dragger.Begun);
        Assert.Equal(1, dragger.Ended);
        Assert.Equal(-200, dragger.Total.X, 1);
    }

    [Fact]
    public void Slider_follows_the_pointer_and_a_mask_hides_what_lies_outside()
    {
        var host = Fixtures.Host();
        var s = host.Engine.ActiveScreen;
        var (canvas, _) = Fixtures.CanvasWithButton(s, 100, 100);
        var bar = s.Create("Bar", canvas);
        // With its pivot at the left middle, the bar runs from x = 500 to 1500, so a press at 750
        // gives (750 - 500) / 1000 = 0.25.
        bar.Rect = new UiRect().Place(0, 0, 500, 500, 1000, 60, 0, 0.5f);
        bar.AddComponent<Image>();
        var slider = bar.AddComponent<Slider>();
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);
        host.Step();
        host.PointerDown(host.Engine.Ui.ToWindow(new Vector2(750, 500)));
        Assert.Equal(0.25f, slider.Value, 2);
        // The pointer leaves the bar here, yet the slider keeps following it and stops at 1.
        host.PointerMove(host.Engine.Ui.ToWindow(new Vector2(2000, 500)));
        host.PointerUp();
        Assert.Equal(1f, slider.Value, 3);

        var view = s.Create("View", canvas);
        view.Rect = new UiRect().Place(0, 0, 1200, 100, 200, 200, 0, 0);
        view.AddComponent<Mask>();
        var inside = s.Create("Item", view);
        // The view covers y 100 to 300 and the item covers 400 to 500, so a tap on the item's
        // centre falls outside the mask.
        inside.Rect = new UiRect().Place(0, 0, 0, 300, 200, 100, 0, 0); // above the view
        inside.AddComponent<Image>();
        int hits = 0;
        inside.AddComponent<Button>().OnClick.AddListener(() => hits++);
        host.Step();
        host.Tap(inside);
        Assert.Equal(0, hits);
    }

    [Fact]
    public void Dropdown_opens_a_list_and_a_pick_sets_the_value()
    {
        var host = Fixtures.Host();
        var s = host.Engine.ActiveScreen;
        var (canvas, _) = Fixtures.CanvasWithButton(s, 100, 100);
        var d = s.Create("Dropdown", canvas);
        d.Rect = new UiRect().Place(0, 0, 960, 800, 400, 90);
        d.AddComponent<Image>();
        var caption = s.Create("Caption", d);
        caption.Rect = new UiRect().Stretch();
        var dd = d.AddComponent<Dropdown>();
        dd.CaptionText = caption.AddComponent<Text>();
        dd.Options = new() { "English", "Français", "Español" };
        int changed = -1;
        dd.OnValueChanged.AddListener(v => changed = v);
        host.Step();
        Assert.Equal("English", dd.CaptionText.Value);
        host.Tap(d);
        // The entry's name joins its index and option text, and it can be found straight after the
        // tap, without a step.
        var item = host.Engine.Find("Item 2: Español")!;
        host.Tap(item);
        host.Step();
        Assert.Equal(2, dd.Value);
        Assert.Equal(2, changed);
        Assert.Equal("Español", dd.CaptionText.Value);
        Assert.Null(host.Engine.Find("Dropdown List"));
    }

    [Fact]
    public void Layouts_stack_and_grid_their_children_and_fit_the_content()
    {
        var host = Fixtures.Host();
        var s = host.Engine.ActiveScreen;
        var (canvas, _) = Fixtures.CanvasWithButton(s, 100, 100);
        var list = s.Create("List", canvas);
        // Anchored and pivoted at the top left, the list grows downwards when FitHeight sets its
        // height, so its top stays at 1080.
        list.Rect = new UiRect { AnchorMin = new(0, 1), AnchorMax = new(0, 1), Pivot = new(0, 1), SizeDelta = new(1000, 0) };
        var grid = list.AddComponent<GridLayout>();
        grid.CellSize = new Vector2(300, 200);
        grid.Spacing = 50;
        grid.SpacingY = 20;
        grid.FitHeight = true;
        grid.CenterRows = false;
        var cells = Enumerable.Range(0, 7).Select(i => { var n = s.Create("C" + i, list); n.Rect = new UiRect(); return n; }).ToList();
        host.Step();
        // Three cells and two gaps take 3 * 300 + 2 * 50 = 1000, exactly the width. Cell 6
        // therefore stands alone in the third row, 2 * (200 + 20) = 440 down, and with CenterRows
        // off it stays at x = 0.
        Assert.Equal(new RectF(350, 1080 - 200, 300, 200), cells[1].Rect!.World); // three columns fit in 1000
        Assert.Equal(new RectF(0, 1080 - 440 - 200, 300, 200), cells[6].Rect!.World);
        Assert.Equal(3 * 200 + 2 * 20, list.Rect.World.H, 3);
    }

    [Fact]
    public void Toggle_scroll_view_scrollbar_and_collapsible_work_together()
    {
        var host = Fixtures.Host();
        var s = host.Engine.ActiveScreen;
        var (canvas, _) = Fixtures.CanvasWithButton(s, 100, 100);

        var t = s.Create("Toggle", canvas);
        t.Rect = new UiRect().Place(0, 0, 300, 900, 120, 120);
        t.AddComponent<Image>();
        var check = s.Create("Check", t);
        check.Rect = new UiRect().Stretch();
        var toggle = t.AddComponent<Toggle>();
        toggle.Checkmark = check;
        host.Step();
        Assert.False(check.ActiveSelf);
        host.Tap(t);
        Assert.True(toggle.IsOn);
        Assert.True(check.ActiveSelf);

        var view = s.Create("View", canvas);
        view.Rect = new UiRect().Place(0, 0, 1000, 200, 400, 400, 0, 0);
        view.AddComponent<Image>();
        view.AddComponent<Mask>();
        var content = s.Create("Content", view);
        // Content of 1400 in a view of 400 leaves 1000 to scroll. The bar reads 1 at the top and 0
        // at the end, so 500 up gives 0.5. The link works both ways: setting the bar moves the
        // content at the next step.
        content.Rect = new UiRect { AnchorMin = new(0, 1), AnchorMax = new(1, 1), Pivot = new(0.5f, 1), SizeDelta = new(0, 1400) };
        var bar = s.Create("Bar", canvas);
        bar.Rect = new UiRect().Place(0, 0, 1420, 200, 40, 400, 0, 0);
        bar.AddComponent<Image>();
        var scrollbar = bar.AddComponent<Scrollbar>();
        var sv = view.AddComponent<ScrollView>();
        sv.Content = content;
        sv.VerticalScrollbar = scrollbar;
        host.Step();
        Assert.Equal(1f, scrollbar.Value);
        host.Drag(view, new Vector2(0, 500));
        Assert.Equal(500, content.Rect.AnchoredPosition.Y, 0);
        Assert.Equal(0.5f, scrollbar.Value, 2);
        scrollbar.Value = 0; // the end of the content
        host.Step();
        Assert.Equal(1000, content.Rect.AnchoredPosition.Y, 0);

        var header = s.Create("Header", canvas);
        header.Rect = new UiRect().Place(0, 0, 300, 600, 300, 100);
        header.AddComponent<Image>();
        header.AddComponent<Button>();
        var body = s.Create("Body", canvas);
        body.Rect = new UiRect();
        // The section starts open, so a single tap on the header closes it and switches the
        // content node off.
        var section = s.Create("Section", canvas).AddComponent<Collapsible>();
        section.Header = header;
        section.Content = body;
        host.Step();
        host.Tap(header);
        Assert.False(section.IsOpen);
        Assert.False(body.ActiveSelf);
    }

    /// <summary>
    /// Builds a masked view 400 high, linked to a scrollbar with a handle, and steps the host so
    /// that callers find positions and bar size already worked out. Each call makes its own host,
    /// which lets one test hold a long and a short case.
    /// </summary>
    private static (HeadlessHost host, Node view, Node content, Scrollbar bar) MarginScroll(float contentHeight)
    {
        var host = Fixtures.Host();
        var s = host.Engine.ActiveScreen;
        var (canvas, _) = Fixtures.CanvasWithButton(s, 100, 100);
        var view = s.Create("View", canvas);
        view.Rect = new UiRect().Place(0, 0, 1000, 200, 400, 400, 0, 0);
        view.AddComponent<Image>();
        view.AddComponent<Mask>();
        var content = s.Create("Content", view);
        // A margin of 20 above the text while at the top.
        content.Rect = new UiRect { AnchorMin = new(0, 1), AnchorMax = new(1, 1), Pivot = new(0.5f, 1), SizeDelta = new(0, contentHeight), AnchoredPosition = new(0, -20) };
        var barNode = s.Create("Bar", canvas);
        barNode.Rect = new UiRect().Place(0, 0, 1420, 200, 40, 400, 0, 0);
        barNode.AddComponent<Image>();
        var handle = s.Create("Handle", barNode);
        handle.Rect = new UiRect();
        var bar = barNode.AddComponent<Scrollbar>();
        bar.HandleRect = handle;
        var sv = view.AddComponent<ScrollView>();
        sv.Content = content;
        sv.VerticalScrollbar = bar;
        host.Step(2);
        return (host, view, content, bar);
    }

    [Fact]
    public void A_scroll_keeps_the_content_margin_at_the_top_and_ends_with_the_content_bottom_at_the_view_bottom()
    {
        var (host, view, content, bar) = MarginScroll(1000);
        Assert.Equal(1f, bar.Value);
        // The margin counts towards the scrolled length: 1000 + 20 = 1020, of which 400 is in
        // view.
        Assert.Equal(400f / 1020, bar.Size, 3); // the part in view
        // Dragging up adds to the offset: -20 + 100 = 80. The drag back would reach 80 - 500 =
        // -420 but is held at the starting -20.
        host.Drag(view, new Vector2(0, 100));
        Assert.Equal(80, content.Rect!.AnchoredPosition.Y, 0);
        host.Drag(view, new Vector2(0, -500));
        Assert.Equal(-20, content.Rect.AnchoredPosition.Y, 0); // back to its margin, not flush against the top
        Assert.Equal(1f, bar.Value, 3);
        // At the end the offset is 1000 - 400 = 600, where both bottoms meet at y = 200.
        bar.Value = 0;
        host.Step();
        Assert.Equal(view.Rect!.World.Y, content.Rect.World.Y, 1);
    }

    [Fact]
    public void Dragging_or_pressing_the_bar_scrolls_and_a_bar_with_nothing_to_scroll_is_disabled_and_full()
    {
        var (host, view, content, bar) = MarginScroll(1000);
        Assert.True(bar.Interactable);
        host.Drag(bar.HandleRect!, new Vector2(0, -100));
        Assert.True(bar.Value < 0.9f);
        Assert.True(content.Rect!.AnchoredPosition.Y > 100);
        // A press near the bottom of the track brings the handle there: the end of the content.
        host.PointerDown(host.Engine.Ui.ToWindow(new Vector2(1440, 205)));
        host.PointerUp();
        host.Step();
        Assert.Equal(0f, bar.Value, 3);
        Assert.Equal(view.Rect!.World.Y, content.Rect.World.Y, 1);

        // Content of 300 and its margin of 20 fit within 400, so the drag below must leave the
        // offset at -20.
        var (shortHost, _, shortContent, shortBar) = MarginScroll(300);
        Assert.False(shortBar.Interactable);
        Assert.Equal(1f, shortBar.Size);
        shortHost.Drag(shortBar.Node, new Vector2(0, -200));
        Assert.Equal(-20, shortContent.Rect!.AnchoredPosition.Y, 0);
    }

    [Fact]
    public void Text_wraps_at_the_width()
    {
        var host = Fixtures.Host();
        var t = host.Engine.CreateNode("T").AddComponent<Text>();
        t.Value = "one two three four";
        // The limit is 80.8 px: eight letters and a little over to absorb rounding. "one two"
        // takes 70, adding " three" would make 130, and "three four" needs 100, so the last two
        // words get a line each.
        var lines = t.Layout(host.Renderer, null, 20, 10 * 8 * 1.01f); // NullRenderer: 10 px a letter at size 20
        Assert.Equal(new[] { "one two", "three", "four" }, lines);
    }

    private sealed class Dragger : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public int Begun, Ended;
        public Vector2 Total;
        public void OnBeginDrag(PointerEvent e) => Begun++;
        public void OnDrag(PointerEvent e) => Total += e.Delta;
        /// <summary>
        /// The end replaces the running sum with the distance from press to release, so the total
        /// the test reads doesn't depend on how the drag was split into moves.
        /// </summary>
        public void OnEndDrag(PointerEvent e) { Ended++; Total = e.Position - e.PressPosition; }
    }
}
