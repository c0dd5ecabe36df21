/*
 * Runs each small component on a bare screen that holds little more than the nodes it needs. Stage
 * starts a host, registers a screen from the test's build callback, loads it and steps two frames,
 * so components have done their start-up work when it returns. The callbacks hand the created
 * components out through captured variables, which are null until Stage has run.
 */
using Wembo.Platform;

namespace Wembo.App.Tests.Signs;

/// <summary>The small language and shape components, each on a screen of its own.</summary>
public class LanguageComponentTests : AppTest
{
    /// <summary>
    /// Window size and language are set before the screen loads, because the components read them
    /// as they start. The height is fixed at 1080, so the width alone decides the shape.
    /// </summary>
    private static HeadlessHost Stage(Action<Screen> build, string language = "English", int width = 1920)
    {
        var host = AppFixture.Start(null);
        host.Engine.SetWindowSize(width, 1080);
        host.Engine.Settings.Language = language;
        host.Engine.Screens.Register("Stage", s => { Kit.Begin(s); build(s); });
        host.Engine.Screens.LoadNow("Stage");
        host.Step(2);
        return host;
    }

    /// <summary>
    /// The rows form one closed loop, English to French to Spanish and back to English, so each
    /// language is tested as a start.
    /// </summary>
    [Theory]
    [InlineData("Spanish", "English")]
    [InlineData("English", "French")]
    [InlineData("French", "Spanish")]
    public void CallNextLanguage_moves_the_interface_to_the_next_language_of_the_table_wrapping_around(string from, string to)
    {
        CallNextLanguage? call = null;
        var host = Stage(s => call = s.Create("Button").AddComponent<CallNextLanguage>(), from);
        Assert.Equal(Wembo.Localisation.TranslationSetup.MainEngineName, call!.translationEngine!.Name);
        call.CallSelectNextLanguage();
        Assert.Equal(to, TranslationEngine.Instance!.Language);
    }

    [Fact]
    public void TextBasedOnLanguage_translates_the_caption_and_without_its_text_field_renames_the_sign_on_the_first_frame()
    {
        WemSign? sign = null;
        TextBasedOnLanguage? withField = null;
        var host = Stage(s =>
        {
            // With the text field left null, the component changes the sign's displayedName, from
            // "Bird" to "Oiseau".
            var a = s.Create("Bird");
            sign = a.AddComponent<WemSign>();
            sign.displayedName = "Bird";
            s.Create("Text", a).AddComponent<Text>().Value = "Button_Bird";
            a.AddComponent<TextBasedOnLanguage>();
            var b = s.Create("Cat");
            var other = b.AddComponent<WemSign>();
            var holder = s.Create("Button", b);
            var caption = s.Create("Text", holder).AddComponent<Text>();
            caption.Value = "Button_Cat";
            withField = b.AddComponent<TextBasedOnLanguage>();
            // With the field set, the caption itself is translated to "Chat", and _disName keeps
            // the key "Button_Cat" it was looked up by.
            withField.text = caption;
        }, "French");
        Assert.Equal("Oiseau", sign!.displayedName);
        Assert.Equal("Chat", withField!.text!.Value);
        Assert.Equal("Button_Cat", withField._disName);
    }

    [Fact]
    public void CheckLangNumber_and_DropdownOptionsList_set_up_their_controls()
    {
        Button? b = null;
        Dropdown? d = null;
        var host = Stage(s =>
        {
            b = s.Create("Lang").AddComponent<Button>();
            // Starting disabled means the final check passes only if CheckLangNumber enabled the
            // button.
            b.Interactable = false;
            s.Create("Check").AddComponent<CheckLangNumber>()._langButtons.Add(b);
            d = s.Create("Drop").AddComponent<Dropdown>();
            // The old entry must be gone at the end, which shows that the list is replaced and not
            // appended to.
            d.Options.Add("old");
            s.Create("Fill").AddComponent<DropdownOptionsList>().optionsList = d;
        });
        Assert.True(b!.Interactable);
        Assert.Equal(new[] { "select option", "---", "option1", "option2", "---", "option3", "option4" }, d!.Options);
    }

    /// <summary>
    /// 1440 / 1080 is about 1.33, below the tablet limit of 1.4, while 1920 / 1080 is about 1.78.
    /// </summary>
    [Theory]
    [InlineData(1440, true)]
    [InlineData(1920, false)]
    public void The_quiz_home_button_shows_its_tablet_variant_on_tablets_only(int width, bool tablet)
    {
        Node? holder = null;
        Stage(s =>
        {
            holder = s.Create("Home");
            // The check goes by child index, so the phone node has to be created first and the
            // tablet node second.
            s.Create("Phone", holder);
            s.Create("Tablet", holder);
            holder.AddComponent<QuizHome_AspectRatio>();
        }, width: width);
        Assert.Equal(!tablet, holder!.GetChild(0).ActiveSelf);
        Assert.Equal(tablet, holder.GetChild(1).ActiveSelf);
    }
}
