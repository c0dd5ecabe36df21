/*
 * Tests the multiplication question that stands between a child and sharing, rating or the
 * flashcards page, along with the logo fade, the link settings and the address policy. Most gate
 * tests start on a seeded Home screen, open the question, find the right button from the gate's
 * answer index and hold it down. They then read the log and the recording shell to see what got
 * through. A wrong answer starts a rest during which the guarded buttons do nothing, so a test has
 * to wait it out or open the window directly.
 */
using Wembo.Platform;
using Wembo.Screens;

namespace Wembo.App.Tests.Screens;

public class GateTests : AppTest
{
    /// <summary>
    /// The seed is set before the screen loads, so a question drawn while loading is also the same
    /// on each run.
    /// </summary>
    private static HeadlessHost Home(int seed = 1)
    {
        var host = AppFixture.Start(null);
        host.Engine.Random.Seed(seed);
        host.Engine.Screens.LoadNow("Home");
        host.Step();
        return host;
    }

    /// <summary>
    /// Reads the numbers from the button texts, in button order, so the result can be indexed with
    /// the gate's answer.
    /// </summary>
    private static int[] Shown(GateQuestion g) => g.gerenatedAnswers.Select(t => int.Parse(t!.Value)).ToArray();

    /// <summary>Holds the pointer on a node's centre, then lets go.</summary>
    /// <summary>As a grown-up answers: a calm moment reading the question, then the hold.</summary>
    private static void Hold(HeadlessHost host, Node node, float seconds = HoldToAnswer.HoldSeconds + 0.1f)
    {
        // Without this pause the hold would not count, as the hurried row further down shows. The
        // default hold then lasts a tenth of a second longer than needed, so rounding to frames
        // cannot leave it short.
        host.RunFor(HoldToAnswer.CalmSeconds);
        host.Hold(node, seconds);
    }

    /// <summary>
    /// Positions count from 0 and node names from 1, so position 3 is the node Answer4.
    /// </summary>
    private static Node HomeAnswer(HeadlessHost host, int position) => host.Engine.Find($"Canvas/Share/MathQuestion/Card/Answer{position + 1}")!;

    [Fact]
    public void Every_question_multiplies_two_numbers_from_1_to_9_and_puts_the_product_at_answer()
    {
        var host = Home();
        var gate = host.Engine.FindComponent<MathQuestionHome>(includeInactive: true)!;
        var window = gate.mathQuestion!;
        // Collects where the right answer landed; over 200 questions each of the four places has
        // to turn up.
        var positions = new HashSet<int>();
        for (int i = 0; i < 200; i++)
        {
            window.SetActive(true);
            var a = int.Parse(gate.gerenatedNumbers[0]!.Value);
            var b = int.Parse(gate.gerenatedNumbers[1]!.Value);
            Assert.InRange(a, 1, 9);
            Assert.InRange(b, 1, 9);
            Assert.Equal((a, b), (gate.generateNumbers[0], gate.generateNumbers[1]));
            Assert.Equal(a * b, Shown(gate)[gate.answer]);
            Assert.All(Shown(gate), v => Assert.InRange(v, 1, 81));
            positions.Add(gate.answer);
            // Closed again so that the next round really opens the window, which is what draws a
            // new question.
            window.SetActive(false);
        }
        Assert.Equal(new[] { 0, 1, 2, 3 }, positions.Order()); // the fourth button can be the right one
    }

    [Fact]
    public void Only_the_button_at_answer_opens_the_share_control_even_when_another_shows_the_same_number()
    {
        var host = Home();
        var gate = host.Engine.FindComponent<MathQuestionHome>(includeInactive: true)!;
        host.Tap(host.Engine.Find("Canvas/ShareButton")!);
        Assert.True(gate.mathQuestion!.ActiveSelf);

        // Make a duplicate of the right result on another button.
        int right = gate.answer, other = (right + 1) % 4;
        // Changed after the question was drawn, so two buttons show the right product and only the
        // position can tell them apart. The index wraps, so with the right answer on 3 the copy
        // goes on 0.
        gate.gerenatedAnswers[other]!.Value = gate.gerenatedAnswers[right]!.Value;
        Hold(host, HomeAnswer(host, other));
        Assert.False(gate.mathQuestion.ActiveSelf);
        Assert.False(gate.shareButtonSelected!.ActiveSelf);
        Assert.True(host.Log.Contains("incorrect answer"));

        // The wrong answer has put the share button to rest, and a tap before the rest is over
        // would not open the question.
        host.RunFor(GateQuestion.RestSeconds);
        host.Tap(host.Engine.Find("Canvas/ShareButton")!);
        // The answer is read again here, since reopening may have moved it to another button.
        Hold(host, HomeAnswer(host, gate.answer));
        Assert.True(gate.shareButtonSelected.ActiveSelf);
        Assert.True(host.Log.Contains("correct answer"));
    }

