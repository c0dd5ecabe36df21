using System.Numerics;
using Wembo.Character;
using Wembo.Platform;
using Wembo.Quiz;

namespace Wembo.Screens;

/// <summary>Where everything of the quiz stands, in reference canvas units (1080 high; the width
/// follows the window): the four papers on a table at the right, Wembo in the room left of it.</summary>
public static class QuizLayout
{
    public const float PaperWidth = 380, PaperHeight = 360, PaperGap = 34;
    public const float PapersWidth = 2 * PaperWidth + PaperGap, PapersHeight = 2 * PaperHeight + PaperGap;
    /// <summary>Space between the papers and the right edge, and the papers' centre below the middle.</summary>
    public const float PapersRight = 70, PapersDown = 45;
    public const float TableMargin = 44;
    /// <summary>What the papers and their table take from the right of the screen.</summary>
    public const float TableSide = PapersRight + PapersWidth + TableMargin;
    public const float TopBarY = -100;

    /// <summary>Wembo's rest between two signs lasts one breath on the quiz: a child mostly taps after the
    /// sign has ended, and the result's light and shade are timed from what he plays at the tap.</summary>
    public const float IdleBreath = 2.2f;

    /// <summary>The height the top bar takes (canvas units): the sign camera's view starts below it.</summary>
    public const float TopBarRoom = 190;

    /// <summary>Centre of paper <paramref name="i"/> (0 top left, 1 top right, 2 bottom left, 3 bottom right)
    /// from the centre of the papers.</summary>
    public static Vector2 PaperCentre(int i) => new(
        (i % 2 == 0 ? -1 : 1) * (PaperWidth + PaperGap) / 2,
        (i < 2 ? 1 : -1) * (PaperHeight + PaperGap) / 2);

    /// <summary>The papers' area: anchored to the right edge, so it keeps its size at every width.</summary>
    public static UiRect Papers() => new UiRect().Place(1, 0.5f, -PapersRight - PapersWidth / 2, -PapersDown, PapersWidth, PapersHeight);

    public static UiRect Paper(int i) { var c = PaperCentre(i); return new UiRect().Place(0.5f, 0.5f, c.X, c.Y, PaperWidth, PaperHeight); }

    /// <summary>A paper's name: the strip below its picture.</summary>
    public static UiRect Name(int i) { var c = PaperCentre(i); return new UiRect().Place(0.5f, 0.5f, c.X, c.Y - PaperHeight * 0.37f, PaperWidth - 36, PaperHeight * 0.2f); }

    public static UiRect Table() => new UiRect().Place(1, 0.5f, -PapersRight - PapersWidth / 2, -PapersDown, PapersWidth + 2 * TableMargin, PapersHeight + 2 * TableMargin);
    public static UiRect Room() => new UiRect().Stretch(0, 0, TableSide, 0);
    public static UiRect Play() => new UiRect().Place(0.5f, 0.5f, 0, -40, 560, 300);
    public static UiRect EndStars() => new UiRect().Place(0.5f, 0.5f, 0, 230, 640, 130);
    public static UiRect Home() => new UiRect().Place(0, 1, 110, TopBarY, 150, 150);
    public static UiRect Reset() => new UiRect().Place(0, 1, 230, TopBarY, 300, 150, 0, 0.5f);
    public static UiRect Mode() => new UiRect().Place(0, 1, 640, TopBarY, 150, 150);
    public static UiRect Score() => new UiRect().Place(1, 1, -PapersRight, TopBarY + 22, 440, 116, 1, 0.5f);
    public static UiRect Replay() => new UiRect().Place(0, 0, 120, 120, 180, 180);
    public static UiRect Giggle() => new UiRect().Place(0.5f, 0.5f, 0, 40, 420, 560);
    public static UiRect Banner() => new UiRect().Place(0.5f, 0.5f, 0, 0, 1200, 360);

