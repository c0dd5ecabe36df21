/*
 * Follows a link or a shared message from the button to the shell and back to the notice the user
 * reads. Options and HomeWithShare put the platform or shell in place before loading a screen, and
 * Rate passes the grown-ups' question to reach the rating link. The shell is either the fixture's
 * RecordingShell, whose Opens delegate decides the answer, or a HeldShell, whose openings and
 * sharings stay unanswered until a test calls Settle. Notices are read a frame after the answer.
 */
using Wembo.Platform;

namespace Wembo.App.Tests.Screens;

public class LinkTests : AppTest
{
    /// <summary>A shell that answers only when the test says so, as a slow opener would.</summary>
    private sealed class HeldShell : IShell
    {
        /// <summary>
        /// Each list keeps the very object handed to the app, so settling it from the test is how
        /// the app gets its answer.
        /// </summary>
        public readonly List<LinkOpening> Openings = new();
        public readonly List<Sharing> Sharings = new();
        public LinkOpening OpenUrl(string url) { var o = new LinkOpening(url); Openings.Add(o); return o; }
        public Sharing Share(string message, string subject) { var s = new Sharing(message, subject); Sharings.Add(s); return s; }
    }

    /// <summary>
    /// The platform and the shell go in before the load, so the screen never runs with the
    /// defaults; the language is selected afterwards, followed by a frame for the texts to change.
    /// </summary>
    private static HeadlessHost Options(string language = "English", string platform = "Desktop", IShell? shell = null)
    {
        var host = AppFixture.Start(null);
        host.Engine.Device.Platform = platform;
        if (shell != null) host.Engine.Shell = shell;
        host.Engine.Screens.LoadNow(OptionsScreen.Name);
        host.Step();
        TranslationEngine.Instance!.SelectLanguage(language);
        host.Step();
        return host;
    }

    /// <summary>Through the grown-ups' question to the rating link, as a parent would.</summary>
    private static void Rate(HeadlessHost host)
    {
        host.Tap("Canvas/Panel/RateButton");
        host.Tap("Canvas/AskGrownUp/Card/Continue");
        // Looked up only once Continue has brought up the question. Its answer counts from 0 while
        // the buttons are named from 1, so answer 2 means holding Answer3.
        var gate = host.Engine.FindComponent<MathQuestionOptions>()!;
        host.RunFor(HoldToAnswer.CalmSeconds); // a grown-up reads the question first
        // Held a tenth of a second beyond the required time, so that the length of a frame cannot
        // leave the hold just short.
        host.Hold(host.Engine.Find($"Canvas/MathQuestion/Card/Answer{gate.answer + 1}")!, HoldToAnswer.HoldSeconds + 0.1f);
    }

    /// <summary>
    /// Null until a first notice is shown, and an inactive node once that one has closed. Tests use
    /// the difference: null means nothing was ever said.
    /// </summary>
    private static Node? Notice(HeadlessHost host) => host.Engine.Find("LinkNotice", includeInactive: true);
    private static string NoticeText(HeadlessHost host) => host.Engine.Find("LinkNotice/Card/Text")!.GetComponent<Text>()!.Value;

    private static HeadlessHost HomeWithShare(IShell? shell = null)
    {
        var host = AppFixture.Start(null);
        if (shell != null) host.Engine.Shell = shell;
        host.Engine.Screens.LoadNow("Home");
        host.Step();
        // The share window is switched on directly, so these tests do not depend on the button
        // that opens it.
        host.Engine.Find("Canvas/Share/ShareWindow", includeInactive: true)!.SetActive(true);
        host.Step();
        return host;
    }

    /// <summary>
    /// Gives an empty string while the notice is hidden, so a test can expect "" for "nothing said"
    /// without caring what text the hidden node still holds.
    /// </summary>
    private static string ShareNotice(HeadlessHost host)
    {
        var n = host.Engine.Find("Canvas/Share/ShareWindow/Card/Notice", includeInactive: true)!;
        return n.ActiveSelf ? n.GetComponent<Text>()!.Value : "";
    }

    [Theory]
    [InlineData("Desktop", "https://wembo.app/reviews")]
    [InlineData("Android", "https://play.google.com/store/apps/details?id=app.wembo.signs")]
    [InlineData("iOS", "https://apps.apple.com/app/wembo-baby-signs/id6480000000")]
    public void Rating_opens_the_phone_store_on_a_phone_and_the_website_reviews_elsewhere(string platform, string url)
    {
        var host = Options(platform: platform);
        Rate(host);
        // The cast holds because Options was given no shell and kept the fixture's. Single also
        // proves that one hold of the answer opens one address, not two.
        Assert.Equal(url, Assert.Single(((RecordingShell)host.Engine.Shell).Opened));
        Assert.Null(Notice(host)); // it opened: nothing to say
    }

    /// <summary>
    /// In the first row the website ends in a slash, and the review page must still have a single
    /// slash before "reviews". In the second the file sets the review page too, and that value wins
    /// over the one derived from the website.
    /// </summary>
    [Theory]
    [InlineData("website=https://example.org/w/\n", "https://example.org/w/reviews")]
    [InlineData("website=https://example.org/w\nreviews=https://example.org/opinions\n", "https://example.org/opinions")]
    public void The_review_page_follows_the_website_unless_it_is_set_itself(string cfg, string reviews)
    {
        var dir = Directory.CreateTempSubdirectory("wembo-links-");
        try
        {
            File.WriteAllText(Path.Combine(dir.FullName, LinkSettings.OverrideFile), cfg);
            var host = AppFixture.Start(null);
            // Load looks for the override file in this folder, so the path must be set before the
            // call. The finally block removes the folder even when the assertion fails.
            host.Engine.Device.PersistentDataPath = dir.FullName;
            Assert.Equal(reviews, LinkSettings.Load(host.Engine).ReviewsPage);
        }
        finally { dir.Delete(true); }
    }

