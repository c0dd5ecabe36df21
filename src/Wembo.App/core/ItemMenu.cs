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
