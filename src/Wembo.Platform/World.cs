using System.Numerics;

namespace Wembo.Platform;

public enum Shape { Sphere, Cylinder, Cone }

/// <summary>3D drawing of soft toon-shaded parts with an outline. Matrices place a unit shape
/// (sphere of radius 1; cylinder and cone of radius 1 from y = 0 to y = 1).</summary>
public interface IWorldRenderer
{
    void Draw(Shape shape, Matrix4x4 transform, Rgba colour, bool outline = true);
    /// <summary>Where a world point lands in the window, in pixels (y down).</summary>
    Vector2 ToScreen(Vector3 world);
}

/// <summary>A world renderer that draws one camera's view a frame: begun, given every part, ended.</summary>
public interface IWorldPass : IWorldRenderer
{
    void Begin(Camera camera, int widthPx, int heightPx);
    void End();
}

/// <summary>Something drawn in the 3D pass, between the back and front interface layers.</summary>
public interface IWorldDrawable
{
    void DrawWorld(IWorldRenderer r);
}

/// <summary>A perspective camera; the first active main camera of the loaded screens draws the world.</summary>
public sealed class Camera : Component
{
    public Vector3 Target { get; set; } = new(0, 1, 0);
    public float FieldOfView { get; set; } = 35;
    public bool IsMain { get; set; } = true;
    /// <summary>Canvases with a sort order below this draw behind the world, the others in front.</summary>
    public int WorldLayer { get; set; }
}

public static class Draw3D
{
    /// <summary>A capsule from <paramref name="a"/> to <paramref name="b"/>: a cylinder and two spheres.</summary>
    public static void Capsule(this IWorldRenderer r, Vector3 a, Vector3 b, float radius, Rgba colour, bool outline = true)
    {
        var d = b - a;
        float len = d.Length();
        r.Draw(Shape.Sphere, Matrix4x4.CreateScale(radius) * Matrix4x4.CreateTranslation(a), colour, outline);
        r.Draw(Shape.Sphere, Matrix4x4.CreateScale(radius) * Matrix4x4.CreateTranslation(b), colour, outline);
        if (len < 1e-5f) return;
        r.Draw(Shape.Cylinder, Matrix4x4.CreateScale(radius, len, radius) * Align(Vector3.UnitY, d / len) * Matrix4x4.CreateTranslation(a), colour, outline);
    }

    /// <summary>The rotation that turns <paramref name="from"/> onto <paramref name="to"/> (unit vectors).</summary>
    public static Matrix4x4 Align(Vector3 from, Vector3 to)
    {
        var axis = Vector3.Cross(from, to);
        float dot = Math.Clamp(Vector3.Dot(from, to), -1, 1);
        if (axis.LengthSquared() < 1e-10f)
            return dot > 0 ? Matrix4x4.Identity : Matrix4x4.CreateFromAxisAngle(MathF.Abs(from.X) < 0.9f ? Vector3.UnitX : Vector3.UnitZ, MathF.PI);
        return Matrix4x4.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.Acos(dot));
    }
}

/// <summary>Keeps what a frame drew (headless runs): the camera and every part, so tests can see
/// the world drawing run and what it drew.</summary>
public sealed class RecordingWorldRenderer : IWorldPass
{
    public readonly record struct Part(Shape Shape, Matrix4x4 Transform, Rgba Colour, bool Outline);

    private List<Part> _drawing = new(512), _last = new(512); // not grown mid-run, as the window's renderer
    private Camera? _camera;
    private int _w = 1, _h = 1;

    /// <summary>The parts of the last frame that drew the world.</summary>
    public IReadOnlyList<Part> LastFrame => _last;
    public Camera? LastCamera { get; private set; }
    public int FramesDrawn { get; private set; }

    public void Begin(Camera camera, int widthPx, int heightPx)
    {
        _camera = camera; _w = Math.Max(1, widthPx); _h = Math.Max(1, heightPx);
        _drawing.Clear();
    }

    public void Draw(Shape shape, Matrix4x4 transform, Rgba colour, bool outline = true) => _drawing.Add(new Part(shape, transform, colour, outline));

    public void End()
    {
        (_last, _drawing) = (_drawing, _last);
        LastCamera = _camera;
        FramesDrawn++;
    }

    /// <summary>A simple pinhole projection through the camera, as the window would show it.</summary>
    public Vector2 ToScreen(Vector3 world)
    {
        if (_camera == null) return Vector2.Zero;
        var eye = _camera.Node.WorldPosition;
        var view = Matrix4x4.CreateLookAt(eye, _camera.Target, Vector3.UnitY);
        var proj = Matrix4x4.CreatePerspectiveFieldOfView(_camera.FieldOfView * MathF.PI / 180, (float)_w / _h, 0.01f, 1000);
        var clip = Vector4.Transform(new Vector4(world, 1), view * proj);
        if (MathF.Abs(clip.W) < 1e-6f) return Vector2.Zero;
        return new Vector2((clip.X / clip.W + 1) * 0.5f * _w, (1 - clip.Y / clip.W) * 0.5f * _h);
    }
}
