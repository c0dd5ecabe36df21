using System.Reflection;
using Translation;
using Wembo.Platform;

/// <summary>
/// What the three translation engines share: a translator, the language shown, the language
/// switches and the passes that rewrite the screens' texts and dropdowns.
/// </summary>
public abstract class TranslationEngineBase<TSelf> : Component where TSelf : TranslationEngineBase<TSelf>
{
    /// <summary>The engine <c>Instance</c> found last, one per engine class.</summary>
    protected static TSelf? instance;

    static TranslationEngineBase() => Wembo.AppState.Track(() =>
    {
        instance = null;
        ExternalLabelTypeName = DefaultExternalLabelTypeName;
    });

    public Translator? trans;
    /// <summary>Code of the language the engine shows.</summary>
    public string Language = "English";
    public ELangFormat Format = ELangFormat.Xml;
    /// <summary>The format settings in use: the <see cref="FormatCsv"/> on the same object, or none.</summary>
    public Component? FormatComponent;

    public Translator? Trans { get => trans; set => trans = value; }

    /// <summary>The cached engine while it lives; otherwise the first active one in the loaded screens.</summary>
    protected static TSelf? FindInstance(string missing)
    {
        var engine = Engine.Current;
        if (instance != null && !instance.IsDestroyed && instance.Engine == engine) return instance;
        instance = engine.FindComponent<TSelf>();
        if (instance == null) engine.Log.Error(missing);
        return instance;
    }

    /// <summary>The <c>Instance</c> of this engine's class.</summary>
    protected abstract TSelf? ClassInstance { get; }

    /// <summary>The first active automatic-translation component that this engine refreshes.</summary>
    protected abstract UiAutoTranslationBase? FirstAutoTranslation();

    protected override void Awake()
    {
        try
        {
            if (Format == ELangFormat.Csv)
            {
                var csv = GetComponent<FormatCsv>();
                FormatComponent = csv;
                trans = new Translator(false);
                foreach (var reference in Node.GetComponents<FileReference>())
                    trans.AddFileReference(reference);
                // The readers log their own failures; these two would otherwise go unseen.
                if (csv == null)
                {
                    Log.Error(GetType().Name + " on '" + Node.Name + "' has no FormatCsv: it has no words.");
                    return;
                }
                if (string.IsNullOrEmpty(csv.delimiter) || csv.filename == null)
                {
                    Log.Error("The FormatCsv on '" + Node.Name + "' needs a file name and a delimiter: the engine has no words.");
                    return;
                }
                trans.Init(ELangFormat.Csv, csv.filename, csv.delimiter, csv.additionalFiles);
            }
            else
            {
                FormatComponent = null;
                trans = new Translator(Format);
            }
            trans.LoadDictionary(Language);
        }
        catch (Exception)
        {
            // Already logged where it arose; the engine keeps what it reached.
        }
    }

    // ---------- switching ----------

    /// <summary>Loads and shows a language; a failed load leaves the language and the screens as they were.</summary>
    public void SelectLanguage(string langCode)
    {
        var t = ClassInstance?.trans;
        if (t == null)
        {
            Log.Warning("Translator not found. Select a language only after the translation engine has been created.");
            return;
        }
        t.LoadDictionary(langCode);
        Language = langCode;
        Translate();
    }

    /// <summary>Shows the language after the current one in table order, wrapping around.</summary>
    public void SelectNextLanguage()
    {
        var t = ClassInstance?.trans;
        if (t == null)
        {
            Log.Error("Translator not found. Select a language only after the translation engine has been created.");
            return;
        }
        var codes = t.GetCodeAvailableLanguages();
        if (codes == null || codes.Length == 0) return;
        int i = Array.IndexOf(codes, t.LangCulture);
        if (i < 0) i = codes.Length;
        var next = codes[(i + 1) % codes.Length];
        t.LoadDictionary(next);
        Language = next;
        Translate();
    }

    /// <summary>Re-applies the current language: language-switched objects, then the first
    /// automatic-translation component of this engine.</summary>
    public void Translate()
    {
        foreach (var o in Engine.FindComponents<ObjectTranslation>().ToList())
            if (o.IsActiveAndEnabled) o.Translate();
        FirstAutoTranslation()?.Reload();
    }

