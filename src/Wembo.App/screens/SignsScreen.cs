using System.Numerics;
using Translation;
using Wembo.Character;
using Wembo.Core;
using Wembo.Platform;

namespace Wembo.Screens;

/// <summary>The geometry of "Signs" in one place: authored for tablets (the phone positions are
/// <see cref="Signs_AspectRatio_Position"/>'s), and the space Wembo is framed in.</summary>
public static class SignsLayout
{
    public const float TopBarHeight = 210;
    public static readonly Vector2 TopPanel = new(90, 0), Paper = new(250, -215), Hint = new(500, -200), CollapseButt = new(440, 180);
    public static readonly Vector2 PaperSize = new(780, 570), TabSize = new(290, 121), HintSize = new(330, 250);
    public const float TabSpacing = 16;
    /// <summary>The list panel's margins (left, bottom, right, top) inside the screen.</summary>
    public static readonly Vector4 ListMargins = new(60, 0, 60, TopBarHeight);
    /// <summary>How far the list panel travels to rise out of view, and how long.</summary>
    public const float PanelTravel = 1300, PanelSeconds = 0.6f, TabIntroSeconds = 0.7f;
    /// <summary>Where the paper's mask begins, left of the screen's centre (Wembo stands left of it).</summary>
    public const float PaperMaskLeft = 160;

    /// <summary>Wembo's space as a fraction of the window (lower-left origin, y up): left of the
    /// paper at rest (its left edge <paramref name="paperLeft"/> canvas units from the window's left),
    /// below the tab bar. The paper has a fixed size, so the share changes with the shape.</summary>
    public const float WindowEdge = 40;

    public static RectF WemboViewport(float canvasWidth, float canvasHeight, float paperLeft)
    {
        // A little in from the window's edges: a hand past them is lost, one under the paper's edge is not.
        float left = WindowEdge / canvasWidth, bottom = WindowEdge / canvasHeight;
        float right = Math.Clamp(paperLeft / canvasWidth, 0.2f, 1);
        float top = 1 - TopBarHeight / canvasHeight;
        return new RectF(left, bottom, right - left, top - bottom);
    }

    /// <summary>Portrait: the paper's band along the bottom (canvas units high); Wembo stands above it.</summary>
    public const float PortraitPaperBand = 860;
    /// <summary>Portrait: the tabs shrink to fit one row right of the Home button.</summary>
    public const float PortraitTabLeft = 195, PortraitTabGap = 10;
    public static readonly Vector2 PortraitTabSize = new(205, 110);

    /// <summary>Wembo's space in a portrait window: the window's width, between the paper's band and the tab bar.</summary>
    public static RectF WemboViewportPortrait(float canvasWidth, float canvasHeight)
    {
        float left = WindowEdge / canvasWidth, bottom = PortraitPaperBand / canvasHeight;
        float top = 1 - TopBarHeight / canvasHeight;
        return new RectF(left, bottom, 1 - 2 * left, top - bottom);
    }

    public static float WemboCentreX(float canvasWidth) => (-canvasWidth / 2 - PaperMaskLeft) / 2;
}

/// <summary>"Signs", the sign browser: the tabs and their lists, the paper, Wembo signing beside it.</summary>
public static class SignsScreen
{
    public const string Name = "Signs";

    private static readonly (string State, string Art, string Key)[] Tabs =
    {
        ("CatTab", "Categories", "Signs_TabCategories"), ("AZTab", "AToZ", "Signs_TabAToZ"),
        ("RanTab", "Random", "Signs_TabRandom"), ("FavTab", "Favourites", "Signs_TabFavorites"),
    };
    private static readonly string[] Languages = { "English", "French", "Spanish" };

