/*
 * Drives the parents' progress page, its gate in Options and the sign browser through a headless
 * host, using taps, holds, drags and keys. Start prepares the stored settings, an event history
 * and a fixed clock; Open then shows the page, and the tests compare its nodes with the recorded
 * events or with a ProgressReport built from the same history. Progress.Clock, VarMan.sSign and
 * SignSceneVars.SignSel are static and shared between hosts, so Start sets the clock again each
 * time and Catalogue loads the signs only when the list is empty. Time passes only by stepping the
 * host, so each action needs its steps before the result is read.
 */
using Wembo.Learning;
using Wembo.Platform;
using Wembo.Samples;

namespace Wembo.App.Tests.Parents;

/// <summary>The parents' page on the real app content, with a history recorded through the same
/// calls the sign browser and the quiz make.</summary>
public class PageTests : AppTest
{
    /// <summary>
    /// A Thursday evening at UTC+1. Tests that need another day move the clock from here by whole
    /// days, so the local hour stays the same.
    /// </summary>
    private static readonly DateTimeOffset Now = new(2026, 3, 12, 19, 30, 0, TimeSpan.FromHours(1));

    /// <summary>
    /// The history has to be in place before a screen is opened, which is why it is a parameter
    /// here. Without one the store starts empty and each sign counts as new.
    /// </summary>
    private static HeadlessHost Start(IEnumerable<ProgressEvent>? history = null, int width = 1920, int height = 1080, string language = "English")
    {
        var store = new MemoryStore();
        store.SetString("DefaultLanguage", language);
        store.SetInt("HasPlayed", 1);
        store.SetString("IsAccepted", "Yes");
        var host = AppFixture.Start(store);
        // The fixture's host serves the default size. For another size a second host is built on
        // the same store, so it finds the same saved settings, and everything set below goes to
        // that one.
        if (width != 1920 || height != 1080)
        {
            // The same app on a window of another shape.
            host = new HeadlessHost(store: store, width: width, height: height);
            WemboApp.Configure(host.Engine, AppFixture.Assets);
        }
        host.Engine.Settings.Language = language;
        host.Engine.Progress = new MemoryProgressStore(history);
        // The clock is static, so a test that moved it on would otherwise pass its date to the
        // next one.
        global::Progress.Clock = () => Now;
        return host;
    }

    /// <summary>
    /// The sign list is static and outlives a host, so it is loaded only while empty. The order of
    /// the names is the order the page's cells are expected in.
    /// </summary>
    private static List<string> Catalogue(HeadlessHost host)
    {
        if (VarMan.sSign.Count == 0) VarMan.LoadSigns();
        return VarMan.sSign.Select(s => s.displayedName).ToList();
    }

    private static ProgressPage Open(HeadlessHost host)
    {
        AppFixture.Open(host, ProgressScreen.Name);
        host.Step();
        return host.Engine.FindComponent<ProgressPage>()!;
    }

    /// <summary>
    /// Reads the text on the screen rather than a field of the page, so a count that was computed
    /// but not drawn fails the test.
    /// </summary>
    private static string Count(HeadlessHost host, string part) => host.Engine.Find($"Canvas/Summary/{part}/Count")!.GetComponent<Text>()!.Value;

    /// <summary>
    /// Answers are held, not tapped. The calm period has to pass before the hold begins, and the
    /// extra tenth of a second puts the hold clearly over its threshold.
    /// </summary>
    private static void HoldAnswer(HeadlessHost host, Node node)
    {
        host.RunFor(HoldToAnswer.CalmSeconds);
        host.Hold(node, HoldToAnswer.HoldSeconds + 0.1f);
    }

