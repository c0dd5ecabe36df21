using System.Numerics;
using Wembo.Platform;

namespace Wembo.Screens;

/// <summary>
/// Moves the camera it sits on so the character is drawn in an interface rectangle, whatever the
/// window's shape: the camera's own framing (after its Part's rules) holds when the rectangle has
/// its reference size and place on a canvas 1080 units tall; elsewhere he is scaled to what the
/// rectangle allows and moved onto it. In portrait the view is narrow (the field of view is
/// vertical), so without this he would fill the width and hide behind the buttons. The squarer
/// screens' rule of his Part is a landscape one: a portrait window starts from the camera as built.
/// </summary>
public class FrameInSpot : Component
{
    public Node? spot;
    /// <summary>The rectangle's centre, from the canvas centre, where the camera frames him as built.</summary>
    public Vector2 referenceCentre;
    public Vector2 referenceSize = new(420, 400);

    private Camera? _camera;
    private Vector3 _position, _target, _builtPosition;
    private bool _based;
    private int _w, _h;

    protected override void Awake() => _builtPosition = Node.LocalPosition;

    protected override void LateUpdate()
    {
        _camera ??= GetComponent<Camera>();
        if (_camera == null || spot?.Rect == null) return;
        if (!_based)
        {
            // The camera as the screen and its rules left it before the first frame.
            (_position, _target, _based) = (Node.LocalPosition, _camera.Target, true);
        }
        if (Engine.WindowWidth != _w || Engine.WindowHeight != _h)
        {
            // The window changed: lay out now, so this frame already draws him in the new place.
            (_w, _h) = (Engine.WindowWidth, Engine.WindowHeight);
            Engine.Ui.Layout();
        }
        Frame(spot.Rect.World);
    }

    private void Frame(RectF at)
    {
        var ui = Engine.Ui;
        if (at.W <= 0 || at.H <= 0 || referenceSize.X <= 0 || referenceSize.Y <= 0) return;
        float k = MathF.Min(at.W / referenceSize.X, at.H / referenceSize.Y);
        var back = (ui.IsPortrait ? _builtPosition : _position) - _target;
        float d0 = back.Length();
        if (d0 < 1e-4f) return;
        // On a taller canvas a unit is fewer pixels: keep him the size of the rectangle, not of the window.
        float d = d0 * (ui.CanvasHeight / Canvas.ReferenceHeight) / k;
        var forward = -back / d0;
        var right = Vector3.Cross(forward, Vector3.UnitY);
        if (right.LengthSquared() < 1e-8f) right = Vector3.UnitX;
        right = Vector3.Normalize(right);
        var up = Vector3.Cross(right, forward);
        // Where the first target must show: the rectangle's centre, less his reference offset grown with him.
        var centre = new Vector2(ui.CanvasWidth / 2, ui.CanvasHeight / 2);
        var offset = at.Center - k * referenceCentre - centre;
        float unit = 2 * d * MathF.Tan(_camera!.FieldOfView * MathF.PI / 360) / ui.CanvasHeight;
        var shift = (offset.X * right + offset.Y * up) * unit;
        Node.LocalPosition = _target + back / d0 * d - shift;
        _camera.Target = _target - shift;
    }
}