    public static void Build(Screen s)
    {
        var engine = s.Engine;
        var canvas = Kit.Begin(s);
        var back = Theme.Canvas(s, "Background", order: -10);
        Theme.Backdrop(s, back);
        float width = engine.Ui.CanvasWidth;

        // The voice language's own engine, for this screen only.
        var second = s.Create("SignsTranslator");
        second.SetActive(false);
        second.AddComponent<FormatCsv>();
        second.AddComponent<SecondTrans>().Format = ELangFormat.Csv;
        second.SetActive(true);

        var vars = s.Create("SignSceneVars").AddComponent<SignSceneVars>();
        // Made before the paper, so it starts first: the sign left for this screen is on the paper
        // before the paper's first slide.
        var handOff = vars.Node.AddComponent<SignsHandOff>();
        // The shared sign camera, framed on Wembo's space beside the paper and kept there as the window changes.
        var wembo = CharacterFactory.PlaceForSigning(s, Vector3.Zero, SignsLayout.WemboViewport(width, engine.Ui.CanvasHeight, width / 2 + SignsLayout.Paper.X - SignsLayout.PaperSize.X / 2));
        var camera = engine.FindComponents<Camera>().First(c => c.Node.Screen == s);
        var framing = camera.Node.AddComponent<SignsFraming>();
        framing.rig = camera.Node.GetComponent<SignCameraRig>();
        var wem = wembo.GetComponent<WemBlockScript>()!;
        vars.wem = wem;
        var nav = canvas.AddComponent<SceneChange>();
        var clickClip = engine.Assets.Load<AudioClip>("Sounds/SFX/Page");

        // Wembo's side: dragging sideways turns him.
        var turnArea = Theme.Box(s, canvas, "SignerArea", new UiRect { AnchorMin = new(0, 0), AnchorMax = new(0.5f, 1), Pivot = new(0, 0.5f), SizeDelta = new(-SignsLayout.PaperMaskLeft, -SignsLayout.TopBarHeight), AnchoredPosition = new(0, -SignsLayout.TopBarHeight / 2) });
        Kit.Portrait(turnArea, new UiRect().Stretch(0, SignsLayout.PortraitPaperBand, 0, SignsLayout.TopBarHeight));
        turnArea.AddComponent<Image>().Colour = Rgba.Clear;
        var controls = canvas.AddComponent<SignerControls>();
        controls._sScene = vars;
        controls.wembo = wembo;
        turnArea.AddComponent<SignerTurnArea>().controls = controls;

        var (holderNode, paper, dragger) = BuildPaper(s, canvas, vars, wem, controls, clickClip);
        (framing.canvas, framing.dragger) = (canvas, dragger);
        var hint = BuildHint(s, canvas);
        dragger._hint = hint;
        controls._dragger = dragger;

        var (selection, content, signsHolder, scroll) = BuildList(s, canvas, vars, dragger);
        (handOff.dragger, handOff.content) = (dragger, content);
        var (topPanel, tabHolder, tabButtons) = BuildTabs(s, canvas, vars, signsHolder, content, clickClip);
        dragger._tHolder = tabHolder;

        // Open or close every header at once: in the list panel's title row.
        var collapse = Kit.RoundButton(s, selection, "CollapseButton", Centred(SignsLayout.CollapseButt, new Vector2(150, 150)), Rgba.FromHex("#4DB6AC"), IconKind.Menu);
        // Portrait: in the list's title row, at its right.
        Kit.Portrait(collapse.Node, new UiRect().Place(1, 1, -160, -SignsLayout.TopBarHeight - 110, 150, 150));
        var colIcon = collapse.Node.Find("Icon")!;
        colIcon.GetComponent<Icon>()!.Enabled = false;
        colIcon.AddComponent<SignsArt>().Kind = SignsArtKind.ExpandAll;
        var col = collapse.Node.AddComponent<Panel_SignsCollapse>();
        col.sContents = content;
        collapse.OnClick.Bind(col, nameof(Panel_SignsCollapse.Col));
        selection.AddComponent<ShowWhileListDown>().Set(signsHolder, collapse.Node);
        foreach (var t in tabButtons) t._col = col;

        // Home: top left, always there; the way back from anywhere on this screen.
        var home = Kit.RoundButton(s, canvas, "HomeButton", new UiRect().Place(0, 1, 105, -105, 150, 150), Rgba.FromHex("#81C784"), IconKind.Home);
        home.OnClick.Bind(nav, nameof(SceneChange.Home));
        HomeScreen.ClickSound(s, home);
        // Escape: a list that is down goes up; otherwise Home.
        var signsBack = canvas.AddComponent<SignsBack>();
        signsBack.holder = signsHolder;
        canvas.GetComponent<BackKey>()!.goBack = signsBack.GoBack;

        var voice = paper.Find("Voice")!;
        var ml = voice.AddComponent<KelvaneMultiLanguage>();
        ml._wem = wem;
        ml._vHolder = paper.GetComponent<Paper_VarHolder>();
        ml.signsSelected = paper.Find("Name")!.GetComponent<Text>();
        var swipe = hint.AddComponent<ObjectTranslation>();
        foreach (var lang in Languages)
            swipe.items.Add(new ObjectTranslation.Translatable { language = lang, translatable = hint.Find("Text_" + lang) });
        ml.swipeLang = swipe;
        voice.GetComponent<Button>()!.OnClick.Bind(ml, nameof(KelvaneMultiLanguage.SelectNextLanguage));

        var positions = canvas.AddComponent<Signs_AspectRatio_Position>();
        positions.topPanel = topPanel;
        positions.buttScroll = selection.Find("Mask_ButtScroll");
        positions.paper = holderNode;
        positions.hint = hint;
        positions.collapseButt = collapse.Node;
    }