    [Fact]
    public void Options_opens_the_page_only_after_the_parents_question_is_answered_right()
    {
        var host = Start();
        AppFixture.Open(host, OptionsScreen.Name);
        var button = host.Engine.Find("Canvas/Panel/ProgressButton")!;
        // The gate is looked up with inactive nodes included, as its question is not on show until
        // the button is tapped.
        var gate = host.Engine.FindComponent<MathQuestionProgress>(includeInactive: true)!;

        host.Tap(button);
        Assert.True(gate.mathQuestion!.ActiveSelf);
        // The answer counts from 0 while the nodes are named from Answer1, so the right node is
        // answer + 1. This picks the one after it, wrapping round: answer 0 gives Answer2, and
        // answer 3 gives (3 + 1) % 4 + 1 = Answer1.
        HoldAnswer(host, host.Engine.Find($"Canvas/ProgressQuestion/Card/Answer{(gate.answer + 1) % 4 + 1}")!);
        Assert.Equal(OptionsScreen.Name, host.Engine.ActiveScreenName);
        Assert.False(gate.mathQuestion.ActiveSelf);
        host.Tap(button);
        Assert.False(gate.mathQuestion.ActiveSelf); // resting after the wrong answer
        Assert.True(button.Find("Rest")!.ActiveSelf);

        host.RunFor(GateQuestion.RestSeconds);
        host.Tap(button);
        // The answer is read again after the second tap, so that it belongs to the question now on
        // show.
        HoldAnswer(host, host.Engine.Find($"Canvas/ProgressQuestion/Card/Answer{gate.answer + 1}")!);
        host.Step();
        Assert.Equal(ProgressScreen.Name, host.Engine.ActiveScreenName);

        // Back, by the button or by Escape, is Options again.
        host.PressKey(Key.Escape);
        host.Step(2);
        Assert.Equal(OptionsScreen.Name, host.Engine.ActiveScreenName);
    }

    [Fact]
    public void The_page_shows_the_report_of_a_three_week_history_in_its_counts_rings_chart_and_list()
    {
        // The history needs the sign names, and the names need a running app, so one host is
        // started just for the catalogue and another with the finished history.
        var probe = Start();
        var history = SampleHistory.Make(Catalogue(probe), Now, 21);
        var host = Start(history);
        var page = Open(host);
        // Built from the same events, names and day as the page, so this test covers the drawing;
        // the counting rules themselves are checked in RuleTests.
        var want = ProgressReport.Build(history, Catalogue(host), DateOnly.FromDateTime(Now.DateTime));

        Assert.True(want.Known > 0 && want.Met > 0 && want.New > 0, "the sample history has signs of each state");
        Assert.Equal((want.Known.ToString(), want.Met.ToString(), want.New.ToString()), (Count(host, "Known"), Count(host, "Met"), Count(host, "New")));
        Assert.Equal(100, page.cells.Count);
        // Cells and report entries are paired by position, so the page has to keep the catalogue's
        // order.
        foreach (var (cell, p) in page.cells.Zip(want.Signs))
        {
            Assert.Equal(p.Sign, cell.sign);
            Assert.Equal(p.State, cell.State);
            Assert.Equal(ProgressCell.Ring(p.State), cell.ring!.OutlineColour);
            Assert.Equal(p.State == Mastery.Known, cell.badge!.ActiveSelf);
            Assert.NotNull(cell.picture!.Picture);
        }
        // Taller bars for busier days, the empty ones flat, and the numbers on them.
        var heights = page.bars.Select(b => b!.Rect!.SizeDelta.Y).ToArray();
        // Bars are compared pair by pair and only where one day has strictly more signs, so the
        // test holds whatever scale the chart uses. Index 6 is today and index 5 yesterday.
        for (int i = 0; i < 7; i++)
        {
            Assert.Equal(want.SignsPerDay[i].ToString(), page.barValues[i]!.Value);
            for (int j = 0; j < 7; j++)
                if (want.SignsPerDay[i] > want.SignsPerDay[j]) Assert.True(heights[i] > heights[j]);
        }
        Assert.Equal("Today", page.barDays[6]!.Value);
        Assert.Equal("Wed", page.barDays[5]!.Value); // 12 March 2026 is a Thursday
        var shown = page.next.Where(n => n.Node.ActiveSelf).Select(n => n.sign).ToList();
        // The page has room for four signs to practise, while the report's list may be longer;
        // Take also copes with fewer than four.
        Assert.Equal(want.PractiseNext.Take(4).Select(p => p.Sign), shown);
        Assert.False(page.nothingYet!.Node.ActiveSelf);
    }

    [Fact]
    public void Tapping_a_sign_or_one_to_practise_opens_the_sign_browser_at_it()
    {
        // Both signs were seen but not answered, so both are met. Milk comes first because it was
        // last seen three days ago, Bird only one.
        var host = Start(new[]
        {
            new ProgressEvent("Milk", ProgressKind.Seen, Now.AddDays(-3)),
            new ProgressEvent("Bird", ProgressKind.Seen, Now.AddDays(-1)),
        });
        var page = Open(host);
        Assert.Equal(new[] { "Milk", "Bird" }, page.next.Where(n => n.Node.ActiveSelf).Select(n => n.sign));
        host.Tap(page.next[0].Node);
        host.Step();
        Assert.Equal("Signs", host.Engine.ActiveScreenName);
        Assert.Equal("Milk", SignSceneVars.SignSel?.displayedName);

        // Cleared so that the second half cannot pass on the selection the first tap left behind.
        // The page is fetched again too, since the screen was left and reopened.
        SignSceneVars.SignSel = null;
        page = Open(host);
        var cat = page.cells.Single(c => c.sign == "Cat");
        host.Engine.FindComponent<ScrollView>()!.VerticalNormalizedPosition = 0.9f; // where Cat is in view
        host.Step();
        host.Tap(cat.Node);
        host.Step();
        Assert.Equal("Signs", host.Engine.ActiveScreenName);
        Assert.Equal("Cat", SignSceneVars.SignSel?.displayedName);
    }

