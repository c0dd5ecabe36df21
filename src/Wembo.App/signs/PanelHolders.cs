using Wembo.Platform;

/// <summary>The waits of the panel moves: while the elapsed time is not past the length of the
/// state playing on layer 0, add the frame time and wait a frame.</summary>
internal static class PanelMove
{
    public static IEnumerator<object?> Run(Component owner, Animator? anim, Action<float>? onStep = null)
    {
        float elapsed = 0;
        while (elapsed <= (anim?.CurrentStateLength() ?? 0))
        {
            elapsed += owner.Engine.Time.DeltaTime;
            onStep?.Invoke(elapsed);
            yield return null;
        }
    }
}

/// <summary>The list panel: rises out of view to show the paper, comes down with a tab's list,
/// and passes a tapped sign on to the paper.</summary>
public class Panel_SignsHolder : Component
{
    public SignSceneVars? _sScene;
    public Paper_Dragger? _pDragger;
    public WemSign? _nextSign;
    public Animator? _anim;
    public bool isUp = true;

    protected override void Start() => _anim ??= GetComponent<Animator>();

    public void SelectSign(WemSign newSign)
    {
        _nextSign = newSign;
        StartRoutine(SelSign());
    }

    public IEnumerator<object?> SelSign()
    {
        if (!isUp) yield return StartRoutine(RaisePanel());
        if (_pDragger != null && _nextSign != null) yield return _pDragger.StartRoutine(_pDragger.SelectSign(_nextSign));
    }

    public IEnumerator<object?> TabSelect(SignState aState)
    {
        var state = _sScene?._state ?? SignState.NoTab;
        if (aState == SignState.RanTab) return SelectRanSign(state != SignState.NoTab);
        if (state == SignState.NoTab) return LowerPanel(aState);
        if (state == aState) return RaisePanel();
        return SwapPanel(aState);
    }

    private void SetState(SignState s) { if (_sScene != null) _sScene._state = s; }

    public IEnumerator<object?> RaisePanel()
    {
        _anim?.Play("PanelRaise");
        SetState(SignState.Waiting);
        foreach (var w in Wait()) yield return w;
        isUp = true;
        SetState(SignState.NoTab);
    }

    public IEnumerator<object?> LowerPanel(SignState aState)
    {
        _anim?.Play("PanelLower");
        SetState(SignState.Waiting);
        var move = PanelMove.Run(this, _anim, e => { if (e >= 0.1f) isUp = false; });
        while (move.MoveNext()) yield return move.Current;
        SetState(aState);
    }

    public IEnumerator<object?> SwapPanel(SignState aState)
    {
        _anim?.Play("PanelRaise");
        SetState(SignState.Waiting);
        foreach (var w in Wait()) yield return w;
        isUp = true;
        _anim?.Play("PanelLower");
        var move = PanelMove.Run(this, _anim, e => { if (e >= 0.1f) isUp = false; });
        while (move.MoveNext()) yield return move.Current;
        SetState(aState);
    }

    public IEnumerator<object?> SelectRanSign(bool isSwap)
    {
        var content = _sScene?.sSContent;
        if (content == null) yield break;
        if (!isSwap)
        {
            var shuffle = content.RanTabRoutine();
            while (shuffle.MoveNext()) { } // the panel is up: it does not wait
            if (content._content.Count > 0) content._content[0].GetComponent<WemSign>()?.ButtonClick();
            yield break;
        }
        content.StartRoutine(content.RanTabRoutine());
        if (content._content.Count > 0) content._content[0].GetComponent<WemSign>()?.ButtonClick();
        yield return StartRoutine(RaisePanel());
    }

    private IEnumerable<object?> Wait()
    {
        var move = PanelMove.Run(this, _anim);
        while (move.MoveNext()) yield return move.Current;
    }

    /// <summary>One step back, for the Back key and the Home button: a list that is down goes up
    /// (as tapping its tab again would); true when something was undone.</summary>
    public bool GoBack()
    {
        var state = _sScene?._state ?? SignState.NoTab;
        if (state is SignState.CatTab or SignState.AZTab or SignState.FavTab)
        {
            StartRoutine(RaisePanel());
            return true;
        }
        return state == SignState.Waiting; // a move under way: the step back is that move
    }
}

/// <summary>The tab bar: its intro and which tab is highlighted.</summary>
public class Panel_TabHolder : Component
{
    public Animator? _anim;
    public SignSceneVars? _sScene;
    public Node?[] _tabHighlights = Array.Empty<Node?>();

    protected override void Start()
    {
        _anim ??= GetComponent<Animator>();
        StartRoutine(InitialSetup());
    }

    private IEnumerator<object?> InitialSetup()
    {
        HighlightSet(-1);
        _anim?.Play("PanelLower");
        if (_sScene != null) _sScene._state = SignState.Waiting;
        var move = PanelMove.Run(this, _anim);
        while (move.MoveNext()) yield return move.Current;
        if (_sScene != null) _sScene._state = SignState.NoTab;
    }

    public void SelectTab(SignState aState)
    {
        switch (aState)
        {
            case SignState.NoTab: HighlightSet(-1); break;
            case SignState.CatTab: HighlightSet(0); break;
            case SignState.AZTab: HighlightSet(1); break;
            case SignState.RanTab: HighlightSet(2); break;
            case SignState.FavTab: HighlightSet(3); break;
            default: Log.Error("Please only use CatTab, AZTab, RanTab or FavTab when using the SelectTab() method"); break;
        }
    }

    public void HighlightSet(int on)
    {
        for (int i = 0; i < _tabHighlights.Length; i++) _tabHighlights[i]?.SetActive(i == on);
    }

    /// <summary>Whether the Favourites highlight is shown: the paper then walks the favourites.</summary>
    public bool FavouritesShown => _tabHighlights.Length > 3 && _tabHighlights[3] is { ActiveSelf: true };
}

/// <summary>A tab of the bar.</summary>
public class TabButton : Component
{
    public Panel_SignsHolder? _sHolder;
    public Panel_TabHolder? _tHolder;
    public SignSceneVars? _sScene;
    public Panel_SignsCollapse? _col;

    public void ButtonClick(string aState)
    {
        SignState state;
        switch (aState)
        {
            case "CatTab": state = SignState.CatTab; break;
            case "AZTab": state = SignState.AZTab; break;
            case "RanTab": state = SignState.RanTab; break;
            case "FavTab": state = SignState.FavTab; break;
            default: Log.Error("An ivalid state was added into Tab Button OnClick(): " + Node.Name); return;
        }
        if (_sScene == null || _sScene._state == SignState.Waiting) return;
        if (_sHolder != null) StartRoutine(_sHolder.TabSelect(state));
        _tHolder?.SelectTab(state);
        if (_col?.GetComponent<Button>() is { } b) b.Interactable = state is SignState.CatTab or SignState.AZTab;
    }
}

/// <summary>Opens or closes every list header at once.</summary>
public class Panel_SignsCollapse : Component
{
    public Panel_SignsContent? sContents;
    public bool _isCol = true;

    public void Col()
    {
        if (sContents == null) return;
        foreach (var h in sContents._letters.Concat(sContents._categories))
        {
            if (h.GetComponent<SignHeader>() == null || !h.ActiveInHierarchy) continue;
            if (h.GetComponent<Toggle>() is { } t) t.IsOn = _isCol;
        }
        _isCol = !_isCol;
    }
}
