using System.Numerics;
using Wembo.Character;
using Wembo.Platform;

namespace Wembo.Screens;

/// <summary>"Home": every other screen is reached from here. Wembo stands in the middle.</summary>
public static class HomeScreen
{
    public const string Name = "Home";
    // Wembo's tap area in landscape, where the camera of his Part frames him.
    private const float SpotY = 70, SpotWidth = 420, SpotHeight = 400;

    public static readonly (string Name, string Screen, IconKind Icon, string Caption, string Colour)[] Destinations =
    {
        ("Signs", "Signs", IconKind.Signs, "{Home_Signs}", "#FF8A65"),
        ("Quiz", "Quiz", IconKind.Quiz, "{Home_Quiz}", "#BA68C8"),
        ("Flashcards", "Flashcards", IconKind.Camera, "{Home_Flashcards}", "#4DB6AC"),
        ("Video", "Video", IconKind.Film, "{Home_Video}", "#64B5F6"),
    };

    public static void Build(Screen s)
    {
        var canvas = Kit.Begin(s);
        // The sky and hills stay behind Wembo; the buttons and windows come in front of him.
        var back = Theme.Canvas(s, "Background", order: -10);
        Theme.Backdrop(s, back);
        var nav = canvas.AddComponent<SceneChange>();
        var options = canvas.AddComponent<OptionsMenu>();

        // The product logo: a soft badge behind the name that fades in.
        // Between the top buttons in landscape (clear of them at 4:3), below them in portrait.
        var title = Theme.Box(s, canvas, "Title", new UiRect().Place(0.5f, 1, 0, -30, 700, 230, 0.5f, 1));
        Kit.Portrait(title, new UiRect().Place(0.5f, 1, 0, -200, 700, 230, 0.5f, 1));
        var badge = Theme.Box(s, title, "Logo", new UiRect().Place(0.5f, 0.5f, 0, 0, 680, 210));
        var badgeImg = badge.AddComponent<Image>();
        badgeImg.CornerRadius = 105;
        badgeImg.RaycastTarget = false;
        var logo = badge.AddComponent<KelvaneLogo>();
        logo.startColor = Rgba.White.WithAlpha(0);
        logo.endColor = Rgba.White.WithAlpha(0.75f);
        logo.speed = 0.8f;
        Theme.Label(s, title, "Shadow", new UiRect().Stretch(0, 0, -8, 8), "Wembo", 180, Rgba.FromHex("#FFE0B2"), bold: true);
        Theme.Label(s, title, "Text", new UiRect().Stretch(), "Wembo", 180, Theme.Title, bold: true);

        // Wembo stands in the middle: he greets, giggles when tapped, and plays peek-a-boo when left alone.
        // Looked at from low enough that his hands stay above the button row, whatever he signs.
        var wembo = CharacterFactory.Place(s, System.Numerics.Vector3.Zero, 5.9f, lookLower: 0.4f);
        var giggle = wembo.AddComponent<Wem_Giggle>();
        wembo.AddComponent<Wem_SayHello>();
        wembo.AddComponent<IdleGestures>();
        s.Create("Peekaboo").AddComponent<Peekaboo>().wem = wembo;
        var camera = s.Engine.FindComponents<Camera>().First().Node;
        camera.AddComponent<CameraDistanceWembo>();
        // His tap area lies between the title and the buttons; the camera frames him in it.
        var spot = Theme.Box(s, canvas, "CharacterSpot", new UiRect().Place(0.5f, 0.5f, 0, SpotY, SpotWidth, SpotHeight));
        Kit.Portrait(spot, new UiRect { AnchorMin = new(0.5f, 0), AnchorMax = new(0.5f, 1), SizeDelta = new(640, -(690 + 450)), AnchoredPosition = new(0, (690 - 450) / 2f) });
        var framing = camera.AddComponent<FrameInSpot>();
        framing.spot = spot;
        framing.referenceCentre = new Vector2(0, SpotY);
        framing.referenceSize = new Vector2(SpotWidth, SpotHeight);
        spot.AddComponent<Image>().Colour = Rgba.Clear;
        spot.AddComponent<Button>().OnClick.Bind(giggle, nameof(Wem_Giggle.OnMouseDown));

        var loading = LoadingOverlay(s, canvas);
        // One row of four in landscape, two rows of two in portrait.
        var row = Theme.Box(s, canvas, "Destinations", new UiRect { AnchorMin = new(0.5f, 0), AnchorMax = new(0.5f, 0), Pivot = new(0.5f, 0), SizeDelta = new(1340, 320), AnchoredPosition = new(0, 50) });
        Kit.Portrait(row, new UiRect().Place(0.5f, 0, 0, 40, 640, 630, 0.5f, 0));
        for (int i = 0; i < Destinations.Length; i++)
        {
            var d = Destinations[i];
            var b = Kit.BigButton(s, row, d.Name, new UiRect().Place(0, 0.5f, 160 + i * 340, 0, 300, 300), Rgba.FromHex(d.Colour), d.Icon, d.Caption, 50);
            Kit.Portrait(b.Node, new UiRect().Place(0.5f, 1, i % 2 == 0 ? -160 : 160, -150 - i / 2 * 330, 300, 300));
            b.OnClick.Bind(loading, nameof(LoadingScreen.LoadLevel), d.Screen);
            ClickSound(s, b);
        }

        // Top left: the icon menu. Top right: music and sharing.
        ItemMenuBar(s, canvas, nav);
        MusicButton(s, canvas, options, new UiRect().Place(1, 1, -110, -110, 150, 150));
        ShareCorner(s, canvas);
        // Windows cover everything else.
        canvas.Find(LanguageChoice.WindowName)!.SetAsLastSibling();
        canvas.Find("Share")!.SetAsLastSibling();
        loading.loadingScreen!.SetAsLastSibling();
    }

