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
            assets.AddTemplate(VarMan.CategoriesFolder + "/" + cat, en => HeaderTemplate(en, cat.ToString(), "{Category_" + cat + "}", Palette.CategoryColour(cat), letter: false));
        for (char c = 'A'; c <= 'Z'; c++)
        {
            var letter = c.ToString();
            assets.AddTemplate(VarMan.LettersFolder + "/" + letter, en => HeaderTemplate(en, letter, letter, Palette.LetterColour(letter[0]), letter: true));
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

    /// <summary>A sign's button: a card with its picture ("Button"), its name ("Button/Text") and
    /// its flat favourite star ("Fav"); the sign browser relies on those children.</summary>
    private static Node SignTemplate(Engine engine, Entry e)
    {
        var n = engine.CreateTemplate(e.Name);
        n.Rect = new UiRect { SizeDelta = new Vector2(300, 340) };
        var card = n.AddComponent<Image>();
        card.Colour = Palette.Card;
        card.CornerRadius = 36;
        card.OutlineColour = Palette.CategoryColour(e.Category);
        card.OutlineWidth = 6;
        var button = n.AddComponent<Button>();
        button.TargetGraphic = card;
        // Lists hide what lies outside their view through this, without touching the active flags.
        n.AddComponent<CanvasGroup>();

        var picture = engine.CreateTemplate("Button", n);
        picture.Rect = new UiRect { AnchorMin = new(0, 0.28f), AnchorMax = new(1, 1), SizeDelta = new(-40, -30), AnchoredPosition = new(0, -5) };
        var pic = picture.AddComponent<Image>();
        pic.PreserveAspect = true;
        pic.RaycastTarget = false;
        pic.Picture = engine.Assets.LoadPictureOrWarn(PicturesFolder + "/" + e.Name);

        // The name sits below the picture: anchored under the picture's own rectangle.
        var label = engine.CreateTemplate("Text", picture);
        label.Rect = new UiRect { AnchorMin = new(0, -0.28f / 0.72f - 0.02f), AnchorMax = new(1, -0.02f), SizeDelta = new(16, 0) };
        var text = label.AddComponent<Text>();
        text.Value = "{Button_" + e.Name + "}";
        text.FontSize = 44;
        text.Bold = true;
        text.BestFit = true;
        text.Wrap = false;
        text.Colour = Palette.Ink;

        var star = engine.CreateTemplate("Fav", n);
        star.Rect = new UiRect().Place(1, 1, -40, -40, 64, 64);
        var starImage = star.AddComponent<Image>();
        starImage.RaycastTarget = false;
        starImage.PreserveAspect = true;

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
        button.OnClick.Bind(sign, nameof(WemSign.ButtonClick));
        return n;
    }

    /// <summary>A list header of the sign browser: a bar that opens and closes the signs filed under
    /// it (its toggle), with its caption as its one child "Text"; letters colour their caption.</summary>
    private static Node HeaderTemplate(Engine engine, string name, string caption, Rgba colour, bool letter)
    {
        var n = engine.CreateTemplate(name);
        n.Rect = new UiRect { SizeDelta = new Vector2(360, HeaderHeight) };
        var img = n.AddComponent<Image>();
        img.Colour = colour;
        img.CornerRadius = 40;
        var toggle = n.AddComponent<Toggle>();
        toggle.TargetGraphic = img;
        var section = n.AddComponent<SignHeader>();
        section.compact = letter;
        toggle.OnValueChanged.Bind(section, nameof(SignHeader.Toggled));
        n.AddComponent<HeaderChevron>().Colour = Rgba.White;
        var label = engine.CreateTemplate("Text", n);
        label.Rect = new UiRect().Stretch(48, 6, letter ? 48 : 140, 6);
        var t = label.AddComponent<Text>();
        t.Value = caption;
        t.FontSize = 64;
        t.Bold = true;
        t.BestFit = true;
        t.Wrap = false;
        t.Alignment = TextAlign.MiddleLeft;
        t.Colour = Rgba.White;
        if (letter)
        {
            var swap = n.AddComponent<LetterButtonColorSwap>();
            swap._color = Rgba.FromHex("#FFF59D");
            swap._greyColor = Rgba.White.WithAlpha(0.55f);
            toggle.OnValueChanged.Bind(swap, nameof(LetterButtonColorSwap.ColorSwap));
        }
        return n;
    }

    /// <summary>Height of a list header's bar, in canvas units.</summary>
    public const float HeaderHeight = 130;
}
