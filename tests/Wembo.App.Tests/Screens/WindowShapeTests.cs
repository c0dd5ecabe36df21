/*
 * Measures real layouts in canvas units, after the host has run frames at a given window size.
 * Open prepares the store, the size and the screen; Windows finds the dimmed covers, and Judge
 * compares what Shown leaves visible of each control and caption. Judge adds to a list of problems
 * instead of asserting, so one failing case reports everything wrong with that screen. The other
 * tests check where the character stands on Home and that a resized window is laid out again.
 */
using System.Numerics;
using Wembo.Platform;

namespace Wembo.App.Tests.Screens;

/// <summary>
/// The first screens at every window shape, each with its windows opened one at a time: every
/// control and every caption lies inside the window, no two touchable controls overlap, and no
/// caption lies under a control it is not part of.
///
/// Overlaps that are meant: a control inside another (the terms' box inside its toggle, a
/// caption inside its button); anything under an open window (its dimmed screen takes every touch,
/// so only the window's own controls are judged then); a scrolled text beyond its masked viewport
/// (judged by the part that shows); and the menu's icons, which open over the screen below them.
/// </summary>
public class WindowShapeTests : AppTest
{
    /// <summary>
    /// Landscape and square shapes come first, then portrait. Each size is tried on each screen: 19
    /// sizes on 4 screens make 76 cases, so one more size adds four.
    /// </summary>
    public static readonly (int W, int H)[] Sizes =
    {
        (640, 480), (800, 600), (1024, 768), (1280, 1024), (1024, 1024), (1280, 720), (1366, 768),
        (1920, 1080), (2560, 1080), (3440, 1440), (3840, 2160),
        (480, 640), (600, 800), (768, 1024), (1024, 1280), (720, 1280), (1080, 1920), (1080, 2400), (2160, 3840),
    };

    public static readonly string[] Screens = { ConsentScreen.Name, StartScreen.Name, HomeScreen.Name, OptionsScreen.Name };