    /// <summary>A rectangle whose local position is <paramref name="at"/> from its parent's centre.</summary>
    private static UiRect Centred(Vector2 at, Vector2 size) => new UiRect().Place(0.5f, 0.5f, at.X, at.Y, size.X, size.Y);

    private static (Node holder, Node paper, Paper_Dragger dragger) BuildPaper(Screen s, Node canvas, SignSceneVars vars, WemBlockScript wem, SignerControls controls, AudioClip? click)
    {
        var engine = s.Engine;
        float width = engine.Ui.CanvasWidth;
        // The paper is seen right of Wembo only: its mask begins left of the centre.
        var mask = Theme.Box(s, canvas, "Mask_Paper", new UiRect { AnchorMin = new(0.5f, 0), AnchorMax = new(1, 1), Pivot = new(1, 0.5f), SizeDelta = new(SignsLayout.PaperMaskLeft, 0) });
        mask.AddComponent<Mask>();
        mask.AddComponent<MaskPaperWidthAspectRatio>();
        // Portrait: the paper has the bottom band, the window's width.
        Kit.Portrait(mask, new UiRect { AnchorMin = new(0, 0), AnchorMax = new(1, 0), Pivot = new(0.5f, 0), SizeDelta = new(0, SignsLayout.PortraitPaperBand) });
        var stage = Theme.Box(s, mask, "PaperStage", new UiRect().Place(1, 0.5f, -width / 2, 0, 0, 0));
        // The paper slides on its stage, so the stage (not the paper) takes the portrait place: the paper centred in the band.
        Kit.Portrait(stage, new UiRect().Place(0.5f, 0.5f, -SignsLayout.Paper.X, -SignsLayout.Paper.Y, 0, 0));
        var holder = Theme.Box(s, stage, "PaperHolder", Centred(SignsLayout.Paper, SignsLayout.PaperSize));
        var touch = Theme.Box(s, holder, "TouchArea", new UiRect().Stretch());
        touch.AddComponent<Image>().Colour = Rgba.Clear;
        var dragger = touch.AddComponent<Paper_Dragger>();
        dragger._sScene = vars;

        var sheet = Theme.Box(s, holder, "Sheet", new UiRect().Stretch());
        var art = sheet.AddComponent<SignsArt>();
        art.Kind = SignsArtKind.Paper;
        art.Colour = Palette.Card;
        var paper = sheet; // the paper's parts live on the sheet
        var vh = paper.AddComponent<Paper_VarHolder>();

        var image = Theme.Box(s, paper, "Image", new UiRect().Place(1, 1, -30, -30, 430, 400, 1, 1));
        var img = image.AddComponent<Image>();
        img.PreserveAspect = true;
        img.RaycastTarget = false;
        vh.sImage = image.AddComponent<Paper_SignImage>();
        var name = Theme.Label(s, paper, "Name", new UiRect().Place(1, 1, -30, -435, 450, 110, 1, 1), "", 84, Theme.Ink, bold: true);
        name.BestFit = true;
        name.Wrap = false;
        vh.sName = name.Node.AddComponent<Paper_SignName>();

        // The star: full or empty, and a burst when a sign becomes a favourite.
        var starButton = Theme.Box(s, paper, "Star", new UiRect().Place(0, 1, 165, -105, 160, 160));
        var starImg = starButton.AddComponent<Image>();
        starImg.PreserveAspect = true;
        var full = engine.Assets.LoadPictureOrWarn("Pictures/UI/StarFull");
        var empty = engine.Assets.LoadPictureOrWarn("Pictures/UI/StarEmpty");
        starImg.Picture = empty;
        var star = starButton.AddComponent<Paper_FavStar>();
        star.favourite = full;
        star.unFavourite = empty;
        star._pVH = vh;
        star.currentSprite = starImg;
        var starB = starButton.AddComponent<Button>();
        starB.OnClick.Bind(star, nameof(Paper_FavStar.FavouriteState));
        var burst = Theme.Box(s, paper, "StarBurst", new UiRect().Place(0, 1, 165, -105, 160, 160));
        var burstImg = burst.AddComponent<Image>();
        burstImg.Picture = full;
        burstImg.PreserveAspect = true;
        burstImg.RaycastTarget = false;
        burstImg.Colour = Rgba.White.WithAlpha(0);
        var sparks = Theme.Box(s, burst, "Sparks", new UiRect().Stretch()).AddComponent<ParticleEffect>();
        sparks.Burst = 24; sparks.Speed = 420; sparks.Lifetime = 0.9f; sparks.Size = 14;
        var fa = paper.AddComponent<Paper_FavouritesAnimation>();
        var starAnim = burst.AddComponent<Animator>();
        var pop = new PropertyClip();
        pop.Track(TrackProperty.LocalScale).Key(0, 0.4f, 0.4f, 1).Key(0.35f, 1.7f, 1.7f, 1).Key(0.6f, 1.3f, 1.3f, 1);
        pop.Track(TrackProperty.Alpha).Key(0, 0).Key(0.12f, 1);
        var fade = new PropertyClip();
        fade.Track(TrackProperty.LocalScale).Key(0, 1.3f, 1.3f, 1).Key(0.4f, 1, 1, 1);
        fade.Track(TrackProperty.Alpha).Key(0, 1).Key(0.4f, 0);
        starAnim.AddState("Rest", 0);
        starAnim.DefaultStates[0] = "Rest";
        starAnim.AddState("StarBurst", pop);
        starAnim.AddState("StarFade", fade);
        starAnim.AddTransition("StarAnim_Start", "StarBurst");
        starAnim.AddTransition("StarAnim_End", "StarFade");
        burst.AddComponent<SparkOnBurst>().Set(starAnim, sparks);
        fa.animStart = starAnim;
        fa.animEnd = starAnim;
        star._fA = fa;
        vh.sFStar = star;

        // The voice language: a bubble naming it in its own words; a tap moves to the next.
        var voice = Theme.Box(s, paper, "Voice", new UiRect().Place(0, 1, 165, -280, 240, 110));
        var vImg = voice.AddComponent<Image>();
        vImg.Colour = Rgba.FromHex("#4DB6AC");
        vImg.CornerRadius = 50;
        voice.AddComponent<Button>().TargetGraphic = vImg;
        HomeScreen.ClickSound(s, voice.GetComponent<Button>()!);
        var bubbles = new Node?[3];
        for (int i = 0; i < 3; i++)
        {
            var bubble = Theme.Box(s, voice, "Bubble_" + Languages[i], new UiRect().Stretch(10, 8, 10, 8));
            var t = bubble.AddComponent<Text>();
            t.Value = new[] { "English", "Français", "Español" }[i];
            t.FontSize = 46; t.Bold = true; t.BestFit = true; t.Wrap = false; t.Colour = Rgba.White;
            bubble.SetActive(false);
            bubbles[i] = bubble;
        }
        vh.sSBubbleLanguageSelected = bubbles;
        Theme.Label(s, voice, "Caption", new UiRect().Place(0.5f, 1, 0, 24, 240, 44), "{Signs_VoiceLanguage}", 34, Theme.Ink, bold: true);

        // Slow motion: the snail replays at half speed; then the arrow at normal speed.
        var slow = Kit.RoundButton(s, paper, "Slow", new UiRect().Place(0, 1, 95, -450, 130, 130), Rgba.FromHex("#FFB74D"), IconKind.Play);
        var slowIcon = slow.Node.Find("Icon")!;
        slowIcon.GetComponent<Icon>()!.Enabled = false;
        var snail = slowIcon.AddComponent<SignsArt>();
        snail.Kind = SignsArtKind.Slow; snail.Accent = Rgba.FromHex("#FFB74D");
        var normal = Theme.Box(s, slow.Node, "IconNormal", new UiRect().Stretch(26, 26, 26, 26));
        normal.AddComponent<SignsArt>().Kind = SignsArtKind.Normal;
        controls.slowIcon = slowIcon;
        controls.normalIcon = normal;
        slow.OnClick.Bind(controls, nameof(SignerControls.SlowMotion));
        var replay = Kit.RoundButton(s, paper, "Replay", new UiRect().Place(0, 1, 245, -450, 130, 130), Rgba.FromHex("#64B5F6"), IconKind.Play);
        var rIcon = replay.Node.Find("Icon")!;
        rIcon.GetComponent<Icon>()!.Enabled = false;
        rIcon.AddComponent<SignsArt>().Kind = SignsArtKind.Replay;
        replay.OnClick.Bind(controls, nameof(SignerControls.Replay));

        dragger._vHolder = vh;
        return (holder, paper, dragger);
    }

