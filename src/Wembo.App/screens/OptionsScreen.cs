/*
 * Lays out the Options page and wires its controls, in one pass through Build. Nodes go on the
 * canvas from Kit.Begin, behaviour is added to them as components, and a click reaches a component
 * through OnClick.Bind, which takes the target and a method name. OptionsMenu serves the music
 * button, the credits and the terms, while the volume and language rows have components of their
 * own. Rating and the parents' page each lie behind their own question window. Order matters in
 * Build: a window or component has to exist before the line that binds or opens it.
 */
using System.Numerics;
using Wembo.Platform;

namespace Wembo.Screens;

/// <summary>"Options": music on/off and volume, the language, credits, terms of use, and rating behind the parents' question.</summary>
public static class OptionsScreen
{
    public const string Name = "Options";

    public static void Build(Screen s)
    {
        var canvas = Kit.Begin(s);
        Theme.Backdrop(s, canvas);
        var nav = canvas.AddComponent<SceneChange>();
        var menu = canvas.AddComponent<OptionsMenu>();

        // The title keeps clear of the back button; in portrait the panel's rows stack.
        var title = Theme.Box(s, canvas, "Title", new UiRect().Place(0.5f, 1, 0, -40, 800, 170, 0.5f, 1));
        Kit.PortraitWidth(title, 680);
        var main = Theme.Label(s, title, "Text", new UiRect().Stretch(), "{Options_Title}", 120, Theme.Title, bold: true);
        main.BestFit = true;
        // The shadow's own text is empty because TextCopy is given the title as its source, so the
        // translated caption is written in one place only. Being created second, the shadow must
        // be moved to first sibling to come before the title.
        var shadow = Theme.Label(s, title, "Shadow", new UiRect().Stretch(0, 0, -7, 7), "", 120, Theme.TitleShadow, bold: true);
        shadow.Node.SetAsFirstSibling();
        shadow.Node.AddComponent<TextCopy>().myText = main;

        var back = Kit.RoundButton(s, canvas, "Back", new UiRect().Place(0, 1, 110, -110, 150, 150), Rgba.FromHex("#81C784"), IconKind.Back);
        back.OnClick.Bind(nav, nameof(SceneChange.PreviousScene));
        // The canvas must already carry a BackKey here, as this method adds none; without one the
        // assignment throws and the page is not finished.
        canvas.GetComponent<BackKey>()!.back = back;

        var panel = Theme.Box(s, canvas, "Panel", new UiRect().Place(0.5f, 0.5f, 0, -60, 1300, 740));
        Kit.Portrait(panel, new UiRect().Place(0.5f, 0.5f, 0, -60, 1000, 1050));
        var panelImg = panel.AddComponent<Image>();
        panelImg.Colour = Theme.Card.WithAlpha(0.92f);
        panelImg.CornerRadius = 60;

        // Music: the switch and the volume.
        var music = HomeScreen.MusicButton(s, panel, menu, new UiRect().Place(0, 1, 150, -120, 160, 160));
        Theme.Label(s, panel, "MusicLabel", new UiRect().Place(0, 1, 280, -120, 330, 120, 0, 0.5f), "{Options_Music}", 56, Theme.Ink, bold: true, align: TextAlign.MiddleLeft);
        var volumeLabel = Theme.Label(s, panel, "VolumeLabel", new UiRect().Place(1, 1, -80, -55, 560, 70, 1, 0.5f), "{Options_Volume}", 40, Theme.Ink, align: TextAlign.MiddleLeft);
        Kit.Portrait(volumeLabel.Node, new UiRect().Place(0, 1, 70, -265, 560, 70, 0, 0.5f));
        // In landscape the track covers x 660 to 1220 of the 1300-wide panel, clear of the music
        // label, which ends at 280 + 330 = 610. In the 1000-wide portrait panel the same rect
        // would start at 360 and run over that label, so there the slider gets a row of its own.
        var sliderNode = Theme.Box(s, panel, "Volume", new UiRect().Place(1, 1, -80, -135, 560, 80, 1, 0.5f));
        Kit.Portrait(sliderNode, new UiRect().Place(0.5f, 1, 0, -360, 840, 80));
        var track = sliderNode.AddComponent<Image>();
        track.Colour = Rgba.FromHex("#E3ECF5");
        track.CornerRadius = 40;
        var fill = Theme.Fill(s, sliderNode, "Fill", new UiRect(), Rgba.FromHex("#F48FB1"), 40);
        var handle = Theme.Box(s, sliderNode, "Handle", new UiRect { SizeDelta = new(110, 110) });
        var handleImg = handle.AddComponent<Image>();
        handleImg.Circle = true;
        handleImg.Colour = Rgba.White;
        handleImg.OutlineColour = Rgba.FromHex("#F06292");
        handleImg.OutlineWidth = 8;
        // The handle lies over the track and would catch the press itself; with this off, the
        // press reaches the track's image, on the node that holds the Slider.
        handleImg.RaycastTarget = false;
        var slider = sliderNode.AddComponent<Slider>();
        slider.FillRect = fill.Node;
        slider.HandleRect = handle;
        var volume = sliderNode.AddComponent<SoundSlider>();
        // A click on the music button also calls SliderValue, so this binding has to wait until
        // the SoundSlider exists.
        music.OnClick.Bind(volume, nameof(SoundSlider.SliderValue));

        // The language: a grown-up's choice, kept for the next runs.
        var languageLabel = Theme.Label(s, panel, "LanguageLabel", new UiRect().Place(0, 1, 70, -300, 420, 110, 0, 0.5f), "{Options_Language}", 56, Theme.Ink, bold: true, align: TextAlign.MiddleLeft);
        Kit.Portrait(languageLabel.Node, new UiRect().Place(0, 1, 70, -480, 420, 110, 0, 0.5f));
        // The cells are fractions of the row: with three languages, each gets 700 / 3, about 233,
        // less the gap of 24, so about 209. The closeOnChoice of the returned LanguageSetting
        // stays null here, so a choice closes nothing.
        var languages = LanguageChoice.Buttons(s, panel, "Languages", new UiRect().Place(1, 1, -80, -300, 700, 120, 1, 0.5f), 44, gap: 24);
        Kit.Portrait(languages.Node, new UiRect().Place(0.5f, 1, 0, -600, 860, 120));
        // Its Update ignores Tab until call is set, and again while BackKey.Topmost finds
        // something open over screenCanvas. It doesn't tell the buttons about a change:
        // LanguageSetting compares the engine's language with its last mark in its own Update and
        // moves the tick.
        var tab = languages.Node.AddComponent<NextLanguageKey>();
        (tab.call, tab.screenCanvas) = (languages.Node.AddComponent<CallNextLanguage>(), canvas);

        // Credits, terms, rating.
        var (credits, creditsCard) = Kit.Window(s, canvas, "Credits", 1360, 900, portraitH: 1300);
        var (creditsText, creditsBar, _) = Kit.ScrollText(s, creditsCard, "Scroll", new UiRect().Stretch(70, 60, 70, 190), "{Credits_Body}", 44);
        creditsText.Alignment = TextAlign.UpperCenter;
        // CreditsScroll belongs on the scrollbar's node, which is why the bar is taken from
        // ScrollText here and ignored for the terms.
        var scroll = creditsBar.Node.AddComponent<CreditsScroll>();
        scroll.speed = 0.04f;
        Kit.PortraitWidth(Theme.Label(s, creditsCard, "Title", new UiRect().Place(0.5f, 1, 0, -100, 1000, 110), "{Credits_Title}", 66, Theme.Ink, bold: true).Node, 660);
        Kit.CloseButton(s, creditsCard).OnClick.Bind(menu, nameof(OptionsMenu.CloseWindow));

        var (terms, termsCard) = Kit.Window(s, canvas, "TermsOfUse", 1360, 900, portraitH: 1300);
        Kit.ScrollText(s, termsCard, "Scroll", new UiRect().Stretch(70, 60, 70, 190), "{Terms_Body}", 40);
        Kit.PortraitWidth(Theme.Label(s, termsCard, "Title", new UiRect().Place(0.5f, 1, 0, -100, 1000, 110), "{Terms_Title}", 66, Theme.Ink, bold: true).Node, 660);
        Kit.CloseButton(s, termsCard).OnClick.Bind(menu, nameof(OptionsMenu.CloseWindow));
        menu.creditsWindow = credits;
        menu.termsOfUseWindow = terms;

        // The order is a contract with the code below, which picks buttons by index: 0 credits, 1
        // terms, 2 rating, 3 progress. Put a new row last, or change those indexes as well.
        var rows = new (string Name, string Caption, string Colour, IconKind Icon)[]
        {
            ("CreditsButton", "{Options_Credits}", "#64B5F6", IconKind.Heart),
            ("TermsButton", "{Options_TermsOfUse}", "#4DB6AC", IconKind.Check),
            ("RateButton", "{Options_Rate}", "#FFB74D", IconKind.Star),
            ("ProgressButton", "{Options_Progress}", "#9575CD", IconKind.Chart),
        };
        var buttons = new Button[rows.Length];
        for (int i = 0; i < rows.Length; i++)
        {
            var r = rows[i];
            // Subtracting half of the last index centres the row for any count. Four buttons sit
            // at -465, -155, 155 and 465, 20 apart, and take 1220 of the panel's 1300. The
            // portrait step of 245 gives 965 of 1000, so a fifth button needs smaller steps in
            // both.
            buttons[i] = Kit.BigButton(s, panel, r.Name, new UiRect().Place(0.5f, 0, (i - (rows.Length - 1) / 2f) * 310, 50, 290, 280, 0.5f, 0), Rgba.FromHex(r.Colour), r.Icon, r.Caption, 46);
            Kit.Portrait(buttons[i].Node, new UiRect().Place(0.5f, 0, (i - (rows.Length - 1) / 2f) * 245, 50, 230, 260, 0.5f, 0));
            HomeScreen.ClickSound(s, buttons[i]);
        }
        buttons[0].OnClick.Bind(menu, nameof(OptionsMenu.Credits));
        buttons[1].OnClick.Bind(menu, nameof(OptionsMenu.TermsOfUse));

        // Rating: first a word for the grown-ups, then their question.
        var (ask, askCard) = Kit.Window(s, canvas, "AskGrownUp", 1100, 620, portraitH: 700);
        Kit.PortraitWidth(Theme.Label(s, askCard, "Title", new UiRect().Place(0.5f, 1, 0, -120, 780, 120), "{Gate_Title}", 70, Theme.Ink, bold: true).Node, 660);
        Kit.PortraitWidth(Theme.Label(s, askCard, "Hint", new UiRect().Place(0.5f, 1, 0, -260, 950, 140), "{Gate_Hint}", 46, Theme.Ink).Node, 880);
        var (gateWindow, gateCard) = Kit.Window(s, canvas, "MathQuestion", 1300, 820);
        // RemovePopUp holds both windows of the rating path, so the question window has to be
        // created before this, although it is seen second.
        var popups = ask.AddComponent<RemovePopUp>();
        popups._FirstpopUp = ask;
        popups._SecondpopUp = gateWindow;
        var grownUp = Kit.BigButton(s, askCard, "Continue", new UiRect().Place(0.5f, 0, 0, 90, 520, 150), Rgba.FromHex("#66BB6A"), null, "{Common_Continue}", 56);
        grownUp.OnClick.Bind(popups, nameof(RemovePopUp.RemoveFirstPopup));
        var askClose = ask.AddComponent<WindowActiveState>();
        askClose.thisGO = ask;
        Kit.CloseButton(s, askCard).OnClick.Bind(askClose, nameof(WindowActiveState.SetWindowActiveState), false);
        // The rating button opens the word for grown-ups, not the question; the question is
        // reached through Continue.
        Kit.GuardedOpener(s, buttons[2], ask);

        gateWindow.AddComponent<RateButton>();
        var gate = gateWindow.AddComponent<MathQuestionOptions>();
        gate.mathQuestion = gateWindow;
        // The gate is passed twice because each method name comes with its own target: first the
        // one for a right answer, then the one for closing.
        Kit.GateWindow(s, gateCard, gate, nameof(MathQuestionOptions.CorrectMathQuestionSelected), gate, nameof(MathQuestionOptions.CloseWindow));

        // The parents' page: straight to their question.
        var (progressWindow, progressCard) = Kit.Window(s, canvas, "ProgressQuestion", 1300, 820);
        // This question has its own window and component, so a right answer here calls a different
        // handler from the rating one.
        var progressGate = progressWindow.AddComponent<MathQuestionProgress>();
        progressGate.mathQuestion = progressWindow;
        Kit.GateWindow(s, progressCard, progressGate, nameof(MathQuestionProgress.CorrectMathQuestionSelected), progressGate, nameof(MathQuestionProgress.CloseWindow));
        Kit.GuardedOpener(s, buttons[3], progressWindow);
    }
}

