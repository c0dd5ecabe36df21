/*
 * Builds the parents' Progress page and hands its changing parts to one ProgressPage component.
 * Build makes sure the signs are loaded, sets up the canvas and top buttons, then calls one method
 * for each card, for the grid and for the reset window. Those methods create nodes with
 * placeholder content and store the references in the page's fields, lists and arrays, which are
 * the state they share. Layout keeps the main rects in pairs: the landscape one is used at
 * creation, the portrait one goes to Kit.Portrait. Clicks go back to the page by method name, with
 * a sign's name or an index where one is needed.
 */
using System.Numerics;
using Wembo.Learning;
using Wembo.Platform;

namespace Wembo.Screens;

/// <summary>"Progress", the parents' page behind the question in Options: how many signs are known,
/// met and new, the week's activity, every sign with its ring, the signs to practise next, and a reset.</summary>
public static class ProgressScreen
{
    public const string Name = "Progress";

    /// <summary>Where everything goes, on the 1920x1080 reference canvas. The left column keeps its
    /// width; the grid takes what the window's shape leaves (4:3 leaves it 1440 wide in all).</summary>
    public static class Layout
    {
        public const float Margin = 50, ColumnWidth = 600, Gap = 40, TopBand = 200;
        // Between the back button and the reset button, whatever the width.
        public static UiRect Title() => new() { AnchorMin = new(0, 1), AnchorMax = new(1, 1), Pivot = new(0.5f, 1), AnchoredPosition = new((210 - 390) / 2f, -30), SizeDelta = new(-(210 + 390), 150) };
        public static UiRect Back() => new UiRect().Place(0, 1, 110, -110, 150, 150);
        /// <summary>
        /// Its left edge is 350 from the right side of the canvas, so the title, which stops 390
        /// from it, stays 40 clear. Moving or widening this button means changing the 390 in Title
        /// as well.
        /// </summary>
        public static UiRect Reset() => new UiRect().Place(1, 1, -Margin, -45, 300, 130, 1, 1);
        /// <summary>
        /// The three cards of the column are stacked by hand with 20 between them: 200 to 450, 470
        /// to 800 and 820 to 1070 on the 1080-high canvas. A taller card means moving those below
        /// it, here and in the portrait set.
        /// </summary>
        public static UiRect Summary() => new UiRect().Place(0, 1, Margin, -TopBand, ColumnWidth, 250, 0, 1);
        public static UiRect Week() => new UiRect().Place(0, 1, Margin, -TopBand - 270, ColumnWidth, 330, 0, 1);
        public static UiRect Next() => new UiRect().Place(0, 1, Margin, -TopBand - 620, ColumnWidth, 250, 0, 1);
        /// <summary>
        /// The grid stretches with the canvas, so its width is given as what to leave out: 2 * 50 +
        /// 600 + 40 = 740. Moving the centre right by 320 puts all the column's share on the left:
        /// on 1920 the grid is 1180 wide, from 690 to 1870.
        /// </summary>
        public static UiRect Grid() => new UiRect { AnchorMin = new(0, 0), AnchorMax = new(1, 1), Pivot = new(0.5f, 0.5f), SizeDelta = new(-(2 * Margin + ColumnWidth + Gap), -(TopBand + Margin - 10)), AnchoredPosition = new((ColumnWidth + Gap) / 2, -(TopBand - Margin - 10) / 2) };

