/*
 * Plays the start screen through its opening, the language question and the move to Home, then
 * checks the loading overlay, the touch sparkles and the Back button. Start fills the store before
 * the host exists, because the stored language is already in use after the first frame; HasPlayed
 * and DefaultLanguage together decide whether the question is asked. Time moves only through Step
 * and RunFor, so the tests can stop just before the opening ends, at 3.3 seconds, and just after,
 * at 3.5.
 */
using Wembo.Platform;

namespace Wembo.App.Tests.Screens;

public class StartTests : AppTest
{
    /// <summary>
    /// The seed runs before the host starts, so the app finds the values as if an earlier run had
    /// left them. Without a seed the store is empty, which is a first run.
    /// </summary>
    private static (HeadlessHost host, MemoryStore store) Start(Action<MemoryStore>? seed = null)
    {
        var store = new MemoryStore();
        seed?.Invoke(store);
        var host = AppFixture.Start(store);
        host.Engine.Screens.LoadNow(StartScreen.Name);
        host.Step();
        return (host, store);
    }

    [Fact]
    public void A_first_run_plays_the_opening_then_asks_and_opens_Home_on_the_next_frame()
    {
        var (host, store) = Start();
        var panel = host.Engine.Find("Canvas/LanguageChoice", includeInactive: true)!;
        Assert.False(panel.ActiveSelf);
        host.RunFor(3.3f);
        Assert.False(panel.ActiveSelf);
        // HasPlayed is written when the question appears, not when the screen loads, so an opening
        // cut short still leaves the next start a first run.
        Assert.Equal(0, store.GetInt("HasPlayed"));
        host.RunFor(0.2f);
        Assert.True(panel.ActiveSelf);
        Assert.Equal(1, store.GetInt("HasPlayed"));
        Assert.Equal("", store.GetString("DefaultLanguage"));

        host.Tap(host.Engine.Find("Canvas/LanguageChoice/Card/French")!);
        Assert.Equal("French", store.GetString("DefaultLanguage"));
        Assert.Equal("French", TranslationEngine.Instance!.Language);
        host.Step(2);
        Assert.Equal("Home", host.Engine.ActiveScreenName);
        Assert.Equal("Cartes", host.Engine.Find("Canvas/Destinations/Flashcards/Label")!.GetComponent<Text>()!.Value);
    }

    [Fact]
    public void With_a_stored_language_no_choice_is_shown_and_Home_opens_after_the_opening()
    {
        var (host, _) = Start(s => { s.SetInt("HasPlayed", 1); s.SetString("DefaultLanguage", "Spanish"); });
        Assert.Equal("Spanish", TranslationEngine.Instance!.Language);
        Assert.True(host.Log.Contains("default language Spanish"));
        host.RunFor(3.3f);
        Assert.Equal(StartScreen.Name, host.Engine.ActiveScreenName);
        host.RunFor(0.2f);
        Assert.Equal("Home", host.Engine.ActiveScreenName);
        // Home has replaced the start screen, so the panel may not exist at all; a missing panel
        // counts as not shown.
        Assert.False(host.Engine.Find("Canvas/LanguageChoice", includeInactive: true)?.ActiveSelf ?? false);
    }

    [Fact]
    public void Played_before_but_no_language_stored_asks_again()
    {
        // This is the state left by someone who closed the app while the question was on screen:
        // HasPlayed is set, but no language was chosen.
        var (host, _) = Start(s => s.SetInt("HasPlayed", 1));
        host.RunFor(3.5f);
        Assert.True(host.Engine.Find("Canvas/LanguageChoice")!.ActiveSelf);
    }

    [Fact]
    public void Two_presses_before_the_next_frame_keep_the_second_language()
    {
        var (host, store) = Start();
        host.RunFor(3.5f);
        var load = host.Engine.FindComponent<LoadHome>()!;
        // Called directly and with no Step between them, so both presses come before the change of
        // screen. The later one must win in the store and in the engine, and Home still opens.
        load.ButtonSelectLang("Spanish");
        load.ButtonSelectLang("English");
        host.Step(2);
        Assert.Equal("English", store.GetString("DefaultLanguage"));
        Assert.Equal("English", TranslationEngine.Instance!.Language);
        Assert.Equal("Home", host.Engine.ActiveScreenName);
    }

    [Fact]
    public void The_loading_bar_reads_progress_over_0_9_and_a_missing_screen_leaves_no_overlay()
    {
        var host = AppFixture.Start(null);
        // A screen registered only for this test. Its preload names the same asset three times, to
        // give the loader something to report progress on.
        host.Engine.Screens.Register("Heavy", s => s.Create("SceneSetup").AddComponent<SceneSetup>(),
            preload: Enumerable.Range(0, 3).Select(i => "Catalogue/signs"));
        host.Engine.Screens.LoadNow("Home");
        host.Step();
        var loading = host.Engine.FindComponent<LoadingScreen>()!;
        var overlay = loading.loadingScreen!;

        // No screen has this name: the overlay must be gone a frame later and Home must still be
        // active, or the player would be stuck behind it.
        loading.LoadLevel("Nowhere");
        host.Step();
        Assert.False(overlay.ActiveSelf);
        Assert.Equal("Home", host.Engine.ActiveScreenName);

        loading.LoadLevel("Heavy");
        Assert.True(overlay.ActiveSelf);
        float last = 0;
        while (host.Engine.ActiveScreenName == "Home")
        {
            host.Step();
            // The loading component goes away with Home, so it is read only while it exists and
            // last keeps the final reading. Progress is divided by 0.9, so 0.45 reads as 0.5 and
            // 0.9 fills the bar at 1.
            if (!loading.IsDestroyed) last = loading.slider!.Value;
        }
        Assert.Equal(1f, last);
        Assert.Equal("Heavy", host.Engine.ActiveScreenName);
    }

    [Fact]
    public void Each_new_touch_on_the_start_screen_leaves_a_burst_that_goes_away()
    {
        var (host, _) = Start();
        var sparkles = host.Engine.Find("Canvas/Sparkles")!;
        host.PointerDown(new System.Numerics.Vector2(500, 300));
        host.Step(3); // held: still one
        host.PointerUp();
        // Three frames with the pointer down leave one burst: it is tied to the start of a touch,
        // not to each frame of it.
        Assert.Single(sparkles.Children);
        var burst = sparkles.Children[0];
        Assert.Equal("TapSparkle(Clone)", burst.Name);
        Assert.Equal(System.Numerics.Vector3.One, burst.LocalScale);
        Assert.True(burst.GetComponent<ParticleEffect>()!.IsPlaying);
        host.RunFor(2f);
        Assert.Empty(sparkles.Children);
    }

    [Fact]
    public void PreviousScene_opens_Home_from_any_screen()
    {
        var host = AppFixture.Start(null);
        host.Engine.Screens.LoadNow(OptionsScreen.Name);
        host.Step();
        // The test never visits Home before this, so Back cannot be relying on a history of
        // screens.
        host.Tap(host.Engine.Find("Canvas/Back")!);
        host.Step();
        Assert.Equal("Home", host.Engine.ActiveScreenName);
    }
}