    /// <summary>
    /// The two interrupted rows hold for the full 1.5 seconds in total, so only the slide or the
    /// key press can be what spoils them. The hurried row is as long as the last one and lacks only
    /// the pause before it.
    /// </summary>
    [Theory]
    [InlineData(0f, "", false)]      // a tap
    [InlineData(1.3f, "", false)]    // let go too early
    [InlineData(1.5f, "slide", false)] // slid off the button halfway
    [InlineData(1.5f, "key", false)] // a key pressed halfway
    [InlineData(1.5f, "hurried", false)] // held at once after the tap that opened the question
    [InlineData(1.5f, "", true)]
    public void The_right_answer_counts_only_once_held_a_second_and_a_half_on_its_button(float seconds, string halfway, bool counts)
    {
        var host = Home();
        var gate = host.Engine.FindComponent<MathQuestionHome>(includeInactive: true)!;
        host.Tap(host.Engine.Find("Canvas/ShareButton")!);
        var ring = host.Engine.FindComponent<HoldRing>()!;
        var at = host.Engine.Ui.WindowPointOf(HomeAnswer(host, gate.answer));
        if (halfway != "hurried") host.RunFor(HoldToAnswer.CalmSeconds); // reading the question
        host.PointerDown(at);
        Assert.InRange(ring.Progress, 0.01f, 0.2f); // even a tap shows the ring start
        if (halfway is "slide" or "key")
        {
            // Half the time passes before the interruption and half after it, 0.75 seconds each.
            host.RunFor(seconds / 2);
            if (halfway == "key") host.PressKey(Key.Space);
            else host.PointerMove(at + new System.Numerics.Vector2(0, 200));
        }
        host.RunFor(halfway is "slide" or "key" ? seconds / 2 : seconds);
        host.PointerUp();

        Assert.Equal(counts, gate.shareButtonSelected!.ActiveSelf);
        // A broken-off hold is no answer at all: the question stays open, and neither the right
        // nor the wrong message is logged.
        Assert.Equal(!counts, gate.mathQuestion!.ActiveSelf);
        Assert.Equal(counts, host.Log.Contains("correct answer"));
        Assert.False(host.Log.Contains("incorrect answer"));
        if (counts) return;
        host.RunFor(HoldToAnswer.DrainSeconds + 0.05f);
        Assert.Equal(0f, ring.Progress); // drained away
    }

    [Fact]
    public void After_a_wrong_answer_the_guarded_buttons_rest_fifteen_seconds_on_every_screen()
    {
        var host = Home();
        var gate = host.Engine.FindComponent<MathQuestionHome>(includeInactive: true)!;
        var share = host.Engine.Find("Canvas/ShareButton")!;
        host.Tap(share);
        Hold(host, HomeAnswer(host, (gate.answer + 2) % 4));
        Assert.True(host.Log.Contains("incorrect answer"));

        // Thirteen of the fifteen seconds pass, so the badge on the button should show 2.
        host.RunFor(13);
        host.Tap(share);
        Assert.False(gate.mathQuestion!.ActiveSelf);
        Assert.Equal("2", share.Find("Rest/Seconds")!.GetComponent<Text>()!.Value);
        Assert.Contains(host.Audio.Events, e => e.Kind == "oneshot" && e.Clip == "Sounds/SFX/Wrong");

        // The rest is the run's, not the screen's: Options' rating button rests too.
        AppFixture.Open(host, OptionsScreen.Name);
        var rate = host.Engine.Find("Canvas/Panel/RateButton")!;
        host.Tap(rate);
        Assert.Null(host.Engine.Find("Canvas/AskGrownUp"));
        Assert.True(rate.Find("Rest")!.ActiveSelf);
        // Two more seconds complete the fifteen that began on Home; a rest begun anew on this
        // screen would still be running.
        host.RunFor(2);
        Assert.False(rate.Find("Rest")!.ActiveSelf);
        host.Tap(rate);
        Assert.NotNull(host.Engine.Find("Canvas/AskGrownUp"));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(77)]
    public void The_four_buttons_never_show_the_same_number(int seed)
    {
        var host = Home(seed);
        var gate = host.Engine.FindComponent<MathQuestionHome>(includeInactive: true)!;
        for (int i = 0; i < 300; i++)
        {
            // Draws directly instead of reopening the window, so each pass makes a fresh question.
            gate.MathQuestionPopup();
            var shown = Shown(gate);
            Assert.Equal(4, shown.Distinct().Count());
            Assert.Equal(gate.generateNumbers[0] * gate.generateNumbers[1], shown[gate.answer]);
            // The wrong numbers must be products from the table too, or a child could rule them
            // out at sight.
            Assert.All(shown, v => Assert.Contains(v, GateQuestion.Products));
        }
    }