    [Fact]
    public void The_page_follows_events_recorded_while_it_is_open()
    {
        var host = Start();
        var page = Open(host);
        Assert.Equal(("0", "0", "100"), (Count(host, "Known"), Count(host, "Met"), Count(host, "New")));
        Assert.True(page.nothingYet!.Node.ActiveSelf);
        // One right answer lifts Bird from new to met, giving 0, 1 and 99. The same answer with
        // the clock a day later makes two right days, so Bird becomes known: 1, 0 and 99.
        global::Progress.Answered(host.Engine, "Bird", true);
        host.Step();
        Assert.Equal(("0", "1", "99"), (Count(host, "Known"), Count(host, "Met"), Count(host, "New")));
        global::Progress.Clock = () => Now.AddDays(1);
        global::Progress.Answered(host.Engine, "Bird", true);
        host.Step();
        Assert.Equal(("1", "0", "99"), (Count(host, "Known"), Count(host, "Met"), Count(host, "New")));
        Assert.True(page.cells.Single(c => c.sign == "Bird").badge!.ActiveSelf);
    }

    [Fact]
    public void Reset_asks_first_keeps_everything_on_cancel_and_forgets_everything_on_confirm()
    {
        var probe = Start();
        var history = SampleHistory.Make(Catalogue(probe), Now, 14);
        var host = Start(history);
        var page = Open(host);
        // The window is closed at this point, so it is found only with inactive nodes included.
        // The same node is reused for all three rounds.
        var window = host.Engine.Find("Canvas/ResetConfirm", includeInactive: true)!;

        host.Tap("Canvas/ResetButton");
        Assert.True(window.ActiveSelf);
        host.Tap(window.Find("Card/Keep")!);
        Assert.False(window.ActiveSelf);
        // Cancelling has to leave the store itself untouched, so the events are counted there and
        // not on the page.
        Assert.Equal(history.Count, host.Engine.Progress.Events.Count);

        host.Tap("Canvas/ResetButton");
        host.PressKey(Key.Escape); // Escape closes the question, not the page
        host.Step(2);
        Assert.False(window.ActiveSelf);
        Assert.Equal(ProgressScreen.Name, host.Engine.ActiveScreenName);
        Assert.Equal(history.Count, host.Engine.Progress.Events.Count);

        host.Tap("Canvas/ResetButton");
        host.Tap(window.Find("Card/Forget")!);
        Assert.False(window.ActiveSelf);
        // Both sides are checked after confirming: the store is empty, and the open page has
        // redrawn its counts, cells and bars without being reopened.
        Assert.Empty(host.Engine.Progress.Events);
        Assert.Equal(("0", "0", "100"), (Count(host, "Known"), Count(host, "Met"), Count(host, "New")));
        Assert.All(page.cells, c => Assert.Equal(Mastery.New, c.State));
        Assert.All(page.barValues, v => Assert.Equal("0", v!.Value));
        Assert.True(page.nothingYet!.Node.ActiveSelf);
    }

    /// <summary>
    /// Leaves out the time and the right flag, so that a whole sequence can be compared by sign and
    /// kind in the order recorded.
    /// </summary>
    private static List<(string, ProgressKind)> Events(HeadlessHost host) =>
        host.Engine.Progress.Events.Select(e => (e.Sign, e.Kind)).ToList();

    /// <summary>Steps until the browser is still: no panel or paper moving.</summary>
    private static void Settle(HeadlessHost host)
    {
        var vars = host.Engine.FindComponent<SignSceneVars>()!;
        var dragger = host.Engine.FindComponent<Paper_Dragger>()!;
        // Being still once is not enough, as one movement can set off the next. The two steps
        // after each wait give a follow-up time to start, and the next round then waits for it. If
        // the browser does not come to rest within the limit, the assert fails instead of looping
        // on.
        for (int i = 0; i < 3; i++)
        {
            Assert.True(host.RunUntil(() => vars._state != SignState.Waiting && !dragger._isAnimated, 10));
            host.Step(2);
        }
    }