    // ---------- passes ----------

    /// <summary>The components of type <paramref name="t"/> on <paramref name="parent"/>, then, when
    /// <paramref name="recursive"/>, those on it and all its descendants again.</summary>
    public List<Component> GetComponents(Type t, Node parent, bool recursive, bool includeInactive)
    {
        var list = new List<Component>();
        foreach (var c in parent.Components)
            if (t.IsInstanceOfType(c) && !c.IsDestroyed) list.Add(c);
        if (recursive) Collect(parent, t, includeInactive, list);
        return list;
    }

    private static void Collect(Node node, Type t, bool includeInactive, List<Component> into)
    {
        if (!includeInactive && !node.ActiveInHierarchy) return;
        foreach (var c in node.Components)
            if (t.IsInstanceOfType(c) && !c.IsDestroyed) into.Add(c);
        foreach (var child in node.Children) Collect(child, t, includeInactive, into);
    }

    public void AutoTranslateUi(Node parent, bool recursive, bool includeInactive)
    {
        AutoTranslateUiText(parent, recursive, includeInactive);
        AutoTranslateUiDropdown(parent, recursive, includeInactive);
    }

    /// <summary>Translates braced captions and the captions remembered from earlier passes.</summary>
    public void AutoTranslateUiText(Node parent, bool recursive, bool includeInactive)
    {
        foreach (var c in GetComponents(typeof(Text), parent, recursive, includeInactive))
        {
            var text = (Text)c;
            if (InDropdown(text.Node)) continue; // dropdowns have their own pass
            var r = AutoTranslateText(text.Value, text.Node, true, 0, false);
            if (r != null) text.Value = r;
        }
    }

    private static bool InDropdown(Node node)
    {
        for (var n = node; n != null; n = n.Parent)
            if (n.GetComponent<Dropdown>() != null) return true;
        return false;
    }

    /// <summary>Translates every option of the dropdowns: the first visit remembers each option,
    /// later visits translate option i from the i-th remembered entry.</summary>
    public void AutoTranslateUiDropdown(Node parent, bool recursive, bool includeInactive)
    {
        foreach (var c in GetComponents(typeof(Dropdown), parent, recursive, includeInactive))
        {
            var dropdown = (Dropdown)c;
            var node = dropdown.Node;
            bool firstVisit = node.GetComponent<TranslationInfo>() == null;
            var options = dropdown.Options;
            for (int i = 0; i < options.Count; i++)
            {
                // An option added since the first visit is remembered as a first visit would.
                bool remember = firstVisit || i >= CountInfos(node);
                options[i] = AutoTranslateText(options[i], node, false, i, remember) ?? "";
            }
            // An empty dropdown shows an empty caption rather than stopping the pass.
            dropdown.RefreshShownValue();
        }
    }

    private static int CountInfos(Node node)
    {
        int n = 0;
        foreach (var c in node.Components) if (c is TranslationInfo && !c.IsDestroyed) n++;
        return n;
    }

    public string? AutoTranslateText(string? text, Node obj, bool singleInfo) => AutoTranslateText(text, obj, singleInfo, 0, false);

    /// <summary>The text to show for <paramref name="text"/> on <paramref name="obj"/>, or null to
    /// leave it unchanged. A braced key is remembered on the object for later passes.</summary>
    public string? AutoTranslateText(string? text, Node obj, bool singleInfo, int index, bool forceAddInfos)
    {
        var s = (text ?? "").Trim();
        string result;
        if (s.Length >= 2 && s[0] == '{' && s[^1] == '}')
        {
            var key = s[1..^1];
            AddInfo(obj, key, false);
            if (key.Length == 0) return null;
            result = Lookup(key);
        }
        else if (forceAddInfos)
        {
            AddInfo(obj, s, true);
            result = s;
        }
        else
        {
            string key = "";
            bool ignore = false;
            if (singleInfo)
            {
                var info = obj.GetComponent<TranslationInfo>();
                if (info != null) { key = info.key ?? ""; ignore = info.ignore; }
            }
            else
            {
                var info = InfoAt(obj, index);
                key = info.key ?? "";
                ignore = info.ignore;
            }
            if (!ignore && key.Length == 0) return null;
            result = ignore ? key : Lookup(key);
        }
        if (result.Length > 0) return result;
        Log.Warning("The translation is empty: '" + s + "'");
        return "";
    }