    /// <summary>
    /// In the third row 12 is taken and each redraw gives 12 again. Neither 11 nor 13 is a product
    /// of two numbers from 1 to 9, so 10 and 14 are equally near and the smaller wins. In the
    /// fourth row 81, 72 and 64 are taken, which leaves 63 as the next one down; in the last, 1 to
    /// 3 are taken, so 4 is next.
    /// </summary>
    [Theory]
    [InlineData(new[] { 12 }, 30, 5, 30, 0)]          // free at once: no new draw
    [InlineData(new[] { 12 }, 12, 30, 30, 1)]         // the first new draw is free
    [InlineData(new[] { 12 }, 12, 12, 10, GateQuestion.MaxRedraws)] // never free: nearest product, smaller on a tie
    [InlineData(new[] { 81, 72, 64 }, 81, 72, 63, GateQuestion.MaxRedraws)]
    [InlineData(new[] { 1, 2, 3 }, 2, 1, 4, GateQuestion.MaxRedraws)]
    public void A_repeated_result_is_drawn_again_a_few_times_then_the_nearest_free_product_is_taken(int[] taken, int first, int redraw, int expected, int draws)
    {
        // Counts how often a new draw is asked for, which shows that the redrawing stops at its
        // limit even when a free number never comes.
        int made = 0;
        Assert.Equal(expected, GateQuestion.Apart(first, taken, () => { made++; return redraw; }));
        Assert.Equal(draws, made);
    }

    [Theory]
    [InlineData("English", "My little one and I", "https://wembo.app")]
    [InlineData("French", "Mon tout-petit et moi", "https://wembo.app/fr")]
    [InlineData("Spanish", "Mi peque y yo", "https://wembo.app")]
    public void The_share_message_is_the_sentence_of_the_language_then_its_address(string language, string begins, string address)
    {
        var host = Home();
        TranslationEngine.Instance!.SelectLanguage(language);
        var share = host.Engine.FindComponent<Button_Share>(includeInactive: true)!;
        share.Node.Root.Find("ShareWindow")?.SetActive(true);
        // Brings up the share control before the text is sent; the step after it lets the new
        // state settle.
        host.Engine.FindComponent<ShareButtonPlatform>()!.ShareButtonPlatformSpecific(true);
        host.Step();
        share.ShareText();
        var shell = (RecordingShell)host.Engine.Shell;
        var (message, _) = Assert.Single(shell.Shared);
        Assert.StartsWith(begins, message);
        // The space makes the address a word of its own, and matching the end means that an
        // English or Spanish message carrying the French path would fail.
        Assert.EndsWith(" " + address, message);
        Assert.True(host.Log.Contains(message));
    }

    [Fact]
    public void The_rating_gate_asks_the_grown_up_first_then_opens_the_rating_page_on_the_right_answer()
    {
        var host = AppFixture.Start(null);
        host.Engine.Screens.LoadNow(OptionsScreen.Name);
        host.Step();
        host.Tap(host.Engine.Find("Canvas/Panel/RateButton")!);
        host.Tap(host.Engine.Find("Canvas/AskGrownUp/Card/Continue")!);
        var gate = host.Engine.FindComponent<MathQuestionOptions>()!;
        Assert.True(host.Log.Contains("MathQuestionOptions OnEnable"));
        Assert.True(host.Log.Contains("MathQuestionPopoup"));
        // A wrong button by wrapping: answer 3 gives (3 + 1) % 4 + 1 = 1, and answer 0 gives 2.
        Hold(host, host.Engine.Find($"Canvas/MathQuestion/Card/Answer{(gate.answer + 1) % 4 + 1}")!);
        var shell = (RecordingShell)host.Engine.Shell;
        Assert.Empty(shell.Opened);
        Assert.True(host.Log.Contains("CloseWindow"));

        // The window is opened directly because the rating button is resting after the wrong
        // answer. The closed window is inactive, so the search has to include inactive nodes.
        host.Engine.Find("Canvas/MathQuestion", includeInactive: true)!.SetActive(true);
        Hold(host, host.Engine.Find($"Canvas/MathQuestion/Card/Answer{gate.answer + 1}")!);
        var url = Assert.Single(shell.Opened);
        Assert.Equal(gate.rate!.Address, url);
        Assert.Equal("https://wembo.app/reviews", url); // a desktop rates on the website
    }