    private static Node BuildHint(Screen s, Node canvas)
    {
        var stage = Theme.Box(s, canvas, "HintStage", new UiRect().Stretch());
        var hint = Theme.Box(s, stage, "Hint", Centred(SignsLayout.Hint, SignsLayout.HintSize));
        // Portrait: where it is on the paper in landscape, the paper being centred in the bottom band.
        var onPaper = SignsLayout.Hint - SignsLayout.Paper;
        Kit.Portrait(hint, new UiRect().Place(0.5f, 0, onPaper.X, SignsLayout.PortraitPaperBand / 2 + onPaper.Y, SignsLayout.HintSize.X, SignsLayout.HintSize.Y));
        hint.AddComponent<Hint>();
        var bg = hint.AddComponent<Image>();
        bg.Colour = Theme.Ink.WithAlpha(0.72f);
        bg.CornerRadius = 50;
        bg.RaycastTarget = false;
        var hand = Theme.Box(s, hint, "Hand", new UiRect().Place(0.5f, 1, 0, -80, 190, 130));
        hand.AddComponent<SignsArt>().Kind = SignsArtKind.Swipe;
        // The sentence in the voice language: one per language, switched with it.
        foreach (var lang in Languages)
        {
            var t = Theme.Label(s, hint, "Text_" + lang, new UiRect().Stretch(14, 10, 14, 120), "", 34, Rgba.White, bold: true);
            t.BestFit = true;
            t.Node.AddComponent<FixedLanguageText>().key = "Signs_SwipeHint";
            t.Node.GetComponent<FixedLanguageText>()!.language = lang;
            t.Node.SetActive(false);
        }
        var anim = hint.AddComponent<Animator>();
        foreach (var (trigger, state, a) in new[] { ("widePhone", "SwipeWide", 70f), ("standardPhone", "SwipeStandard", 55f), ("standardTablet", "SwipeTablet", 40f) })
        {
            var clip = new PropertyClip();
            float k = 1 + a / 1000;
            clip.Track(TrackProperty.LocalScale).Key(0, 1, 1, 1).Key(0.7f, k, k, 1).Key(1.4f, 1, 1, 1);
            anim.AddState(state, clip, loop: true);
            anim.AddTransition(trigger, state);
        }
        var shapeAnim = hint.AddComponent<PlayStarAnim_AspectRatio>();
        shapeAnim.anim = anim;
        shapeAnim.triggerType = "standardPhone";
        hint.SetActive(false);
        return hint;
    }

