using Wembo.Platform;

/// <summary>"Home": the backdrop, the app's name and the place where Wembo stands.</summary>
public static class HomeScreen
{
    public const string Name = "Home";

    public static void Build(Screen s)
    {
        s.Create("SceneSetup").AddComponent<SceneSetup>();
        var canvas = Theme.Canvas(s);
        Theme.Backdrop(s, canvas);
        var title = Theme.Box(s, canvas, "Title", new UiRect { AnchorMin = new(0, 1), AnchorMax = new(1, 1), Pivot = new(0.5f, 1), AnchoredPosition = new(0, -40), SizeDelta = new(0, 220) });
        Theme.Label(s, title, "Shadow", new UiRect().Stretch(0, 0, -8, 8), "Wembo", 190, Theme.TitleShadow, bold: true);
        Theme.Label(s, title, "Text", new UiRect().Stretch(), "Wembo", 190, Theme.Title, bold: true);
        // Wembo himself stands here; the buttons around him come with the screens.
        Theme.Box(s, canvas, "CharacterSpot", new UiRect().Place(0.5f, 0.42f, 0, 0, 640, 640));
    }
}
