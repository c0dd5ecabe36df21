using Raylib_cs;
using Wembo.Platform;
using Rl = Raylib_cs.Raylib;

namespace Wembo.Desktop;

public sealed partial class RaylibRenderer
{
    /// <summary>Font files that failed their check, by path.</summary>
    private readonly HashSet<string> _refusedFonts = new(StringComparer.Ordinal);
    private readonly HashSet<string> _acceptedFonts = new(StringComparer.Ordinal);

    /// <summary>For a font whose file fails its check: another font the app already has (the
    /// regular one for the bold, or the other way round), else raylib's own; null when it passes.
    /// The file is checked once and a refusal warned about once.</summary>
    private Font? RefusedFont(FontAsset f)
    {
        var file = f.FilePath!;
        if (!_refusedFonts.Contains(file))
        {
            if (_acceptedFonts.Contains(file)) return null;
            var v = FileChecks.Read(file, FileKind.Font, out _, Codepoints(), FontBaseSize);
            if (v.Ok || NativeFiles.Unchecked) { _acceptedFonts.Add(file); return null; }
            _refusedFonts.Add(file);
            _log.Warning($"Font file '{file}' refused: {v.Refusal}; {(OtherFont() is { } ? "another of the app's fonts" : "the built-in font")} is used.");
        }
        return OtherFont() ?? Rl.GetFontDefault();
    }

    private Font? OtherFont()
    {
        uint builtIn = Rl.GetFontDefault().Texture.Id;
        foreach (var font in _fonts.Values)
            if (font.Texture.Id != 0 && font.Texture.Id != builtIn) return font;
        return null;
    }
}