    private static (Node selection, Panel_SignsContent content, Panel_SignsHolder holder, ScrollView scroll) BuildList(Screen s, Node canvas, SignSceneVars vars, Paper_Dragger dragger)
    {
        var m = SignsLayout.ListMargins;
        var selection = Theme.Box(s, canvas, "SignSelection", new UiRect().Stretch());
        var mask = Theme.Box(s, selection, "Mask_ButtScroll", new UiRect().Stretch(m.X, m.Y, m.Z, m.W));
        mask.AddComponent<Mask>();
        var scroller = Theme.Box(s, mask, "ButtonScroller", new UiRect().Stretch());
        scroller.Rect!.AnchoredPosition = new Vector2(0, SignsLayout.PanelTravel);
        scroller.AddComponent<CanvasGroup>().Alpha = 0;
        var holder = scroller.AddComponent<Panel_SignsHolder>();
        holder._sScene = vars;
        holder._pDragger = dragger;
        var anim = scroller.AddComponent<Animator>();
        var raise = new PropertyClip();
        raise.Track(TrackProperty.AnchoredPosition).Key(0, 0, 0).Key(SignsLayout.PanelSeconds, 0, SignsLayout.PanelTravel);
        raise.Track(TrackProperty.Alpha, easing: Easing.Step).Key(0, 1).Key(SignsLayout.PanelSeconds, 0);
        var lower = new PropertyClip();
        lower.Track(TrackProperty.AnchoredPosition).Key(0, 0, SignsLayout.PanelTravel).Key(SignsLayout.PanelSeconds, 0, 0);
        lower.Track(TrackProperty.Alpha, easing: Easing.Step).Key(0, 1);
        anim.AddState("PanelRaise", raise);
        anim.AddState("PanelLower", lower);
        holder._anim = anim;

        var card = Theme.Box(s, scroller, "Panel", new UiRect().Stretch(0, -60, 0, 0));
        var cardImg = card.AddComponent<Image>();
        cardImg.Colour = Rgba.FromHex("#FFF8EC");
        cardImg.CornerRadius = 60;
        cardImg.OutlineColour = Rgba.FromHex("#FFD8A8");
        cardImg.OutlineWidth = 10;
        var title = Theme.Label(s, card, "Title", new UiRect { AnchorMin = new(0, 1), AnchorMax = new(1, 1), Pivot = new(0, 1), SizeDelta = new(-400, 150), AnchoredPosition = new(60, -35) }, "", 72, Theme.Ink, bold: true, align: TextAlign.MiddleLeft);
        title.BestFit = true;
        var viewport = Theme.Box(s, card, "Viewport", new UiRect().Stretch(30, 90, 30, 200));
        viewport.AddComponent<Image>().Colour = Rgba.Clear;
        viewport.AddComponent<Mask>();
        var edge = viewport.AddComponent<ViewportAboveEdge>();
        edge.mask = mask;
        var contentNode = Theme.Box(s, viewport, "Content", new UiRect { AnchorMin = new(0, 1), AnchorMax = new(1, 1), Pivot = new(0.5f, 1), SizeDelta = new(0, 400) });
        var content = contentNode.AddComponent<Panel_SignsContent>();
        content._sHolder = holder;
        var scroll = viewport.AddComponent<ScrollView>();
        scroll.Content = contentNode;
        scroll.Viewport = viewport;
        scroll.WheelStep = 160;
        contentNode.AddComponent<SignListLayout>().scroll = scroll;
        vars.sSContent = content;
        var none = Theme.Label(s, viewport, "NoFavourites", new UiRect().Stretch(120, 0, 120, 0), "{Signs_NoFavorites}", 60, Theme.Ink, bold: true);
        none.Node.SetActive(false);
        var note = card.AddComponent<EmptyFavouritesNote>();
        note.content = content;
        note.note = none.Node;
        card.AddComponent<ListTitle>().title = title;
        return (selection, content, holder, scroll);
    }

