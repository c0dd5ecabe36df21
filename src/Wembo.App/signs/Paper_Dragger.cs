using System.Numerics;
using Wembo.Platform;

/// <summary>
/// The sign paper's touch area: slides the paper in with the first sign, out and in again with
/// each later one, and turns a sideways drag into the next or previous sign of the list. It moves
/// the paper holder, its parent.
/// </summary>
public abstract class PaperDraggerBase : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public Node? _hint;
    public SignSceneVars? _sScene;
    public Paper_VarHolder? _vHolder;
    public Panel_TabHolder? _tHolder;
    public Vector2 _iniPos;
    public Node? _parent;
    public bool _isAnimated;
    public bool _isSoundPlayed;
    public bool _firstTimeHint = true;

    /// <summary>The sign put on the paper and not yet come to rest (recorded as seen when it does).</summary>
    private WemSign? _arriving;

    public const float _OFFSET = 100f;
    public const float _OFFSCREEN = 1650f;

    /// <summary>The shortest move: a shorter request is raised to it.</summary>
    protected abstract float ShortestMove { get; }
    /// <summary>Seconds of each move of a sign change and of a swipe.</summary>
    protected abstract float ChangeMove { get; }
    protected abstract float SlideIn { get; }

    private Vector2 RightOutside => _iniPos + new Vector2(_OFFSCREEN, 0);
    private Vector2 LeftOutside => _iniPos - new Vector2(_OFFSCREEN, 0);

    private Vector2 Position
    {
        get => _parent?.Rect?.AnchoredPosition ?? Vector2.Zero;
        set { if (_parent?.Rect is { } r) r.AnchoredPosition = value; }
    }

    protected override void Start()
    {
        _parent = Node.Parent;
        _iniPos = Position;
        StartRoutine(InitialSetup());
    }

    public IEnumerator<object?> InitialSetup()
    {
        Position = RightOutside;
        while (SignSceneVars.SignSel == null) yield return null;
        yield return PaperMove(SlideIn, RightOutside, _iniPos);
        Position = _iniPos;
        _isAnimated = false;
        Rest();
    }

    /// <summary>Puts a sign on the paper as it waits outside the view (the browser opened at a sign):
    /// the first slide brings it in.</summary>
    public void Show(WemSign sign)
    {
        _vHolder?.UpdateInfo(sign);
        _arriving = sign;
    }

    /// <summary>The paper is home with a sign that has just arrived: Wembo is signing it.</summary>
    private void Rest()
    {
        if (_arriving == null) return;
        Progress.Seen(Engine, _arriving);
        _arriving = null;
    }

    public void OnBeginDrag(PointerEvent e) { }

    public void OnDrag(PointerEvent e)
    {
        if (_isAnimated) return;
        // The paper follows the finger's sideways travel from home (taken from x = 0, a paper
        // whose home is not at 0 would jump and swipe at the lightest touch).
        Position = new Vector2(_iniPos.X + e.Position.X - e.PressPosition.X, Position.Y);
    }

    public void OnEndDrag(PointerEvent e)
    {
        if (Position.X <= _iniPos.X - _OFFSET) Swipe(left: true);
        if (Position.X >= _iniPos.X + _OFFSET) Swipe(left: false);
        if (!_isAnimated) Position = _iniPos;
    }

    /// <summary>The next sign (a swipe to the left), for keys and buttons; nothing while a move is under way.</summary>
    public void Next() { if (!_isAnimated && SignSceneVars.SignSel != null) Swipe(left: true); }
    /// <summary>The previous sign (a swipe to the right).</summary>
    public void Previous() { if (!_isAnimated && SignSceneVars.SignSel != null) Swipe(left: false); }

    private void Swipe(bool left)
    {
        // An empty list (Favourites chosen with none) has nowhere to go: the paper goes home.
        if (WalkedList() is not { Count: > 0 }) return;
        StartRoutine(left ? SwipeLeft() : SwipeRight());
    }

    /// <summary>The next sign: the paper leaves to the left and comes back from the right.</summary>
    public IEnumerator<object?> SwipeLeft() => SwipeTo(left: true);
    /// <summary>The previous sign: the paper leaves to the right and comes back from the left.</summary>
    public IEnumerator<object?> SwipeRight() => SwipeTo(left: false);

    private IEnumerator<object?> SwipeTo(bool left)
    {
        var away = left ? LeftOutside : RightOutside;
        var from = left ? RightOutside : LeftOutside;
        yield return PaperMove(ChangeMove, Position, away);
        Arrive(GetSwipeSign(left));
        Position = from;
        yield return PaperMove(ChangeMove, from, _iniPos);
        Settle();
        _hint?.SetActive(false);
    }

    private void Arrive(WemSign? sign)
    {
        if (sign == null) return;
        SignSceneVars.SignSel = sign;
        _vHolder?.UpdateInfo(sign);
        _arriving = sign;
    }

    private void Settle()
    {
        Position = _iniPos;
        _isAnimated = false;
        Rest();
    }

    private List<Node>? WalkedList()
    {
        var content = _sScene?.sSContent;
        if (content == null) return null;
        return _tHolder != null && _tHolder.FavouritesShown ? content._favList : content._content;
    }

    public WemSign? GetSwipeSign(bool isLeft)
    {
        var list = WalkedList();
        if (list == null || list.Count == 0) return SignSceneVars.SignSel;
        var name = SignSceneVars.SignSel?.Node.Name;
        int k = list.FindIndex(n => n.Name == name);
        Node pick;
        if (isLeft)
        {
            if (k < 0) k = 0;
            pick = k + 2 > list.Count ? list[0] : list[k + 1];
        }
        else pick = k >= 1 ? list[k - 1] : list[^1];
        return pick.GetComponent<WemSign>();
    }

    public IEnumerator<object?> PaperMove(float overTime, Vector2 startPos, Vector2 endPos)
    {
        _isSoundPlayed = false;
        _isAnimated = true;
        if (overTime < ShortestMove) overTime = ShortestMove;
        double start = Engine.PreciseTime;
        while (Engine.PreciseTime < start + overTime)
        {
            Position = Vector2.Lerp(startPos, endPos, (float)((Engine.PreciseTime - start) / overTime));
            yield return null;
        }
        if (!_isSoundPlayed && endPos == _iniPos) _sScene?.wem?.SoundLangCheck();
        if (_firstTimeHint)
        {
            _firstTimeHint = false;
            _hint?.SetActive(true);
        }
        _isSoundPlayed = true;
    }

    public IEnumerator<object?> SelectSign(WemSign newSign) =>
        SignSceneVars.SignSel == null ? FirstSign(newSign) : LaterSign(newSign);

    public IEnumerator<object?> FirstSign(WemSign newSign)
    {
        _vHolder?.UpdateInfo(newSign);
        _arriving = newSign;
        yield return PaperMove(ChangeMove, RightOutside, _iniPos);
        Position = _iniPos;
        _sScene?.wem?.SoundLangCheck();
        _isAnimated = false;
        Rest();
    }

    /// <summary>The paper leaves to the left, then the new sign's arrives as the first one does.</summary>
    public IEnumerator<object?> LaterSign(WemSign newSign)
    {
        yield return PaperMove(ChangeMove, _iniPos, LeftOutside);
        yield return FirstSign(newSign);
    }
}

/// <summary>The sign paper's touch area, 1.25 s a move.</summary>
public class Paper_Dragger : PaperDraggerBase
{
    public const float _OVERTIME = 1.25f;
    protected override float ShortestMove => 1.0f;
    protected override float ChangeMove => 1.25f;
    protected override float SlideIn => 1.25f;
}

/// <summary>The same paper with quicker moves; nothing in the browser hands it a sign.</summary>
public class Paper_DraggerBackup : PaperDraggerBase
{
    public const float _OVERTIME = 1.0f;
    protected override float ShortestMove => 0.8f;
    protected override float ChangeMove => 0.8f;
    protected override float SlideIn => 1.0f;
}
