/*
 * Builds the canvas, label, dropdown and button nodes that test screens are made of, and counts
 * the translation markers on a component's node. Each builder creates a node on the given screen,
 * places it and returns the part a test works with.
 */
using Wembo.Platform;

namespace Wembo.App.Tests.Localisation;

/// <summary>Small layout helpers for the test screens.</summary>
internal static class ScreenKit
{
    public static Node Canvas(Screen s, string name = "Canvas")
    {
        var n = s.Create(name);
        n.Rect = new UiRect().Stretch();
        n.AddComponent<Canvas>();
        return n;
    }

    public static Text Label(Screen s, Node parent, string name, string value)
    {
        var n = s.Create(name, parent);
        n.Rect = new UiRect().Place(0.5f, 0.5f, 0, 0, 300, 80);
        var t = n.AddComponent<Text>();
        t.Value = value;
        return t;
    }

    /// <summary>
    /// The options are copied into a list of their own. The value is set last, so whatever reacts
    /// to it finds the options and the caption in place.
    /// </summary>
    public static Dropdown Dropdown(Screen s, Node parent, string name, int value, params string[] options)
    {
        var n = s.Create(name, parent);
        n.Rect = new UiRect().Place(0.5f, 0.8f, 0, 0, 300, 80);
        var d = n.AddComponent<Dropdown>();
        d.Options = options.ToList();
        var caption = s.Create("Label", n);
        caption.Rect = new UiRect().Stretch();
        d.CaptionText = caption.AddComponent<Text>();
        d.Value = value;
        return d;
    }

    public static Button Button(Screen s, Node parent, string name, Action onClick)
    {
        var n = s.Create(name, parent);
        n.Rect = new UiRect().Place(0.1f, 0.1f, 0, 0, 200, 120);
        n.AddComponent<Image>();
        var b = n.AddComponent<Button>();
        b.OnClick.AddListener(onClick);
        return b;
    }

    /// <summary>
    /// Zero means that no TranslationInfo has been attached to the component's node.
    /// </summary>
    public static int Infos(Component c) => c.Node.GetComponents<TranslationInfo>().Count();
}
