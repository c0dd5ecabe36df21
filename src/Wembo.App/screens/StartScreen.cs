/*
 * Builds the opening screen's node tree and the tap burst used on it. RegisterTemplates has to run
 * before Build, which loads that template by the same path constant. Build lays out the animated
 * name, the credits, the language window and a full-canvas sparkle layer, then hands the window
 * and both animators to the LoadHome component, which also receives the language clicks. Each
 * TapSparkle copy places itself under the pointer, plays once and destroys its own node.
 */
using System.Numerics;
using Wembo.Platform;

namespace Wembo.Screens;

/// <summary>The start: the app's name and credits play (3.4 s); on a first run the language is chosen.</summary>
public static class StartScreen
{
    public const string Name = "Start";

    /// <summary>
    /// Code serves as node name, text key suffix, display language and click argument, so it must
    /// match the language names used elsewhere. Build's button spacing centres exactly three
    /// entries; a fourth would sit off-centre.
    /// </summary>
    public static readonly (string Code, string Colour)[] Languages =
    {
        ("English", "#64B5F6"), ("French", "#F06292"), ("Spanish", "#FFB74D"),
    };

    public const string SparkleTemplate = "Prefabs/Effects/TapSparkle";

    /// <summary>The burst a tap leaves on the start screen.</summary>
    public static void RegisterTemplates(Engine engine) => engine.Assets.AddTemplate(SparkleTemplate, e =>
    {
        var n = e.CreateTemplate("TapSparkle");
        // TapSparkle moves and plays the burst only when the node has a Rect.
        n.Rect = new UiRect();
        var p = n.AddComponent<ParticleEffect>();
        p.Burst = 18;
        p.Speed = 420;
        p.Size = 16;
        p.Lifetime = 1.2f;
        n.AddComponent<TapSparkle>();
        return n;
    });

