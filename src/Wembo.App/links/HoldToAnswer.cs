using System.Numerics;
using Wembo.Platform;
using Wembo.Screens;

/// <summary>
/// An answer of the parents' question that counts only once held for <see cref="HoldSeconds"/>: a
/// child's taps and brushes do nothing. A ring fills around the finger; releasing early, moving
/// off the button, a key or the wheel cancels, and the ring drains away. Each press starts from nothing.
/// </summary>
public class HoldToAnswer : Component, IPointerDownHandler, IPointerUpHandler
{
    public const float HoldSeconds = 1.5f;
    /// <summary>A full ring drains in this time once let go.</summary>
    public const float DrainSeconds = 0.4f;
    /// <summary>What a press shows at once, so even a short tap says "hold me".</summary>
    public const float FirstSight = 0.06f;

    public float holdSeconds = HoldSeconds;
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
        _holding = true;
        _heldFor = 0;
        _shown = FirstSight;
        if (ring != null) ring.Centre = e.Position;
        Show();
    }

    public void OnPointerUp(PointerEvent e) => _holding = false;

    protected override void Update()
    {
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
