using Wembo.Core;
using Wembo.Platform;

/// <summary>The sign browser's states.</summary>
public enum SignState
{
    Waiting = 0,
    NoTab = 1,
    CatTab = 2,
    AZTab = 3,
    RanTab = 4,
    FavTab = 5,
}

/// <summary>The sign browser's shared state: its state, the sign on the paper, the list, the character.</summary>
public class SignSceneVars : Component, IBrowserState
{
    public SignState _state = SignState.Waiting;
    public static WemSign? SignSel;
    public Panel_SignsContent? sSContent;
    public WemBlockScript? wem;

    public bool IsWaiting => _state == SignState.Waiting;

    protected override void Start() => _state = SignState.NoTab;

    // The selected sign is a button of this screen; it goes with the screen.
    protected override void OnDestroy() => SignSel = null;
}
