using System.Numerics;
using Wembo.Platform;

/// <summary>
/// What the sign browser adds around Wembo, for this visit only: a slow-motion replay (half speed,
/// the voice at its own speed once the slowed sign is over; the next tap replays at normal speed),
/// turning him up to 70° either way to see movements toward the viewer from the side, and the keys:
/// Left and Right bring the previous and next sign, Space replays, Up and Down turn him, Enter is
/// the slow-motion button.
/// </summary>
public class SignerControls : Component
{
    public const float MaxTurn = 70, KeyTurnStep = 15, SlowSpeed = 0.5f;
    /// <summary>Degrees of turn a canvas unit of sideways drag gives.</summary>
    public const float DegreesPerUnit = 0.25f;
    /// <summary>Degrees a second on the way back to facing the viewer.</summary>
    public const float ReturnSpeed = 240;

    public SignSceneVars? _sScene;
    public PaperDraggerBase? _dragger;
    public Node? wembo;
    /// <summary>Shown on the slow-motion button while its next tap replays slowly / at normal speed.</summary>
    public Node? slowIcon, normalIcon;

    private WemBlockScript? _wem;
    private Routine? _slow;
    private bool _nextIsSlow = true;
    private bool _dragging, _keyTurned, _turnRecorded;
    private string? _lastSign;

    /// <summary>The turn asked for, in degrees (positive: he turns to his left, showing his right side).</summary>
    public float Turn { get; private set; }
    public bool SlowPlaying => _slow is { IsDone: false };
    public bool NextIsSlow => _nextIsSlow;

    protected override void Start()
    {
        _wem = _sScene?.wem ?? wembo?.GetComponent<WemBlockScript>();
        if (_wem != null) _wem.SignStarted += OnSignStarted;
        ShowButton();
    }

    protected override void OnDestroy()
    {
        if (_wem != null) _wem.SignStarted -= OnSignStarted;
    }

    private void OnSignStarted(string name)
    {
        // A performance at normal speed ends a slow one; another sign faces the viewer again.
        EndSlow();
        if (name != _lastSign) { _keyTurned = false; if (!_dragging) Turn = 0; }
        _lastSign = name;
    }

    private bool Ready => _sScene is { _state: SignState.NoTab } && SignSceneVars.SignSel is { IsDestroyed: false };

    protected override void Update()
    {
        var input = Input;
        if (Ready)
        {
            if (input.KeyPressed(Key.Right)) _dragger?.Next();
            if (input.KeyPressed(Key.Left)) _dragger?.Previous();
            if (input.KeyPressed(Key.Space)) Replay();
            if (input.KeyPressed(Key.Enter)) SlowMotion();
            if (input.KeyPressed(Key.Up)) KeyTurn(KeyTurnStep);
            if (input.KeyPressed(Key.Down)) KeyTurn(-KeyTurnStep);
        }
        if (!_dragging && !_keyTurned && Turn != 0)
            Turn = MathF.Abs(Turn) <= ReturnSpeed * Time.DeltaTime ? 0 : Turn - MathF.Sign(Turn) * ReturnSpeed * Time.DeltaTime;
        if (wembo != null) wembo.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, Turn * MathF.PI / 180);
    }

    private void KeyTurn(float by)
    {
        bool was = _keyTurned;
        Turn = Math.Clamp(Turn + by, -MaxTurn, MaxTurn);
        _keyTurned = Turn != 0;
        if (_keyTurned && !was) RecordTurn();
    }

    private void RecordTurn()
    {
        if (SignSceneVars.SignSel is { IsDestroyed: false } sel) Progress.Turned(Engine, sel);
    }

    /// <summary>The sign again, at normal speed, with its voice (the replay button, Space).</summary>
    public void Replay()
    {
        if (SignSceneVars.SignSel is { IsDestroyed: false } sel) Progress.Replayed(Engine, sel);
        PlayAgain();
    }

    private void PlayAgain()
    {
        EndSlow();
        _wem?.SoundLangCheck();
    }

    /// <summary>The slow-motion button: a slowed replay, then on the next tap a normal one.</summary>
    public void SlowMotion()
    {
        var sel = SignSceneVars.SignSel;
        if (_wem == null || sel == null || sel.IsDestroyed) return;
        if (!_nextIsSlow)
        {
            Replay();
            _nextIsSlow = true;
            ShowButton();
            return;
        }
        EndSlow();
        Progress.Slowed(Engine, sel);
        _slow = StartRoutine(SlowReplay(sel.Node.Name));
        _nextIsSlow = false;
        ShowButton();
    }

    private IEnumerator<object?> SlowReplay(string name)
    {
        var anim = _wem!.animator;
        _wem.audioSource?.Stop();
        if (anim == null || !anim.HasState("Anim_" + name)) yield break;
        anim.Speed = SlowSpeed;
        _wem.PlayOnlyAnimation(name);
        float seconds = anim.CurrentStateLength() / SlowSpeed;
        yield return Wait.Seconds(seconds);
        anim.Speed = 1;
        // The word after the slowed sign, at the voice's own speed.
        if (_wem.VoiceOf(name) is { } clip && _wem.audioSource != null)
        {
            _wem.audioSource.Clip = clip;
            _wem.audioSource.Play();
        }
    }

    private void EndSlow()
    {
        if (_slow is { IsDone: false }) StopRoutine(_slow);
        _slow = null;
        if (_wem?.animator != null) _wem.animator.Speed = 1;
    }

    private void ShowButton()
    {
        slowIcon?.SetActive(_nextIsSlow);
        normalIcon?.SetActive(!_nextIsSlow);
    }

    // The turning area over Wembo reports its drags here.
    internal void BeginTurn() { _dragging = true; _keyTurned = false; _turnRecorded = false; }

    internal void DragTurn(float canvasDx)
    {
        Turn = Math.Clamp(Turn + canvasDx * DegreesPerUnit, -MaxTurn, MaxTurn);
        // Once a drag: the first move that turns him.
        if (!_turnRecorded && Turn != 0) { _turnRecorded = true; RecordTurn(); }
    }
    internal void EndTurn() => _dragging = false;
}

/// <summary>The touch area over Wembo: a sideways drag turns him, letting go turns him back.</summary>
public class SignerTurnArea : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public SignerControls? controls;
    public void OnBeginDrag(PointerEvent e) => controls?.BeginTurn();
    public void OnDrag(PointerEvent e) => controls?.DragTurn(e.Delta.X);
    public void OnEndDrag(PointerEvent e) => controls?.EndTurn();
}
