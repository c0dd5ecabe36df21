using System.Numerics;
using Translation;
using Wembo.Localisation;
using Wembo.Platform;

namespace Wembo.Screens;

/// <summary>The building blocks the screens share: big rounded buttons, windows, the parents'
/// question and texts fixed to one language.</summary>
public static class Kit
{
    public static readonly Rgba Shadow = new(0.1f, 0.15f, 0.3f, 0.18f);
    public static readonly Rgba Dim = new(0.12f, 0.16f, 0.3f, 0.45f);

    /// <summary>Every screen's start: the bootstrap, the main translation engine, and a canvas whose
    /// braced captions it translates.</summary>
    public static Node Begin(Screen s, string canvasName = "Canvas")
    {
        s.Create("SceneSetup").AddComponent<SceneSetup>();
        TranslationSetup.EnsureMainEngine(s);
        var canvas = Theme.Canvas(s, canvasName);
        canvas.AddComponent<UiAutoTranslation>();
        canvas.AddComponent<BackKey>();
        return canvas;
    }

    /// <summary>The widest a window card is in a portrait window.</summary>
    public const float PortraitCardWidth = 1000;

    /// <summary>In a portrait window <paramref name="n"/> is placed by <paramref name="portrait"/>
    /// (the shape table of its canvas; see <see cref="ShapeLayout"/>).</summary>
    public static Node Portrait(Node n, UiRect portrait)
    {
        Shapes(n).Add(n, portrait);
        return n;
    }

    /// <summary>In a portrait window the fixed-width <paramref name="n"/> is at most <paramref name="width"/> wide.</summary>
    public static Node PortraitWidth(Node n, float width)
    {
        Shapes(n).AddWidth(n, width);
        return n;
    }

    /// <summary>The shape table of the canvas <paramref name="n"/> is drawn on, made on first use.</summary>
    public static ShapeLayout Shapes(Node n)
    {
        var root = n;
        while (root.GetComponent<Canvas>() == null && root.Parent != null) root = root.Parent;
        return root.GetComponent<ShapeLayout>() ?? root.AddComponent<ShapeLayout>();
    }

    /// <summary>A big, soft, rounded button with a shadow, an optional pictogram and a caption.</summary>
    public static Button BigButton(Screen s, Node parent, string name, UiRect rect, Rgba colour, IconKind? icon, string caption, float captionSize = 54)
    {
        var (holder, button) = Face(s, parent, name, rect, colour, circle: false);
        if (icon is { } kind)
        {
            var iconRect = caption.Length > 0
                ? new UiRect { AnchorMin = new(0.2f, 0.36f), AnchorMax = new(0.8f, 0.92f), SizeDelta = Vector2.Zero }
                : new UiRect().Stretch(28, 28, 28, 28);
            Theme.Box(s, holder, "Icon", iconRect).AddComponent<Icon>().Kind = kind;
        }
        if (caption.Length > 0 || icon == null)
        {
            var labelRect = icon != null
                ? new UiRect { AnchorMin = new(0.04f, 0.04f), AnchorMax = new(0.96f, 0.36f), SizeDelta = Vector2.Zero }
                : new UiRect().Stretch(24, 12, 24, 12);
            var t = Theme.Label(s, holder, "Label", labelRect, caption, captionSize, Rgba.White, bold: true);
            t.BestFit = true;
            t.Wrap = icon == null;
        }
        return button;
    }

    /// <summary>The body of a button: a touch area, a soft shadow below, the coloured face above it.</summary>
    private static (Node holder, Button button) Face(Screen s, Node parent, string name, UiRect rect, Rgba colour, bool circle)
    {
        var holder = Theme.Box(s, parent, name, rect);
        holder.AddComponent<Image>().Colour = Rgba.Clear; // the touch area
        float radius = circle ? 0 : 56;
        Theme.Fill(s, holder, "Shadow", new UiRect().Stretch(0, -14, 0, 14), Shadow, radius, circle);
        var face = Theme.Fill(s, holder, "Face", new UiRect().Stretch(), colour, radius, circle);
        face.OutlineColour = Rgba.White.WithAlpha(0.9f);
        face.OutlineWidth = 8;
        var button = holder.AddComponent<Button>();
        button.TargetGraphic = face;
        return (holder, button);
    }

    /// <summary>A round button with only a pictogram (music, share, close, menu).</summary>
    public static Button RoundButton(Screen s, Node parent, string name, UiRect rect, Rgba colour, IconKind icon)
    {
        var (holder, b) = Face(s, parent, name, rect, colour, circle: true);
        Theme.Box(s, holder, "Icon", new UiRect().Stretch(26, 26, 26, 26)).AddComponent<Icon>().Kind = icon;
        return b;
    }

