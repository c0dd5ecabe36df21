/*
 * Turns a CSV or XML source into a lookup from key to text. Configure stores the format and its
 * arguments and has CsvIO or XmlIO detect the languages; LoadDictionary then chooses a code from
 * the language table and ImportDictionary has the same reader bring in its words, which the
 * indexer serves. The readers are handed this translator, and XmlIO writes back through
 * AddLanguageReference and LoadFromXML. Configuring must come before loading, because loading
 * works from the stored format, arguments and table.
 */
using System.Text;
using Translation.XML;
using Wembo.Platform;

namespace Translation;

/// <summary>
/// Knows the languages of its language file(s) and holds the words of one language at a time.
/// Configured for CSV or XML; switches language with <see cref="LoadDictionary"/>.
/// </summary>
public class Translator : ITranslator
{
    private string langTitle = "";
    private string langCulture = "";
    private string langName = "";
    private string langFile = "";
    /// <summary>
    /// Maps a language code to its value, which for XML is the name of the language file. Order
    /// matters: the first entry is the fallback language.
    /// </summary>
    private Dict languages;
    private Dict words;
    private ELangFormat format;
    private List<object?> formatArgs;
    private List<FileReference> references;
    private List<string> additionalCsvFilesSaved;

    /// <summary>
    /// Reads files during construction: it configures for XML and loads the system language, so a
    /// missing or malformed configuration throws from here.
    /// </summary>
    public Translator() : this(true) { }

    public Translator(bool init)
    {
        languages = new Dict();
        words = new Dict();
        formatArgs = new List<object?>();
        references = new List<FileReference>();
        additionalCsvFilesSaved = new List<string>();
        if (init)
        {
            Verbose = false;
            Configure(ELangFormat.Xml);
            LoadDictionary(SystemLanguage);
        }
    }

    /// <summary>
    /// With init false, the format and args are ignored and the tables stay empty until Configure
    /// or Init is called.
    /// </summary>
    public Translator(bool init, ELangFormat format, params object?[]? args) : this(false)
    {
        if (init) Init(format, args);
    }

    public Translator(ELangFormat format, params object?[]? args) : this(false)
    {
        Configure(format, args);
        LoadDictionary(SystemLanguage);
    }

    public string LangTitle { get => langTitle; set => langTitle = value ?? ""; }
    public string LangCulture { get => langCulture; set => langCulture = value ?? ""; }
    public string LangName { get => langName; set => langName = value ?? ""; }
    public string LangFile { get => langFile; set => langFile = value ?? ""; }
    public Dict Languages { get => languages; set => languages = value ?? new Dict(); }
    public Dict Words { get => words; set => words = value ?? new Dict(); }
    public bool Verbose { get; set; }

    public ELangFormat Format => format;
    public IReadOnlyList<object?> FormatArgs => formatArgs;
    public IReadOnlyList<FileReference> References => references;
    public IReadOnlyList<string> AdditionalCsvFiles => additionalCsvFilesSaved;

    /// <summary>The language the main engine shows, whichever translator it is read from.</summary>
    public string SelectedLanguage => TranslationEngine.Instance?.Language ?? "";

    public string SystemLanguage => new ContextHelper().GetContextLanguage();
    public string ContextLanguage => new ContextHelper().GetContextLanguage();

    private static Log Log => Engine.Current.Log;

    // ---------- configuration ----------

    public void Configure() => Configure(ELangFormat.Xml);

    public void Configure(ELangFormat format, params object?[]? args)
    {
        this.format = format;
        // Copied into a list of its own because ImportDictionary reads the arguments again on each
        // load. A null array counts as no arguments, which CSV then refuses in CsvArgs.
        formatArgs = args == null ? new List<object?>() : new List<object?>(args);

        switch (format)
        {
            case ELangFormat.Csv:
                var (mainName, delimiter) = CsvArgs();
                additionalCsvFilesSaved.Clear();
                if (formatArgs.Count > 2 && formatArgs[2] != null)
                {
                    // A single file name is refused too: a string is a sequence of characters, not
                    // of strings, so even one extra file must come in a list.
                    if (formatArgs[2] is not IEnumerable<string> names)
                        throw new ArgumentException("The additional files must be a list of file names.");
                    foreach (var name in names)
                        additionalCsvFilesSaved.Add(name ?? throw new ArgumentException("The additional files must not hold an empty entry."));
                }
                CsvIO.DetectLanguages(this, FileHelper.GetFile(references, mainName), delimiter);
                break;
            case ELangFormat.Xml:
                if (references.Count > 0)
                    Log.Warning("You can use FileReference script only with CSV format. XML works only with local files.");
                XmlIO.DetectLanguages(this);
                break;
        }
    }

