using Wembo.Platform;

namespace Wembo.Core;

/// <summary>The colours the built-in templates share with the screens; the screens' theme reads them from here.</summary>
public static class Palette
{
    public static readonly Rgba Card = Rgba.FromHex("#FFFDF7");
    public static readonly Rgba Ink = Rgba.FromHex("#3D3B5C");

    private static readonly Rgba[] CategoryColours =
    {
        Rgba.FromHex("#FF8A65"), Rgba.FromHex("#BA68C8"), Rgba.FromHex("#81C784"), Rgba.FromHex("#4FC3F7"),
        Rgba.FromHex("#F06292"), Rgba.FromHex("#4DB6AC"), Rgba.FromHex("#FFB74D"), Rgba.FromHex("#AED581"),
        Rgba.FromHex("#7986CB"), Rgba.FromHex("#90A4AE"),
    };

    public static Rgba CategoryColour(Category c) => CategoryColours[(int)c % CategoryColours.Length];
    public static Rgba LetterColour(char c) => CategoryColours[(c - 'A') % CategoryColours.Length];
}