    /// <summary>A hidden window: a dimmed screen that catches every touch, and a card in the middle,
    /// in a portrait window at most <see cref="PortraitCardWidth"/> wide and <paramref name="portraitH"/>
    /// tall (0: as tall as in landscape).</summary>
    public static (Node window, Node card) Window(Screen s, Node parent, string name, float w, float h, float portraitH = 0)
    {
        var window = Theme.Box(s, parent, name, new UiRect().Stretch());
        var dim = window.AddComponent<Image>();
        dim.Colour = Dim;
        var card = Theme.Box(s, window, "Card", new UiRect().Place(0.5f, 0.5f, 0, 0, w, h));
        Portrait(card, new UiRect().Place(0.5f, 0.5f, 0, 0, MathF.Min(w, PortraitCardWidth), portraitH > 0 ? portraitH : h));
        var img = card.AddComponent<Image>();
        img.Colour = Theme.Card;
        img.CornerRadius = 60;
        img.OutlineColour = Rgba.FromHex("#FFD8A8");
        img.OutlineWidth = 10;
        window.AddComponent<ModalWindow>();
        window.SetActive(false);
        return (window, card);
    }

    /// <summary>A close button in a card's top right corner.</summary>
    public static Button CloseButton(Screen s, Node card)
    {
        var b = RoundButton(s, card, "Close", new UiRect().Place(1, 1, -20, -20, 130, 130, 1, 1), Rgba.FromHex("#FF8A80"), IconKind.Close);
        if (card.Parent?.GetComponent<ModalWindow>() is { } window) window.close = b; // Escape presses it too
        return b;
    }

    /// <summary>A vertical scroll view of one long text with its scrollbar; returns the text and the bar.</summary>
    public static (Text text, Scrollbar bar, ScrollView view) ScrollText(Screen s, Node parent, string name, UiRect rect, string text, float size)
    {
        var holder = Theme.Box(s, parent, name, rect);
        var viewport = Theme.Box(s, holder, "Viewport", new UiRect().Stretch(0, 0, 70, 0));
        var vpImg = viewport.AddComponent<Image>();
        vpImg.Colour = Rgba.White.WithAlpha(0.6f);
        vpImg.CornerRadius = 30;
        viewport.AddComponent<Mask>();
        var content = Theme.Box(s, viewport, "Content", new UiRect { AnchorMin = new(0, 1), AnchorMax = new(1, 1), Pivot = new(0.5f, 1), SizeDelta = new(-60, 400), AnchoredPosition = new(0, -24) });
        var t = content.AddComponent<Text>();
        t.Value = text;
        t.FontSize = size;
        t.Colour = Theme.Ink;
        t.Alignment = TextAlign.UpperLeft;
        var fit = content.AddComponent<FitToText>();
        fit.PaddingBottom = 48;
        var barNode = Theme.Box(s, holder, "Scrollbar", new UiRect { AnchorMin = new(1, 0), AnchorMax = new(1, 1), Pivot = new(1, 0.5f), SizeDelta = new(46, -20) });
        var track = barNode.AddComponent<Image>();
        track.Colour = Rgba.FromHex("#E3ECF5");
        track.CornerRadius = 23;
        var handle = Theme.Box(s, barNode, "Handle", new UiRect());
        var hImg = handle.AddComponent<Image>();
        hImg.Colour = Rgba.FromHex("#7FB7E6");
        hImg.CornerRadius = 23;
        hImg.RaycastTarget = false;
        var bar = barNode.AddComponent<Scrollbar>();
        bar.HandleRect = handle;
        bar.Size = 0.25f;
        bar.SetValueWithoutNotify(1);
        var view = viewport.AddComponent<ScrollView>();
        view.Content = content;
        view.Viewport = viewport;
        view.VerticalScrollbar = bar;
        return (t, bar, view);
    }