    /// <summary>
    /// Checks the two arguments CSV cannot do without, both when configuring and at each import.
    /// The delimiter must be a string, not a char, and only its first character counts: ";x" gives
    /// ';'.
    /// </summary>
    private (string main, char delimiter) CsvArgs()
    {
        if (formatArgs.Count < 2) throw new ArgumentException("You must specify: filename, delimiter");
        if (formatArgs[0] is not string main) throw new ArgumentException("The file name must be a text.");
        if (formatArgs[1] is not string { Length: > 0 } delimiter) throw new ArgumentException("The delimiter must be a text of at least one character.");
        return (main, delimiter[0]);
    }

    public void Init(ELangFormat format, params object?[]? args)
    {
        Configure(format, args);
        LoadDictionary(SystemLanguage);
    }

    /// <summary>
    /// References are consulted when CSV is configured and again at each import, so add them before
    /// Configure or Init. The constructors that configure at once run with none.
    /// </summary>
    public void AddFileReference(FileReference file) => references.Add(file);
    public void ClearFileReferences() => references.Clear();

    public void AddLanguageReference(string code, string filename) => languages.Set(code, filename);
    public void RemoveLanguageReference(string code) => languages.Remove(code);

    // ---------- loading words ----------

    /// <summary>Loads the words of a language; a code not in the table falls back to the first
    /// language. On failure the previous words are kept and the error is passed on.</summary>
    public void LoadDictionary(string code)
    {
        var previous = words;
        // The import adds to whatever table is current, so it gets an empty one; otherwise words
        // of the former language would linger.
        words = new Dict();
        try
        {
            if (!Load(code)) words = previous;
        }
        catch
        {
            Log.Error("Error loading " + code);
            words = previous;
            throw;
        }
    }

    // False when there is nothing to load; the caller then keeps its previous words.
    private bool Load(string code)
    {
        // A null code skips the lookup and takes the fallback path below.
        if (code != null && languages.ContainsKey(code))
        {
            ImportDictionary(code);
            return true;
        }
        var available = GetAvailableLanguages()
            ?? throw new InvalidOperationException("No language to load \"" + code + "\" from: the translator has no languages.");
        // Compares with the first value, not the first code. This also ends the recursion: a
        // fallback that is not itself a key stops here instead of calling Load again forever.
        if (available[0] == code)
        {
            Log.Error("Translation: the language \"" + code + "\" does not exists.");
            return false;
        }
        // The first language. A CSV value is its own code; XML values are file names, so XML takes the first code.
        var first = format == ELangFormat.Xml ? languages.KeyAt(0) : available[0];
        try
        {
            // With the codes "en" and "fr" in that order, asking for "de" arrives here and loads
            // "en".
            return Load(first);
        }
        catch
        {
            Log.Error("Error loading " + first);
            throw;
        }
    }

    /// <summary>
    /// Unlike LoadDictionary, this has no fallback to the first language. For XML the name is still
    /// looked up as a code in the language table.
    /// </summary>
    public void LoadDictionaryFromValue(string name)
    {
        var previous = words;
        words = new Dict();
        try
        {
            ImportDictionary(name);
        }
        catch
        {
            Log.Error("Error loading " + name);
            words = previous;
            throw;
        }
    }

