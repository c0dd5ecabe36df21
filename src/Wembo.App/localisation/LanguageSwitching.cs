using Translation;
using Wembo.Platform;

/// <summary>The voice-language switcher of the sign browser: the language in which the paper
/// shows and Wembo speaks the sign, apart from the interface language.</summary>
public class KelvaneMultiLanguage : Component
{
    public static string? languageSelected;

    public Text? signsSelected;
    public List<Node> translator = new();
    public WemBlockScript? _wem;
    public string[] currentLanguage = new string[3];
    public Paper_VarHolder? _vHolder;
    public ObjectTranslation? swipeLang;
    public SecondTrans? transSign;

    protected override void Start()
    {
        transSign = SecondTrans.Instance;
        var main = TranslationEngine.Instance?.Language ?? "English";
        transSign?.SelectLanguage(main);
        languageSelected = transSign?.Language ?? main;
        currentLanguage = new[] { "English", "French", "Spanish" };
        swipeLang?.TranslateSigns(languageSelected);
        _vHolder?.ShowBubble();
    }

    public void SelectNextLanguage()
    {
        var codes = transSign?.trans?.GetCodeAvailableLanguages();
        if (transSign == null || codes == null || codes.Length == 0) return;
        int i = Array.IndexOf(codes, transSign.Language);
        if (i < 0) i = codes.Length;
        var next = codes[(i + 1) % codes.Length];
        transSign.SelectLanguage(next);
        languageSelected = next;
        swipeLang?.TranslateSigns(next);
        // Before the first sign of a visit there is no sign to show or perform: the bubble alone follows.
        if (SignSceneVars.SignSel is { IsDestroyed: false } sel) _vHolder?.UpdateInfo(sel, transSign.trans);
        else _vHolder?.ShowBubble();
        _wem?.SoundLangCheck();
    }
}

/// <summary>A button that moves the interface language to the next one of the table.</summary>
public class CallNextLanguage : Component
{
    public Node? translationEngine;

    protected override void Awake() => translationEngine = Engine.Find(Wembo.Localisation.TranslationSetup.MainEngineName, includeInactive: true);

    public void CallSelectNextLanguage() => translationEngine?.GetComponent<TranslationEngine>()?.SelectNextLanguage();
}

/// <summary>Makes every language button interactable.</summary>
public class CheckLangNumber : Component
{
    public List<Button> _langButtons = new();

    protected override void Start()
    {
        foreach (var b in _langButtons) if (b != null) b.Interactable = true;
    }
}

/// <summary>Keeps a sign button's caption translated and the record's displayed name in step with it.</summary>
public class TextBasedOnLanguage : Component
{
    public Text? text;
    public Node? _child;
    public WemSign? _sSign;
    public string? _disName;

    protected override void Start()
    {
        _sSign = GetComponent<WemSign>();
        if (text != null && _sSign != null)
        {
            _disName = text.Value;
            _sSign.displayedName = text.Value;
        }
        _child = Node.Find("Text") ?? (Node.ChildCount > 0 ? Node.GetChild(0).Find("Text") : null);
        text = _child?.GetComponent<Text>();
        if (text == null)
        {
            Log.Error("The sign button '" + Node.Name + "' has no caption \"Text\": it stays untranslated.");
            return;
        }
        text.Value = TranslationEngine.Instance?.trans?[text.Value] ?? "";
    }

    protected override void Update()
    {
        if (_sSign == null || text == null || _sSign.displayedName == _disName) return;
        _disName = text.Value;
        _sSign.displayedName = text.Value;
    }
}

/// <summary>The tab bar's pictures, one set per interface language.</summary>
public class TopPanelImageLanguagues : Component
{
    public Image?[] imageCategories = new Image?[2], imageFavourites = new Image?[2], imageSorting = new Image?[2], imageRandom = new Image?[2];
    public Picture?[] catergoriesLanguages = new Picture?[3], favouritesLanguages = new Picture?[3], sortingLanguages = new Picture?[3], randomLanguages = new Picture?[3];
    public string _lastLang = "English";

    protected override void Start() => CurrentLanguage();

    protected override void Update()
    {
        if ((TranslationEngine.Instance?.Language ?? _lastLang) != _lastLang) CurrentLanguage();
    }

