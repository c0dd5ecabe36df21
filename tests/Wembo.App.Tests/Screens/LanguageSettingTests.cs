/*
 * Checks how the interface language is chosen, shown and kept: on Options by tap and by the Tab
 * key, in the language window on Home, and in the question of a first run. Open starts a host over
 * a MemoryStore, loads a screen and selects a language; the tests then tap or press keys and read
 * back the engine's language, the stored "DefaultLanguage" and the marks beside the rows. The
 * first-run test builds its host itself, because the device language has to be set before the
 * screen loads.
 */
using Wembo.Platform;

namespace Wembo.App.Tests.Screens;

public class LanguageSettingTests : AppTest
{
    /// <summary>
    /// These strings serve both as language keys and as node names in the rows. Codes and OwnNames
    /// are paired by index (1 is "French" and "Français"), so a new language takes the same place
    /// in both.
    /// </summary>
    private static readonly string[] Codes = { "English", "French", "Spanish" };
    private static readonly string[] OwnNames = { "English", "Français", "Español" };

    /// <summary>
    /// The language is selected after the screen has loaded and run a frame, so the parameter
    /// decides it, whatever the store holds. This writes nothing to the store: the menu test opens
    /// in French and still finds no stored choice.
    /// </summary>
    private static HeadlessHost Open(string screen, MemoryStore? store = null, string language = "English")
    {
        var host = AppFixture.Start(store ?? new MemoryStore());
        host.Engine.Screens.LoadNow(screen);
        host.Step();
        TranslationEngine.Instance!.SelectLanguage(language);
        host.Step();
        return host;
    }

    private static string TextOf(HeadlessHost host, string path) => host.Engine.Find(path)!.GetComponent<Text>()!.Value;

    private static void AssertMarked(HeadlessHost host, string row, string current)
    {
        // Looks at each row, not just the current one, so a mark left behind on the old language
        // fails too. With "French" the expected states are off, on, off; unmarked nodes are
        // inactive, hence includeInactive.
        foreach (var code in Codes)
            Assert.Equal(code == current, host.Engine.Find($"{row}/{code}/Mark", includeInactive: true)!.ActiveSelf);
    }

    [Theory]
    [InlineData("English")]
    [InlineData("French")]
    [InlineData("Spanish")]
    public void Options_names_each_language_in_itself_and_marks_the_current_one(string language)
    {
        var host = Open(OptionsScreen.Name, language: language);
        for (int i = 0; i < Codes.Length; i++)
            Assert.Equal(OwnNames[i], TextOf(host, $"Canvas/Panel/Languages/{Codes[i]}/Label"));
        AssertMarked(host, "Canvas/Panel/Languages", language);
    }

    [Fact]
    public void Choosing_on_Options_switches_at_once_and_is_the_language_of_the_next_start()
    {
        var store = new MemoryStore();
        // Both keys are needed for the second start below: with HasPlayed alone the start screen
        // asks for a language instead of going on to Home.
        store.SetInt("HasPlayed", 1);
        store.SetString("DefaultLanguage", "English");
        var host = Open(OptionsScreen.Name, store);
        host.Tap("Canvas/Panel/Languages/Spanish");
        Assert.Equal("Spanish", TranslationEngine.Instance!.Language);
        Assert.Equal("Opciones", TextOf(host, "Canvas/Title/Text"));
        Assert.Equal("Spanish", store.GetString("DefaultLanguage"));
        AssertMarked(host, "Canvas/Panel/Languages", "Spanish");

        // A second host over the same store plays the next start of the app, so Spanish can reach
        // it only through what the tap stored. 3.5 seconds outlast the opening.
        var next = AppFixture.Start(store);
        next.Engine.Screens.LoadNow(StartScreen.Name);
        next.RunFor(3.5f);
        Assert.Equal("Home", next.Engine.ActiveScreenName);
        Assert.Equal("Spanish", TranslationEngine.Instance!.Language);
    }

