using Wembo.Platform;

/// <summary>A window of a screen (a dimmed card over everything) and the button that closes it.</summary>
public class ModalWindow : Component
{
    /// <summary>The window's close button; none for windows only the app closes (loading, first choices).</summary>
    public Button? close;
}

/// <summary>
/// Escape, on every screen: closes the topmost open window through its close button (the same
/// changes as a tap on it), else folds an open icon menu, else takes the screen's own step back (its
/// back operation, or its back button). Never out of the app: screens without either stay.
/// </summary>
public class BackKey : Component
{
    /// <summary>The screen's back button; none: Escape stays on this screen.</summary>
    public Button? back;
    /// <summary>The screen's own step back, for a screen whose way back depends on what is shown
    /// (a list down on "Signs" goes up first); it comes before <see cref="back"/>.</summary>
    public Action? goBack;

    protected override void Update()
    {
        if (!Input.KeyPressed(Key.Escape)) return;
        var window = Topmost(Node);
        if (window != null)
        {
            window.close?.Press();
            return;
        }
        foreach (var menu in Engine.FindComponents<ItemMenu>())
            if (menu.isVisible && menu.IsActiveAndEnabled) { menu.Icons(false); return; }
        if (goBack != null) goBack();
        else back?.Press();
    }

    /// <summary>The open, enabled window drawn last (on top) under <paramref name="n"/>.</summary>
    public static ModalWindow? Topmost(Node n)
    {
        if (!n.ActiveSelf) return null;
        // A disabled window is part of its screen (the flashcards' no-camera panel): Escape goes past it.
        ModalWindow? found = n.GetComponent<ModalWindow>() is { Enabled: true } w0 ? w0 : null;
        for (int i = 0; i < n.ChildCount; i++)
            if (Topmost(n.GetChild(i)) is { } w) found = w;
        return found;
    }
}