    /// <summary>The parents' question: two factors, four answer buttons numbered 1 to 4 that call
    /// <paramref name="answerOperation"/> of <paramref name="gate"/> once held (a ring fills around
    /// the finger), a caption saying so, and a close button.</summary>
    public static void GateWindow(Screen s, Node card, GateQuestion gate, string answerOperation, Component closer, string closeOperation, object? closeArgument = null, bool closeHasArgument = false)
    {
        // Portrait: the card is narrower; the title keeps clear of the close button.
        PortraitWidth(Theme.Label(s, card, "Title", new UiRect().Place(0.5f, 1, 0, -110, 900, 110), "{Gate_Title}", 66, Theme.Ink, bold: true).Node, 660);
        PortraitWidth(Theme.Label(s, card, "Hint", new UiRect().Place(0.5f, 1, 0, -210, 1000, 90), "{Gate_Question}", 44, Theme.Ink).Node, 900);
        var sum = Theme.Box(s, card, "Question", new UiRect().Place(0.5f, 1, 0, -330, 700, 130));
        var a = Theme.Label(s, sum, "A", new UiRect().Place(0.5f, 0.5f, -140, 0, 160, 130), "", 96, Theme.Title, bold: true);
        Theme.Label(s, sum, "Times", new UiRect().Place(0.5f, 0.5f, 0, 0, 120, 130), "×", 96, Theme.Ink, bold: true);
        var b = Theme.Label(s, sum, "B", new UiRect().Place(0.5f, 0.5f, 140, 0, 160, 130), "", 96, Theme.Title, bold: true);
        Theme.Label(s, sum, "End", new UiRect().Place(0.5f, 0.5f, 250, 0, 100, 130), "{Gate_QuestionEnd}", 96, Theme.Ink, bold: true);
        gate.gerenatedNumbers = new Text?[] { a, b };
        var colours = new[] { "#81C784", "#64B5F6", "#FFB74D", "#BA68C8" };
        gate.gerenatedAnswers = new Text?[4];
        var holds = new HoldToAnswer[4];
        for (int k = 1; k <= 4; k++)
        {
            var button = BigButton(s, card, "Answer" + k, new UiRect().Place(0.5f, 0, -405 + (k - 1) * 270, 170, 230, 180), Rgba.FromHex(colours[k - 1]), null, "", 80);
            Portrait(button.Node, new UiRect().Place(0.5f, 0, -352.5f + (k - 1) * 235, 170, 210, 180));
            gate.gerenatedAnswers[k - 1] = button.Node.Find("Label")!.GetComponent<Text>();
            holds[k - 1] = button.Node.AddComponent<HoldToAnswer>();
            holds[k - 1].OnHeld.Bind(gate, answerOperation, k);
        }
        var hold = Theme.Label(s, card, "Hold", new UiRect().Place(0.5f, 0, 0, 330, 1100, 80), "{Gate_Hold}", 48, Theme.Ink, bold: true);
        hold.BestFit = true;
        PortraitWidth(hold.Node, 900);
        // Over the answers, so no neighbour hides part of it.
        var ring = Theme.Box(s, card, "HoldRing", new UiRect().Stretch()).AddComponent<HoldRing>();
        foreach (var h in holds) h.ring = ring;
        var close = CloseButton(s, card);
        if (closeHasArgument) close.OnClick.Bind(closer, closeOperation, closeArgument);
        else close.OnClick.Bind(closer, closeOperation);
    }

    /// <summary>Makes <paramref name="button"/> open <paramref name="window"/> (a parents' question,
    /// or the word for grown-ups before it), except while the gates rest after a wrong answer: the
    /// button is then frosted with the seconds left, and a tap only wobbles it.</summary>
    public static GateOpener GuardedOpener(Screen s, Button button, Node window)
    {
        var holder = button.Node;
        var opener = holder.AddComponent<GateOpener>();
        opener.window = window;
        var face = button.TargetGraphic as Image;
        var rest = Theme.Box(s, holder, "Rest", new UiRect().Stretch());
        var frost = rest.AddComponent<Image>();
        frost.Colour = Rgba.White.WithAlpha(0.8f);
        frost.Circle = face?.Circle ?? false;
        frost.CornerRadius = face?.CornerRadius ?? 0;
        frost.RaycastTarget = false;
        var seconds = Theme.Label(s, rest, "Seconds", new UiRect().Stretch(14, 14, 14, 14), "", 96, Theme.Ink, bold: true);
        seconds.BestFit = true;
        rest.SetActive(false);
        opener.rest = rest;
        opener.countdown = seconds;
        opener.wobbling = holder.Children.ToArray();
        opener.notNow = s.Engine.Assets.Load<AudioClip>("Sounds/SFX/Wrong");
        button.OnClick.Bind(opener, nameof(GateOpener.Open));
        return opener;
    }
}

/// <summary>A caption shown in one fixed language whatever the interface language (the language
/// buttons name themselves; the terms are in the device's language).</summary>
public class FixedLanguageText : Component
{
    public string key = "";
    public string language = "English";

    protected override void Start()
    {
        var text = GetComponent<Text>();
        if (text == null) return;
        var value = In(Engine, language, key);
        if (value.Length > 0) text.Value = value;
    }

    /// <summary>A key's text in one language, through a copy of the main translator; "" when there is none.</summary>
    public static string In(Engine engine, string language, string key)
    {
        var main = TranslationEngine.Instance?.trans;
        if (main == null) return "";
        try
        {
            var t = main.Clone();
            t.LoadDictionary(language);
            return t[key];
        }
        catch (Exception e)
        {
            engine.Log.Warning($"No '{key}' in {language}: {e.Message}");
            return "";
        }
    }
}
