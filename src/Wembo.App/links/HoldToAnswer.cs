using System.Numerics;
using Wembo.Platform;
using Wembo.Screens;

/// <summary>
/// An answer of the parents' question that counts only once held for <see cref="HoldSeconds"/>: a
/// child's taps and brushes do nothing. A ring fills around the finger; releasing early, moving
/// off the button, a key or the wheel cancels, and the ring drains away. Each press starts from nothing.
/// A hold counts only when it begins after a calm moment (<see cref="CalmSeconds"/> without a press,
/// a release or a key since the window opened): a grown-up reads, then holds; a child mashing never
/// pauses, and one long press right after the others only shows the ring and lets it drain.
/// </summary>
public class HoldToAnswer : Component, IPointerDownHandler, IPointerUpHandler
{
    public const float HoldSeconds = 1.5f;
    /// <summary>A full ring drains in this time once let go.</summary>
    public const float DrainSeconds = 0.4f;
    /// <summary>What a press shows at once, so even a short tap says "hold me".</summary>
    public const float FirstSight = 0.06f;
    public const float CalmSeconds = 1f;

    public float holdSeconds = HoldSeconds;
    public float calmSeconds = CalmSeconds;
    /// <summary>The ring of the question window, shared by its answers; the last pressed one draws it.</summary>
    public HoldRing? ring;
    /// <summary>Called once the answer has been held long enough.</summary>
    public UiEvent OnHeld { get; private set; } = new();

    private bool _holding;
    private float _heldFor, _shown;

    public bool IsHolding => _holding;

    public void OnPointerDown(PointerEvent e)
    {
        if (!IsActiveAndEnabled) return;
        bool calm = ring == null || Engine.PreciseTime - ring.LastActivity >= calmSeconds - 1e-4;
        _heldFor = 0;
        _shown = FirstSight;
        if (ring != null) ring.Centre = e.Position;
        _holding = true;
        Show();
        _holding = calm; // not calm: the ring's first sight only, then it drains
    }

    protected override void OnEnable()
    {
        if (ring != null) ring.LastActivity = Engine.PreciseTime; // the tap that opened the question
    }

    public void OnPointerUp(PointerEvent e) => _holding = false;

    protected override void Update()
    {
        if (ring != null && (Input.PointerPressedThisFrame || Input.PointerReleasedThisFrame || Input.KeysPressedThisFrame.Count > 0))
            ring.LastActivity = Engine.PreciseTime;
        if (_holding)
        {
            // A grown-up holds one answer and does nothing else; a child at the keys does not.
            if (!Input.PointerHeld || !Over() || Input.KeysPressedThisFrame.Count > 0 || Input.Scroll != 0) _holding = false;
            else
            {
                _heldFor += Time.DeltaTime;
                _shown = Math.Max(FirstSight, _heldFor / holdSeconds);
                if (_heldFor >= holdSeconds - 1e-4f)
                {
                    _holding = false;
                    _shown = 0;
                    Show();
                    OnHeld.Invoke();
                    return;
                }
            }
        }
        else if (_shown > 0) _shown = Math.Max(0, _shown - Time.DeltaTime / DrainSeconds);
        Show();
    }

    private bool Over()
    {
        var r = Node.Rect?.World ?? default;
        return r.Contains(Engine.Ui.ToCanvas(Input.PointerPosition));
    }

    // Only the answer whose ring it is, or one that has just been pressed, draws it.
    private void Show()
    {
        if (ring == null) return;
        if (_holding) ring.Tag = this;
        if (ring.Tag == this) ring.Progress = _shown;
    }

    protected override void OnDisable()
    {
        _holding = false;
        _heldFor = _shown = 0;
        if (ring != null && ring.Tag == this) ring.Progress = 0;
    }
}