    private static (Node topPanel, Panel_TabHolder tabs, List<TabButton> buttons) BuildTabs(Screen s, Node canvas, SignSceneVars vars, Panel_SignsHolder holder, Panel_SignsContent content, AudioClip? click)
    {
        var engine = s.Engine;
        var bar = Theme.Box(s, canvas, "TopBar", new UiRect { AnchorMin = new(0, 1), AnchorMax = new(1, 1), Pivot = new(0.5f, 1), SizeDelta = new(0, SignsLayout.TopBarHeight) });
        // The ribbon behind the tabs, one variant per shape.
        var variants = new Node[3];
        string[] names = { "RibbonWide", "RibbonStandard", "RibbonTablet" };
        for (int i = 0; i < 3; i++)
        {
            var r = Theme.Fill(s, bar, names[i], new UiRect().Stretch(-20, 14, -20, -40), Rgba.White.WithAlpha(0.55f - 0.05f * i), 60);
            variants[i] = r.Node;
        }
        var sel = bar.AddComponent<AspectRatioImageSelection>();
        (sel.widePhone, sel.standardPhone, sel.standardTablet) = (variants[0], variants[1], variants[2]);

        var topPanel = Theme.Box(s, bar, "TopPanel", Centred(SignsLayout.TopPanel, new Vector2(4 * SignsLayout.TabSize.X + 3 * SignsLayout.TabSpacing, SignsLayout.TopBarHeight)));
        // Portrait: one row of smaller tabs right of the Home button.
        var pt = SignsLayout.PortraitTabSize;
        float rowWidth = 4 * pt.X + 3 * SignsLayout.PortraitTabGap;
        Kit.Portrait(topPanel, new UiRect().Place(0, 0.5f, SignsLayout.PortraitTabLeft + rowWidth / 2, 0, rowWidth, SignsLayout.TopBarHeight));
        var tabsNode = Theme.Box(s, topPanel, "Tabs", new UiRect().Stretch());
        var tabHolder = topPanel.AddComponent<Panel_TabHolder>();
        tabHolder._sScene = vars;
        var anim = topPanel.AddComponent<Animator>();
        // Tracks on the animated object itself: a finished state is applied again every frame, and
        // a track on a child would look that child up by name each time.
        topPanel.AddComponent<CanvasGroup>().Alpha = 0;
        var intro = new PropertyClip();
        intro.Track(TrackProperty.Alpha).Key(0, 0).Key(SignsLayout.TabIntroSeconds * 0.6f, 1);
        intro.Track(TrackProperty.LocalScale).Key(0, 0.85f, 0.85f, 1).Key(SignsLayout.TabIntroSeconds * 0.8f, 1.04f, 1.04f, 1).Key(SignsLayout.TabIntroSeconds, 1, 1, 1);
        anim.AddState("PanelLower", intro);
        tabHolder._anim = anim;
        var pictures = topPanel.AddComponent<TopPanelImageLanguagues>();

        var highlights = new Node?[4];
        var buttons = new List<TabButton>();
        for (int i = 0; i < Tabs.Length; i++)
        {
            var (state, art, key) = Tabs[i];
            float x = -1.5f * (SignsLayout.TabSize.X + SignsLayout.TabSpacing) + i * (SignsLayout.TabSize.X + SignsLayout.TabSpacing);
            var pics = Languages.Select(l => engine.Assets.LoadPictureOrWarn($"Pictures/UI/Tabs/{art}_{l}")).ToArray();
            var tab = Theme.Box(s, tabsNode, state, new UiRect().Place(0.5f, 0.5f, x, 0, SignsLayout.TabSize.X, SignsLayout.TabSize.Y + 30));
            Kit.Portrait(tab, new UiRect().Place(0.5f, 0.5f, (i - 1.5f) * (pt.X + SignsLayout.PortraitTabGap), 0, pt.X, pt.Y));
            var highlight = Theme.Box(s, tab, "Highlight", new UiRect().Stretch(-10, -8, -10, -8));
            var hImg = highlight.AddComponent<Image>();
            hImg.Colour = Rgba.White;
            hImg.CornerRadius = 70;
            hImg.RaycastTarget = false;
            var pointer = Theme.Box(s, highlight, "Pointer", new UiRect().Place(0.5f, 0, 0, -16, 50, 36));
            pointer.AddComponent<SignsArt>().Kind = SignsArtKind.Favourites;
            pointer.GetComponent<SignsArt>()!.Colour = Rgba.FromHex("#FFC83D");
            highlights[i] = highlight;
            var face = Theme.Box(s, tab, "Face", new UiRect().Stretch());
            var img = face.AddComponent<Image>();
            img.Picture = pics[0];
            img.PreserveAspect = true;
            var swap = face.AddComponent<TabButton_SwapImage>();
            (swap._imageEN, swap._imageFR, swap._imageSP) = (pics[0], pics[1], pics[2]);
            // Without its picture a tab still says what it is.
            if (pics[0] == null) Theme.Label(s, face, "Word", new UiRect().Stretch(), "{" + key + "}", 44, Theme.Ink, bold: true);
            var b = tab.AddComponent<Button>();
            b.TargetGraphic = img;
            var tb = tab.AddComponent<TabButton>();
            (tb._sHolder, tb._tHolder, tb._sScene) = (holder, tabHolder, vars);
            b.OnClick.Bind(tb, nameof(TabButton.ButtonClick), state);
            // Random's shuffle is the holder's (SelectRanSign): bound here too it would shuffle twice,
            // and the paper's sign would no longer head the list it walks.
            if (state != "RanTab")
                b.OnClick.Bind(content, state switch { "CatTab" => nameof(Panel_SignsContent.CatTab), "AZTab" => nameof(Panel_SignsContent.AZTab), _ => nameof(Panel_SignsContent.FavTab) });
            var ps = tab.AddComponent<Button_PlaySound>();
            ps._sScene = vars;
            if (click != null) b.OnClick.Bind(ps, nameof(Button_PlaySound.SignsTabPlaySound), click);
            buttons.Add(tb);
            var group = new Image?[] { img, null };
            switch (i)
            {
                case 0: pictures.imageCategories = group; pictures.catergoriesLanguages = pics; break;
                case 1: pictures.imageSorting = group; pictures.sortingLanguages = pics; break;
                case 2: pictures.imageRandom = group; pictures.randomLanguages = pics; break;
                default: pictures.imageFavourites = group; pictures.favouritesLanguages = pics; break;
            }
        }
        tabHolder._tabHighlights = highlights;
        return (topPanel, tabHolder, buttons);
    }
}

