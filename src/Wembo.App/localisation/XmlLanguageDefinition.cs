namespace Translation.XML;

/// <summary>One language of "translator.cfg": its code and its language file.</summary>
public class XmlLanguageDefinition
{
    public string Code { get; set; } = "";
    public string File { get; set; } = "";
}

/// <summary>A parsed XML language file: its declared code, title, file name and words.</summary>
public class XmlLangFileInfo : XmlLanguageDefinition
{
    public string Title { get; set; } = "";
    public Dict Words { get; set; } = new();
}
