using Wembo.Platform;

/// <summary>Keeps its object across screen changes.</summary>
public class DontDestroy : Component
{
    protected override void Awake() => Node.MarkSurvivor();
}