        // Portrait: the title under the top buttons, the cards one above another at full width, the grid below.
        public const float PortraitTitleTop = 190, PortraitCardsTop = 340, PortraitGridTop = 1230;
        public static UiRect PortraitTitle() => new() { AnchorMin = new(0, 1), AnchorMax = new(1, 1), Pivot = new(0.5f, 1), AnchoredPosition = new(0, -PortraitTitleTop), SizeDelta = new(-2 * Margin, 130) };
        /// <summary>
        /// The same stack as in landscape, measured from PortraitCardsTop: 340 to 590, 610 to 940
        /// and 960 to 1210, so the grid can start at 1230.
        /// </summary>
        public static UiRect PortraitSummary() => new() { AnchorMin = new(0, 1), AnchorMax = new(1, 1), Pivot = new(0.5f, 1), AnchoredPosition = new(0, -PortraitCardsTop), SizeDelta = new(-2 * Margin, 250) };
        public static UiRect PortraitWeek() => new() { AnchorMin = new(0, 1), AnchorMax = new(1, 1), Pivot = new(0.5f, 1), AnchoredPosition = new(0, -PortraitCardsTop - 270), SizeDelta = new(-2 * Margin, 330) };
        public static UiRect PortraitNext() => new() { AnchorMin = new(0, 1), AnchorMax = new(1, 1), Pivot = new(0.5f, 1), AnchoredPosition = new(0, -PortraitCardsTop - 620), SizeDelta = new(-2 * Margin, 250) };
        /// <summary>
        /// Leaves 1230 free above and 50 below, whatever the height. On a canvas 1920 high the grid
        /// is 640 tall, with its centre 590 below the middle.
        /// </summary>
        public static UiRect PortraitGrid() => new UiRect { AnchorMin = new(0, 0), AnchorMax = new(1, 1), Pivot = new(0.5f, 0.5f), SizeDelta = new(-2 * Margin, -(PortraitGridTop + Margin)), AnchoredPosition = new(0, (Margin - PortraitGridTop) / 2) };
        public static readonly Vector2 Cell = new(150, 190);
        /// <summary>
        /// BarMaxHeight is bound to the chart's height. The chart has 330 - 120 - 20 = 190; a full
        /// bar starts at 50 and ends at 150, and its number needs 36 more, which makes 186.
        /// </summary>
        public const float CellGap = 14, RingSize = 128, BarWidth = 52, BarMaxHeight = 100;
        /// <summary>
        /// Four cells, 144 apart from 84, cover 14 to 586 of the 600-wide card; a fifth would be
        /// centred at 660, outside it.
        /// </summary>
        public const int NextShown = 4;
    }

    public static void Build(Screen s)
    {
        // Grid makes one cell for each sign during Build, so the list must be filled by now. A
        // list that already has signs is used as it is.
        if (VarMan.sSign.Count == 0) VarMan.LoadSigns();
        var canvas = Kit.Begin(s);
        Theme.Backdrop(s, canvas);
        var nav = canvas.AddComponent<SceneChange>();
        var page = canvas.AddComponent<ProgressPage>();
        page.barMaxHeight = Layout.BarMaxHeight;

        var title = Theme.Box(s, canvas, "Title", Layout.Title());
        Kit.Portrait(title, Layout.PortraitTitle());
        var t = Theme.Label(s, title, "Text", new UiRect().Stretch(), "{Progress_Title}", 96, Theme.Title, bold: true);
        t.BestFit = true;
        t.Wrap = false;

        var back = Kit.RoundButton(s, canvas, "Back", Layout.Back(), Rgba.FromHex("#81C784"), IconKind.Back);
        back.OnClick.Bind(nav, nameof(SceneChange.Options));
        canvas.GetComponent<BackKey>()!.back = back;

        var reset = Kit.BigButton(s, canvas, "ResetButton", Layout.Reset(), Rgba.FromHex("#E57373"), null, "{Progress_Reset}", 44);
        // AskReset is bound before ResetWindow has stored the window in the page; that works
        // because the handler runs on a click, after Build has finished.
        reset.OnClick.Bind(page, nameof(ProgressPage.AskReset));

        Summary(s, Kit.Portrait(Card(s, canvas, "Summary", Layout.Summary()), Layout.PortraitSummary()), page);
        Week(s, Kit.Portrait(Card(s, canvas, "Week", Layout.Week()), Layout.PortraitWeek()), page);
        Next(s, Kit.Portrait(Card(s, canvas, "Next", Layout.Next()), Layout.PortraitNext()), page);
        Grid(s, canvas, page);
        ResetWindow(s, canvas, page);
    }

    /// <summary>
    /// The shared background of the three cards and the grid. It takes no touches, so only what
    /// lies on it reacts.
    /// </summary>
    private static Node Card(Screen s, Node parent, string name, UiRect rect)
    {
        var card = Theme.Box(s, parent, name, rect);
        var img = card.AddComponent<Image>();
        img.Colour = Theme.Card.WithAlpha(0.94f);
        img.CornerRadius = 44;
        img.RaycastTarget = false;
        return card;
    }

