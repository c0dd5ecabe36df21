using Translation;
using Wembo.Platform;

/// <summary>Selects the CSV format for the translation engine on the same object, with its settings.</summary>
public class FormatCsv : Component
{
    /// <summary>Its first character separates the cells.</summary>
    public string delimiter = ";";
    /// <summary>The main language table: a built-in asset path or an address.</summary>
    public string filename = "translation.csv";
    /// <summary>Tables read before the main one, in order.</summary>
    public List<string>? additionalFiles;
}

/// <summary>Replaces the main CSV file on the platforms it lists.</summary>
public class FileReference : Component
{
    public List<EPlatform> platforms = new();
    /// <summary>A built-in asset path, or an address (any text with "://").</summary>
    public string pathOrUrl = "";
}

/// <summary>Marks the XML format for a translation engine's object; the engine takes no settings from it.</summary>
public class FormatXml : Component
{
    public bool notImplementedYet = true;
}