    // Portrait: the table across the bottom of the window, Wembo's room above it, the score under the top bar.
    public const float PortraitBottom = 50;
    /// <summary>Portrait: the table's top edge (canvas units from the bottom); the room begins there.</summary>
    public const float PortraitTableTop = PortraitBottom + PapersHeight + 2 * TableMargin;
    /// <summary>Portrait: what the top bar and the score row below it take from the top.</summary>
    public const float PortraitTopRoom = 320;
    public static UiRect PortraitPapers() => new UiRect().Place(0.5f, 0, 0, PortraitBottom + TableMargin, PapersWidth, PapersHeight, 0.5f, 0);
    public static UiRect PortraitTable() => new UiRect().Place(0.5f, 0, 0, PortraitBottom, PapersWidth + 2 * TableMargin, PapersHeight + 2 * TableMargin, 0.5f, 0);
    public static UiRect PortraitRoom() => new UiRect().Stretch(0, PortraitTableTop, 0, 0);
    public static UiRect PortraitScore() => new UiRect().Place(1, 1, -PapersRight, TopBarY - 150, 440, 116, 1, 0.5f);

    /// <summary>Portrait: Wembo's space, the window's width between the table and the score row.</summary>
    public static RectF PortraitViewport(float canvasHeight)
    {
        float bottom = (PortraitTableTop + 20) / canvasHeight, top = 1 - PortraitTopRoom / canvasHeight;
        return new RectF(0, bottom, 1, top - bottom);
    }
}

/// <summary>"Quiz": Wembo signs, four papers lie on the table, the child taps the one he signed.</summary>
public static class QuizScreen
{
    public const string Name = "Quiz";
    public const string PaperTemplate = "Prefabs/Quiz/Paper";
    public const string FallingTemplate = "Prefabs/Quiz/FallingPaper";
    public static readonly string[] Languages = { "English", "French", "Spanish" };

    private static readonly Rgba PaperEdge = Rgba.FromHex("#FFD8A8");
    private static readonly Rgba Wood = Rgba.FromHex("#D9A066");
    private static readonly Rgba WoodTop = Rgba.FromHex("#E8B77D");
    private static readonly Rgba PlayColour = Rgba.FromHex("#66BB6A");
    private static readonly Rgba ResetColour = Rgba.FromHex("#FFA726");

    /// <summary>The paper and its falling copy: each question's four are copies of these.</summary>
    public static void RegisterTemplates(Engine engine)
    {
        engine.Assets.AddTemplate(PaperTemplate, e =>
        {
            var n = e.CreateTemplate("Paper");
            n.Rect = new UiRect { SizeDelta = new(QuizLayout.PaperWidth, QuizLayout.PaperHeight) };
            var card = Sheet(e, n);
            var button = n.AddComponent<Button>();
            button.TargetGraphic = card;
            // A paper that is no longer chosen keeps its colours: the light and the shade tell the result.
            button.DisabledTint = Rgba.White;

            var dark = e.CreateTemplate("Darken", n);
            dark.Rect = new UiRect().Stretch();
            var shade = dark.AddComponent<Image>();
            shade.Colour = Rgba.Clear;
            shade.CornerRadius = 34;
            shade.RaycastTarget = false;

            var light = e.CreateTemplate("Light", n);
            light.Rect = new UiRect().Stretch();
            light.AddComponent<PaperLight>();

            var key = e.CreateTemplate("Key", n);
            key.Rect = new UiRect().Place(0, 1, 34, -32, 48, 48);
            var k = key.AddComponent<Text>();
            k.FontSize = 30;
            k.Bold = true;
            k.Colour = PaperEdge.Times(new Rgba(0.8f, 0.8f, 0.8f));
            return n;
        });

        engine.Assets.AddTemplate(FallingTemplate, e =>
        {
            var n = e.CreateTemplate("FallingPaper");
            n.Rect = new UiRect { SizeDelta = new(QuizLayout.PaperWidth, QuizLayout.PaperHeight) };
            var sheet = e.CreateTemplate("Sheet", n);
            sheet.Rect = new UiRect().Stretch();
            sheet.AddComponent<CanvasGroup>();
            // Only a picture of the paper: it takes no touches while it falls.
            Sheet(e, sheet).RaycastTarget = false;
            sheet.SetActive(false);
            var anim = n.AddComponent<Animator>();
            for (int i = 1; i <= 4; i++) anim.AddState("Fall" + i, FallClip(i));
            return n;
        });
    }