    [Fact]
    public void The_sign_browser_records_what_it_shows_replays_slows_and_turns()
    {
        var host = Start();
        AppFixture.Open(host, "Signs");
        Settle(host);
        Assert.Empty(host.Engine.Progress.Events); // nothing on the paper yet

        // Random puts a sign on the paper; each swipe brings another.
        host.Tap("Canvas/TopBar/TopPanel/Tabs/RanTab");
        Settle(host);
        // Random decides the sign, so its name is read from the selection and used in the expected
        // list below.
        var first = SignSceneVars.SignSel!.displayedName;
        Assert.Equal(new[] { (first, ProgressKind.Seen) }, Events(host));

        const string paper = "Canvas/Mask_Paper/PaperStage/PaperHolder/Sheet/";
        host.Tap(paper + "Replay");
        host.PressKey(Key.Space); // the replay button's key
        host.Step();
        host.Tap(paper + "Slow");   // slowly
        host.Tap(paper + "Slow");   // then again at normal speed: a replay
        var area = host.Engine.Find("Canvas/SignerArea")!;
        host.Drag(area, new System.Numerics.Vector2(200, 0)); // one drag, many moves: one turn
        host.Step();
        host.Drag(area, new System.Numerics.Vector2(-150, 0));
        host.Step();
        host.PressKey(Key.Right);
        host.Step();
        Settle(host);
        // Read only after settling, when the swiped-in sign has become the selection.
        var second = SignSceneVars.SignSel!.displayedName;
        Assert.NotEqual(first, second);

        // Eight events in the order of the actions: shown, replayed by tap and by key, slowed,
        // replayed when the slow button is pressed again, turned once for each of two drags, then
        // the second sign shown. Waiting and settling must add none.
        Assert.Equal(new[]
        {
            (first, ProgressKind.Seen), (first, ProgressKind.Replayed), (first, ProgressKind.Replayed),
            (first, ProgressKind.Slowed), (first, ProgressKind.Replayed), (first, ProgressKind.Turned), (first, ProgressKind.Turned),
            (second, ProgressKind.Seen),
        }, Events(host));
        Assert.All(host.Engine.Progress.Events, e => Assert.Equal(Now, e.At));
        var page = Open(host);
        Assert.Equal(Mastery.Met, page.cells.Single(c => c.sign == first).State);
        // Both signs carry the same timestamp, so neither is older; sorting both sides keeps the
        // test from depending on how the tie is broken.
        Assert.Equal(new[] { first, second }.Order(), page.next.Where(n => n.Node.ActiveSelf).Select(n => n.sign).Order());
        // Today's bar counts different signs, not events: eight events on two signs make 2.
        Assert.Equal("2", page.barValues[6]!.Value);
    }

    [Fact]
    public void A_sign_tapped_on_the_page_slides_in_on_the_browser_paper_is_signed_and_recorded_seen()
    {
        var host = Start(new[] { new ProgressEvent("Milk", ProgressKind.Seen, Now.AddDays(-3)) });
        var page = Open(host);
        var cat = page.cells.Single(c => c.sign == "Cat");
        host.Engine.FindComponent<ScrollView>()!.VerticalNormalizedPosition = 0.9f; // where Cat is in view
        host.Step();
        host.Tap(cat.Node);
        host.Step();
        Assert.Equal("Signs", host.Engine.ActiveScreenName);
        var holder = host.Engine.Find("Canvas/Mask_Paper/PaperStage/PaperHolder")!;
        var dragger = host.Engine.FindComponent<Paper_Dragger>()!;
        host.Step();
        // Has to be read before Settle, while the paper is still on its way in from the right;
        // afterwards it is at its resting place and the slide could no longer be seen.
        Assert.True(holder.Rect!.AnchoredPosition.X > dragger._iniPos.X + 500, "the paper starts outside the view");

        Settle(host);
        // Compared without tolerance, so the slide has to end on exactly the starting position,
        // not merely near it.
        Assert.Equal(dragger._iniPos, holder.Rect.AnchoredPosition);
        Assert.Equal("Cat", holder.Find("Sheet/Name")!.GetComponent<Text>()!.Value);
        // The list's own button: the star and the swipes work from it.
        var sel = SignSceneVars.SignSel!;
        // The selection has to be the browser's own list item, not a copy made by the page. Its
        // node name also gives the sound clip and the animation state checked below.
        Assert.Equal("Cat", sel.displayedName);
        Assert.Contains(sel.Node, host.Engine.FindComponent<Panel_SignsContent>()!._content);
        Assert.Contains(host.Audio.Events, e => e.Kind == "play" && e.Clip == "Sounds/Signs/EN_" + sel.Node.Name);
        Assert.Equal("Anim_" + sel.Node.Name, host.Engine.FindComponent<WemBlockScript>()!.animator!.CurrentStateName());
        // Cat appears once: neither the tap on the page nor the slide adds an event beyond the one
        // for being shown.
        Assert.Equal(new[] { ("Milk", ProgressKind.Seen), ("Cat", ProgressKind.Seen) }, Events(host));
    }

