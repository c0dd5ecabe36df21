using Wembo.Platform;

/// <summary>Shows or hides one window.</summary>
public class WindowActiveState : Component
{
    public Node? thisGO;
    public void SetWindowActiveState(bool _OpenOrCloseWindow) => thisGO?.SetActive(_OpenOrCloseWindow);
}
