using Wembo.Platform;

/// <summary>The collapsible icon menu (options, language, home).</summary>
public class ItemMenu : Component
{
    public string scene = "";
    public Node? options;
    public Node? language;
    public Node? home;
    public bool isVisible;

    protected override void Start() => scene = Engine.ActiveScreenName;

    /// <summary>A touch anywhere but on the menu folds it (the touch still reaches what it hit).</summary>
    protected override void Update()
    {
        if (!isVisible || !Input.PointerPressedThisFrame) return;
        var hit = Engine.Ui.HitTest(Engine.Ui.ToCanvas(Input.PointerPosition))?.Node;
        for (var n = hit; n != null; n = n.Parent)
            if (n == Node) return;
        Icons(false);
    }

    public void ToggleIcons() => Icons(!isVisible);

    public void Icons(bool aVisible)
    {
        if (language != null)
        {
            language.SetActive(aVisible);
            if (language.ChildCount > 0) language.GetChild(0).SetActive(aVisible);
        }
        if (scene != "Options") options?.SetActive(aVisible);
        if (scene != "Home") home?.SetActive(aVisible);
        isVisible = aVisible;
    }
}