/// <summary>Opens the browser at the sign another screen left in <see cref="SignSceneVars.SignSel"/>
/// (the parents' page): it slides in on the paper as a tap in the list would bring it, and Wembo signs it.</summary>
public sealed class SignsHandOff : Component
{
    public PaperDraggerBase? dragger;
    public Panel_SignsContent? content;

    protected override void Start()
    {
        var left = SignSceneVars.SignSel;
        if (left == null || dragger == null) return;
        dragger.Show(left);
        StartRoutine(UseListButton(left.Node.Name));
    }

    // The sign left is the catalogue's; this screen's list has its own button for it (its star and
    // its place in the list), there from the list's first frame.
    private IEnumerator<object?> UseListButton(string name)
    {
        yield return null;
        var own = content?._content.FirstOrDefault(n => n.Name == name)?.GetComponent<WemSign>();
        if (own != null && SignSceneVars.SignSel?.Node.Name == name) SignSceneVars.SignSel = own;
    }
}

/// <summary>Keeps the sign camera on Wembo's space beside the paper, whatever the window's shape.</summary>
public sealed class SignsFraming : Component
{
    public SignCameraRig? rig;
    public Node? canvas;
    /// <summary>The paper's touch area: its parent, the paper, has its home at <see cref="PaperDraggerBase._iniPos"/>.</summary>
    public PaperDraggerBase? dragger;

