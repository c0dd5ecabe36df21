using System.Numerics;
using Wembo.Platform;

namespace Wembo.Core;

/// <summary>
/// The built-in templates of the app core: one sign button per row of "Catalogue/signs.csv", the
/// category and letter buttons of the sign browser, and the two long-lived audio players.
/// </summary>
public static class Catalogue
{
    public const string SignTable = "Catalogue/signs";
    public const string PicturesFolder = "Pictures/Signs";

    public readonly record struct Entry(string Name, Category Category);

    /// <summary>Reads the catalogue table; a malformed row is reported and skipped, never guessed.</summary>
    public static List<Entry> Read(string text, Log? log = null)
    {
        var list = new List<Entry>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        int lineNo = 0;
        foreach (var raw in text.Split('\n'))
        {
            lineNo++;
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var cells = line.Split(';');
            if (cells.Length != 2 || cells[0].Trim().Length == 0
                || !Enum.TryParse<Category>(cells[1].Trim(), ignoreCase: false, out var cat) || !Enum.IsDefined(cat)
                || int.TryParse(cells[1].Trim(), out _))
            {
                log?.Error($"Catalogue line {lineNo} is not 'Name;Category': {line}");
                continue;
            }
            var name = cells[0].Trim();
            if (!seen.Add(name)) { log?.Error($"Catalogue line {lineNo} repeats the sign '{name}'."); continue; }
            list.Add(new Entry(name, cat));
        }
        return list;
    }

    public static void Register(Engine engine)
    {
        var assets = engine.Assets;
        var table = assets.Load<TextAsset>(SignTable);
        if (table == null) engine.Log.Error($"The sign catalogue '{SignTable}' is missing: no signs.");
        else
            foreach (var e in Read(table.Text, engine.Log))
                assets.AddTemplate(VarMan.SignsFolder + "/" + e.Name, en => SignTemplate(en, e));

        foreach (var cat in Enum.GetValues<Category>())
            assets.AddTemplate(VarMan.CategoriesFolder + "/" + cat, en => CaptionButton(en, cat.ToString(), "{Category_" + cat + "}", Palette.CategoryColour(cat)));
        for (char c = 'A'; c <= 'Z'; c++)
        {
            var letter = c.ToString();
            assets.AddTemplate(VarMan.LettersFolder + "/" + letter, en => CaptionButton(en, letter, letter, Palette.LetterColour(letter[0])));
        }

        assets.AddTemplate(SceneSetup.MusicTemplate, en =>
        {
            var n = en.CreateTemplate("Music Audio Source");
            var a = n.AddComponent<AudioSource>();
            a.Loop = true;
            a.Volume = 0.3f;
            n.AddComponent<MusicController>();
            return n;
        });
        assets.AddTemplate(SceneSetup.SfxTemplate, en =>
        {
            var n = en.CreateTemplate("SFX Audio Source");
            n.AddComponent<AudioSource>();
            n.AddComponent<SFXController>();
            return n;
        });
    }

    /// <summary>A sign's button: a card with its picture, its name and its favourite star.</summary>
    private static Node SignTemplate(Engine engine, Entry e)
    {
        var n = engine.CreateTemplate(e.Name);
        n.Rect = new UiRect { SizeDelta = new Vector2(300, 340) };
        var card = n.AddComponent<Image>();
        card.Colour = Palette.Card;
        card.CornerRadius = 36;
        card.OutlineColour = Palette.CategoryColour(e.Category);
        card.OutlineWidth = 6;
        n.AddComponent<Button>();

        var picture = engine.CreateTemplate("Picture", n);
        picture.Rect = new UiRect { AnchorMin = new(0, 0.28f), AnchorMax = new(1, 1), SizeDelta = new(-40, -30), AnchoredPosition = new(0, -5) };
        var pic = picture.AddComponent<Image>();
        pic.PreserveAspect = true;
        pic.RaycastTarget = false;
        pic.Picture = engine.Assets.LoadPictureOrWarn(PicturesFolder + "/" + e.Name);

        var label = engine.CreateTemplate("Label", n);
        label.Rect = new UiRect { AnchorMin = new(0, 0), AnchorMax = new(1, 0.28f), SizeDelta = new(-24, 0) };
        var text = label.AddComponent<Text>();
        text.Value = "{Button_" + e.Name + "}";
        text.FontSize = 44;
        text.Bold = true;
        text.BestFit = true;
        text.Colour = Palette.Ink;

        var star = engine.CreateTemplate("FavStar", n);
        star.Rect = new UiRect().Place(1, 1, -40, -40, 64, 64);
        var starImage = star.AddComponent<Image>();
        starImage.RaycastTarget = false;

        var sign = n.AddComponent<WemSign>();
        sign.displayedName = e.Name;
        sign.signCategory = e.Category;
        sign.isFavorited = false;
        sign.signImage = pic.Picture;
        sign.starImage = engine.Assets.LoadPictureOrWarn("Pictures/UI/StarFull");
        sign.emptyStarImage = engine.Assets.LoadPictureOrWarn("Pictures/UI/StarEmpty");
        starImage.Picture = sign.emptyStarImage;
        starImage.Enabled = sign.emptyStarImage != null;
        sign._favFlatStar = star;
        return n;
    }

    private static Node CaptionButton(Engine engine, string name, string caption, Rgba colour)
    {
        var n = engine.CreateTemplate(name);
        n.Rect = new UiRect { SizeDelta = new Vector2(360, 140) };
        var img = n.AddComponent<Image>();
        img.Colour = colour;
        img.CornerRadius = 60;
        n.AddComponent<Button>();
        var label = engine.CreateTemplate("Label", n);
        label.Rect = new UiRect().Stretch(16, 8, 16, 8);
        var t = label.AddComponent<Text>();
        t.Value = caption;
        t.FontSize = 56;
        t.Bold = true;
        t.BestFit = true;
        t.Colour = Rgba.White;
        return n;
    }
}
