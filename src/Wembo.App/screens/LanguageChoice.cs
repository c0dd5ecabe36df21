using Wembo.Platform;

namespace Wembo.Screens;

/// <summary>The grown-ups' language choice, later than the first run: three buttons, each naming
/// itself in its own language, the current one marked. On "Options", and in the menu's window.</summary>
public static class LanguageChoice
{
    public const string WindowName = "LanguageWindow";

    /// <summary>The three buttons side by side, filling <paramref name="rect"/>.</summary>
    public static LanguageSetting Buttons(Screen s, Node parent, string name, UiRect rect, float captionSize, float gap = 30)
    {
        var row = Theme.Box(s, parent, name, rect);
        var setting = row.AddComponent<LanguageSetting>();
        var languages = StartScreen.Languages;
        setting.codes = new string[languages.Length];
        setting.marks = new Node?[languages.Length];
        for (int i = 0; i < languages.Length; i++)
        {
            var (code, colour) = languages[i];
            var cell = new UiRect { AnchorMin = new((float)i / languages.Length, 0), AnchorMax = new((float)(i + 1) / languages.Length, 1), SizeDelta = new(-gap, 0) };
            var b = Kit.BigButton(s, row, code, cell, Rgba.FromHex(colour), null, code, captionSize);
            var ownName = b.Node.Find("Label")!.AddComponent<FixedLanguageText>();
            ownName.key = "Language_" + code;
            ownName.language = code;
            // The mark: a white badge with a tick on the current language's corner.
            var mark = Theme.Box(s, b.Node, "Mark", new UiRect().Place(1, 1, 16, 16, 66, 66, 1, 1));
            var badge = mark.AddComponent<Image>();
            badge.Circle = true;
            badge.Colour = Rgba.White;
            badge.OutlineColour = Rgba.FromHex("#43A047");
            badge.OutlineWidth = 6;
            badge.RaycastTarget = false;
            var tick = Theme.Box(s, mark, "Tick", new UiRect().Stretch(12, 12, 12, 12)).AddComponent<Icon>();
            tick.Kind = IconKind.Check;
            tick.Colour = Rgba.FromHex("#43A047");
            mark.SetActive(false);
            b.OnClick.Bind(setting, nameof(LanguageSetting.Choose), code);
            HomeScreen.ClickSound(s, b);
            setting.codes[i] = code;
            setting.marks[i] = mark;
        }
        return setting;
    }

    /// <summary>The menu's language window, hidden until its icon is tapped; a choice closes it.</summary>
    public static WindowActiveState Window(Screen s, Node canvas)
    {
        var (window, card) = Kit.Window(s, canvas, WindowName, 1300, 600);
        Kit.PortraitWidth(Theme.Label(s, card, "Title", new UiRect().Place(0.5f, 1, 0, -110, 960, 110), "{Options_Language}", 66, Theme.Ink, bold: true).Node, 660);
        var setting = Buttons(s, card, "Languages", new UiRect().Place(0.5f, 0, 0, 90, 1100, 220, 0.5f, 0), 58);
        Kit.PortraitWidth(setting.Node, 900);
        setting.closeOnChoice = window;
        var shower = window.AddComponent<WindowActiveState>();
        shower.thisGO = window;
        Kit.CloseButton(s, card).OnClick.Bind(shower, nameof(WindowActiveState.SetWindowActiveState), false);
        return shower;
    }
}

/// <summary>Switches the interface language at once and keeps it for the next runs, under the same
/// setting as the first-run choice. Marks the current language, whatever changed it.</summary>
public class LanguageSetting : Component
{
    public const string StoreKey = "DefaultLanguage";

    public string[] codes = Array.Empty<string>();
    public Node?[] marks = Array.Empty<Node?>();
    /// <summary>A window to close once a language is chosen.</summary>
    public Node? closeOnChoice;
    private string _marked = "\0";

    public void Choose(string language)
    {
        var engine = TranslationEngine.Instance;
        if (engine == null) { Log.Error("The language cannot change: there is no translation engine."); return; }
        try { engine.SelectLanguage(language); }
        catch (Exception e)
        {
            Log.Error($"The language '{language}' could not be loaded: {e.Message}");
            return;
        }
        if (engine.Language != language) { Log.Error($"The language '{language}' could not be loaded."); return; }
        Store.SetString(StoreKey, language);
        Log.Info("Language chosen: " + language);
        Mark(language);
        closeOnChoice?.SetActive(false);
    }

    protected override void Start() => Mark(Current);

    protected override void Update()
    {
        if (Current != _marked) Mark(Current);
    }

    private static string Current => TranslationEngine.Instance?.Language ?? "";

    private void Mark(string language)
    {
        for (int i = 0; i < codes.Length && i < marks.Length; i++) marks[i]?.SetActive(codes[i] == language);
        _marked = language;
    }
}

/// <summary>Tab on Options: the next language of the table, kept as the row's buttons keep theirs.
/// A shortcut for grown-ups at a keyboard; the row's three buttons already name each language, so
/// no control of its own cycles.</summary>
public class NextLanguageKey : Component
{
    public CallNextLanguage? call;
    /// <summary>While a window is open over this, Tab does nothing (the window is what is being read).</summary>
    public Node? screenCanvas;

    protected override void Update()
    {
        if (call == null || !Input.KeyPressed(Key.Tab)) return;
        if (screenCanvas != null && BackKey.Topmost(screenCanvas) != null) return;
        call.CallSelectNextLanguage();
        if (TranslationEngine.Instance?.Language is { Length: > 0 } language)
        {
            Store.SetString(LanguageSetting.StoreKey, language);
            Log.Info("Language chosen: " + language);
        }
    }
}