    protected override void Update()
    {
        if (rig == null) return;
        var ui = Engine.Ui;
        rig.Viewport = ui.IsPortrait
            ? SignsLayout.WemboViewportPortrait(ui.CanvasWidth, ui.CanvasHeight)
            : SignsLayout.WemboViewport(ui.CanvasWidth, ui.CanvasHeight, PaperLeft(ui.CanvasWidth));
    }

    /// <summary>Canvas x of the paper's left edge when it is home (the paper slides, its home stays).</summary>
    public float PaperLeft(float canvasWidth)
    {
        var paper = dragger?.Node.Parent;
        if (paper?.Rect is not { } p || paper.Parent?.Rect is not { } stage || canvas?.Rect is not { } c || c.World.W <= 0)
            return canvasWidth / 2 + SignsLayout.Paper.X - SignsLayout.PaperSize.X / 2;
        // The home position is taken at the dragger's start; before, the paper is at home.
        float homeX = dragger!._parent != null ? dragger._iniPos.X : p.AnchoredPosition.X;
        return stage.World.X - c.World.X + homeX - p.SizeDelta.X * p.Pivot.X;
    }
}

/// <summary>The Escape key's way back on "Signs": a list that is down goes up; otherwise Home.</summary>
public class SignsBack : Component
{
    public Panel_SignsHolder? holder;

    public void GoBack()
    {
        if (holder != null && holder.GoBack()) return;
        Engine.Screens.Load("Home");
    }
}

/// <summary>Shows a control only while the list panel is down (or on its way).</summary>
public class ShowWhileListDown : Component
{
    private Panel_SignsHolder? _holder;
    private Node? _target;
    public void Set(Panel_SignsHolder holder, Node target) { _holder = holder; _target = target; target.SetActive(false); }

    protected override void LateUpdate()
    {
        if (_holder == null || _target == null) return;
        bool down = !_holder.isUp;
        if (_target.ActiveSelf != down) _target.SetActive(down);
    }
}

/// <summary>The list panel's title: the name of the tab whose list is shown.</summary>
public class ListTitle : Component
{
    private static readonly string[] Keys = { "Signs_TabCategories", "Signs_TabAToZ", "Signs_TabRandom", "Signs_TabFavorites" };
    public Text? title;
    private Panel_TabHolder? _tabs;

    protected override void LateUpdate()
    {
        _tabs ??= Engine.FindComponent<Panel_TabHolder>();
        if (title == null || _tabs == null) return;
        string key = "";
        var h = _tabs._tabHighlights;
        for (int i = 0; i < h.Length && i < Keys.Length; i++) if (h[i] is { ActiveSelf: true }) key = Keys[i];
        var text = key.Length == 0 ? "" : TranslationEngine.Instance?.trans?[key] ?? "";
        if (title.Value != text) title.Value = text;
    }
}

/// <summary>Sparks fly when the star's burst starts.</summary>
public class SparkOnBurst : Component
{
    private Animator? _anim;
    private ParticleEffect? _sparks;
    private bool _was;
    public void Set(Animator anim, ParticleEffect sparks) { _anim = anim; _sparks = sparks; }

    protected override void LateUpdate()
    {
        bool now = _anim?.IsInState("StarBurst") ?? false;
        if (now && !_was) _sparks?.Play();
        _was = now;
    }
}
