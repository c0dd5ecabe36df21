/*
 * Exercises the Options screen's sound controls, credits and terms, and the item menu on Home.
 * Options starts the screen over a CountingStore, which behaves like a MemoryStore but counts
 * writes of the volume. The state of the music lives in the static VarMan, in the store and in the
 * slider at once, and the sound tests compare these after each change. The credits tests instead
 * move the scrollbar and read the content's position.
 */
using Wembo.Platform;

namespace Wembo.App.Tests.Screens;

public class OptionsTests : AppTest
{
    /// <summary>
    /// Hands each call on to Inner, so the app sees an ordinary store. Only SetFloat on
    /// "_musicVolume" is counted; the other keys pass uncounted.
    /// </summary>
    private sealed class CountingStore : IKeyValueStore
    {
        public readonly MemoryStore Inner = new();
        public int VolumeWrites;
        public string GetString(string key) => Inner.GetString(key);
        public int GetInt(string key) => Inner.GetInt(key);
        public float GetFloat(string key) => Inner.GetFloat(key);
        public void SetString(string key, string value) => Inner.SetString(key, value);
        public void SetInt(string key, int value) => Inner.SetInt(key, value);
        public void SetFloat(string key, float value) { if (key == "_musicVolume") VolumeWrites++; Inner.SetFloat(key, value); }
        public bool HasKey(string key) => Inner.HasKey(key);
    }

    private static (HeadlessHost host, CountingStore store) Options()
    {
        var store = new CountingStore();
        var host = AppFixture.Start(store);
        host.Engine.Screens.LoadNow(OptionsScreen.Name);
        host.Step(2);
        return (host, store);
    }

    [Fact]
    public void The_volume_slider_stores_a_change_once_and_zero_switches_the_music_off_at_0_3()
    {
        var (host, store) = Options();
        var slider = host.Engine.FindComponent<SoundSlider>()!.slider!;
        Assert.Equal(0.3f, slider.Value, 3);
        // Taken after the start, so writes made while loading do not count. Ten frames at 0.6 must
        // then add exactly one write, which rules out storing the value on each frame.
        int before = store.VolumeWrites;
        slider.Value = 0.6f;
        host.Step(10);
        Assert.Equal(before + 1, store.VolumeWrites);
        Assert.Equal(0.6f, store.GetFloat("_musicVolume"), 3);

        // Zero is treated as "off", not as a volume: the music is muted and the volume goes from
        // 0.6 to 0.3, in memory and in the store, so switching on again gives something audible.
        slider.Value = 0;
        host.Step(3);
        Assert.False(VarMan._isMusicOn);
        Assert.Equal(0.3f, VarMan._musicVolume);
        Assert.Equal(0.3f, store.GetFloat("_musicVolume"), 3);
        Assert.Equal("MusicTrue", store.GetString("_isMusicOn")); // the switch itself is not stored
        Assert.True(VarMan.mAudioSource!.GetComponent<AudioSource>()!.Mute);
    }

    [Fact]
    public void The_music_button_switches_and_stores_and_twice_restores()
    {
        var (host, store) = Options();
        var button = host.Engine.Find("Canvas/Panel/MusicButton")!;
        // Unlike dragging the slider to zero, the button does store the switch. The slider shows 0
        // while the music is off, yet the volume is kept, and the second tap brings 0.3 back.
        host.Tap(button);
        Assert.Equal("MusicFalse", store.GetString("_isMusicOn"));
        Assert.Equal(0f, host.Engine.FindComponent<SoundSlider>()!.slider!.Value);
        Assert.False(button.Find("Icon")!.ActiveSelf);
        Assert.True(button.Find("IconOff")!.ActiveSelf);
        host.Tap(button);
        Assert.Equal("MusicTrue", store.GetString("_isMusicOn"));
        host.Step();
        Assert.Equal(0.3f, host.Engine.FindComponent<SoundSlider>()!.slider!.Value, 3);
    }

    [Fact]
    public void While_the_music_is_off_the_volume_slider_looks_disabled_and_does_not_move()
    {
        var (host, _) = Options();
        var slider = host.Engine.FindComponent<SoundSlider>()!.slider!;
        var track = slider.Node.GetComponent<Image>()!;
        var handle = slider.HandleRect!.GetComponent<Image>()!;
        // Colours are captured while the slider is enabled. The disabled ones are worked out from
        // them by DisabledTint, and the last check wants these exact colours back, so a tint
        // applied twice or not undone is caught.
        var (trackOn, handleOn) = (track.Colour, handle.Colour);
        Assert.True(slider.Interactable);

        host.Tap(host.Engine.Find("Canvas/Panel/MusicButton")!);
        host.Step();
        Assert.False(slider.Interactable);
        Assert.Equal(trackOn.Times(slider.DisabledTint), track.Colour);
        Assert.Equal(handleOn.Times(slider.DisabledTint), handle.Colour);
        // A drag of 200 units would move an enabled slider; here it must leave the value at 0 and
        // must not switch the music on again.
        host.Drag(slider.Node, new System.Numerics.Vector2(200, 0));
        Assert.Equal(0f, slider.Value);
        Assert.False(VarMan._isMusicOn);

        host.Tap(host.Engine.Find("Canvas/Panel/MusicButton")!);
        host.Step();
        Assert.True(slider.Interactable);
        Assert.Equal((trackOn, handleOn), (track.Colour, handle.Colour));
        Assert.Equal(0.3f, slider.Value, 3);
    }