    private static void Summary(Screen s, Node card, ProgressPage page)
    {
        // The order decides which page field each count goes to in the if chain below: 0 known, 1
        // met, anything later new. A fourth entry would overwrite newCount.
        var parts = new (string Name, string Caption, Mastery State)[]
        {
            ("Known", "{Progress_Known}", Mastery.Known),
            ("Met", "{Progress_Met}", Mastery.Met),
            ("New", "{Progress_New}", Mastery.New),
        };
        for (int i = 0; i < parts.Length; i++)
        {
            var p = parts[i];
            var box = Theme.Box(s, card, p.Name, new UiRect().Place(0, 1, 100 + i * 200, -25, 190, 200, 0.5f, 1));
            var ring = Theme.Fill(s, box, "Ring", new UiRect().Place(0.5f, 1, 0, -14, 120, 120, 0.5f, 1), Rgba.White, circle: true);
            ring.OutlineColour = ProgressCell.Ring(p.State);
            ring.OutlineWidth = 12;
            // Has the same rect as the ring, so the number lies over the circle; "0" stands until
            // the page writes the count.
            var count = Theme.Label(s, box, "Count", new UiRect().Place(0.5f, 1, 0, -14, 120, 120, 0.5f, 1), "0", 58, Theme.Ink, bold: true);
            Theme.Label(s, box, "Label", new UiRect().Place(0.5f, 0, 0, 4, 190, 56, 0.5f, 0), p.Caption, 38, Theme.Ink, bold: true).BestFit = true;
            if (i == 0) page.knownCount = count;
            else if (i == 1) page.metCount = count;
            else page.newCount = count;
        }
    }

    private static void Week(Screen s, Node card, ProgressPage page)
    {
        Theme.Label(s, card, "Title", new UiRect().Place(0, 1, 36, -18, 528, 56, 0, 1), "{Progress_Week}", 44, Theme.Ink, bold: true, align: TextAlign.MiddleLeft);
        Theme.Label(s, card, "Hint", new UiRect().Place(0, 1, 36, -72, 528, 40, 0, 1), "{Progress_WeekHint}", 30, Theme.Ink, align: TextAlign.MiddleLeft).BestFit = true;
        var chart = Theme.Box(s, card, "Chart", new UiRect().Stretch(30, 20, 30, 120));
        // The floor line under the bars.
        Theme.Fill(s, chart, "Floor", new UiRect { AnchorMin = new(0, 0), AnchorMax = new(1, 0), Pivot = new(0.5f, 0), AnchoredPosition = new(0, 46), SizeDelta = new(0, 4) }, Rgba.FromHex("#CFD8E3"), 2);
        int days = ProgressReport.WeekDays;
        // The three arrays run in parallel: index i is the same day in each, and the last index
        // gets the other bar colour and a bold day name.
        page.bars = new Node?[days];
        page.barValues = new Text?[days];
        page.barDays = new Text?[days];
        for (int i = 0; i < days; i++)
        {
            // The middle of day i's share of the chart's width, as a fraction, so the bars spread
            // out when the portrait card is wider. With 7 days the first is at 0.5 / 7, about
            // 0.07, and the last at about 0.93.
            float x = (i + 0.5f) / days;
            var colour = i == days - 1 ? Rgba.FromHex("#FF8A65") : Rgba.FromHex("#64B5F6");
            // The pivot is at the bottom and the bar stands at 50, the top of the floor line (46 +
            // 4), so a change of height moves only its upper end. The number is a child anchored
            // to that end and follows it.
            var bar = Theme.Fill(s, chart, "Bar" + i, new UiRect().Place(x, 0, 0, 50, Layout.BarWidth, 6, 0.5f, 0), colour, 14);
            page.bars[i] = bar.Node;
            // The number rides on top of its bar.
            page.barValues[i] = Theme.Label(s, bar.Node, "Value", new UiRect { AnchorMin = new(0.5f, 1), AnchorMax = new(0.5f, 1), Pivot = new(0.5f, 0), AnchoredPosition = new(0, 2), SizeDelta = new(80, 34) }, "0", 28, Theme.Ink, bold: true);
            page.barDays[i] = Theme.Label(s, chart, "Day" + i, new UiRect().Place(x, 0, 0, 0, 84, 42, 0.5f, 0), "", 28, Theme.Ink, bold: i == days - 1);
        }
    }