    [Fact]
    public void The_menu_language_icon_opens_the_choice_and_never_switches_by_itself()
    {
        var store = new MemoryStore();
        var host = Open("Home", store, "French");
        host.Tap("Canvas/ItemMenu/MenuButton");
        host.Tap("Canvas/ItemMenu/LanguageIcon");
        Assert.Equal("French", TranslationEngine.Instance!.Language);
        Assert.True(host.Engine.Find("Canvas/LanguageWindow")!.ActiveSelf);
        AssertMarked(host, "Canvas/LanguageWindow/Card/Languages", "French");
        host.Tap("Canvas/LanguageWindow/Card/Close");
        Assert.Equal("French", TranslationEngine.Instance!.Language);
        // Opening and closing the window must not count as a choice, so nothing has been stored
        // yet.
        Assert.Equal("", store.GetString("DefaultLanguage"));

        // The window covers the music and share corner: a tap on a language reaches its button.
        // (The tap on the window's close button was outside the menu, which folded.)
        host.Tap("Canvas/ItemMenu/MenuButton");
        host.Tap("Canvas/ItemMenu/LanguageIcon");
        host.Tap("Canvas/LanguageWindow/Card/Languages/English");
        Assert.Equal("English", TranslationEngine.Instance!.Language);
        Assert.Equal("English", store.GetString("DefaultLanguage"));
        // Choosing also closes the window, so the search has to include inactive nodes.
        Assert.False(host.Engine.Find("Canvas/LanguageWindow", includeInactive: true)!.ActiveSelf);
        Assert.Equal("Flashcards", TextOf(host, "Canvas/Destinations/Flashcards/Label"));
    }

    [Theory]
    [InlineData("French", "Spanish", "Choisissez votre langue")]
    [InlineData("Spanish", "English", "Elige tu idioma")]
    [InlineData("German", "French", "Choose your language")]
    public void The_first_run_question_speaks_the_language_of_the_terms(string device, string interfaceLanguage, string question)
    {
        var host = AppFixture.Start(new MemoryStore());
        // Set before the load, and different from the interface language in each row, so the test
        // can tell which of the two the question follows. A French device with a Spanish interface
        // asks in French; German, which has no texts here, asks in English.
        host.Engine.Device.SystemLanguage = device;
        host.Engine.Screens.LoadNow(StartScreen.Name);
        host.Step();
        TranslationEngine.Instance!.SelectLanguage(interfaceLanguage);
        host.RunFor(3.5f);
        Assert.True(host.Engine.Find("Canvas/LanguageChoice")!.ActiveSelf);
        Assert.Equal(question, TextOf(host, "Canvas/LanguageChoice/Card/Title"));
    }

    [Fact]
    public void Tab_on_Options_moves_to_the_next_language_keeps_it_and_waits_while_a_window_is_open()
    {
        var store = new MemoryStore();
        var host = Open(OptionsScreen.Name, store, "Spanish");
        void Tab() { host.PressKey(Key.Tab); host.Step(2); }

        Tab(); // from Spanish, the table wraps round to English
        Assert.Equal("English", TranslationEngine.Instance!.Language);
        Assert.Equal("English", store.GetString(LanguageSetting.StoreKey));
        AssertMarked(host, "Canvas/Panel/Languages", "English");
        Tab();
        Assert.Equal("French", TranslationEngine.Instance.Language);
        Assert.Equal("French", store.GetString(LanguageSetting.StoreKey));
        AssertMarked(host, "Canvas/Panel/Languages", "French");

        // With the credits open, Tab must change neither the language nor the screen; had it
        // worked, French would have become Spanish.
        host.Tap("Canvas/Panel/CreditsButton");
        Tab();
        Assert.Equal("French", TranslationEngine.Instance.Language);
        Assert.Equal(OptionsScreen.Name, host.Engine.ActiveScreenName);
    }
}
