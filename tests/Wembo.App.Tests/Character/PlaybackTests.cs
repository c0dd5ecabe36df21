/*
 * Tests how Wembo plays a sign: which animation state and voice clip a request selects, when the
 * voice starts, and how he returns to idle. Stage builds a one-character screen on a fresh host,
 * and the tests then make a request on WemBlockScript, run frames and read the animator, the audio
 * source and the host's recorded audio events. DelayTableTests checks the table of voice delays by
 * itself, without a host.
 */
using Wembo.Platform;

namespace Wembo.App.Tests.Character;

public class PlaybackTests : AppTest
{
    /// <summary>A screen of the given name with Wembo on it, and the main engine in a language.</summary>
    internal static (HeadlessHost host, WemBlockScript wem, Animator anim) Stage(string screen = "Stage", string language = "English", float aspect = 16f / 9f)
    {
        var host = AppFixture.Start(null);
        // The height stays at 1080 and the width follows the aspect, so 16:9 gives 1920. The size
        // is set before the screen is loaded, so the screen starts out with it.
        host.Engine.SetWindowSize((int)(1080 * aspect), 1080);
        host.Engine.Screens.Register(screen, s =>
        {
            Kit.Begin(s);
            CharacterFactory.Place(s, System.Numerics.Vector3.Zero);
        });
        host.Engine.Screens.LoadNow(screen);
        host.Step();
        // The language is chosen after the load and the first step, because Instance is taken here
        // to exist already.
        TranslationEngine.Instance!.SelectLanguage(language);
        var wem = host.Engine.FindComponent<WemBlockScript>()!;
        return (host, wem, wem.animator!);
    }

    [Fact]
    public void The_animation_starts_at_once_and_the_voice_after_the_delay_of_its_language()
    {
        var (host, wem, anim) = Stage(language: "French");
        wem.PlaySoundAndAnimation("Bird");
        Assert.Equal("Anim_Bird", anim.CurrentStateName());
        Assert.Equal("FR_Bird", wem.audioSource!.Clip!.Name);
        // No frame runs between the request and this reading, so the difference below is the delay
        // itself. It may be up to two frames late, as a voice can start only when a frame runs.
        var t0 = host.Engine.PreciseTime;
        Assert.True(host.RunUntil(() => host.Audio.Events.Any(e => e.Clip == "Sounds/Signs/FR_Bird"), 3));
        var played = host.Audio.Events.First(e => e.Clip == "Sounds/Signs/FR_Bird").Time - t0;
        Assert.InRange(played, 0.85, 0.85 + 2 * HeadlessHost.FrameTime);
        Assert.Equal(0.85f, wem.audioClipDelay.clipDelay);
    }

    [Fact]
    public void The_mouth_moves_while_the_voice_speaks_and_not_before_or_after()
    {
        var (host, wem, _) = Stage(language: "French");
        var face = wem.GetComponent<WemboCharacter>()!;
        wem.PlaySoundAndAnimation("Bird");
        float length = wem.audioSource!.Clip!.Length;
        // The French voice of Bird waits 0.85 s. The checks fall at 0.5 s, still in the delay; at
        // 0.95 s, 0.1 s into the voice; and then after the clip's whole length has passed.
        host.RunFor(0.5f);
        Assert.False(face.Speaking);
        host.RunFor(0.35f + 0.1f);
        Assert.True(face.Speaking);
        host.RunFor(length + 0.2f);
        Assert.False(face.Speaking);
    }

    /// <summary>
    /// An unknown language and an empty one both fall back to the English clip; Spanish shows that
    /// a known one is still honoured.
    /// </summary>
    [Theory]
    [InlineData("German", "EN_Cat")]
    [InlineData("", "EN_Cat")]
    [InlineData("Spanish", "SP_Cat")]
    public void Any_other_language_speaks_English(string language, string clip)
    {
        var (_, wem, _) = Stage();
        TranslationEngine.Instance!.Language = language;
        wem.PlaySoundAndAnimation("Cat");
        Assert.Equal(clip, wem.audioSource!.Clip!.Name);
    }

    [Fact]
    public void On_the_sign_browser_its_own_language_wins()
    {
        // The two language settings disagree on purpose: English in the translation engine and
        // Spanish in the browser's own static field. The screen name "Signs" is what makes the
        // second one count.
        var (_, wem, _) = Stage("Signs", "English");
        KelvaneMultiLanguage.languageSelected = "Spanish";
        wem.PlaySoundAndAnimation("Dog");
        Assert.Equal("SP_Dog", wem.audioSource!.Clip!.Name);
    }

