using System.Numerics;
using Wembo.Character;
using Wembo.Platform;

namespace Wembo.Screens;

/// <summary>"Flashcards": the camera picture fills the screen; a printed card held up to it takes
/// Wembo, who signs its word on request. The card objects are made from the card database's list.</summary>
public static class FlashcardsScreen
{
    public const string Name = "Flashcards";
    public const string Database = ARFix.DataFolder + "/Kelvane";
    /// <summary>World units per metre: cards stand in a world as big as Wembo's usual one, so his ink outline keeps its weight.</summary>
    public const float UnitsPerMetre = 10;
    /// <summary>A card object's scale per metre of card width: Wembo at his middle size stands about half as tall as the card.</summary>
    public const float CardScale = 0.4f;

    /// <summary>Geometry of the controls, in one place for the layouts of every window shape.</summary>
    public static class Layout
    {
        public static UiRect Back => new UiRect().Place(0, 1, 110, -110, 150, 150);
        // Between the back button and the grown-ups' buttons, so a 4:3 window keeps it clear of both.
        public static UiRect Status => new() { AnchorMin = new(0, 1), AnchorMax = new(1, 1), Pivot = new(0.5f, 0.5f), AnchoredPosition = new((200 - 370) / 2f, -110), SizeDelta = new(-(200 + 370), 150) };
        public static UiRect Bar => new UiRect { AnchorMin = new(0.5f, 0), AnchorMax = new(0.5f, 0), Pivot = new(0.5f, 0), SizeDelta = new(1400, 220), AnchoredPosition = new(0, 30) };
        public static UiRect Play => new UiRect().Place(0, 0.5f, 120, 0, 200, 200);
        public static UiRect SizeSlider => new UiRect().Place(0.5f, 0.5f, -40, 0, 560, 80);
        public static UiRect Follow => new UiRect().Place(1, 0.5f, -360, 0, 160, 160);
        public static UiRect Find => new UiRect().Place(1, 0.5f, -160, 0, 160, 160);
        public static UiRect Print => new UiRect().Place(1, 1, -110, -110, 150, 150);
        public static UiRect Website => new UiRect().Place(1, 1, -280, -110, 150, 150);

        // Portrait: the status goes under the top buttons; the bar grows a row, the slider above the buttons.
        public static UiRect PortraitStatus => new UiRect().Place(0.5f, 1, 0, -290, 1000, 150);
        public static UiRect PortraitBar => new UiRect { AnchorMin = new(0.5f, 0), AnchorMax = new(0.5f, 0), Pivot = new(0.5f, 0), SizeDelta = new(1040, 390), AnchoredPosition = new(0, 30) };
        public static UiRect PortraitSizeSlider => new UiRect().Place(0.5f, 1, 0, -120, 860, 80);
        public static UiRect PortraitPlay => new UiRect().Place(0, 0, 140, 125, 200, 200);
        public static UiRect PortraitFollow => new UiRect().Place(1, 0, -330, 125, 160, 160);
        public static UiRect PortraitFind => new UiRect().Place(1, 0, -130, 125, 160, 160);
        /// <summary>Where Wembo waits, in world units, until a card is found: low on the right.</summary>
        public static readonly Vector3 WemboWaits = new(1.9f, -1.6f, -6.5f);
    }