    // The real quiz's recording is tested with the quiz (QuizTests); here the rule over two days.
    [Fact]
    public void The_quiz_records_each_question_and_whether_its_first_tap_was_right()
    {
        var host = Start();
        // One question makes two events, Asked and then Answered, so four questions give the four
        // of each kind counted below.
        void Question(string sign, bool right)
        {
            global::Progress.Asked(host.Engine, sign);
            global::Progress.Answered(host.Engine, sign, right);
        }
        Question("Bird", true);
        Question("Cat", false);
        global::Progress.Clock = () => Now.AddDays(1);
        Question("Bird", true);
        Question("Cat", true);

        var answers = host.Engine.Progress.Events.Where(e => e.Kind == ProgressKind.Answered).Select(e => (e.Sign, e.Right, e.Day.Day));
        Assert.Equal(new[] { ("Bird", true, 12), ("Cat", false, 12), ("Bird", true, 13), ("Cat", true, 13) }, answers);
        Assert.Equal(4, host.Engine.Progress.Events.Count(e => e.Kind == ProgressKind.Asked));
        var page = Open(host);
        // Bird was right on the 12th and the 13th, two days with no wrong answer since, so it is
        // known. Cat was wrong on the 12th, which leaves one right day after it and keeps it at
        // met.
        Assert.Equal(Mastery.Known, page.cells.Single(c => c.sign == "Bird").State);
        Assert.Equal(Mastery.Met, page.cells.Single(c => c.sign == "Cat").State);
    }

    [Fact]
    public void A_recording_without_a_sign_is_logged_and_keeps_nothing()
    {
        // A null sign and a name of two spaces both count as no sign. Each call is expected to
        // return normally, log one warning and store nothing.
        var host = Start();
        global::Progress.Seen(host.Engine, (WemSign?)null);
        global::Progress.Answered(host.Engine, "  ", true);
        Assert.Empty(host.Engine.Progress.Events);
        Assert.Equal(2, host.Log.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.Contains("without a sign")));
    }

    [Theory]
    [InlineData(1920, 1080)] // 16:9
    [InlineData(2160, 1080)] // wide
    [InlineData(1440, 1080)] // 4:3
    public void At_every_window_shape_the_parts_stay_on_the_screen_and_apart(int width, int height)
    {
        var probe = Start();
        var host = Start(SampleHistory.Make(Catalogue(probe), Now, 21), width, height);
        Open(host);
        var canvas = host.Engine.Find("Canvas")!.Rect!.World;
        RectF R(string path) => host.Engine.Find("Canvas/" + path)!.Rect!.World;
        var parts = new[] { "Back", "Title", "ResetButton", "Summary", "Week", "Next", "AllSigns" };
        foreach (var p in parts)
        {
            // Half a unit of slack on each side absorbs rounding in the layout.
            var r = R(p);
            Assert.True(r.X >= canvas.X - 0.5f && r.XMax <= canvas.XMax + 0.5f && r.Y >= canvas.Y - 0.5f && r.YMax <= canvas.YMax + 0.5f, $"{p} {r} leaves the canvas {canvas}");
        }
        // Starting j after i takes each pair once: seven parts make 21 pairs. Parts that only
        // touch count as apart, because an intersection at most half a unit wide or high is
        // accepted.
        for (int i = 0; i < parts.Length; i++)
            for (int j = i + 1; j < parts.Length; j++)
                Assert.True(R(parts[i]).Intersect(R(parts[j])) is { W: <= 0.5f } or { H: <= 0.5f }, $"{parts[i]} and {parts[j]} overlap");
        // The grid's cells fit its width: no cell cut at the right.
        var view = R("AllSigns/Viewport");
        // Only the right edge is compared; cells above or below the viewport are normal in a list
        // that scrolls.
        foreach (var cell in host.Engine.FindComponent<ProgressPage>()!.cells)
            Assert.True(cell.Node.Rect!.World.XMax <= view.XMax + 0.5f, $"{cell.sign} is cut at {width}x{height}");
    }
}