    public static TheoryData<string, int, int> Cases()
    {
        var data = new TheoryData<string, int, int>();
        foreach (var s in Screens)
            foreach (var (w, h) in Sizes) data.Add(s, w, h);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_control_fits_the_window_and_none_overlaps_another(string screen, int w, int h)
    {
        var host = Open(screen, w, h, "French"); // the longer captions
        var problems = new List<string>();
        var windows = Windows(host.Engine);
        // The list was gathered with inactive nodes included, so closing them all here loses none.
        // The bare screen is judged first, then each window alone; two open at once would be
        // judged through each other.
        foreach (var win in windows) win.SetActive(false);

        host.Step(2);
        Judge(host, null, "", problems);
        foreach (var win in windows)
        {
            win.SetActive(true);
            host.Step(2);
            Judge(host, win, win.Name + ": ", problems);
            win.SetActive(false);
        }
        if (screen == HomeScreen.Name)
        {
            host.Step(2);
            host.Tap("Canvas/ItemMenu/MenuButton");
            host.Step(2);
            // A menu that failed to open would leave nothing new to judge and the case would pass
            // for the wrong reason, so its opening is checked first.
            Assert.True(host.Engine.Find("Canvas/ItemMenu/OptionsIcon")?.ActiveInHierarchy, "the menu did not open");
            Judge(host, null, "menu open: ", problems, menuOpen: true);
        }
        if (screen == OptionsScreen.Name)
        {
            // An opening that has already failed is enough to bring up the notice, with no shell
            // involved. The notice is judged like a window, so only its own contents count.
            var failed = new LinkOpening("https://wembo.example/review");
            failed.Settle(LinkState.Failed, "no opener", copied: true);
            var notice = LinkNotice.Show(host.Engine, failed);
            host.Step(2);
            Judge(host, notice.Node, "link notice: ", problems);
        }
        // Guards the loop above: if Windows stopped recognising the covers, no window would be
        // judged and nothing would fail. Only the consent screen may have none.
        Assert.True(windows.Count > 0 || screen == ConsentScreen.Name, "no window found on " + screen);
        Assert.True(problems.Count == 0, $"{screen} at {w}x{h}:\n" + string.Join("\n", problems));
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(800, 600)]
    [InlineData(2560, 1080)]
    [InlineData(720, 1280)]
    [InlineData(768, 1024)]
    [InlineData(1080, 2400)]
    public void Wembo_stands_in_his_spot_between_the_title_and_the_buttons(int w, int h)
    {
        var host = Open(HomeScreen.Name, w, h, "English");
        host.Step(3);
        var ui = host.Engine.Ui;
        var parts = host.WorldRenderer.LastFrame;
        Assert.NotEmpty(parts);
        // The limits start inside out, so the first part replaces all four; NotEmpty above makes
        // sure there is one.
        float left = float.MaxValue, right = float.MinValue, low = float.MaxValue, high = float.MinValue;
        foreach (var p in parts)
        {
            // Each part counts as one point, its translation, taken from world to screen and then
            // to canvas units so that it can be compared with the rectangles of the interface. The
            // outline of a part may reach a little further.
            var at = ui.ToCanvas(host.WorldRenderer.ToScreen(p.Transform.Translation));
            (left, right, low, high) = (MathF.Min(left, at.X), MathF.Max(right, at.X), MathF.Min(low, at.Y), MathF.Max(high, at.Y));
        }
        var spot = host.Engine.Find("Canvas/CharacterSpot")!.Rect!.World;
        var title = host.Engine.Find("Canvas/Title")!.Rect!.World;
        var buttons = host.Engine.Find("Canvas/Destinations")!.Rect!.World;
        var middle = new Vector2((left + right) / 2, (low + high) / 2);
        // Y grows upwards in these checks: title.Y is the title's lower edge and buttons.YMax the
        // buttons' upper one. The middle is that of the box around the points, so a span from 800
        // to 1000 gives 900.
        Assert.True(spot.Contains(middle), $"his middle {middle} is outside his spot {spot}");
        Assert.True(high < title.Y, $"his top {high} reaches the title (from {title.Y})");
        Assert.True(left > 0 && right < ui.CanvasWidth, $"he spans {left}..{right} of {ui.CanvasWidth}");
        // Below the buttons' top lie his feet at most, not his body.
        Assert.True(middle.Y > buttons.YMax, $"his middle {middle.Y} is behind the buttons (up to {buttons.YMax})");
        // In landscape below 1.4 his Part's squarer-screen rule brings the camera nearer, feet behind the row.
        if (ui.IsPortrait) Assert.True(low > buttons.YMax - 80, $"his lowest part {low} is deep behind the buttons (up to {buttons.YMax})");
    }

    [Fact]
    public void A_window_turned_while_open_takes_the_other_placements_at_the_next_frame()
    {
        var host = Open(HomeScreen.Name, 1920, 1080, "English");
        var signs = host.Engine.Find("Canvas/Destinations/Signs")!;
        var videos = host.Engine.Find("Canvas/Destinations/Video")!;
        Assert.Equal(signs.Rect!.World.Y, videos.Rect!.World.Y, 1);   // one row

        host.Engine.SetWindowSize(720, 1280);
        host.Step();
        // The top of Videos must be lower than the bottom of Signs, so the two really stand in
        // separate rows and are not merely shifted.
        Assert.True(videos.Rect.World.YMax < signs.Rect.World.Y, "portrait: Videos is not on the row below Signs");
        Inside(host, signs);

        // Turning back must restore the single row, which shows that the portrait placement leaves
        // nothing behind.
        host.Engine.SetWindowSize(1920, 1080);
        host.Step();
        Assert.Equal(signs.Rect.World.Y, videos.Rect.World.Y, 1);
    }

    /// <summary>
    /// Order matters: the store is filled before the start and the size is set before the load, so
    /// the first layout is already the one to judge. Terms count as accepted except on the consent
    /// screen itself. The start screen also runs past its opening, or its language question would
    /// not be up.
    /// </summary>
    private static HeadlessHost Open(string screen, int w, int h, string language)
    {
        var store = new MemoryStore();
        store.SetString("DefaultLanguage", language);
        if (screen != ConsentScreen.Name) store.SetString("IsAccepted", "Yes");
        var host = AppFixture.Start(store);
        host.Engine.SetWindowSize(w, h);
        host.Engine.Settings.Language = language;
        host.Engine.Screens.LoadNow(screen);
        host.Step();
        if (screen == StartScreen.Name) host.RunFor(LoadHome.OpeningSeconds + 0.2f);
        return host;
    }

    /// <summary>
    /// Allows half a unit on each side for rounding, as Within does.
    /// </summary>
    private static void Inside(HeadlessHost host, Node n)
    {
        var r = n.Rect!.World;
        var ui = host.Engine.Ui;
        Assert.True(r.X >= -0.5f && r.Y >= -0.5f && r.XMax <= ui.CanvasWidth + 0.5f && r.YMax <= ui.CanvasHeight + 0.5f, $"{n.Name} {r}");
    }

    /// <summary>The windows of the screen: a dimmed cover with a card.</summary>
    private static List<Node> Windows(Engine engine) =>
        engine.FindComponents<Image>(includeInactive: true)
            .Where(i => i.Colour == Kit.Dim && i.Node.Find("Card") != null && i.Node.Screen == engine.ActiveScreen)
            .Select(i => i.Node).Distinct().ToList();

    /// <summary>
    /// With no window, the whole screen is judged; with one, only what belongs to it. It only adds
    /// lines to problems, each beginning with state, so the caller can judge several states and
    /// report them together.
    /// </summary>
    private static void Judge(HeadlessHost host, Node? window, string state, List<string> problems, bool menuOpen = false)
    {
        var ui = host.Engine.Ui;
        var canvas = new RectF(0, 0, ui.CanvasWidth, ui.CanvasHeight);
        // The window itself is tested separately, because IsBelow does not count a node as below
        // itself.
        bool Under(Node n) => window == null || n == window || IsBelow(n, window);
        var controls = host.Engine.FindComponents<Selectable>().Where(c => c.Node.Rect != null && Under(c.Node)).Select(c => c.Node).ToList();
        // Empty or fully transparent texts show nothing, so their rectangles may lie anywhere.
        var texts = host.Engine.FindComponents<Text>().Where(t => t.Value.Length > 0 && t.Colour.A > 0 && Under(t.Node)).ToList();

        foreach (var n in controls)
            if (!Within(Shown(n), canvas)) problems.Add($"{state}{Path(n)} {Shown(n)} leaves the window {canvas}");
        foreach (var t in texts)
            if (!Within(Shown(t.Node), canvas)) problems.Add($"{state}{Path(t.Node)} '{Short(t.Value)}' {Shown(t.Node)} leaves the window {canvas}");
        // The card is checked by itself, since its edge can leave the window while the controls
        // and captions on it still fit.
        if (window != null && window.Find("Card") is { } card && !Within(card.Rect!.World, canvas))
            problems.Add($"{state}the card {card.Rect.World} leaves the window {canvas}");

        // True only for the icons of an open menu, not for its button. It excuses captions that
        // lie under an icon; the loop over pairs of controls does not use it, so icons are still
        // judged against other controls.
        bool Menu(Node n) => menuOpen && n.Parent?.Name == "ItemMenu" && n.Name != "MenuButton";
        // The inner loop starts at i + 1, so each pair is compared once and no control with
        // itself.
        for (int i = 0; i < controls.Count; i++)
            for (int j = i + 1; j < controls.Count; j++)
            {
                var (a, b) = (controls[i], controls[j]);
                // A control inside another is meant to share its area, whichever of the two comes
                // first in the list.
                if (IsBelow(a, b) || IsBelow(b, a)) continue;
                if (Overlap(Shown(a), Shown(b))) problems.Add($"{state}{Path(a)} {Shown(a)} overlaps {Path(b)} {Shown(b)}");
            }
        foreach (var t in texts)
            foreach (var c in controls)
            {
                if (IsBelow(t.Node, c) || Menu(c)) continue;
                if (Overlap(Shown(t.Node), Shown(c))) problems.Add($"{state}'{Short(t.Value)}' ({Path(t.Node)} {Shown(t.Node)}) lies under {Path(c)} {Shown(c)}");
            }
    }

    /// <summary>What shows of a node: its rectangle within the masks above it.</summary>
    private static RectF Shown(Node n)
    {
        // Starts from the full rectangle and cuts it by each enabled mask on the way up. A text
        // 900 high in a viewport of 400 is thus judged by at most the 400 that can be seen.
        var r = n.Rect!.World;
        for (var p = n.Parent; p != null; p = p.Parent)
            if (p.GetComponent<Mask>() is { Enabled: true } && p.Rect != null) r = r.Intersect(p.Rect.World);
        return r;
    }

    private static bool IsBelow(Node n, Node ancestor)
    {
        for (var p = n.Parent; p != null; p = p.Parent) if (p == ancestor) return true;
        return false;
    }

    /// <summary>
    /// Half a unit of slack on each edge: a control at X -0.4 still fits, one at -0.6 does not.
    /// </summary>
    private static bool Within(RectF r, RectF outer) =>
        r.X >= outer.X - 0.5f && r.Y >= outer.Y - 0.5f && r.XMax <= outer.XMax + 0.5f && r.YMax <= outer.YMax + 0.5f;

    // Touching edges are not an overlap; a unit of slack for rounding.
    private static bool Overlap(RectF a, RectF b)
    {
        // Both measures must exceed 1: a shared strip 0.8 wide passes however tall it is, while a
        // shared corner of 3 by 3 is an overlap.
        var i = a.Intersect(b);
        return i.W > 1 && i.H > 1;
    }

    /// <summary>
    /// Builds the name from the root down, so a report can be read as the path that Find takes,
    /// such as Canvas/Title/Text.
    /// </summary>
    private static string Path(Node n) => n.Parent == null ? n.Name : Path(n.Parent) + "/" + n.Name;
    /// <summary>
    /// Line breaks become spaces so that each problem stays on one line; beyond 24 characters the
    /// text is cut and marked with an ellipsis.
    /// </summary>
    private static string Short(string s) => s.Length <= 24 ? s.Replace("\n", " ") : s[..24].Replace("\n", " ") + "…";
}