    /// <summary>The loading overlay with its progress bar; hidden until a heavy screen loads.</summary>
    internal static LoadingScreen LoadingOverlay(Screen s, Node canvas)
    {
        var (window, card) = Kit.Window(s, canvas, "Loading", 900, 360);
        window.SetAsLastSibling();
        Theme.Label(s, card, "Text", new UiRect().Place(0.5f, 1, 0, -110, 800, 110), "{Loading_Text}", 64, Theme.Ink, bold: true);
        var bar = Theme.Box(s, card, "Progress", new UiRect().Place(0.5f, 0, 0, 100, 700, 60, 0.5f, 0));
        var track = bar.AddComponent<Image>();
        track.Colour = Rgba.FromHex("#E3ECF5");
        track.CornerRadius = 30;
        var fill = Theme.Fill(s, bar, "Fill", new UiRect(), Rgba.FromHex("#81C784"), 30);
        var slider = bar.AddComponent<Slider>();
        slider.FillRect = fill.Node;
        slider.Interactable = false;
        var ls = canvas.AddComponent<LoadingScreen>();
        ls.loadingScreen = window;
        ls.slider = slider;
        return ls;
    }

    /// <summary>The collapsible icon menu: options, language and home icons under a menu button.
    /// The language icon opens the language window: one tap from a child never switches the app.</summary>
    internal static ItemMenu ItemMenuBar(Screen s, Node canvas, SceneChange nav)
    {
        var menu = Theme.Box(s, canvas, "ItemMenu", new UiRect().Place(0, 1, 110, -110, 150, 150));
        var item = menu.AddComponent<ItemMenu>();
        var toggle = Kit.RoundButton(s, menu, "MenuButton", new UiRect().Stretch(), Rgba.FromHex("#FFB74D"), IconKind.Menu);
        toggle.OnClick.Bind(item, nameof(ItemMenu.ToggleIcons));
        var opt = Kit.RoundButton(s, menu, "OptionsIcon", new UiRect().Place(0.5f, 0.5f, 0, -180, 140, 140), Rgba.FromHex("#90A4AE"), IconKind.Options);
        opt.OnClick.Bind(nav, nameof(SceneChange.Options));
        var lang = Kit.RoundButton(s, menu, "LanguageIcon", new UiRect().Place(0.5f, 0.5f, 0, -350, 140, 140), Rgba.FromHex("#4DB6AC"), IconKind.Language);
        lang.OnClick.Bind(LanguageChoice.Window(s, canvas), nameof(WindowActiveState.SetWindowActiveState), true);
        var home = Kit.RoundButton(s, menu, "HomeIcon", new UiRect().Place(0.5f, 0.5f, 0, -520, 140, 140), Rgba.FromHex("#81C784"), IconKind.Home);
        home.OnClick.Bind(nav, nameof(SceneChange.Home));
        foreach (var b in new[] { opt, lang, home }) b.Node.SetActive(false);
        item.options = opt.Node;
        item.language = lang.Node;
        item.home = home.Node;
        return item;
    }