    // The white sheet with its picture.
    private static Image Sheet(Engine e, Node n)
    {
        var card = n.AddComponent<Image>();
        card.Colour = Rgba.White;
        card.CornerRadius = 34;
        card.OutlineColour = PaperEdge;
        card.OutlineWidth = 6;
        var picture = e.CreateTemplate("Picture", n);
        picture.Rect = new UiRect { AnchorMin = new(0, 0.26f), AnchorMax = new(1, 1), SizeDelta = new(-44, -40), AnchoredPosition = new(0, -8) };
        var pic = picture.AddComponent<Image>();
        pic.PreserveAspect = true;
        pic.RaycastTarget = false;
        return card;
    }

    /// <summary>A paper slides off the table and drops out of sight, to its own side.</summary>
    private static PropertyClip FallClip(int number)
    {
        float side = number % 2 == 1 ? -1 : 1;
        float drop = number <= 2 ? 1250 : 900;
        var clip = new PropertyClip();
        clip.Track(TrackProperty.Active, "Sheet", Easing.Step).Key(0, 1).Key(0.85f, 1).Key(0.9f, 0);
        clip.Track(TrackProperty.AnchoredPosition, "Sheet").Key(0, 0, 0).Key(0.15f, side * 40, 30).Key(0.85f, side * 260, -drop);
        clip.Track(TrackProperty.LocalScale, "Sheet").Key(0, 1, 1, 1).Key(0.85f, 0.75f, 0.75f, 1);
        clip.Track(TrackProperty.Alpha, "Sheet").Key(0, 1).Key(0.5f, 1).Key(0.85f, 0);
        return clip;
    }