    /// <summary>
    /// Does not clear words first; the two load methods swap in an empty table before calling it
    /// and put the old one back if it throws.
    /// </summary>
    public void ImportDictionary(string code)
    {
        switch (format)
        {
            case ELangFormat.Csv:
                var (mainName, delimiter) = CsvArgs();
                var main = FileHelper.GetFile(references, mainName);
                foreach (var file in additionalCsvFilesSaved)
                    CsvIO.ImportFromCSV(this, file, delimiter, code);
                CsvIO.ImportFromCSV(this, main, delimiter, code);
                break;
            case ELangFormat.Xml:
                XmlIO.ImportFromXML(this, languages.Get(code));
                break;
            default:
                throw new InvalidOperationException("Invalid file format.");
        }
    }

    public void ImportFromCSV(string file, char delimiter, string lang) => CsvIO.ImportFromCSV(this, file, delimiter, lang);

    public void ImportFromXML(string file) => XmlIO.ImportFromXML(this, file);

    /// <summary>
    /// Stores the words as they are, without ProcessWord, so backslash escapes in them stay
    /// unresolved. With clear false they join the current table, which is how XmlIO calls it.
    /// </summary>
    public void LoadFromXML(XmlLangFileInfo info, bool clear)
    {
        ArgumentNullException.ThrowIfNull(info);
        langName = info.File ?? "";
        langFile = info.File ?? "";
        langTitle = info.Title ?? "";
        langCulture = info.Code ?? "";
        if (clear || words == null) words = new Dict();
        foreach (var kv in info.Words._values) words.Set(kv.Key, kv.Value);
    }

    public void AddWord(string key, string val) => words.Set(key, ProcessWord(val));

    /// <summary>Resolves \\, \n, \r, \t and \l; any other escape is dropped with its backslash.</summary>
    public string ProcessWord(string word)
    {
        if (string.IsNullOrEmpty(word)) return word ?? "";
        int first = word.IndexOf('\\');
        if (first < 0) return word;
        var sb = new StringBuilder(word.Length);
        sb.Append(word, 0, first);
        for (int i = first; i < word.Length; i++)
        {
            char c = word[i];
            if (c != '\\') { sb.Append(c); continue; }
            // Steps onto the character after the backslash; a lone backslash at the end is
            // dropped. For example, a\tb\x\ becomes a, a tab and b.
            if (++i >= word.Length) break;
            switch (word[i])
            {
                case '\\': sb.Append('\\'); break;
                case 'n': sb.Append('\n'); break;
                case 'r': sb.Append('\r'); break;
                case 't': sb.Append('\t'); break;
                // Depends on the platform: a carriage return and line feed on Windows, a line feed
                // alone on Unix.
                case 'l': sb.Append(Environment.NewLine); break;
            }
        }
        return sb.ToString();
    }

    // ---------- lookup ----------

    /// <summary>The text of a key, the empty string for a missing one; "{\n}" becomes a line feed.</summary>
    public string this[string name]
    {
        get
        {
            if (string.IsNullOrEmpty(name) || !words.TryGet(name, out var text)) return "";
            // Looks for the four characters {, \, n and }. A word stored through AddWord needs
            // {\\n} in its source, since ProcessWord halves the double backslash first.
            return text.Replace("{\\n}", "\n", StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// Gives the table's values, so file names for XML. An empty table gives null, not an empty
    /// array, and Load relies on that to throw.
    /// </summary>
    public string[]? GetAvailableLanguages() => languages.GetCount() == 0 ? null : languages.GetValues();

    public string[]? GetCodeAvailableLanguages() => languages.GetCount() == 0 ? null : languages.GetKeys();

    public string GetLanguageCodeFromIndex(int index) =>
        index >= 0 && index < languages.GetCount() ? languages.KeyAt(index) : "";

    public string GetLanguageNameFromIndex(int index) => languages.Get(GetLanguageCodeFromIndex(index));

    public string GetLanguageDataFromIndex(int index)
    {
        var code = GetLanguageCodeFromIndex(index);
        // A code may itself be empty, as when an XML entry lacks its attribute, so the index
        // decides whether the entry exists. A code "fr" with the file "fr.xml" gives "fr.xml,fr".
        if (code.Length == 0 && (index < 0 || index >= languages.GetCount())) return "";
        return languages.Get(code) + "," + code;
    }

    /// <summary>A translator configured from the same format arguments (file references are not
    /// copied); callers then load the language they need.</summary>
    public Translator Clone() => new Translator(true, format, formatArgs.ToArray());
}
