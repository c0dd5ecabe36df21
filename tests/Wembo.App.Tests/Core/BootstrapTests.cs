/*
 * Checks what opening the first screen sets up: the music and effects players, the stored switch
 * and volume, and the sign lists. Most tests fill a MemoryStore, start a host on it, load Home and
 * then read both VarMan's static state and the store, since what is applied and what is stored can
 * differ. Others open a second screen to see which objects live on, and the last covers how the
 * assets folder is chosen.
 */
using Wembo.Platform;

namespace Wembo.App.Tests.Core;

public class BootstrapTests : AppTest
{
    [Fact]
    public void A_fresh_install_starts_the_music_on_at_0_3_and_loads_the_catalogue()
    {
        var store = new MemoryStore();
        var host = AppFixture.Start(store);
        host.Engine.Screens.LoadNow("Home");
        host.Step();

        Assert.Equal("MusicTrue", store.GetString("_isMusicOn"));
        // The switch is written on a first run but the default volume is not, so the store still
        // shows that no volume was chosen.
        Assert.False(store.HasKey("_musicVolume"));
        Assert.True(VarMan._isMusicOn);
        Assert.Equal(0.3f, VarMan._musicVolume);
        Assert.False(VarMan._isFirstLoad);

        Assert.Equal("Music Audio Source", VarMan.mAudioSource!.Name);
        Assert.Equal("SFX Audio Source", VarMan.sfxAudioSource!.Name);
        Assert.Same(VarMan.mAudioSource, host.Engine.Find("Music Audio Source"));
        var music = VarMan.mAudioSource.GetComponent<AudioSource>()!;
        Assert.True(music.IsPlaying);
        Assert.Equal(0.3f, music.Volume);
        Assert.Equal(1, AppFixture.MusicStarts(host));

        // Exact counts of the shipped signs, categories and letters; adding or removing one means
        // changing these.
        Assert.Equal(100, VarMan.sSign.Count);
        Assert.Equal(10, VarMan.cList.Count);
        Assert.Equal(26, VarMan.lList.Count);
    }

    [Theory]
    [InlineData("MusicFalse", false)]
    [InlineData("on", false)]          // any other stored text means off
    [InlineData("MusicTrue", true)]
    public void The_stored_music_switch_is_restored(string stored, bool on)
    {
        var store = new MemoryStore();
        store.SetString("_isMusicOn", stored);
        var host = AppFixture.Start(store);
        host.Engine.Screens.LoadNow("Home");
        host.Step(2);
        Assert.Equal(on, VarMan._isMusicOn);
        var music = VarMan.mAudioSource!.GetComponent<AudioSource>()!;
        Assert.True(music.IsPlaying); // off only mutes
        Assert.Equal(!on, music.Mute);
        // Stored text is read but not rewritten: "on" counts as off and still stands in the store
        // as "on".
        Assert.Equal(stored, store.GetString("_isMusicOn"));
    }

    [Theory]
    [InlineData(0.75f, 0.75f)]
    [InlineData(0f, 0.3f)]
    public void The_stored_volume_is_restored_and_zero_means_the_default(float stored, float expected)
    {
        var store = new MemoryStore();
        store.SetFloat("_musicVolume", stored);
        AppFixture.Start(store).Engine.Screens.LoadNow("Home");
        Assert.Equal(expected, VarMan._musicVolume);
        // The default replaces zero only in memory: with 0 stored, 0.3 is applied and the store
        // keeps 0.
        Assert.Equal(stored, store.GetFloat("_musicVolume"));
    }

    [Fact]
    public void Later_screens_keep_the_players_and_refresh_favourites_in_place()
    {
        var store = new MemoryStore();
        var host = AppFixture.Start(store, "Second");
        host.Engine.Screens.LoadNow("Home");
        host.Step();
        var music = VarMan.mAudioSource;
        var list = VarMan.sSign;
        var bird = list.Single(s => s.Node.Name == "Bird");
        Assert.False(bird.isFavorited);

        // Changed behind the app's back, in the store alone, so only a fresh read on the next
        // screen can set the flag.
        store.SetString("Bird", "true");
        AppFixture.Open(host, "Second");
        Assert.Same(music, VarMan.mAudioSource);
        // The same list and the same bird record must remain, since code that holds either would
        // otherwise miss the new favourite.
        Assert.Same(list, VarMan.sSign);
        Assert.True(bird.isFavorited);
        // Single fails on none as well as on two, so this proves both that the player survived and
        // that no second one was made.
        Assert.Single(host.Engine.AllNodes(), n => n.Name == "Music Audio Source");
        Assert.Single(host.Engine.AllNodes(), n => n.Name == "SFX Audio Source");
        Assert.Equal(1, AppFixture.MusicStarts(host));
        Assert.True(Singleton<VarMan>.applicationIsQuitting); // the first screen's bootstrap was destroyed
    }

    [Fact]
    public void ToggleMusic_stores_the_switch_and_twice_restores_it()
    {
        var store = new MemoryStore();
        var host = AppFixture.Start(store);
        host.Engine.Screens.LoadNow("Home");
        // No frame is stepped after either call, so the field and the store must both change
        // within ToggleMusic itself.
        VarMan.ToggleMusic(false);
        Assert.False(VarMan._isMusicOn);
        Assert.Equal("MusicFalse", store.GetString("_isMusicOn"));
        VarMan.ToggleMusic(true);
        Assert.Equal("MusicTrue", store.GetString("_isMusicOn"));
    }

    [Fact]
    public void DontDestroy_keeps_its_object_across_screens()
    {
        var host = AppFixture.Start(null, "Second");
        // Plain is the control: it goes with its screen, which shows that Keeper stays because of
        // its component and not because the old screen was left standing.
        host.Engine.Screens.Register("WithKeeper", s =>
        {
            s.Create("SceneSetup").AddComponent<SceneSetup>();
            s.Create("Keeper").AddComponent<DontDestroy>();
            s.Create("Plain");
        });
        host.Engine.Screens.LoadNow("WithKeeper");
        AppFixture.Open(host, "Second");
        Assert.NotNull(host.Engine.Find("Keeper"));
        Assert.Null(host.Engine.Find("Plain"));
    }

    [Fact]
    public void A_WEMBO_ASSETS_naming_no_folder_is_a_warning_and_the_shipped_assets_are_used()
    {
        // The variable belongs to the whole process, so its earlier value is put back in the
        // finally block even when an assertion fails; a null there removes it again.
        var before = Environment.GetEnvironmentVariable("WEMBO_ASSETS");
        var other = Directory.CreateTempSubdirectory("wembo-other-assets-");
        try
        {
            var log = new Log();
            var sink = new MemoryLogSink();
            log.AddSink(sink);
            // A path inside a newly made empty folder, so it cannot exist.
            var missing = Path.Combine(other.FullName, "gone");
            Environment.SetEnvironmentVariable("WEMBO_ASSETS", missing);
            Assert.Equal(AppFixture.Assets, WemboApp.FindAssets(log: log));
            Assert.Equal(new[] { $"WEMBO_ASSETS names '{missing}', which is not a folder; using the shipped assets in '{AppFixture.Assets}'." },
                sink.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message));

            // Cleared so that the last assertion covers the second lookup alone: a folder that
            // exists must log nothing at any level.
            sink.Clear();
            Environment.SetEnvironmentVariable("WEMBO_ASSETS", other.FullName);
            Assert.Equal(other.FullName, WemboApp.FindAssets(log: log));
            Assert.Empty(sink.Entries);
        }
        finally
        {
            Environment.SetEnvironmentVariable("WEMBO_ASSETS", before);
            other.Delete(true);
        }
    }
}
