using Wembo.Platform;

namespace Wembo.App.Tests.Screens;

/// <summary>Escape closes what is open, else goes back one screen, and never leaves the app.</summary>
public class BackKeyTests : AppTest
{
    private static HeadlessHost Open(string screen)
    {
        var host = AppFixture.Start(null);
        host.Engine.Screens.LoadNow(screen);
        host.Step(2);
        return host;
    }

    private static void Escape(HeadlessHost host)
    {
        host.PressKey(Key.Escape);
        host.Step(2);
    }

    private static Node Node(HeadlessHost host, string path) =>
        host.Engine.Find(path, includeInactive: true) ?? throw new InvalidOperationException("no " + path);

    public static TheoryData<string, string, string> Windows => new()
    {
        // screen, the button that opens the window, the window
        { "Options", "Canvas/Panel/CreditsButton", "Canvas/Credits" },
        { "Options", "Canvas/Panel/TermsButton", "Canvas/TermsOfUse" },
        { "Options", "Canvas/Panel/RateButton", "Canvas/AskGrownUp" },
        { "Home", "Canvas/ShareButton", "Canvas/Share/MathQuestion" },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void Escape_closes_the_open_window_and_stays_on_the_screen(string screen, string opener, string windowPath)
    {
        var host = Open(screen);
        host.Tap(opener);
        var window = Node(host, windowPath);
        Assert.True(window.ActiveSelf);
        Escape(host);
        Assert.False(window.ActiveSelf);
        Assert.Equal(screen, host.Engine.ActiveScreenName);
        Assert.False(host.Engine.QuitRequested);
    }

    [Fact]
    public void Escape_closes_only_the_topmost_window_through_its_own_close_operation()
    {
        var host = Open("Options");
        host.Tap("Canvas/Panel/RateButton");
        host.Tap("Canvas/AskGrownUp/Card/Continue");
        var ask = Node(host, "Canvas/AskGrownUp");
        var gate = Node(host, "Canvas/MathQuestion");
        Assert.True(gate.ActiveSelf);
        ask.SetActive(true); // both open: the question is drawn above the word for grown-ups
        Escape(host);
        Assert.False(gate.ActiveSelf);
        Assert.True(ask.ActiveSelf);
        Assert.True(host.Log.Contains("CloseWindow")); // MathQuestionOptions.CloseWindow, as its close button
        Escape(host);
        Assert.False(ask.ActiveSelf);
        Assert.Equal("Options", host.Engine.ActiveScreenName);
        Escape(host);
        Assert.Equal("Home", host.Engine.ActiveScreenName);
    }

    [Fact]
    public void After_the_share_question_Escape_closes_the_share_window()
    {
        var host = Open("Home");
        host.Tap("Canvas/ShareButton");
        var gate = host.Engine.FindComponent<MathQuestionHome>(includeInactive: true)!;
        host.RunFor(HoldToAnswer.CalmSeconds); // a grown-up reads the question first
        host.Hold(gate.gerenatedAnswers[gate.answer]!.Node.Parent!, HoldToAnswer.HoldSeconds + 0.1f);
        var share = Node(host, "Canvas/Share/ShareWindow");
        Assert.True(share.ActiveSelf);
        Escape(host);
        Assert.False(share.ActiveSelf);
        Assert.Equal("Home", host.Engine.ActiveScreenName);
    }

    [Theory]
    [InlineData("Home")]
    [InlineData("Consent")]
    [InlineData("Start")]
    public void With_nothing_open_Escape_stays_on_screens_without_a_way_back(string screen)
    {
        var host = Open(screen);
        for (int i = 0; i < 3; i++) Escape(host);
        Assert.Equal(screen, host.Engine.ActiveScreenName);
        Assert.False(host.Engine.QuitRequested);
    }

    [Theory]
    [InlineData("Video", "Home")] // the films: FilmTests, with films to play
    [InlineData("Flashcards", "Home")]
    [InlineData("Quiz", "Home")]
    [InlineData("Signs", "Home")]
    public void With_nothing_open_Escape_goes_back_one_screen(string screen, string back)
    {
        var host = Open(screen);
        host.RunFor(1); // past the screens' intros
        Escape(host);
        Assert.Equal(back, host.Engine.ActiveScreenName);
        Assert.False(host.Engine.QuitRequested);
    }

    [Fact]
    public void On_Signs_Escape_raises_an_open_list_first_then_goes_Home()
    {
        var host = Open("Signs");
        var vars = host.Engine.FindComponent<SignSceneVars>()!;
        var holder = host.Engine.FindComponent<Panel_SignsHolder>()!;
        Assert.True(host.RunUntil(() => vars._state == SignState.NoTab, 3));
        host.Tap("Canvas/TopBar/TopPanel/Tabs/AZTab");
        Assert.True(host.RunUntil(() => vars._state == SignState.AZTab, 3));
        Assert.False(holder.isUp);

        Escape(host);
        Assert.True(host.RunUntil(() => vars._state == SignState.NoTab, 3));
        Assert.True(holder.isUp);
        Assert.Equal("Signs", host.Engine.ActiveScreenName);
        Escape(host);
        Assert.Equal("Home", host.Engine.ActiveScreenName);
    }

    [Fact]
    public void The_icon_menu_folds_on_Escape_and_on_a_tap_outside_but_not_on_its_own_icons()
    {
        var host = Open("Home");
        var menu = host.Engine.FindComponent<ItemMenu>()!;
        host.Tap("Canvas/ItemMenu/MenuButton");
        Assert.True(menu.isVisible);
        Escape(host);
        Assert.False(menu.isVisible);
        Assert.False(menu.options!.ActiveSelf);

        host.Tap("Canvas/ItemMenu/MenuButton");
        host.QuickTap(Node(host, "Canvas/Title")); // the sky above Wembo: nothing there to tap
        Assert.False(menu.isVisible);

        host.Tap("Canvas/ItemMenu/MenuButton");
        host.Tap("Canvas/ItemMenu/LanguageIcon"); // opens the language window over the menu
        Assert.True(menu.isVisible);
        Escape(host);                            // closes that window first
        Assert.False(Node(host, "Canvas/LanguageWindow").ActiveSelf);
        Assert.True(menu.isVisible);
        host.Tap("Canvas/ItemMenu/OptionsIcon");
        host.Step(2);
        Assert.Equal("Options", host.Engine.ActiveScreenName);
    }
}