    private static void Next(Screen s, Node card, ProgressPage page)
    {
        Theme.Label(s, card, "Title", new UiRect().Place(0, 1, 36, -18, 528, 56, 0, 1), "{Progress_Next}", 44, Theme.Ink, bold: true, align: TextAlign.MiddleLeft).BestFit = true;
        for (int i = 0; i < Layout.NextShown; i++)
        {
            var cell = Cell(s, card, "Next" + i, new UiRect().Place(0, 0, 84 + i * 144, 12, 140, 170, 0.5f, 0), 100, 24, page);
            // Binds the position, not a sign, because these cells have no sign yet. PractiseNext
            // gets i, which is also the cell's index in page.next, so the cells must be added in
            // this order.
            cell.Node.GetComponent<Button>()!.OnClick.Bind(page, nameof(ProgressPage.PractiseNext), i);
            page.next.Add(cell);
        }
        // Shares the card's space with the four cells; both are handed to the page, and neither is
        // hidden here.
        var nothing = Theme.Label(s, card, "NothingYet", new UiRect().Stretch(36, 20, 36, 80), "{Progress_NothingYet}", 34, Theme.Ink);
        page.nothingYet = nothing;
    }

    private static void Grid(Screen s, Node canvas, ProgressPage page)
    {
        var holder = Card(s, canvas, "AllSigns", Layout.Grid());
        Kit.Portrait(holder, Layout.PortraitGrid());
        Theme.Label(s, holder, "Title", new UiRect { AnchorMin = new(0, 1), AnchorMax = new(1, 1), Pivot = new(0.5f, 1), AnchoredPosition = new(0, -14), SizeDelta = new(-80, 56) }, "{Progress_AllSigns}", 40, Theme.Ink, bold: true, align: TextAlign.MiddleLeft).BestFit = true;
        var viewport = Theme.Box(s, holder, "Viewport", new UiRect().Stretch(20, 16, 76, 80));
        viewport.AddComponent<Image>().Colour = Rgba.Clear;
        viewport.AddComponent<Mask>();
        // Anchored and pivoted at the top, so extra rows extend the content downwards. The height
        // of 400 is only a start, as FitHeight is switched on below.
        var content = Theme.Box(s, viewport, "Content", new UiRect { AnchorMin = new(0, 1), AnchorMax = new(1, 1), Pivot = new(0.5f, 1), SizeDelta = new(0, 400) });
        var grid = content.AddComponent<GridLayout>();
        // In landscape on 1920 the viewport is 1180 - 96 = 1084 wide: six cells with their gaps
        // take 970, a seventh would need 1134. On 1440 it is 604 wide and three fit.
        grid.CellSize = Layout.Cell;
        grid.Spacing = Layout.CellGap;
        grid.SpacingY = Layout.CellGap;
        grid.PaddingTop = 6;
        grid.PaddingBottom = 12;
        grid.FitHeight = true;
        // The displayed name does three jobs: node name, argument for Practise and part of the
        // caption's key. A sign named "Stop" would need the text Button_Stop. The cell's rect is
        // left empty because GridLayout places it.
        foreach (var sign in VarMan.sSign)
        {
            var cell = Cell(s, content, sign.displayedName, new UiRect(), Layout.RingSize, 24, page);
            cell.SetSign(sign.displayedName, sign.signImage, "{Button_" + sign.displayedName + "}");
            cell.Node.GetComponent<Button>()!.OnClick.Bind(page, nameof(ProgressPage.Practise), sign.displayedName);
            page.cells.Add(cell);
        }

        // The bar takes the 18 to 58 nearest the holder's right edge, inside the 76 the viewport
        // leaves free. Its offset of -32 makes the insets 88 above and 24 below, 8 more than the
        // viewport's at each end.
        var barNode = Theme.Box(s, holder, "Scrollbar", new UiRect { AnchorMin = new(1, 0), AnchorMax = new(1, 1), Pivot = new(1, 0.5f), AnchoredPosition = new(-18, -32), SizeDelta = new(40, -112) });
        var track = barNode.AddComponent<Image>();
        track.Colour = Rgba.FromHex("#E3ECF5");
        track.CornerRadius = 20;
        var handle = Theme.Box(s, barNode, "Handle", new UiRect());
        var hImg = handle.AddComponent<Image>();
        hImg.Colour = Rgba.FromHex("#7FB7E6");
        hImg.CornerRadius = 20;
        hImg.RaycastTarget = false;
        var bar = barNode.AddComponent<Scrollbar>();
        bar.HandleRect = handle;
        // Sets the starting position without raising a change event, before the ScrollView is
        // given the bar.
        bar.SetValueWithoutNotify(1);
        var view = viewport.AddComponent<ScrollView>();
        view.Content = content;
        view.Viewport = viewport;
        view.VerticalScrollbar = bar;
    }