    public static void Build(Screen s)
    {
        var engine = s.Engine;
        var canvas = Kit.Begin(s);
        var nav = canvas.AddComponent<SceneChange>();

        // Behind the world: the camera picture, covering the screen.
        var back = Theme.Canvas(s, "CameraCanvas", order: -10);
        var bg = Theme.Fill(s, back, "Backdrop", new UiRect().Stretch(), Rgba.FromHex("#263238"));
        var view = Theme.Box(s, back, "CameraView", new UiRect().Place(0.5f, 0.5f, 0, 0, 1920, 1080));
        var raw = view.AddComponent<RawImage>();
        raw.RaycastTarget = false;
        view.AddComponent<CameraCover>().image = raw;
        var feedNode = s.Create("Camera");
        var feed = feedNode.AddComponent<CameraFeed>();
        feed.Index = 0;
        feed.TargetImage = raw;
        feed.OpenOnAwake = true;

        // The 3D camera sits where the real one is, looking down -z.
        var camNode = s.Create("ARCamera");
        var cam = camNode.AddComponent<Camera>();
        cam.Target = new Vector3(0, 0, -1);
        cam.FieldOfView = CardCamera.VerticalFov(640, 480, 1920, 1080);

        var fix = s.Create("ARFix").AddComponent<ARFix>();
        var trackerNode = s.Create("ImageTracker");
        var tracker = trackerNode.AddComponent<ImageTracker>();
        tracker.Database = Database;
        tracker.Camera = feed;
        trackerNode.AddComponent<AR_ImageTarget_Setup>();

        // Wembo waits low on the right until a card takes him.
        var template = engine.Assets.Load<Node>(CharacterFactory.Template)!;
        var wembo = engine.Instantiate(template);
        wembo.Name = "wembo";
        wembo.LocalPosition = Layout.WemboWaits;
        wembo.LocalScale = new Vector3(0.8f);
        var sBlock = wembo.GetComponent<WemBlockScript>();

        // The controls: play, size, follow, find.
        var bar = Theme.Box(s, canvas, "Controls", Layout.Bar);
        Kit.Portrait(bar, Layout.PortraitBar);
        var barImg = bar.AddComponent<Image>();
        barImg.Colour = Theme.Card.WithAlpha(0.85f);
        barImg.CornerRadius = 60;
        var play = Kit.RoundButton(s, bar, "PlayButton", Layout.Play, Rgba.FromHex("#66BB6A"), IconKind.Play);
        Kit.Portrait(play.Node, Layout.PortraitPlay);
        var playComp = play.Node.AddComponent<ARAnimationPlay>();
        playComp.sBlock = sBlock;
        play.OnClick.Bind(playComp, nameof(ARAnimationPlay.PlayAnim));

        var sliderNode = Theme.Box(s, bar, "SizeSlider", Layout.SizeSlider);
        Kit.Portrait(sliderNode, Layout.PortraitSizeSlider);
        var track = sliderNode.AddComponent<Image>();
        track.Colour = Rgba.FromHex("#E3ECF5");
        track.CornerRadius = 40;
        var fill = Theme.Fill(s, sliderNode, "Fill", new UiRect(), Rgba.FromHex("#4DB6AC"), 40);
        var handle = Theme.Box(s, sliderNode, "Handle", new UiRect { SizeDelta = new(110, 110) });
        var handleImg = handle.AddComponent<Image>();
        handleImg.Circle = true;
        handleImg.Colour = Rgba.White;
        handleImg.OutlineColour = Rgba.FromHex("#26A69A");
        handleImg.OutlineWidth = 8;
        handleImg.RaycastTarget = false;
        var slider = sliderNode.AddComponent<Slider>();
        slider.FillRect = fill.Node;
        slider.HandleRect = handle;
        slider.SetValueWithoutNotify(0.2f);
        var arSlider = sliderNode.AddComponent<ARSlider>();
        arSlider._char = wembo;
        slider.OnValueChanged.Bind(arSlider, nameof(ARSlider.SliderChange));
        Theme.Label(s, sliderNode, "Caption", new UiRect().Place(0.5f, 1, 0, 40, 560, 60), "{Flashcards_Size}", 40, Theme.Ink, bold: true);

        var follow = Kit.RoundButton(s, bar, "FollowToggle", Layout.Follow, Rgba.FromHex("#64B5F6"), IconKind.Camera);
        Kit.Portrait(follow.Node, Layout.PortraitFollow);
        follow.Node.GetComponent<Button>()!.Enabled = false;
        var toggle = follow.Node.AddComponent<Toggle>();
        var check = Theme.Fill(s, follow.Node, "On", new UiRect().Stretch(-10, -10, -10, -10), Rgba.FromHex("#FFD54F").WithAlpha(0.55f), 0, circle: true);
        check.Node.SetAsFirstSibling();
        toggle.Checkmark = check.Node;
        check.Node.SetActive(false);
        var followCam = follow.Node.AddComponent<FlashcardsFollowCam>();
        followCam._char = wembo;
        followCam._cam = camNode;

        var find = Kit.RoundButton(s, bar, "FindCard", Layout.Find, Rgba.FromHex("#FFB74D"), IconKind.Star);
        Kit.Portrait(find.Node, Layout.PortraitFind);
        var findComp = find.Node.AddComponent<FindCardButton>();
        findComp.wem = wembo;
        find.OnClick.Bind(findComp, nameof(FindCardButton.FindCard));

        // One card object for each card of the database, sized as printed.
        var world = s.Create("ARWorld");
        world.LocalScale = new Vector3(UnitsPerMetre);
        foreach (var card in CardList(engine))
        {
            var n = s.Create(ImageTarget.NodePrefix + card.Name, world);
            n.LocalScale = new Vector3(card.Size.X * CardScale);
            n.AddComponent<ImageTarget>();
            var take = n.AddComponent<ARTakeWem>();
            take._slider = slider;
            take._playButton = playComp;
        }

        // Top: back, what is going on, and for grown-ups the printable cards and the website.
        var backButton = Kit.RoundButton(s, canvas, "Back", Layout.Back, Rgba.FromHex("#81C784"), IconKind.Back);
        backButton.OnClick.Bind(nav, nameof(SceneChange.PreviousScene));
        canvas.GetComponent<BackKey>()!.back = backButton;
        var statusBox = Theme.Box(s, canvas, "Status", Layout.Status);
        Kit.Portrait(statusBox, Layout.PortraitStatus);
        var statusImg = statusBox.AddComponent<Image>();
        statusImg.Colour = Theme.Card.WithAlpha(0.85f);
        statusImg.CornerRadius = 50;
        statusImg.RaycastTarget = false;
        var status = Theme.Label(s, statusBox, "Text", new UiRect().Stretch(40, 14, 40, 14), "", 48, Theme.Ink, bold: true);
        status.BestFit = true;

        var (panel, panelCard) = Kit.Window(s, canvas, "NoCamera", 1300, 640);
        panel.GetComponent<ModalWindow>()!.Enabled = false;
        var panelText = Theme.Label(s, panelCard, "Text", new UiRect().Place(0.5f, 1, 0, -190, 1150, 280), "", 54, Theme.Ink, bold: true);
        panelText.BestFit = true;
        panelText.Wrap = true;
        Kit.PortraitWidth(panelText.Node, 900); // the card is at most 1000 wide in portrait
        var sample = Kit.BigButton(s, panelCard, "SampleButton", new UiRect().Place(0.5f, 0, 0, 80, 700, 170), Rgba.FromHex("#4DB6AC"), null, "{Flashcards_SampleButton}", 54);

        var state = canvas.AddComponent<FlashcardsView>();
        state.arFix = fix;
        state.tracker = tracker;
        state.feed = feed;
        state.camera3D = cam;
        state.status = status;
        state.noCameraPanel = panel;
        state.noCameraText = panelText;
        state.sampleButton = sample.Node;
        sample.OnClick.Bind(state, nameof(FlashcardsView.PlaySample));

        PrintCorner(s, canvas);
        WebsiteCorner(s, canvas);
    }