    [Fact]
    public void The_flashcards_gate_keeps_its_question_for_the_visit_and_opens_the_flashcards_page()
    {
        var host = AppFixture.Start(null);
        // The gate is wired by hand from bare nodes, with four answer texts and two number texts,
        // and needs no screen. The wiring is finished before the first step.
        var window = host.Engine.CreateNode("Gate");
        var site = host.Engine.CreateNode("Website").AddComponent<KelvaneFlashcardWebsite>();
        site.mathQuestion = window;
        site.gerenatedAnswers = Enumerable.Range(0, 4).Select(i => host.Engine.CreateNode("A" + i).AddComponent<Text>()).ToArray<Text?>();
        site.gerenatedNumbers = Enumerable.Range(0, 2).Select(i => host.Engine.CreateNode("N" + i).AddComponent<Text>()).ToArray<Text?>();
        host.Step();
        // Puts the answer's place, the shown numbers and the two factors into one string, so a
        // change in any of them is noticed.
        string Question() => site.answer + ":" + string.Join(",", Shown(site)) + ":" + string.Join(",", site.generateNumbers);
        var first = Question();
        site.KelvaneFlashCard();
        // Buttons count from 1, so button 1 is wrong unless the answer is 0, and then button 2 is.
        site.CorrectMathQuestionSelected(site.answer == 0 ? 2 : 1);
        Assert.False(window.ActiveSelf);
        site.KelvaneFlashCard();
        Assert.False(window.ActiveSelf); // resting after the wrong answer
        host.RunFor(GateQuestion.RestSeconds);
        site.KelvaneFlashCard();
        Assert.True(window.ActiveSelf);
        Assert.Equal(first, Question());
        Assert.Empty(((RecordingShell)host.Engine.Shell).Opened);
        site.CorrectMathQuestionSelected(site.answer + 1);
        Assert.Equal("https://wembo.app/flashcards", Assert.Single(((RecordingShell)host.Engine.Shell).Opened));
    }

    [Fact]
    public void The_logo_keeps_its_start_tint_until_the_running_time_has_doubled()
    {
        var host = AppFixture.Start(null, "Later");
        host.RunFor(3f);
        host.Engine.Screens.Register("Logo", s =>
        {
            var n = s.Create("Logo");
            n.AddComponent<Image>();
            var logo = n.AddComponent<KelvaneLogo>();
            logo.startColor = new Rgba(1, 1, 1, 0);
            logo.endColor = new Rgba(1, 1, 1, 1);
            logo.speed = 0.5f;
        });
        AppFixture.Open(host, "Logo");
        var img = host.Engine.Find("Logo")!.GetComponent<Image>()!;
        var logo = host.Engine.FindComponent<KelvaneLogo>()!;
        // The logo opens about 3 seconds into the run and takes twice that time as its start, so
        // the fade begins at about 6.
        Assert.InRange(logo.startTime, 6f, 6.1f);
        host.RunFor(2.9f);
        Assert.Equal(0f, img.Colour.A);
        // The clock is now near 7.1, about 1.1 seconds into the fade; at speed 0.5 that makes an
        // alpha of about 0.55. Two seconds later the sum passes 1 and must stop there.
        host.RunFor(1.2f);
        Assert.InRange(img.Colour.A, 0.4f, 0.6f);
        host.RunFor(2f);
        Assert.Equal(1f, img.Colour.A);
    }

    [Fact]
    public void Link_settings_in_the_data_folder_override_the_built_in_ones_line_by_line()
    {
        var dir = Directory.CreateTempSubdirectory("wembo-links-");
        try
        {
            File.WriteAllText(Path.Combine(dir.FullName, LinkSettings.OverrideFile),
                "# mine\nwebsite=https://example.org/wembo\nrate_android=file:///etc/passwd\nnonsense\n");
            var host = AppFixture.Start(null);
            // Has to point at the folder before the settings are loaded, because the override file
            // is looked for there.
            host.Engine.Device.PersistentDataPath = dir.FullName;
            var links = LinkSettings.Load(host.Engine);
            // The flashcards page is built from the website address, so overriding one moves the
            // other. The French address is a setting of its own and keeps its default.
            Assert.Equal("https://example.org/wembo/flashcards", links.FlashcardsPage);
            Assert.StartsWith("https://", links.RateAndroid); // the unsafe line is refused, the default kept
            Assert.Equal("https://wembo.app/fr", links.WebsiteFrench);
            // One warning is for the refused file address and one for the line without an equals
            // sign; the line starting with # gives none.
            Assert.Equal(2, host.Log.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.Contains(LinkSettings.OverrideFile)));
        }
        finally { dir.Delete(true); }
    }

    /// <summary>
    /// A known scheme is not enough: the row with no host after it and the row with a line break
    /// inside are both refused.
    /// </summary>
    [Theory]
    [InlineData("https://wembo.app", true)]
    [InlineData("mailto:?body=hi", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("--help", false)]
    [InlineData("http://", false)]
    [InlineData("https://a.b/\nrm -rf", false)]
    public void Only_web_and_mail_addresses_leave_the_app(string url, bool allowed) =>
        Assert.Equal(allowed, UrlPolicy.IsAllowed(url));
}