    /// <summary>The music icon: shows whether music is on, and switches it.</summary>
    internal static Button MusicButton(Screen s, Node canvas, OptionsMenu options, UiRect rect)
    {
        var b = Kit.RoundButton(s, canvas, "MusicButton", rect, Rgba.FromHex("#F06292"), IconKind.MusicOn);
        var on = b.Node.Find("Icon")!;
        var off = Theme.Box(s, b.Node, "IconOff", new UiRect().Stretch(26, 26, 26, 26));
        off.AddComponent<Icon>().Kind = IconKind.MusicOff;
        var ps = b.Node.AddComponent<Button_PlaySound>();
        ps._onGO = on;
        ps._offGO = off;
        b.OnClick.Bind(options, nameof(OptionsMenu.SoundToggle));
        return b;
    }

    /// <summary>A soft click on every press.</summary>
    internal static void ClickSound(Screen s, Button b)
    {
        var ps = b.Node.GetComponent<Button_PlaySound>() ?? b.Node.AddComponent<Button_PlaySound>();
        var clip = s.Engine.Assets.Load<AudioClip>("Sounds/SFX/Page");
        if (clip != null) b.OnClick.Bind(ps, nameof(Button_PlaySound.PlaySound), clip);
    }

    /// <summary>Sharing the app, behind the parents' question.</summary>
    private static void ShareCorner(Screen s, Node canvas)
    {
        var open = Kit.RoundButton(s, canvas, "ShareButton", new UiRect().Place(1, 1, -280, -110, 150, 150), Rgba.FromHex("#7986CB"), IconKind.Share);
        var corner = Theme.Box(s, canvas, "Share", new UiRect().Stretch());
        var platform = corner.AddComponent<ShareButtonPlatform>();

        // The question window: activating it draws a new question.
        var (gateWindow, gateCard) = Kit.Window(s, corner, "MathQuestion", 1300, 820);
        var gate = gateWindow.AddComponent<MathQuestionHome>();
        gate.mathQuestion = gateWindow;
        Kit.GuardedOpener(s, open, gateWindow);
        Kit.GateWindow(s, gateCard, gate, nameof(MathQuestionHome.CorrectMathQuestionSelected), gate, nameof(MathQuestionHome.CloseWindow));

        // After a right answer: the share control.
        var (shareWindow, shareCard) = Kit.Window(s, corner, "ShareWindow", 1000, 460);
        platform.ShareButton = shareWindow;
        platform.MathQuestion = gateWindow;
        gate.shareButtonSelected = shareWindow;
        Kit.PortraitWidth(Theme.Label(s, shareCard, "Title", new UiRect().Place(0.5f, 1, 0, -95, 640, 100), "{Share_Title}", 66, Theme.Ink, bold: true).Node, 600);
        var share = Kit.BigButton(s, shareCard, "ShareText", new UiRect().Place(0.5f, 0.5f, 0, 0, 600, 160), Rgba.FromHex("#7986CB"), null, "{Share_Button}", 60);
        var bs = share.Node.AddComponent<Button_Share>();
        var notice = Theme.Label(s, shareCard, "Notice", new UiRect().Place(0.5f, 0, 0, 62, 920, 100), "", 40, Theme.Ink);
        Kit.PortraitWidth(notice.Node, 900);
        notice.Node.SetActive(false);
        bs.notice = notice;
        shareCard.AddComponent<ShareTexts>().target = bs;
        share.OnClick.Bind(bs, nameof(Button_Share.ShareText));
        var close = Kit.CloseButton(s, shareCard);
        close.OnClick.Bind(platform, nameof(ShareButtonPlatform.ShareButtonPlatformSpecific), false);
    }
}

/// <summary>Fills the share component's texts from the translation table: the sentences one per
/// language, the subject and the notices in the interface language, again whenever it changes.</summary>
public class ShareTexts : Component
{
    public Button_Share? target;
    private string _language = "";

    protected override void Start()
    {
        if (target == null || TranslationEngine.Instance?.trans == null) return;
        target.enText = FixedLanguageText.In(Engine, "English", "Share_Message");
        target.frText = FixedLanguageText.In(Engine, "French", "Share_Message");
        target.spText = FixedLanguageText.In(Engine, "Spanish", "Share_Message");
        Follow();
    }

    protected override void Update()
    {
        if (target != null && (TranslationEngine.Instance?.Language ?? "") != _language) Follow();
    }

    private void Follow()
    {
        var t = TranslationEngine.Instance?.trans;
        if (target == null || t == null) return;
        _language = TranslationEngine.Instance!.Language;
        target.subject = t["Share_Subject"];
        target.mailOpenedText = t["Share_MailOpened"];
        target.mailFailedText = t["Share_MailFailed"];
        target.copiedText = t["Share_Copied"];
        target.failedText = t["Share_Failed"];
        target.RefreshNotice();
    }
}
