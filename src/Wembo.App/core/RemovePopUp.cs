using Wembo.Platform;

/// <summary>Two pop-ups shown one after the other.</summary>
public class RemovePopUp : Component
{
    public Node? _FirstpopUp;
    public Node? _SecondpopUp;

    public void RemoveFirstPopup()
    {
        _FirstpopUp?.SetActive(false);
        _SecondpopUp?.SetActive(true);
    }

    public void RemoveSecondPopup() => _SecondpopUp?.SetActive(false);
}