    public static void Build(Screen s)
    {
        var canvas = Kit.Begin(s);
        var back = Theme.Canvas(s, "Background", order: -10);
        var backdrop = Theme.Backdrop(s, back);
        Table(s, backdrop);
        var nav = canvas.AddComponent<SceneChange>();

        var quizNode = Theme.Box(s, canvas, "QuizMenu", new UiRect().Stretch());
        var quiz = quizNode.AddComponent<QuizMenu>();
        quizNode.AddComponent<QuizKeys>().quiz = quiz;

        // Wembo in the room left of the table.
        var wembo = CharacterFactory.PlaceForSigning(s, Vector3.Zero);
        var camera = s.Engine.FindComponents<Camera>().First();
        camera.Node.AddComponent<QuizFraming>().rig = camera.Node.GetComponent<SignCameraRig>();
        var anim = wembo.GetComponent<Animator>()!;
        if (anim.States.FirstOrDefault(st => st.Name == CharacterFactory.IdleState) is { Length: <= 0 } idle)
            anim.AddState(idle.Name, QuizLayout.IdleBreath, idle.Layer, idle.Clip, loop: true);
        quiz.wem = wembo;
        quiz.wemBlock = wembo.GetComponent<WemBlockScript>();
        quiz.wemAudioSource = wembo.GetComponent<AudioSource>();

        var room = Theme.Box(s, canvas, "Room", QuizLayout.Room());
        Kit.Portrait(room, QuizLayout.PortraitRoom());
        var giggle = Theme.Box(s, room, "CharacterSpot", QuizLayout.Giggle());
        // Portrait: Wembo's space between the table and the score row, clear of the replay button.
        Kit.Portrait(giggle, new UiRect().Stretch(240, 20, 240, QuizLayout.PortraitTopRoom));
        giggle.AddComponent<Image>().Colour = Rgba.Clear;
        giggle.AddComponent<Button>().OnClick.Bind(quiz, nameof(QuizMenu.WemGiggle));
        var complete = Theme.Box(s, room, "StarsQuizComplete", new UiRect().Place(0.5f, 0.5f, 0, 120, 10, 10));
        quiz.starsQuizComplete = Stars(complete, 90, 900);
        var replay = Kit.RoundButton(s, room, "Replay", QuizLayout.Replay(), Rgba.FromHex("#64B5F6"), IconKind.Play);
        replay.Node.Find("Icon")!.Destroy();
        Theme.Box(s, replay.Node, "Eye", new UiRect().Stretch(24, 24, 24, 24)).AddComponent<QuizIcon>().Kind = QuizIconKind.Eye;
        replay.OnClick.Bind(quiz, nameof(QuizMenu.ReplayAnimation));
        quiz.replayAnimation = replay.Node;

        Papers(s, canvas, quiz);

        // The top bar: home, start over, the mode, the score.
        var home = Kit.RoundButton(s, canvas, "HomeButton", QuizLayout.Home(), Rgba.FromHex("#81C784"), IconKind.Home);
        home.OnClick.Bind(nav, nameof(SceneChange.Home));
        canvas.GetComponent<BackKey>()!.back = home; // Escape goes Home as this button does
        for (int l = 0; l < Languages.Length; l++)
        {
            var reset = Kit.BigButton(s, canvas, "Reset" + Languages[l], QuizLayout.Reset(), ResetColour, null, " ", 40);
            var label = reset.Node.Find("Label")!;
            label.Rect = new UiRect().Stretch(118, 14, 22, 14);
            InLanguage(label, "Quiz_Reset", Languages[l]);
            Theme.Box(s, reset.Node, "Icon", new UiRect().Place(0, 0.5f, 68, 0, 100, 100)).AddComponent<QuizIcon>().Kind = QuizIconKind.Restart;
            reset.OnClick.Bind(quiz, nameof(QuizMenu.ResetQuiz));
            quiz.resetQuizLanguageSelected[l] = reset.Node;
        }
        var random = Kit.RoundButton(s, canvas, "Random", QuizLayout.Mode(), Rgba.FromHex("#7986CB"), IconKind.Play);
        random.Node.Find("Icon")!.Destroy();
        Theme.Box(s, random.Node, "Dice", new UiRect().Stretch(28, 28, 28, 28)).AddComponent<QuizIcon>().Kind = QuizIconKind.Dice;
        // The mode shown is the mode in use; a tap changes to the other one.
        random.OnClick.Bind(quiz, nameof(QuizMenu.SelectFavouritesMode));
        quiz.random = random.Node;
        var favourites = Kit.RoundButton(s, canvas, "Favourites", QuizLayout.Mode(), Rgba.FromHex("#F06292"), IconKind.Star);
        favourites.OnClick.Bind(quiz, nameof(QuizMenu.SelectRandomMode));
        quiz.favourites = favourites.Node;
        ScorePill(s, canvas, quiz);

        // The banners that confirm a mode, with their stars.
        for (int l = 0; l < Languages.Length; l++)
        {
            quiz.selectedRandomLanguageSelected[l] = ModeBanner(s, canvas, "RandomBanner" + Languages[l], Languages[l], "Quiz_RandomSelected", true);
            quiz.selectedFavouritesLanguageSelected[l] = ModeBanner(s, canvas, "FavouritesBanner" + Languages[l], Languages[l], "Quiz_FavoritesSelected", false);
        }
        var modeStars = Theme.Box(s, canvas, "StarsModeSelected", new UiRect().Place(0.5f, 0.5f, 0, 0, 10, 10));
        quiz.starsRandomFavouriteSelected = Stars(modeStars, 60, 800);
    }