    [Fact]
    public void A_name_without_a_voice_changes_nothing_and_a_second_request_restarts()
    {
        // A name without a voice must leave both the state and the clip alone, and must not be
        // logged.
        var (host, wem, anim) = Stage();
        wem.PlaySoundAndAnimation("Unicorn");
        Assert.Equal(CharacterFactory.IdleState, anim.CurrentStateName());
        Assert.Null(wem.audioSource!.Clip);
        Assert.DoesNotContain(host.Log.Entries, e => e.Message.Contains("Unicorn"));

        wem.PlaySoundAndAnimation("Milk");
        host.RunFor(0.5f);
        Assert.True(anim.CurrentStateTime() > 0.4f);
        wem.PlaySoundAndAnimation("Milk");
        // Exactly 0, because no frame has run since the second request.
        Assert.Equal(0f, anim.CurrentStateTime());
        Assert.True(wem.audioSource.IsPlaying); // waiting for its delay again
        host.RunFor(0.8f);
        // The second request came during the first one's delay, so a single event proves that the
        // first start was dropped and not merely followed by another.
        Assert.Single(host.Audio.Events, e => e.Clip == "Sounds/Signs/EN_Milk");
    }

    [Fact]
    public void A_sign_plays_its_length_then_returns_to_idle_and_the_character_follows()
    {
        var (host, wem, anim) = Stage();
        var character = wem.GetComponent<WemboCharacter>()!;
        wem.PlayOnlyAnimation("Father");
        // The length is read while the sign is the current state, since the state changes once it
        // has finished.
        float length = anim.CurrentStateLength();
        var clip = SignLibrary.Load(host.Engine)["Father"];
        Assert.Equal(clip.Length, length);
        Assert.Equal(1, anim.ClipCountLayer0);
        // The character picks up the animator's state when a frame runs, so Showing is read only
        // after a step, here and after the return to idle.
        host.Step();
        Assert.Same(clip, character.Showing);
        host.RunFor(length + 0.1f);
        Assert.Equal(CharacterFactory.IdleState, anim.CurrentStateName());
        Assert.Equal(0, anim.ClipCountLayer0);
        host.Step(2);
        Assert.Null(character.Showing);
        Assert.DoesNotContain(host.Audio.Events, e => e.Clip.Contains("Father"));
        // This state is spelled with a small "a", unlike Anim_Bird or Anim_Apple, and Single
        // requires exactly one of that name.
        Assert.Equal("anim_Father", anim.States.Single(s => s.Name == "anim_Father").Name);
    }

    [Fact]
    public void SoundLangCheck_plays_the_selected_sign_and_nothing_before_one_is_chosen()
    {
        var (_, wem, anim) = Stage();
        SignSceneVars.SignSel = null;
        wem.SoundLangCheck();
        Assert.Equal(CharacterFactory.IdleState, anim.CurrentStateName());
        SignSceneVars.SignSel = VarMan.sSign.First(s => s.Node.Name == "Apple");
        wem.SoundLangCheck();
        Assert.Equal("Anim_Apple", anim.CurrentStateName());
    }

    [Fact]
    public void The_flashcard_sign_comes_from_the_card_name_and_only_on_the_flashcards_screen()
    {
        // Each round calls Stage again, which resets the class-level state, so the Quiz round
        // leaves nothing behind for the Flashcards one.
        foreach (var (screen, expected) in new[] { ("Quiz", CharacterFactory.IdleState), ("Flashcards", "Anim_Bird") })
        {
            var (host, wem, anim) = Stage(screen);
            // The spaces around the name are deliberate: Bird must be found in spite of them.
            // Wembo has to be put under the card before the call, as the sign is read from the
            // card's name.
            var card = host.Engine.CreateNode(" ImageTarget_Bird ");
            wem.Node.SetParent(card);
            wem.FlashcardsSoundLangCheck();
            Assert.Equal(expected, anim.CurrentStateName());
        }
    }
}

public class DelayTableTests
{
    /// <summary>
    /// Lookups are case-sensitive: "bird" gives 0 although Bird has a French delay of 0.85. An
    /// unlisted name or prefix gives 0 and does not throw, and the result is also kept in
    /// clipDelay.
    /// </summary>
    [Theory]
    [InlineData("Brother", "EN_", 1.65f)]
    [InlineData("Brother", "FR_", 2f)]
    [InlineData("Brother", "SP_", 1.75f)]
    [InlineData("ComePlayWithMe", "FR_", 0f)]
    [InlineData("ComeLearnWithMe", "EN_", 1.5f)]
    [InlineData("ComeLearnWithMe", "SP_", 0f)]
    [InlineData("Giggle", "EN_", 0f)]
    [InlineData("bird", "FR_", 0f)]
    [InlineData("Bird", "en_", 0f)]
    [InlineData("Bird", "DE_", 0f)]
    [InlineData("Chicken", "EN_", 0.125f)]
    public void Delays_by_name_and_prefix(string name, string prefix, float delay)
    {
        var table = new AudioClipDelay { clipName = name };
        Assert.Equal(delay, table.GetDelay(prefix));
        Assert.Equal(delay, table.clipDelay);
    }

    [Fact]
    public void A_lookup_that_gives_nothing_resets_the_last_delay()
    {
        var table = new AudioClipDelay { clipName = "Brother" };
        // This leaves 2 in clipDelay, so the 0 read below can only come from the failed lookup.
        table.GetDelay("FR_");
        table.clipName = "Nope";
        Assert.Equal(0f, table.GetDelay("FR_"));
        Assert.Equal(0f, table.clipDelay);
        // Pins the size of the table, so adding or losing a name shows up here.
        Assert.Equal(102, AudioClipDelay.Names.Count());
    }
}
