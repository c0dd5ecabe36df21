namespace Translation;

/// <summary>File formats a translator reads its languages from.</summary>
public enum ELangFormat
{
    Xml = 0,
    Csv = 1,
}

/// <summary>Anything that re-applies the current language to itself.</summary>
public interface ITranslatable
{
    void Translate();
}

public interface ITranslator
{
    string LangTitle { get; set; }
    string LangCulture { get; set; }
    Dict Languages { get; set; }
    Dict Words { get; set; }
    string ContextLanguage { get; }
    string this[string name] { get; }
    void AddLanguageReference(string code, string filename);
    void RemoveLanguageReference(string code);
    void LoadDictionary(string code);
    string[]? GetAvailableLanguages();
}
