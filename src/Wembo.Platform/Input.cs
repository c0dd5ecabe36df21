using System.Numerics;

namespace Wembo.Platform;

public enum Key
{
    None, Escape, Enter, Space, Backspace, Tab, Left, Right, Up, Down,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12, Other,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
}

/// <summary>
/// Input as the host saw it for the current frame. Pointer positions are in window pixels,
/// y down; the event system converts them to canvas units.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<Key> _pressed = new();

    public Vector2 PointerPosition { get; private set; }
    public bool PointerHeld { get; private set; }
    public bool PointerPressedThisFrame { get; private set; }
    public bool PointerReleasedThisFrame { get; private set; }
    /// <summary>Mouse wheel or two-finger scroll this frame, in notches (positive scrolls up).</summary>
    public float Scroll { get; private set; }
    public bool AnyKeyHeld { get; private set; }
    public IReadOnlyCollection<Key> KeysPressedThisFrame => _pressed;

    /// <summary>Any key or touch is being held (the pointer counts as a touch).</summary>
    public bool AnyKeyOrTouchHeld => AnyKeyHeld || PointerHeld;

    public bool KeyPressed(Key k) => _pressed.Contains(k);

    /// <summary>Called by the host once a frame, before the frame's updates. <paramref name="tapped"/>
    /// says the pointer went down and up again since the last frame (touchpads click that quickly):
    /// the frame then sees both the press and the release.</summary>
    public void SetFrame(Vector2 pointer, bool held, bool anyKeyHeld, IReadOnlyList<Key>? pressed = null, float scroll = 0, bool tapped = false)
    {
        bool quick = tapped && !held && !PointerHeld;
        PointerPressedThisFrame = held && !PointerHeld || quick;
        PointerReleasedThisFrame = !held && PointerHeld || quick;
        PointerHeld = held;
        PointerPosition = pointer;
        AnyKeyHeld = anyKeyHeld;
        Scroll = scroll;
        _pressed.Clear();
        if (pressed != null) for (int i = 0; i < pressed.Count; i++) _pressed.Add(pressed[i]);
    }
}
