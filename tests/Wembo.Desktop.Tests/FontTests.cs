/*
 * Checks that the renderer's font code points cover every printable character of the translation
 * table.
 */
using Wembo.Desktop;

namespace Wembo.Desktop.Tests;

public class FontTests
{
    [Fact]
    public void Every_letter_of_the_translation_table_is_in_the_font_atlas()
    {
        var assets = WemboApp.FindAssets()!;
        var text = File.ReadAllText(Path.Combine(assets, "translation.csv"));
        var atlas = RaylibRenderer.Codepoints().ToHashSet();
        // Runes keep a surrogate pair as one character; control characters such as line breaks are
        // skipped.
        var missing = text.EnumerateRunes().Select(r => r.Value).Where(c => c >= 32 && !atlas.Contains(c)).Distinct()
            .Select(c => char.ConvertFromUtf32(c)).ToArray();
        Assert.True(missing.Length == 0, "not in the atlas: " + string.Join(" ", missing));
    }
}
