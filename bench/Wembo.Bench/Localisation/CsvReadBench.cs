/*
 * Compares two CSV readers, plus the translator's own loading path, on one generated table. Setup
 * puts the same text in a field for CsvHelper and in the asset store for the translator, so
 * neither path reads the disk. Each benchmark returns its number of words, which also keeps the
 * work from being optimised away.
 */
using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using CsvHelper;
using CsvHelper.Configuration;
using Translation;
using Wembo.Platform;

namespace Wembo.Bench.Localisation;

/// <summary>One language column of a 10,000-row, 4-column table read into a key-to-text map:
/// CsvIO against CsvHelper on the same text, both from memory.</summary>
[MemoryDiagnoser]
public class CsvReadBench
{
    public const int Rows = 10_000;
    private const string File = "bench.csv";

    private string _text = "";
    private Translator _translator = null!;
    private CsvConfiguration _config = null!;

    /// <summary>A table like the app's: short keys, short texts with accents, a few quoted cells.</summary>
    public static string MakeTable(int rows)
    {
        // The first header cell is empty because that column holds the keys; French is therefore
        // column 2, the index CsvHelperParser reads.
        var sb = new StringBuilder(";English;French;Spanish\n");
        for (int i = 0; i < rows; i++)
        {
            // A comment row precedes each hundred keys, so both readers have to skip it or their
            // counts would differ.
            if (i % 100 == 0) sb.Append("# Section ").Append(i / 100).Append(";\n");
            sb.Append("Key_").Append(i.ToString("D5")).Append(';');
            sb.Append("Word number ").Append(i).Append(';');
            // The quoted cell contains the delimiter itself, so splitting the line on semicolons
            // alone would shift the columns after it.
            if (i % 50 == 0) sb.Append("\"Mot ; n° ").Append(i).Append("\";");
            else sb.Append("Mot numéro ").Append(i).Append(';');
            sb.Append("Palabra número ").Append(i).Append('\n');
        }
        return sb.ToString();
    }

    [GlobalSetup]
    public void Setup()
    {
        _text = MakeTable(Rows);
        // Clears the static state before the host and translator are made, so nothing left from an
        // earlier benchmark in this process reaches them.
        AppState.ResetAll();
        var assets = new AssetStore();
        assets.Add(new TextAsset(File, _text));
        _ = new HeadlessHost(assets);
        _translator = new Translator(true, ELangFormat.Csv, File, ";"); // the text is in the cache from here on
        _config = new CsvConfiguration(CultureInfo.InvariantCulture)
        {
            Delimiter = ";",
            HasHeaderRecord = true,
            AllowComments = true,
            Comment = '#',
            BadDataFound = null,
        };
        // Stops the run if the readers keep different numbers of keys, since their times would not
        // be comparable; the texts themselves are not compared.
        if (CsvIo() != CsvHelperParser()) throw new InvalidOperationException("The two readers disagree on the row count.");
    }

    [Benchmark(Baseline = true, Description = "CsvHelper parser")]
    public int CsvHelperParser()
    {
        var words = new Dictionary<string, string>(StringComparer.Ordinal);
        using var reader = new StringReader(_text);
        using var parser = new CsvParser(reader, _config);
        parser.Read(); // header
        while (parser.Read()) words[parser[0]] = parser[2];
        return words.Count;
    }

    [Benchmark(Description = "CsvIO.ImportFromCSV")]
    public int CsvIo()
    {
        // A new map for each call, so the count returned comes from this import and not from an
        // earlier one.
        _translator.Words = new Dict();
        CsvIO.ImportFromCSV(_translator, File, ';', "French");
        return _translator.Words.GetCount();
    }

    [Benchmark(Description = "Translator.LoadDictionary")]
    public int LoadDictionary()
    {
        _translator.LoadDictionary("French");
        return _translator.Words.GetCount();
    }
}
