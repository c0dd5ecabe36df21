/*
 * Follows the music switch and volume from VarMan's static fields to the audio player. Run starts
 * the app on Home with an optional stored switch and returns the player, which stays the same
 * object while the tests move between screens. A change to the fields reaches the player only when
 * a frame is stepped, so tests step before they read it.
 */
using Wembo.Platform;

namespace Wembo.App.Tests.Core;

public class MusicTests : AppTest
{
    private static (HeadlessHost host, MemoryStore store, AudioSource music) Run(string? storedSwitch = null)
    {
        var store = new MemoryStore();
        // With null nothing is stored, so the run begins like a fresh install, with music on.
        if (storedSwitch != null) store.SetString("_isMusicOn", storedSwitch);
        var host = AppFixture.Start(store, "Signs", "Quiz", "Options");
        host.Engine.Screens.LoadNow("Home");
        host.Step(2);
        return (host, store, VarMan.mAudioSource!.GetComponent<AudioSource>()!);
    }

    [Fact]
    public void The_quiet_screens_mute_the_music_and_leaving_them_brings_it_back()
    {
        var (host, store, music) = Run();
        Assert.False(music.Mute);

        AppFixture.Open(host, "Signs");
        Assert.False(VarMan._isMusicOn);
        Assert.False(music.Mute); // the change reaches the player on the next frame
        host.Step();
        Assert.True(music.Mute);

        // Going from one quiet screen to another must not lose the earlier setting, which Home has
        // to bring back.
        AppFixture.Open(host, "Quiz");
        host.Step();
        Assert.True(music.Mute);

        AppFixture.Open(host, "Home");
        host.Step();
        Assert.True(VarMan._isMusicOn);
        Assert.False(music.Mute);
        Assert.Equal("MusicTrue", store.GetString("_isMusicOn"));
        Assert.True(music.IsPlaying);
    }

    [Fact]
    public void Music_switched_off_stays_off_through_the_quiet_screens()
    {
        var (host, _, music) = Run("MusicFalse");
        AppFixture.Open(host, "Signs");
        AppFixture.Open(host, "Home");
        host.Step();
        Assert.False(VarMan._isMusicOn);
        Assert.True(music.Mute);
    }

    [Fact]
    public void The_volume_is_applied_every_frame()
    {
        var (host, _, music) = Run();
        VarMan._musicVolume = 0.6f;
        host.Step();
        Assert.Equal(0.6f, music.Volume);
    }
}
