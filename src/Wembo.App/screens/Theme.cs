/*
 * Builds the visual pieces that screens are put together from and holds the colours they share.
 * Box creates a named node under a parent and gives it a rectangle; Fill and Label start from Box
 * and attach one configured Image or Text, while Backdrop and Cloud assemble scenery out of Fill
 * calls. Canvas makes a root without a parent for the rest to hang from. Nothing is remembered
 * between calls: the nodes belong to the Screen passed in.
 */
using System.Numerics;
using Wembo.Core;
using Wembo.Platform;

namespace Wembo.Screens;

/// <summary>The app's look: soft colours, rounded shapes, big touch targets.</summary>
public static class Theme
{
    public static readonly Rgba SkyTop = Rgba.FromHex("#BFE6FF");
    public static readonly Rgba SkyBottom = Rgba.FromHex("#E9F7FF");
    public static readonly Rgba HillBack = Rgba.FromHex("#B8E2A8");
    public static readonly Rgba HillFront = Rgba.FromHex("#93D184");
    public static readonly Rgba Sun = Rgba.FromHex("#FFE08A");
    public static readonly Rgba Card = Palette.Card;
    public static readonly Rgba Ink = Palette.Ink;
    public static readonly Rgba Title = Rgba.FromHex("#FF8A65");
    public static readonly Rgba TitleShadow = Rgba.FromHex("#FFFFFF");

    public static Rgba CategoryColour(Category c) => Palette.CategoryColour(c);
    public static Rgba LetterColour(char c) => Palette.LetterColour(c);

    /// <summary>A full-screen canvas root.</summary>
    public static Node Canvas(Screen s, string name = "Canvas", int order = 0)
    {
        var n = s.Create(name);
        n.Rect = new UiRect().Stretch();
        n.AddComponent<Canvas>().SortOrder = order;
        return n;
    }

    public static Node Box(Screen s, Node parent, string name, UiRect rect)
    {
        var n = s.Create(name, parent);
        n.Rect = rect;
        return n;
    }

    /// <summary>
    /// Returns the Image instead of its node, so the caller can go on setting it, as Backdrop does
    /// with the sky's gradient.
    /// </summary>
    public static Image Fill(Screen s, Node parent, string name, UiRect rect, Rgba colour, float radius = 0, bool circle = false)
    {
        var img = Box(s, parent, name, rect).AddComponent<Image>();
        img.Colour = colour;
        img.CornerRadius = radius;
        img.Circle = circle;
        // Shapes made here are decoration, so they must not catch touches meant for a button that
        // contains them.
        img.RaycastTarget = false;
        return img;
    }

    /// <summary>The look of a card that tells something went wrong: the card colour with a warm red rim.</summary>
    public static Image Notice(Node card, float radius, float outline)
    {
        // Unlike Fill, this dresses a node the caller has already created and placed, and it
        // leaves RaycastTarget untouched.
        var img = card.AddComponent<Image>();
        img.Colour = Card;
        img.CornerRadius = radius;
        img.OutlineColour = Rgba.FromHex("#FF8A80");
        img.OutlineWidth = outline;
        return img;
    }

    public static Text Label(Screen s, Node parent, string name, UiRect rect, string text, float size, Rgba colour, bool bold = false, TextAlign align = TextAlign.MiddleCenter)
    {
        var t = Box(s, parent, name, rect).AddComponent<Text>();
        t.Value = text;
        t.FontSize = size;
        t.Colour = colour;
        t.Bold = bold;
        t.Alignment = align;
        return t;
    }

    /// <summary>The soft sky, sun, clouds and hills behind the Home screen and its neighbours.</summary>
    public static Node Backdrop(Screen s, Node canvas)
    {
        var bg = Box(s, canvas, "Background", new UiRect().Stretch());
        // Nothing here moves: drawn once per window size, then shown as one opaque picture.
        bg.AddComponent<StaticLayer>().Opaque = true;
        // The sky covers the whole background, so it has to be created before the sun, clouds and
        // hills that lie over it.
        Fill(s, bg, "Sky", new UiRect().Stretch(), SkyTop).GradientBottom = SkyBottom;
        Fill(s, bg, "SunGlow", new UiRect().Place(1, 1, -250, -190, 330, 330), Rgba.FromHex("#FFF4CC").WithAlpha(0.75f), circle: true);
        Fill(s, bg, "Sun", new UiRect().Place(1, 1, -250, -190, 250, 250), Sun, circle: true);
        Cloud(s, bg, "CloudLeft", 0.14f, -170, 1.0f);
        Cloud(s, bg, "CloudRight", 0.62f, -330, 0.75f);
        // With SizeDelta at zero the anchors alone give the size, so the hills scale with the
        // window. This one spans -0.25 to 0.7, which is 95% of the width, and its top reaches 36%
        // of the height.
        Fill(s, bg, "HillBack", new UiRect { AnchorMin = new(-0.25f, -0.45f), AnchorMax = new(0.7f, 0.36f), SizeDelta = Vector2.Zero }, HillBack, circle: true);
        Fill(s, bg, "HillBack2", new UiRect { AnchorMin = new(0.4f, -0.5f), AnchorMax = new(1.3f, 0.31f), SizeDelta = Vector2.Zero }, HillBack, circle: true);
        // Comes after both back hills to lie in front of them; its top stops at 20% of the height,
        // so their tops at 36% and 31% still show.
        Fill(s, bg, "HillFront", new UiRect { AnchorMin = new(-0.3f, -0.35f), AnchorMax = new(1.3f, 0.2f), SizeDelta = Vector2.Zero }, HillFront, circle: true);
        return bg;
    }

    /// <summary>
    /// The size factor scales a base of 360 by 150, so 0.75 gives 270 by 112.5. The three puffs are
    /// anchored to fractions of that box and shrink with it.
    /// </summary>
    private static void Cloud(Screen s, Node parent, string name, float anchorX, float y, float size)
    {
        var cloud = Box(s, parent, name, new UiRect().Place(anchorX, 1, 0, y, 360 * size, 150 * size));
        var white = new Rgba(1, 1, 1, 0.9f);
        Fill(s, cloud, "Left", new UiRect { AnchorMin = new(0, 0), AnchorMax = new(0.45f, 0.6f), SizeDelta = Vector2.Zero }, white, circle: true);
        Fill(s, cloud, "Middle", new UiRect { AnchorMin = new(0.22f, 0.05f), AnchorMax = new(0.72f, 1f), SizeDelta = Vector2.Zero }, white, circle: true);
        Fill(s, cloud, "Right", new UiRect { AnchorMin = new(0.5f, 0), AnchorMax = new(1f, 0.65f), SizeDelta = Vector2.Zero }, white, circle: true);
    }
}