    [Fact]
    public void Credits_and_terms_open_and_close_and_the_credits_scroll_unless_held()
    {
        var (host, _) = Options();
        var credits = host.Engine.Find("Canvas/Credits", includeInactive: true)!;
        host.Tap(host.Engine.Find("Canvas/Panel/CreditsButton")!);
        Assert.True(credits.ActiveSelf);
        var bar = credits.GetComponentInChildren<Scrollbar>()!;
        var text = credits.GetComponentInChildren<Text>()!;
        // Repeated six times because the credits as they stand fit their window, and then there
        // would be nothing to scroll.
        text.Value = string.Join("\n", Enumerable.Repeat(text.Value, 6)); // longer than its window
        host.RunFor(1f);
        float moved = bar.Value;
        // The bar stands at 1 with the text at its top and falls towards 0 as the credits roll, so
        // any value below 1 means they moved.
        Assert.True(moved < 1f);
        host.Hold(true);
        host.RunFor(0.5f);
        // Compared exactly with the value before the press: half a second of holding must not let
        // the roll creep on at all.
        Assert.Equal(moved, bar.Value);
        host.Hold(false);
        host.Step();
        host.Tap(credits.Find("Card/Close")!);
        Assert.False(credits.ActiveSelf);

        host.Tap(host.Engine.Find("Canvas/Panel/TermsButton")!);
        Assert.True(host.Engine.Find("Canvas/TermsOfUse")!.ActiveSelf);
    }

    [Fact]
    public void The_credits_bar_scrolls_the_credits_when_they_are_longer_than_their_window_and_is_disabled_when_not()
    {
        var (host, _) = Options();
        host.Tap(host.Engine.Find("Canvas/Panel/CreditsButton")!);
        var credits = host.Engine.Find("Canvas/Credits")!;
        var bar = credits.GetComponentInChildren<Scrollbar>()!;
        var view = credits.GetComponentInChildren<ScrollView>()!;
        // The press stays down over both measurements of the bar, the short text and the long one,
        // and is released before the drag, which needs the pointer.
        host.Hold(true); // no rolling by itself meanwhile
        host.Step(2);
        Assert.False(bar.Interactable); // the credits fit
        var text = credits.GetComponentInChildren<Text>()!;
        text.Value = string.Join("\n", Enumerable.Repeat(text.Value, 6));
        host.Step(2);
        host.Hold(false);
        Assert.True(bar.Interactable);
        // A range and not a number, because the size of the handle depends on how much of the
        // six-fold text its window shows.
        Assert.InRange(bar.Size, 0.1f, 0.5f);
        // Y grows upwards, so content scrolled towards its end has a larger Y. Dragging the handle
        // down by 150 must raise the content by more than 150, since the text is longer than the
        // track the handle runs along.
        float top = view.Content!.Rect!.AnchoredPosition.Y;
        host.Drag(bar.HandleRect!, new System.Numerics.Vector2(0, -150));
        Assert.True(view.Content.Rect.AnchoredPosition.Y > top + 150);
        var track = bar.Node.Rect!.World;
        // Presses the track 4 units above its lower edge. Rectangles are in canvas units and the
        // pointer in window ones, so the point is converted first; the bar must jump to its end,
        // 0.
        host.PointerDown(host.Engine.Ui.ToWindow(new System.Numerics.Vector2(track.Center.X, track.Y + 4)));
        host.PointerUp();
        Assert.Equal(0f, bar.Value, 2);
    }

    [Fact]
    public void The_item_menu_shows_its_icons_but_never_the_home_icon_on_Home()
    {
        var host = AppFixture.Start(null);
        host.Engine.Screens.LoadNow("Home");
        host.Step();
        var menu = host.Engine.FindComponent<ItemMenu>()!;
        var home = menu.home!;
        // Hidden first so that Icons(true) has a chance to bring it back wrongly; it must show the
        // other icons and leave this one alone.
        home.SetActive(false);
        menu.Icons(true);
        Assert.True(menu.language!.ActiveSelf);
        Assert.True(menu.options!.ActiveSelf);
        Assert.False(home.ActiveSelf);
        // Icons(true) counts as opening the menu, so this tap folds it instead of opening it.
        host.Tap(menu.Node.Find("MenuButton")!);
        Assert.False(menu.options.ActiveSelf);
        Assert.False(menu.isVisible);
    }
}