    private string Lookup(string key) => trans?[key] ?? "";

    private static void AddInfo(Node obj, string key, bool ignore)
    {
        var info = obj.AddComponent<TranslationInfo>();
        info.key = key;
        info.ignore = ignore;
    }

    private static TranslationInfo InfoAt(Node obj, int index)
    {
        int i = 0;
        foreach (var c in obj.Components)
        {
            if (c is not TranslationInfo info || c.IsDestroyed) continue;
            if (i++ == index) return info;
        }
        throw new ArgumentOutOfRangeException(nameof(index), index,
            "'" + obj.Name + "' remembers " + i + " text(s); there is none at position " + index + ".");
    }

    // ---------- labels of a second UI toolkit ----------

    private static Type? FindType(string name)
    {
        try { return Type.GetType(name, false); }
        catch (Exception e) when (e is ArgumentException or IOException or BadImageFormatException) { return null; }
    }

    /// <summary>The label type of the optional second toolkit, found by name.</summary>
    internal const string DefaultExternalLabelTypeName = "UILabel";
    internal static string ExternalLabelTypeName = DefaultExternalLabelTypeName;

    /// <summary>Translates the labels of a second UI toolkit. This app has none, so the pass fails
    /// with an error and changes nothing.</summary>
    public void AutoTranslateExternalLabels(Node parent, bool recursive, bool includeInactive)
    {
        var appModule = typeof(TranslationEngine).Assembly.GetName().Name;
        var type = FindType(ExternalLabelTypeName + ", " + appModule) ?? FindType(ExternalLabelTypeName);
        var textProperty = type?.GetProperty("text", BindingFlags.Public | BindingFlags.Instance);
        if (type == null || textProperty == null || textProperty.PropertyType != typeof(string) || !textProperty.CanRead || !textProperty.CanWrite)
            throw new TypeLoadException("No label type '" + ExternalLabelTypeName + "' with a text property: the app has no second UI toolkit, so its labels are not translated.");

        foreach (var label in GetComponents(type, parent, recursive, includeInactive))
        {
            var s = ((string?)textProperty.GetValue(label) ?? "").Trim();
            string key;
            if (s.Length >= 2 && s[0] == '{' && s[^1] == '}')
            {
                key = s[1..^1];
                AddInfo(label.Node, key, false);
            }
            else key = label.Node.GetComponent<TranslationInfo>()?.key ?? "";
            if (key.Length == 0) continue;
            var value = Lookup(key);
            textProperty.SetValue(label, value);
            if (value.Length == 0) Log.Warning("The translation is empty: '" + key + "'");
        }
    }
}

/// <summary>The main engine: the app's interface language. It lives on the surviving object "CsvTranslator".</summary>
public class TranslationEngine : TranslationEngineBase<TranslationEngine>
{
    public static TranslationEngine? Instance => FindInstance("TranslationEngine doesn't exists");
    protected override TranslationEngine? ClassInstance => Instance;
    protected override UiAutoTranslationBase? FirstAutoTranslation() => Engine.FindComponent<UiAutoTranslation>();
}

/// <summary>A second engine: the voice language of the sign browser.</summary>
public class SecondTrans : TranslationEngineBase<SecondTrans>
{
    public static SecondTrans? Instance => FindInstance("SecondTrans doesn't exists");
    protected override SecondTrans? ClassInstance => Instance;
    protected override UiAutoTranslationBase? FirstAutoTranslation() => Engine.FindComponent<UiAutoTranslation>();
}

/// <summary>A third engine, bound to <see cref="UiAutoTranslationSigns"/>.</summary>
public class TranslationEngineSigns : TranslationEngineBase<TranslationEngineSigns>
{
    public static TranslationEngineSigns? Instance => FindInstance("TranslationEngine doesn't exists");
    protected override TranslationEngineSigns? ClassInstance => Instance;
    protected override UiAutoTranslationBase? FirstAutoTranslation() => Engine.FindComponent<UiAutoTranslationSigns>();
}