    private static void Table(Screen s, Node backdrop)
    {
        var table = Theme.Box(s, backdrop, "Table", QuizLayout.Table());
        Kit.Portrait(table, QuizLayout.PortraitTable());
        Theme.Fill(s, table, "Shadow", new UiRect().Stretch(-6, -24, -6, 10), Kit.Shadow, 60);
        Theme.Fill(s, table, "Edge", new UiRect().Stretch(), Wood, 56);
        Theme.Fill(s, table, "Top", new UiRect().Stretch(14, 20, 14, 12), WoodTop, 46);
        // A few soft lines of grain.
        for (int i = 0; i < 4; i++)
            Theme.Fill(s, table, "Grain" + i, new UiRect { AnchorMin = new(0.08f, 0.2f + i * 0.2f), AnchorMax = new(0.92f, 0.2f + i * 0.2f), SizeDelta = new(-(i % 2) * 160, 8) }, Wood.WithAlpha(0.35f), 4);
    }

    private static void Papers(Screen s, Node canvas, QuizMenu quiz)
    {
        var engine = s.Engine;
        var area = Theme.Box(s, canvas, "PapersArea", QuizLayout.Papers());
        Kit.Portrait(area, QuizLayout.PortraitPapers());
        var falls = Theme.Box(s, area, "Falls", new UiRect().Stretch());
        var papers = Theme.Box(s, area, "Papers", new UiRect().Stretch());
        var names = Theme.Box(s, area, "Names", new UiRect().Stretch());
        var paperTemplate = engine.Assets.Load<Node>(PaperTemplate)!;
        var fallingTemplate = engine.Assets.Load<Node>(FallingTemplate)!;
        string[] operations = { nameof(QuizMenu.QuizTopLeftButton), nameof(QuizMenu.QuizTopRightButton), nameof(QuizMenu.QuizBottomLeftButton), nameof(QuizMenu.QuizBottomRightButton) };
        for (int i = 0; i < 4; i++)
        {
            var paper = engine.Instantiate(paperTemplate, papers);
            paper.Name = "Paper" + (i + 1);
            paper.Rect = QuizLayout.Paper(i);
            paper.Find("Key")!.GetComponent<Text>()!.Value = (i + 1).ToString();
            var button = paper.GetComponent<Button>()!;
            button.OnClick.Bind(quiz, operations[i]);
            quiz.signButtonSelected[i] = button;
            quiz.imageSignQuiz[i] = paper.Find("Picture")!.GetComponent<Image>();
            quiz.PaperIncorrectAnswerDarken[i] = paper.Find("Darken")!.GetComponent<Image>();
            quiz.PaperCorrectAnswerBrigthen[i] = paper.Find("Light")!.GetComponent<PaperLight>();

            var falling = engine.Instantiate(fallingTemplate, falls);
            falling.Name = "Fall" + (i + 1);
            falling.Rect = QuizLayout.Paper(i);
            quiz.animPapers[i] = falling;

            var name = Theme.Label(s, names, "Name" + (i + 1), QuizLayout.Name(i), "", 46, Theme.Ink, bold: true);
            name.BestFit = true;
            name.Wrap = false;
            name.Node.AddComponent<ShowWith>().paper = paper;
            quiz.textSignQuiz[i] = name;
        }
        quiz.signsQuizImages = papers;
        quiz.signsQuizText = names;

        var end = Theme.Box(s, area, "EndStars", QuizLayout.EndStars());
        var endStars = end.AddComponent<ScoreStars>();
        endStars.quiz = quiz;
        endStars.AtEnd = true;
        for (int l = 0; l < Languages.Length; l++)
        {
            var play = Kit.BigButton(s, area, "Play" + Languages[l], QuizLayout.Play(), PlayColour, IconKind.Play, " ", 72);
            InLanguage(play.Node.Find("Label")!, "Quiz_Play", Languages[l]);
            play.OnClick.Bind(quiz, nameof(QuizMenu.PlayQuiz));
            quiz.playQuizLanguageSelected[l] = play.Node;
        }
    }

