using System.Globalization;
using System.Xml;
using Translation.XML;
using Wembo.Platform;

namespace Translation;

/// <summary>Reads the XML configuration "translator.cfg" and the XML language files it names.</summary>
public static class XmlIO
{
    public const string ConfigFile = "translator.cfg";
    private const string InvalidVersion = "@str/ex.admin-invalid-version.msg";

    /// <summary>The deepest element nesting a file may have (our files nest three or four levels).</summary>
    public const int MaxDepth = XmlDepth.Max;

    /// <summary>The parsed document of a file. The text is data only: no DTD, no external entities,
    /// no nesting deeper than <see cref="MaxDepth"/>.</summary>
    public static XmlDocument OpenXML(string filename)
    {
        var text = FileHelper.Read(filename);
        var settings = new XmlReaderSettings
        {
            DtdProcessing = DtdProcessing.Prohibit,
            XmlResolver = null,
        };
        var doc = new XmlDocument { XmlResolver = null, PreserveWhitespace = true };
        try
        {
            // The document is built only once its depth is known to be sane.
            using (var check = XmlReader.Create(new StringReader(text), settings))
                XmlDepth.Check(check, filename, MaxDepth);
            using var reader = XmlReader.Create(new StringReader(text), settings);
            doc.Load(reader);
        }
        catch (Exception e) when (e is not XmlException)
        {
            // The parser reports a few malformed declarations with other errors; they are parse errors all the same.
            throw new XmlException(filename + " is not well-formed XML: " + e.Message, e);
        }
        return doc;
    }

    /// <summary>The languages listed in "translator.cfg", in document order.</summary>
    public static List<XmlLanguageDefinition> DetectLanguages()
    {
        var doc = OpenXML(ConfigFile);
        var root = First(doc.GetElementsByTagName("root"), "root", ConfigFile);
        CheckVersion(root, ConfigFile);
        var languages = First(root.GetElementsByTagName("languages"), "languages", ConfigFile);
        var list = new List<XmlLanguageDefinition>();
        foreach (XmlElement language in languages.GetElementsByTagName("language"))
            list.Add(new XmlLanguageDefinition { Code = language.GetAttribute("code"), File = language.GetAttribute("file") });
        return list;
    }

    /// <summary>Fills the translator's language table from "translator.cfg".</summary>
    public static void DetectLanguages(Translator translator)
    {
        try
        {
            foreach (var d in DetectLanguages())
                translator.AddLanguageReference(d.Code, d.File);
        }
        catch (Exception e)
        {
            var log = Engine.Current.Log;
            log.Info("Translator NOT configured. Details:");
            log.Error(CsvIO.Describe(e));
            throw;
        }
    }

    /// <summary>One language file: its code, title and words.</summary>
    public static XmlLangFileInfo ImportFromXML(string file)
    {
        var doc = OpenXML(file);
        var root = First(doc.GetElementsByTagName("root"), "root", file);
        CheckVersion(root, file);
        var language = First(root.GetElementsByTagName("language"), "language", file);
        var info = new XmlLangFileInfo
        {
            Code = language.GetAttribute("name"),
            Title = language.GetAttribute("title"),
            File = file,
        };
        foreach (XmlElement word in language.GetElementsByTagName("word"))
        {
            var text = word.InnerText;
            if (string.Equals(word.GetAttribute("type"), "menu", StringComparison.OrdinalIgnoreCase))
                text = text.Replace('_', '&');
            info.Words.Set(word.GetAttribute("name"), text);
        }
        return info;
    }

    /// <summary>Adds a language file's words to the translator's current table and takes its language.</summary>
    public static void ImportFromXML(Translator translator, string file) =>
        translator.LoadFromXML(ImportFromXML(file), false);

    private static XmlElement First(XmlNodeList list, string name, string file) =>
        list.Count > 0 && list[0] is XmlElement e ? e : throw new InvalidDataException("No <" + name + "> element in " + file + ".");

    private static void CheckVersion(XmlElement root, string file)
    {
        var element = First(root.GetElementsByTagName("spec-version"), "spec-version", file);
        var text = element.InnerText;
        int version;
        try
        {
            version = int.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture);
        }
        catch (OverflowException)
        {
            throw new FormatException("The version of " + file + " is not a whole number: '" + text + "'.");
        }
        catch (FormatException)
        {
            throw new FormatException("The version of " + file + " is not a whole number: '" + text + "'.");
        }
        if (version != 1) throw new Translation.WindowsSDK.InvalidProgramException(InvalidVersion);
    }
}