    [Theory]
    [InlineData("English", true, "The link could not be opened.\nIts address is on the clipboard: paste it into your web browser.\nhttps://wembo.app/reviews")]
    [InlineData("French", true, "Le lien n'a pas pu être ouvert.\nSon adresse est dans le presse-papiers : collez-la dans votre navigateur.\nhttps://wembo.app/reviews")]
    [InlineData("Spanish", false, "No se ha podido abrir el enlace.\nEscribe su dirección en tu navegador:\nhttps://wembo.app/reviews")]
    public void A_link_that_does_not_open_says_so_in_the_interface_language_with_its_address(string language, bool clipboard, string said)
    {
        var host = Options(language);
        var shell = (RecordingShell)host.Engine.Shell;
        // Both are set before Rate, since the shell answers during it. HasClipboard picks the
        // wording: with one, the notice says the address was copied; without one, as in the
        // Spanish row, it asks for the address to be typed.
        shell.Opens = _ => false;
        shell.HasClipboard = clipboard;
        Rate(host);
        Assert.True(Notice(host)!.ActiveSelf);
        Assert.Equal(said, NoticeText(host));

        // It speaks the new language when a grown-up changes it, and goes away by itself.
        TranslationEngine.Instance!.SelectLanguage(language == "English" ? "French" : "English");
        host.Step();
        Assert.NotEqual(said, NoticeText(host));
        // Only the sentence is translated; the address at the end stays the same in both
        // languages.
        Assert.EndsWith("https://wembo.app/reviews", NoticeText(host));
        host.RunFor(LinkNotice.Seconds + 0.1f);
        Assert.False(Notice(host)!.ActiveSelf);
    }

    [Fact]
    public void A_tap_closes_the_notice_and_a_second_failure_shows_the_same_one_again()
    {
        var host = Options();
        ((RecordingShell)host.Engine.Shell).Opens = _ => false;
        Rate(host);
        host.Tap("LinkNotice/Card");
        Assert.False(Notice(host)!.ActiveSelf);
        Rate(host);
        Assert.True(Notice(host)!.ActiveSelf);
        // Inactive notices are counted as well, so this proves the second failure reused the first
        // node instead of adding another beside it.
        Assert.Single(host.Engine.FindComponents<LinkNotice>(includeInactive: true));
    }

    [Fact]
    public void Nothing_is_said_before_the_shell_answers()
    {
        var shell = new HeldShell();
        var host = Options(shell: shell);
        Rate(host);
        var opening = Assert.Single(shell.Openings);
        // Thirty frames pass with the opening unanswered; a notice that guessed at failure, or was
        // created early, would show up here.
        host.Step(30);
        Assert.Null(Notice(host));
        opening.Settle(LinkState.Failed, "xdg-open exited with 4", copied: true);
        host.Step();
        Assert.Contains("clipboard", NoticeText(host));

        // A second host shares the same shell. Its sharing lands in a list of its own, so the
        // earlier opening does not disturb the Single below.
        var home = HomeWithShare(shell);
        home.Tap("Canvas/Share/ShareWindow/Card/ShareText");
        var sharing = Assert.Single(shell.Sharings);
        home.Step(30);
        Assert.Equal("", ShareNotice(home)); // not "opened" while the opener has not answered
        sharing.Settle(ShareOutcome.CopiedOnly);
        home.Step();
        Assert.Equal("Your mail program could not be opened.\nThe message was copied to the clipboard.", ShareNotice(home));
    }

    [Theory]
    [InlineData(ShareOutcome.MailOpenedAndCopied, "English", "Your mail program was opened.\nThe message was copied to the clipboard.")]
    [InlineData(ShareOutcome.CopiedOnly, "French", "Votre logiciel de messagerie n'a pas pu être ouvert.\nLe message a été copié dans le presse-papiers.")]
    [InlineData(ShareOutcome.Failed, "Spanish", "No se ha podido compartir el mensaje.")]
    [InlineData(ShareOutcome.Shared, "English", "")]
    public void The_share_notice_says_what_the_shell_did_in_the_language_of_the_moment(ShareOutcome outcome, string language, string said)
    {
        var shell = new HeldShell();
        var host = HomeWithShare(shell);
        // Changed after Home started, as the menu's language window does.
        TranslationEngine.Instance!.SelectLanguage(language);
        host.Step();
        host.Tap("Canvas/Share/ShareWindow/Card/ShareText");
        var sharing = Assert.Single(shell.Sharings);
        // The expected subject is looked up for the row's language, not the one Home started in,
        // so a text fetched once at start would fail. The message is compared by its beginning
        // only, which leaves room for more after it.
        Assert.Equal(FixedLanguageText.In(host.Engine, language, "Share_Subject"), sharing.Subject);
        Assert.StartsWith(FixedLanguageText.In(host.Engine, language, "Share_Message"), sharing.Message);
        sharing.Settle(outcome);
        host.Step();
        // For Shared the expected text is empty: when the message was really shared, the notice
        // stays hidden.
        Assert.Equal(said, ShareNotice(host));
    }
}
