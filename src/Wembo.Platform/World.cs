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
