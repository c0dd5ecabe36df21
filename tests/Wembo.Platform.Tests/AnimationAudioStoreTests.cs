/*
 * Drives the platform layer's animation, sound, key-value storage and locale lookup. The animation
 * and audio tests take a host from Fixtures.Host, hang a component on a new node, move time on
 * with Step and RunFor, and check state in between. What sounded is read back from the host's
 * audio event list, and warnings from its log; the store and locale tests need no host.
 */
using Wembo.Platform;

namespace Wembo.Platform.Tests;

public class AnimationTests
{
    [Fact]
    public void States_play_from_their_start_and_triggers_move_between_them()
    {
        var host = Fixtures.Host();
        var node = host.Engine.CreateNode("Panel");
        node.Rect = new UiRect();
        var clip = new PropertyClip();
        // The linear track runs from y = -500 at 0 s to 0 at 0.5 s, so the check after a quarter
        // second must find it halfway, at -250.
        clip.Track(TrackProperty.AnchoredPosition, easing: Easing.Linear).Key(0, 0, -500).Key(0.5f, 0, 0);
        var anim = node.AddComponent<Animator>();
        anim.AddState("Idle", 0);
        anim.AddState("Rise", clip);
        anim.AddState("Lower", 0.75f);
        anim.AddTransition("Down", "Lower", from: "Rise");
        anim.DefaultStates[0] = "Idle";
        host.Step();
        Assert.Equal(0, anim.ClipCountLayer0);

        anim.Play("Rise");
        Assert.Equal(0.5f, anim.CurrentStateLength());
        // No step lies between Play and this line: Play itself has to put the first key on the
        // node.
        Assert.Equal(-500, node.Rect.AnchoredPosition.Y);
        host.RunFor(0.25f);
        Assert.Equal(-250, node.Rect.AnchoredPosition.Y, 0);
        // Now 0.75 s in, past the clip's 0.5 s: the last key is held and the state is still Rise,
        // which the "Down" transition starts from.
        host.RunFor(0.5f);
        Assert.Equal(0, node.Rect.AnchoredPosition.Y);
        Assert.Equal(1, anim.ClipCountLayer0);

        anim.SetTrigger("Down");
        host.Step();
        Assert.Equal("Lower", anim.CurrentStateName());
        Assert.Equal(0.75f, anim.CurrentStateLength());

        anim.Play("Missing");
        Assert.Equal("Lower", anim.CurrentStateName());
        Assert.Contains(host.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("'Missing'"));
    }

    [Fact]
    public void A_state_can_hand_over_to_the_next_when_it_ends()
    {
        var host = Fixtures.Host();
        var anim = host.Engine.CreateNode("A").AddComponent<Animator>();
        anim.AddState("Play", 1f, next: "Idle");
        anim.AddState("Idle", 2f, loop: true);
        anim.Play("Play");
        // 1.1 s outlasts the one-second Play state, so its next state takes over. The further 3 s
        // outlast Idle's 2 s, but Idle loops.
        host.RunFor(1.1f);
        Assert.Equal("Idle", anim.CurrentStateName());
        host.RunFor(3f);
        Assert.Equal("Idle", anim.CurrentStateName());
    }
}

public class AudioTests
{
    [Fact]
    public void Delayed_play_starts_after_its_delay_and_stop_cancels_it()
    {
        var host = Fixtures.Host();
        var src = host.Engine.CreateNode("Voice").AddComponent<AudioSource>();
        src.Clip = new AudioClip("Sounds/Signs/EN_Bird", 1.2f);
        host.Step();
        src.PlayDelayed(0.35f);
        // A source waiting out its delay already counts as playing, though its play event comes
        // later: none at 0.3 s, one at 0.4 s.
        Assert.True(src.IsPlaying);
        host.RunFor(0.3f);
        Assert.Empty(host.Audio.Events);
        host.RunFor(0.1f);
        var play = Assert.Single(host.Audio.Events);
        Assert.Equal("play", play.Kind);
        Assert.InRange(play.Time, 0.35, 0.4);

        src.PlayDelayed(0.5f);
        src.Stop();
        host.RunFor(1f);
        // Still the one event from before: the cancelled play never sounded, and Stop adds no
        // event.
        Assert.Single(host.Audio.Events);
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void Position_runs_with_the_clock_and_pause_holds_it()
    {
        var host = Fixtures.Host();
        var src = host.Engine.CreateNode("Music").AddComponent<AudioSource>();
        src.Clip = new AudioClip("Sounds/Music/BG", 2f);
        src.Loop = true;
        src.Play();
        host.RunFor(0.5f);
        Assert.Equal(0.5f, src.Position, 1);
        src.Pause();
        host.RunFor(0.5f);
        Assert.Equal(0.5f, src.Position, 1);
        src.UnPause();
        // 0.5 + 2 = 2.5 s is more than the 2 s clip lasts, so without Loop the source would have
        // ended.
        host.RunFor(2f);
        Assert.True(src.IsPlaying); // looping
        src.Mute = true;
        src.PlayOneShot(new AudioClip("Sounds/SFX/Win", 1));
        // A muted source still records its one-shot, with volume 0, as the last event.
        Assert.Equal(0f, host.Audio.Events[^1].Volume);
    }
}

public class StoreTests
{
    [Fact]
    public void Memory_store_round_trips_and_missing_or_mistyped_keys_read_as_defaults()
    {
        IKeyValueStore s = new MemoryStore();
        Assert.Equal(("", 0, 0f), (s.GetString("x"), s.GetInt("x"), s.GetFloat("x")));
        s.SetString("name", "Bird");
        s.SetInt("HasPlayed", 1);
        s.SetFloat("_musicVolume", 0.75f);
        Assert.Equal(("Bird", 1, 0.75f), (s.GetString("name"), s.GetInt("HasPlayed"), s.GetFloat("_musicVolume")));
        // A key holds one value of one type: read as another type it gives that type's default,
        // and setting an int drops the string.
        Assert.Equal(0, s.GetInt("name"));
        Assert.Equal("", s.GetString("HasPlayed"));
        s.SetInt("name", 3);
        Assert.Equal(("", 3), (s.GetString("name"), s.GetInt("name")));
    }

    [Theory]
    [InlineData("fr_FR.UTF-8", "French")]
    [InlineData("es-ES", "Spanish")]
    [InlineData("en_GB", "English")]
    [InlineData("C.UTF-8", "English")]
    [InlineData("de_DE@euro", "German")]
    [InlineData("", "Unknown")]
    [InlineData("xx-not-a-culture-zz", "Unknown")]
    public void System_language_comes_from_the_locale(string culture, string expected) =>
        Assert.Equal(expected, DeviceInfo.LanguageFromCulture(culture));
}