    /// <summary>The cards the database names; none (and the screen says why) when it cannot be read.</summary>
    public static IReadOnlyList<CardTarget> CardList(Engine engine)
    {
        var xml = engine.Assets.Load<TextAsset>(Database + ".xml")?.FilePath;
        var dat = engine.Assets.Load<TextAsset>(Database + ".dat")?.FilePath;
        if (xml == null || dat == null) return Array.Empty<CardTarget>();
        return CardDatabase.ReadFiles(xml, dat).Targets;
    }

    private static void PrintCorner(Screen s, Node canvas)
    {
        var open = Kit.RoundButton(s, canvas, "PrintButton", Layout.Print, Rgba.FromHex("#7986CB"), IconKind.Lock);
        var (gateWindow, gateCard) = Kit.Window(s, canvas, "PrintQuestion", 1300, 820);
        var gate = gateWindow.AddComponent<PrintFlashcards>();
        gate.mathQuestion = gateWindow;
        Kit.GuardedOpener(s, open, gateWindow);
        Kit.GateWindow(s, gateCard, gate, nameof(PrintFlashcards.CorrectMathQuestionSelected), gate, nameof(PrintFlashcards.CloseWindow));
        var notice = Theme.Label(s, canvas, "PrintNotice", new UiRect().Place(0.5f, 1, 0, -300, 1500, 200), "", 40, Theme.Ink);
        notice.BestFit = true;
        var noticeBg = notice.Node.AddComponent<Image>();
        noticeBg.Colour = Theme.Card.WithAlpha(0.9f);
        noticeBg.CornerRadius = 40;
        notice.Node.SetActive(false);
        notice.Node.AddComponent<Button>().OnClick.Bind(notice.Node.AddComponent<WindowActiveState>(), nameof(WindowActiveState.SetWindowActiveState), false);
        notice.Node.GetComponent<WindowActiveState>()!.thisGO = notice.Node;
        gate.notice = notice;
    }

    private static void WebsiteCorner(Screen s, Node canvas)
    {
        var open = Kit.RoundButton(s, canvas, "WebsiteButton", Layout.Website, Rgba.FromHex("#BA68C8"), IconKind.Share);
        var (gateWindow, gateCard) = Kit.Window(s, canvas, "WebsiteQuestion", 1300, 820);
        var site = gateWindow.AddComponent<KelvaneFlashcardWebsite>();
        site.mathQuestion = gateWindow;
        Kit.GuardedOpener(s, open, gateWindow);
        var close = gateWindow.AddComponent<WindowActiveState>();
        close.thisGO = gateWindow;
        Kit.GateWindow(s, gateCard, site, nameof(KelvaneFlashcardWebsite.CorrectMathQuestionSelected), close, nameof(WindowActiveState.SetWindowActiveState), false, closeHasArgument: true);
    }
}