    public void CurrentLanguage()
    {
        var lang = TranslationEngine.Instance?.Language ?? "";
        int i = lang switch { "English" => 0, "French" => 1, "Spanish" => 2, _ => -1 };
        if (i < 0) Log.Info("images out of range");
        else
        {
            Set(imageCategories, catergoriesLanguages, i);
            Set(imageFavourites, favouritesLanguages, i);
            Set(imageSorting, sortingLanguages, i);
            Set(imageRandom, randomLanguages, i);
        }
        _lastLang = lang;
    }

    private static void Set(Image?[] images, Picture?[] pictures, int i)
    {
        if (i >= pictures.Length) return;
        foreach (var img in images) if (img != null) img.Picture = pictures[i];
    }
}

/// <summary>A tab button whose picture follows the interface language.</summary>
public class TabButton_SwapImage : Component
{
    public Picture? _imageEN, _imageFR, _imageSP;
    public Image? _image;
    public string _curLang = "English";

    protected override void Start()
    {
        _image = GetComponent<Image>();
        UpdateImages();
    }

    protected override void Update() => UpdateImages();

    public void UpdateImages()
    {
        var lang = TranslationEngine.Instance?.Language ?? _curLang;
        if (_curLang == lang) return;
        switch (lang)
        {
            case "English": if (_image != null) _image.Picture = _imageEN; break;
            case "French": if (_image != null) _image.Picture = _imageFR; break;
            case "Spanish": if (_image != null) _image.Picture = _imageSP; break;
            default: Log.Error(Node.Name + "has not been able to detect what language to swap it's image for."); break;
        }
        _curLang = lang;
    }
}

/// <summary>Keys for trying languages where a keyboard is attached: A, B and C.</summary>
public class Tranlatelanguage : Component
{
    public Text? text;

    protected override void Start()
    {
        TranslationEngine.Instance?.SelectLanguage("English");
        TranslationEngineSigns.Instance?.SelectLanguage("Spanish");
    }

    /// <summary>The letter keys pressed this frame, in the order A, B, C (the host reports letters
    /// as characters it does not name; a caller may hand them in).</summary>
    public void KeysDown(string letters)
    {
        foreach (var k in "ABC")
        {
            if (!letters.Contains(k)) continue;
            switch (k)
            {
                case 'A': TranslationEngine.Instance?.SelectLanguage("Spanish"); TranslationEngineSigns.Instance?.SelectLanguage("English"); break;
                case 'B': TranslationEngine.Instance?.SelectLanguage("English"); TranslationEngineSigns.Instance?.SelectNextLanguage(); break;
                case 'C': TranslationEngine.Instance?.SelectLanguage("French"); TranslationEngineSigns.Instance?.SelectNextLanguage(); break;
            }
        }
    }
}

/// <summary>Fills a dropdown with a fixed list of options.</summary>
public class DropdownOptionsList : Component
{
    public Dropdown? optionsList;
    public List<string> listA = new() { "select option", "---", "option1", "option2", "---", "option3", "option4" };

    protected override void Start()
    {
        if (optionsList == null) return;
        optionsList.Options.Clear();
        optionsList.Options.AddRange(listA);
        optionsList.RefreshShownValue();
    }
}

/// <summary>The localisation package's demonstration: one key in two languages through a clone.</summary>
public class MultiLanguageExample : Component
{
    public Text? text1, text2, text3;
    private Translator? _clone;
    private int _index;
    private static readonly string[] Codes = { "es-AR", "en-US" };

    protected override void Start()
    {
        var main = TranslationEngine.Instance?.trans;
        if (main == null) return;
        _clone = main.Clone();
        Show(text1, "es-AR", "welcome");
        Show(text2, "en-US", "welcome");
        Show(text3, "en-US", "french");
        _index = 1;
    }

    private void Show(Text? t, string code, string key)
    {
        if (t == null || _clone == null) return;
        try { _clone.LoadDictionary(code); }
        catch (Exception) { /* logged by the translator; the table's first language stays */ }
        t.Value = _clone[key];
    }

    public void ChangeLanguageHelloUS()
    {
        _index = 1 - _index;
        Log.Info(_index.ToString());
        Show(text3, Codes[_index], "french");
    }
}
