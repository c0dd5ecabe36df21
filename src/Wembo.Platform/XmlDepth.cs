using System.Xml;

namespace Wembo.Platform;

/// <summary>
/// A limit on how deep the elements of a content file may nest. Walks over a loaded document
/// (InnerText) recurse once a level, and building an XDocument costs time by the square of the
/// depth, so a hostile file thousands of levels deep would end the process or stall it for
/// minutes. Our files nest three or four levels; 64 leaves room and stays far from the stack.
/// </summary>
public static class XmlDepth
{
    public const int Max = 64;

    /// <summary>Reads <paramref name="reader"/> to its end (the reader keeps its own stack of open
    /// elements, so this is safe at any depth); an element deeper than <paramref name="max"/>
    /// levels is an <see cref="XmlException"/> naming <paramref name="source"/> and the place.</summary>
    public static void Check(XmlReader reader, string source, int max = Max)
    {
        while (reader.Read())
        {
            if (reader.NodeType != XmlNodeType.Element || reader.Depth < max) continue;
            var at = reader as IXmlLineInfo;
            throw new XmlException($"{source} nests elements deeper than {max} levels.", null, at?.LineNumber ?? 0, at?.LinePosition ?? 0);
        }
    }
}