    private static void ScorePill(Screen s, Node canvas, QuizMenu quiz)
    {
        var pill = Theme.Box(s, canvas, "Score", QuizLayout.Score());
        Kit.Portrait(pill, QuizLayout.PortraitScore());
        Theme.Fill(s, pill, "Back", new UiRect().Stretch(), Theme.Card.WithAlpha(0.92f), 58);
        var paperIcon = Theme.Box(s, pill, "PaperIcon", new UiRect().Place(0, 0.5f, 60, 0, 84, 84)).AddComponent<QuizIcon>();
        paperIcon.Kind = QuizIconKind.Paper;
        paperIcon.Colour = Rgba.FromHex("#9FA8DA");
        paperIcon.Detail = Rgba.White;
        var question = Theme.Label(s, pill, "Question", new UiRect().Place(0, 0.5f, 150, 0, 60, 100), "1", 68, Theme.Title, bold: true);
        Theme.Label(s, pill, "OutOf", new UiRect().Place(0, 0.5f, 205, -4, 70, 100), "/" + QuizMenu.Questions, 50, Theme.Ink, bold: true);
        var star = Theme.Box(s, pill, "StarIcon", new UiRect().Place(0, 0.5f, 310, 0, 84, 84)).AddComponent<Icon>();
        star.Kind = IconKind.Star;
        star.Colour = PaperLight.Gold;
        var score = Theme.Label(s, pill, "Points", new UiRect().Place(0, 0.5f, 385, 0, 70, 100), "0", 68, Theme.Title, bold: true);
        var st = pill.AddComponent<ScoreText>();
        st._qMenu = quiz;
        st._totalNumQuestAsked = question;
        st._YourScorePoints = score;
    }

    private static Node ModeBanner(Screen s, Node canvas, string name, string language, string key, bool random)
    {
        var banner = Theme.Box(s, canvas, name, QuizLayout.Banner());
        Kit.PortraitWidth(banner, Kit.PortraitCardWidth);
        var img = banner.AddComponent<Image>();
        img.Colour = random ? Rgba.FromHex("#7986CB") : Rgba.FromHex("#F06292");
        img.CornerRadius = 80;
        img.OutlineColour = Rgba.White;
        img.OutlineWidth = 12;
        img.RaycastTarget = false;
        var icon = Theme.Box(s, banner, "Icon", new UiRect().Place(0, 0.5f, 190, 0, 230, 230));
        if (random) icon.AddComponent<QuizIcon>().Kind = QuizIconKind.Dice;
        else icon.AddComponent<Icon>().Kind = IconKind.Star;
        var t = Theme.Label(s, banner, "Caption", new UiRect().Stretch(330, 30, 50, 30), " ", 80, Rgba.White, bold: true);
        t.BestFit = true;
        InLanguage(t.Node, key, language);
        banner.SetActive(false);
        return banner;
    }

    // A caption in one language, whatever the interface language: these are picked by language.
    private static void InLanguage(Node label, string key, string language)
    {
        var fixedText = label.AddComponent<FixedLanguageText>();
        fixedText.key = key;
        fixedText.language = language;
    }

    private static ParticleEffect Stars(Node at, int burst, float speed)
    {
        var p = at.AddComponent<ParticleEffect>();
        p.Stars = true;
        p.Burst = burst;
        p.Speed = speed;
        p.Size = 22;
        p.Lifetime = 2f;
        p.Palette = new[] { Rgba.FromHex("#FFD54F"), Rgba.FromHex("#FFC93C"), Rgba.FromHex("#FFF59D"), Rgba.FromHex("#FF8A80"), Rgba.FromHex("#81D4FA") };
        return p;
    }
}