    public static void Build(Screen s)
    {
        var canvas = Kit.Begin(s);
        Theme.Backdrop(s, canvas);
        // Added early because the language buttons bind to it below; its UI, createdBy and kelvane
        // fields stay unset until the end of Build.
        var load = canvas.AddComponent<LoadHome>();

        // The app's name pops in and settles.
        var name = Theme.Box(s, canvas, "Kelvane", new UiRect().Place(0.5f, 0.5f, 0, 120, 1200, 320));
        Kit.PortraitWidth(name, 960);
        Theme.Label(s, name, "Shadow", new UiRect().Stretch(0, 0, -10, 10), "Wembo", 260, Theme.TitleShadow, bold: true);
        Theme.Label(s, name, "Text", new UiRect().Stretch(), "Wembo", 260, Theme.Title, bold: true);
        // Scale overshoots to 1.12 at 0.7 s and rests at 1 from 1.0 s. The alpha tracks find the
        // two labels by node name, so renaming either one breaks its fade.
        var pop = new PropertyClip();
        pop.Track(TrackProperty.LocalScale).Key(0, 0.2f, 0.2f, 1).Key(0.7f, 1.12f, 1.12f, 1).Key(1.0f, 1, 1, 1);
        pop.Track(TrackProperty.Alpha, "Text").Key(0, 0).Key(0.4f, 1);
        pop.Track(TrackProperty.Alpha, "Shadow").Key(0, 0).Key(0.4f, 1);
        pop.Length = LoadHome.OpeningSeconds;
        var kelvane = name.AddComponent<Animator>();
        kelvane.AddState("Play", pop);

        var credits = Theme.Label(s, canvas, "CreatedBy", new UiRect().Place(0.5f, 0.5f, 0, -110, 1360, 100), "{Start_CreatedBy}", 52, Theme.Ink);
        Kit.Portrait(credits.Node, new UiRect().Place(0.5f, 0.5f, 0, -130, 960, 140));
        // The key at 1.0 s holds the credits invisible until the name has settled; they are fully
        // shown at 2.0 s.
        var fade = new PropertyClip();
        fade.Track(TrackProperty.Alpha).Key(0, 0).Key(1.0f, 0).Key(2.0f, 1);
        fade.Length = LoadHome.OpeningSeconds;
        var createdBy = credits.Node.AddComponent<Animator>();
        createdBy.AddState("Play", fade);

        // The first-run choice: one big button a language, each naming itself in its own language.
        var (ui, card) = Kit.Window(s, canvas, "LanguageChoice", 1300, 760);
        // No language is chosen yet: the question speaks the language the terms were shown in.
        var question = Theme.Label(s, card, "Title", new UiRect().Place(0.5f, 1, 0, -110, 1100, 120), "", 72, Theme.Ink, bold: true);
        question.BestFit = true;
        Kit.PortraitWidth(question.Node, 900);
        var fixedQuestion = question.Node.AddComponent<FixedLanguageText>();
        fixedQuestion.key = "Start_ChooseLanguage";
        fixedQuestion.language = PhoneLang.TermsLanguage(s.Engine.Device.SystemLanguage);
        for (int i = 0; i < Languages.Length; i++)
        {
            var (code, colour) = Languages[i];
            // Offsets run -400, 0, 400, or -310, 0, 310 in portrait. For i = 1 the button is
            // centred and shows key "Language_French" in French.
            var b = Kit.BigButton(s, card, code, new UiRect().Place(0.5f, 0, -400 + i * 400, 110, 340, 330, 0.5f, 0), Rgba.FromHex(colour), IconKind.Language, code, 58);
            Kit.Portrait(b.Node, new UiRect().Place(0.5f, 0, -310 + i * 310, 110, 280, 330, 0.5f, 0));
            var label = b.Node.Find("Label")!.GetComponent<Text>()!;
            var fixedName = label.Node.AddComponent<FixedLanguageText>();
            fixedName.key = "Language_" + code;
            fixedName.language = code;
            b.OnClick.Bind(load, nameof(LoadHome.ButtonSelectLang), code);
        }

        // Taps during the opening leave little bursts of colour.
        var sparkles = Theme.Box(s, canvas, "Sparkles", new UiRect().Stretch());
        sparkles.LocalPosition = new Vector3(0.5f, 0.5f, 0.5f); // the copies' scale is twice this: 1
        sparkles.AddComponent<InstantitateAfter>().after = s.Engine.Assets.Load<Node>(SparkleTemplate);
        // Sparkles was created after the window, so the window moves last to stay above the
        // bursts.
        ui.SetAsLastSibling();

        load.UI = ui;
        load.createdBy = createdBy;
        load.kelvane = kelvane;
    }
}

/// <summary>A little burst of colour where a finger lands, gone after a moment.</summary>
public class TapSparkle : Component
{
    /// <summary>
    /// Longer than the template's 1.2 s particle lifetime, so the burst ends before its node goes;
    /// a value below 1.2 would cut it short.
    /// </summary>
    public float lifetime = 1.8f;

    protected override void Start()
    {
        var burst = GetComponent<ParticleEffect>();
        if (burst != null && Node.Rect != null)
        {
            // Rect positions are relative to the parent, so its origin is subtracted: canvas point
            // (500, 300) under a parent at (100, 50) gives (400, 250). A parent without a Rect
            // counts as origin zero.
            var at = Engine.Ui.ToCanvas(Input.PointerPosition);
            var parent = Node.Parent?.Rect?.World ?? default;
            Node.Rect.Place(0, 0, at.X - parent.X, at.Y - parent.Y, 10, 10);
            // Applies the new position before Play, so the particles start at the finger.
            Engine.Ui.Layout();
            burst.Play();
        }
        // Runs even when no burst could play, so the node is still removed.
        StartRoutine(Fade());
    }

    private IEnumerator<object?> Fade()
    {
        yield return Wait.Seconds(lifetime);
        Node.Destroy();
    }
}