    /// <summary>A sign's picture in its ring, a check when known, its name below; a button.</summary>
    private static ProgressCell Cell(Screen s, Node parent, string name, UiRect rect, float ring, float textSize, ProgressPage page)
    {
        // Sizes follow from ring, so one method serves both the grid (128) and the next signs
        // (100). For 128 the circle is 112 wide with its centre 64 below the top, and the picture
        // is about 82 wide, centred within half a unit of that. The label takes 2.4 times the text
        // size: 24 gives 57.6, which stays below the circle in both cell heights, 190 and 170.
        var n = Theme.Box(s, parent, name, rect);
        n.AddComponent<Image>().Colour = Rgba.Clear; // the touch area
        // Left without a click here: each caller fetches this Button and binds its own method,
        // which is why they can rely on finding one.
        n.AddComponent<Button>();
        var cell = n.AddComponent<ProgressCell>();
        var r = Theme.Fill(s, n, "Ring", new UiRect().Place(0.5f, 1, 0, -8, ring - 16, ring - 16, 0.5f, 1), Rgba.White, circle: true);
        r.OutlineWidth = 8;
        cell.ring = r;
        var pic = Theme.Box(s, n, "Picture", new UiRect().Place(0.5f, 1, 0, -8 - ring * 0.12f, ring * 0.64f, ring * 0.64f, 0.5f, 1)).AddComponent<Image>();
        pic.PreserveAspect = true;
        pic.RaycastTarget = false;
        cell.picture = pic;
        var badge = Theme.Fill(s, n, "Badge", new UiRect().Place(0.5f, 1, ring * 0.36f, -4, 44, 44, 0.5f, 1), ProgressCell.KnownRing, circle: true);
        badge.OutlineColour = Rgba.White;
        badge.OutlineWidth = 4;
        Theme.Box(s, badge.Node, "Icon", new UiRect().Stretch(7, 7, 7, 7)).AddComponent<Icon>().Kind = IconKind.Check;
        cell.badge = badge.Node;
        var label = Theme.Label(s, n, "Label", new UiRect { AnchorMin = new(0, 0), AnchorMax = new(1, 0), Pivot = new(0.5f, 0), AnchoredPosition = new(0, 0), SizeDelta = new(0, textSize * 2.4f) }, "", textSize, Theme.Ink, bold: true);
        label.LineSpacing = 1.0f;
        cell.label = label;
        // Gives the cell a defined state until the page shows the real one. It comes last, when
        // the ring, picture, badge and label have been assigned.
        cell.Show(Mastery.New);
        return cell;
    }

    /// <summary>
    /// Only "Forget" leads to ConfirmReset; "Keep" and the close button share CancelReset, so
    /// leaving the window either way has the same result. The window is handed to the page at the
    /// end.
    /// </summary>
    private static void ResetWindow(Screen s, Node canvas, ProgressPage page)
    {
        var (window, card) = Kit.Window(s, canvas, "ResetConfirm", 1100, 560);
        Theme.Label(s, card, "Title", new UiRect().Place(0.5f, 1, 0, -110, 900, 110), "{Progress_ResetTitle}", 64, Theme.Ink, bold: true).BestFit = true;
        Theme.Label(s, card, "Body", new UiRect().Place(0.5f, 1, 0, -250, 900, 130), "{Progress_ResetBody}", 44, Theme.Ink);
        var yes = Kit.BigButton(s, card, "Forget", new UiRect().Place(0.5f, 0, -230, 70, 400, 140), Rgba.FromHex("#E57373"), null, "{Progress_ResetYes}", 52);
        yes.OnClick.Bind(page, nameof(ProgressPage.ConfirmReset));
        var no = Kit.BigButton(s, card, "Keep", new UiRect().Place(0.5f, 0, 230, 70, 400, 140), Rgba.FromHex("#81C784"), null, "{Common_Cancel}", 52);
        no.OnClick.Bind(page, nameof(ProgressPage.CancelReset));
        Kit.CloseButton(s, card).OnClick.Bind(page, nameof(ProgressPage.CancelReset));
        page.resetWindow = window;
    }
}
