using System.Numerics;

namespace Wembo.Character;

/// <summary>
/// Wembo's body and its places. Everything is in the body's own frame: y up, z out of the face
/// towards the viewer, and x to the character's left, so the signing (right) hand works on the
/// viewer's left, as a signer facing you does. A "side" value of a place is towards the hand's own side.
/// </summary>
public static class Body
{
    /// <summary>A soft round part of the body: an ellipsoid.</summary>
    public readonly record struct Part(Vector3 Centre, Vector3 Radii);

    // A round tummy, a short neck, and a head of its own with a muzzle that makes the chin.
    public static readonly Part Torso = new(new(0, 0.64f, 0), new(0.37f, 0.35f, 0.31f));
    public static readonly Part Neck = new(new(0, 0.94f, 0), new(0.16f, 0.10f, 0.15f));
    public static readonly Part Head = new(new(0, 1.20f, 0.01f), new(0.33f, 0.29f, 0.28f));
    public static readonly Part Muzzle = new(new(0, 1.045f, 0.175f), new(0.165f, 0.105f, 0.12f));
    /// <summary>Ears on the sides of the head, where a finger can point at them (the right ear is at -x).</summary>
    public static readonly Vector3 EarCentre = new(0.335f, 1.26f, -0.01f), EarRadii = new(0.07f, 0.1f, 0.085f);
    public static readonly Part[] Parts = { Torso, Neck, Head, Muzzle };

    /// <summary>The whole body's middle, for turning and leaning.</summary>
    public static readonly Vector3 Centre = new(0, 0.9f, 0);
    /// <summary>Centimetres of a human signer in body units: his arms are about as long as a child's.</summary>
    public const float Cm = 0.0105f;
    public const float UpperArm = 0.43f, Forearm = 0.43f, ArmRadius = 0.058f;

    /// <summary>Which way "own side" points for a hand: the right hand's side is -x.</summary>
    public static float SideSign(bool right) => right ? -1 : 1;

    public static Vector3 Shoulder(bool right) => new(0.29f * SideSign(right), 0.88f, 0.02f);

    /// <summary>The front surface of the body at (x, y), pushed out by <paramref name="outBy"/>:
    /// the frontmost of its parts there.</summary>
    public static Vector3 Surface(float x, float y, float outBy = 0)
    {
        float z = float.NegativeInfinity;
        foreach (var p in Parts)
        {
            float u = (x - p.Centre.X) / p.Radii.X, v = (y - p.Centre.Y) / p.Radii.Y;
            float k = 1 - u * u - v * v;
            if (k >= 0) z = MathF.Max(z, p.Centre.Z + p.Radii.Z * MathF.Sqrt(k));
        }
        if (float.IsNegativeInfinity(z)) z = 0;
        return new Vector3(x, y, z + outBy);
    }

    /// <summary>How deep a point is inside the body: below 1 it is inside a part (the value is that
    /// part's squared ellipsoid radius), more is outside. <paramref name="grow"/> widens every part.</summary>
    public static float Depth(Vector3 p, float grow = 0)
    {
        float best = float.PositiveInfinity;
        foreach (var part in Parts)
        {
            var q = (p - part.Centre) / (part.Radii + new Vector3(grow));
            best = MathF.Min(best, q.LengthSquared());
        }
        return best;
    }

    /// <summary>Named places: (own-side x, y, out from the surface or absolute z, on the surface?).</summary>
    private static readonly Dictionary<string, (float side, float y, float z, bool surface)> Places = new(StringComparer.Ordinal)
    {
        ["forehead"] = (0, 1.36f, 0.012f, true),
        ["temple"] = (0.25f, 1.31f, 0.01f, true),
        ["eyes"] = (0, 1.22f, 0.05f, true),
        ["eye"] = (0.12f, 1.22f, 0.05f, true),
        ["under-eye"] = (0.13f, 1.15f, 0.02f, true),
        ["nose"] = (0, 1.10f, 0.02f, true),
        ["cheek"] = (0.21f, 1.08f, 0.01f, true),
        ["mouth"] = (0, 1.03f, 0.012f, true),
        ["mouth-corner"] = (0.07f, 1.035f, 0.012f, true),
        ["chin"] = (0, 0.955f, 0.012f, true),
        ["under-chin"] = (0, 0.93f, -0.02f, true),
        ["jaw"] = (0.20f, 1.0f, 0.01f, true),
        ["ear"] = (0.36f, 1.22f, 0.04f, false),
        ["top-head"] = (0, 1.50f, 0.05f, false),
        ["above-head"] = (0, 1.66f, 0.16f, false),
        ["beside-head"] = (0.52f, 1.26f, 0.18f, false),
        ["neck"] = (0, 0.90f, 0.01f, true),
        ["shoulder"] = (0.27f, 0.90f, 0.14f, false),
        ["upper-chest"] = (0, 0.84f, 0.012f, true),
        ["chest"] = (0, 0.75f, 0.012f, true),
        ["heart"] = (0.12f, 0.78f, 0.012f, true),
        ["side-chest"] = (0.27f, 0.72f, 0.01f, true),
        ["stomach"] = (0, 0.60f, 0.012f, true),
        ["waist"] = (0, 0.53f, 0.012f, true),
        ["hip"] = (0.36f, 0.50f, 0.14f, false),
        ["thigh"] = (0.25f, 0.5f, 0.3f, false),
        ["neutral"] = (0, 0.68f, 0.56f, false),
        ["neutral-low"] = (0, 0.55f, 0.52f, false),
        ["neutral-high"] = (0, 1.00f, 0.58f, false),
        ["side"] = (0.50f, 0.74f, 0.33f, false),
        ["arm-out"] = (0.22f, 0.80f, 0.80f, false),
        ["overhead"] = (0.10f, 1.70f, 0.22f, false),
        ["rest"] = (0.2f, 0.52f, 0.3f, false),
    };

    public static IEnumerable<string> PlaceNames => Places.Keys;
    public static bool HasPlace(string name) => Places.ContainsKey(Base(name));

    private static string Base(string name) => name.EndsWith("-across", StringComparison.Ordinal) ? name[..^7] : name;

    /// <summary>A named place for a hand; "-across" names the place on the other hand's side.</summary>
    public static Vector3 Place(string name, bool right)
    {
        bool across = name.EndsWith("-across", StringComparison.Ordinal);
        var (side, y, z, surface) = Places[Base(name)];
        float x = side * SideSign(across ? !right : right);
        return surface ? Surface(x, y, z) : new Vector3(x, y, z);
    }

    /// <summary>A direction word in the body frame for a hand: up, down, out (to the viewer), in,
    /// side (towards its own side), across, left, right; joined with '+'.</summary>
    public static bool TryDirection(string words, bool right, out Vector3 dir)
    {
        dir = Vector3.Zero;
        foreach (var w in words.Split('+'))
        {
            Vector3 d = w switch
            {
                "up" => Vector3.UnitY,
                "down" or "dn" => -Vector3.UnitY,
                "out" or "forward" or "fwd" => Vector3.UnitZ,
                "in" or "back" => -Vector3.UnitZ,
                "side" or "away" => new Vector3(SideSign(right), 0, 0),
                "across" or "facing" => new Vector3(-SideSign(right), 0, 0),
                "left" => Vector3.UnitX,   // the signer's left
                "right" => -Vector3.UnitX,
                _ => new Vector3(float.NaN),
            };
            if (float.IsNaN(d.X)) return false;
            dir += d;
        }
        if (dir.LengthSquared() < 1e-6f) return false;
        dir = Vector3.Normalize(dir);
        return true;
    }
}

/// <summary>Where the parts of a hand are, for a wrist position, an orientation and a handshape.</summary>
public sealed class HandGeometry
{
    public const float Scale = 2.3f; // big cartoon hands, so handshapes read at phone size
    /// <summary>Fingers thicker than life (and the palm a little wider to hold them), so F, X and G read at 720p.</summary>
    public const float Thick = 1.14f;
    public static readonly float PalmLength = 0.085f * Scale, PalmWidth = 0.082f * Scale * Thick, PalmThickness = 0.034f * Scale;
    public static readonly float[][] Segments =
    {
        new[] { 0.034f * Scale, 0.028f * Scale, 0.024f * Scale },  // thumb
        new[] { 0.037f * Scale, 0.023f * Scale, 0.019f * Scale },
        new[] { 0.041f * Scale, 0.026f * Scale, 0.020f * Scale },
        new[] { 0.038f * Scale, 0.024f * Scale, 0.019f * Scale },
        new[] { 0.030f * Scale, 0.019f * Scale, 0.016f * Scale },
    };
    public static readonly float[] Radius = { 0.0125f * Scale * Thick, 0.0110f * Scale * Thick, 0.0112f * Scale * Thick, 0.0108f * Scale * Thick, 0.0098f * Scale * Thick };
    private static readonly float[] KnuckleX = { 0, 0.029f * Thick, 0.010f * Thick, -0.009f * Thick, -0.027f * Thick };
    private static readonly float[] KnuckleY = { 0, 1.0f, 1.03f, 1.0f, 0.93f };

    /// <summary>Joint positions of each finger, from its base to its tip (4 points).</summary>
    public readonly Vector3[][] Joints = Enumerable.Range(0, 5).Select(_ => new Vector3[4]).ToArray();
    public Vector3 Wrist, PalmCentre, Normal, FingerDir, ThumbSide;
    public Matrix4x4 Frame;

    /// <summary>The hand frame: y along the fingers, z out of the palm, x towards the thumb.</summary>
    public static Matrix4x4 FrameOf(Quaternion rotation, Vector3 wrist) =>
        Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(wrist);

    /// <summary>The rotation that points the fingers along <paramref name="fingers"/> with the palm
    /// facing <paramref name="palm"/> (made exactly perpendicular).</summary>
    public static Quaternion Orientation(Vector3 palm, Vector3 fingers, bool right)
    {
        var z = Vector3.Normalize(palm);
        var y = fingers - z * Vector3.Dot(fingers, z);
        if (y.LengthSquared() < 1e-6f) y = MathF.Abs(z.Y) < 0.9f ? Vector3.UnitY - z * z.Y : Vector3.UnitZ - z * z.Z;
        y = Vector3.Normalize(y);
        // A proper rotation for both hands; the left hand's thumb is mirrored in Solve instead
        // (a mirrored frame is not a rotation).
        var x = Vector3.Cross(y, z);
        var m = new Matrix4x4(x.X, x.Y, x.Z, 0, y.X, y.Y, y.Z, 0, z.X, z.Y, z.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>Places the hand. For the right hand (palm out, fingers up) the thumb points to the
    /// signer's left; the left hand is its mirror image.</summary>
    public void Solve(Vector3 wrist, Quaternion rotation, HandShape shape, bool right, float wigglePhase = 0, float wiggle = 0, float rub = 0)
    {
        Frame = FrameOf(rotation, wrist);
        Wrist = wrist;
        var X = Vector3.TransformNormal(Vector3.UnitX, Frame) * (right ? 1 : -1);
        var Y = Vector3.TransformNormal(Vector3.UnitY, Frame);
        var Z = Vector3.TransformNormal(Vector3.UnitZ, Frame);
        FingerDir = Y; Normal = Z; ThumbSide = X;
        PalmCentre = wrist + Y * (PalmLength * 0.5f);

        Span<float> angles = stackalloc float[3];
        for (int f = 1; f < 5; f++)
        {
            var p = shape[f];
            float w = wiggle * MathF.Sin(wigglePhase * 14 + f * 1.3f) * 18;
            float spread = p.Spread * MathF.PI / 180;
            var baseDir = Vector3.Normalize(Y * MathF.Cos(spread) + X * MathF.Sin(spread));
            var start = wrist + Y * (PalmLength * KnuckleY[f]) + X * (KnuckleX[f] * Scale);
            Joints[f][0] = start;
            float bend = 0;
            var pos = start;
            angles[0] = p.A + w; angles[1] = p.B + w * 0.6f; angles[2] = p.C;
            for (int s = 0; s < 3; s++)
            {
                bend += angles[s] * MathF.PI / 180;
                var dir = baseDir * MathF.Cos(bend) + Z * MathF.Sin(bend);
                pos += dir * Segments[f][s];
                Joints[f][s + 1] = pos;
            }
        }

        // The thumb: opened from the index side in the palm plane, then brought round in front of the palm.
        var t = shape.Thumb;
        // A rub slides the thumb tip to and fro across the fingertips.
        float slide = rub * MathF.Sin(wigglePhase * 16);
        float open = (t.A + 8 + 14 * slide) * MathF.PI / 180, round = (t.B - 8 * slide) * MathF.PI / 180;
        var inPlane = Vector3.Normalize(Y * MathF.Cos(open) + X * MathF.Sin(open));
        var tdir = Vector3.Normalize(inPlane * MathF.Cos(round) + Z * MathF.Sin(round));
        var tstart = wrist + Y * (0.018f * Scale) + X * (0.03f * Scale * Thick) + Z * (0.006f * Scale);
        Joints[0][0] = tstart;
        var curlAxis = Vector3.Normalize(-X + Z * 0.6f + Y * 0.2f); // the thumb curls towards the palm's middle
        var tp = tstart;
        var d = tdir;
        Span<float> tangles = stackalloc float[] { 0f, t.C, t.Spread };
        for (int s = 0; s < 3; s++)
        {
            if (tangles[s] != 0)
            {
                var target = Vector3.Normalize(curlAxis - d * Vector3.Dot(curlAxis, d));
                float a = tangles[s] * MathF.PI / 180;
                d = Vector3.Normalize(d * MathF.Cos(a) + target * MathF.Sin(a));
            }
            tp += d * Segments[0][s];
            Joints[0][s + 1] = tp;
        }
    }

    /// <summary>A point of the hand by name, for contacts.</summary>
    public Vector3 Part(string part) => part switch
    {
        "thumb-tip" or "thumb" => Joints[0][3],
        "index-tip" or "index" => Joints[1][3],
        "middle-tip" => Joints[2][3],
        "ring-tip" => Joints[3][3],
        "pinky-tip" or "pinky" => Joints[4][3],
        "tips" or "fingertips" => (Joints[1][3] + Joints[2][3] + Joints[3][3] + Joints[4][3]) / 4,
        "knuckle" => Joints[1][2],
        // The inside of the crooked index: where another hooked finger or a thumb links into it.
        "hook" => (Joints[1][1] + Joints[1][2] + Joints[1][3]) / 3,
        "knuckles" => (Joints[1][1] + Joints[2][1] + Joints[3][1] + Joints[4][1]) / 4 - Normal * (Radius[2] * 0.3f),
        "palm" => PalmCentre + Normal * (PalmThickness * 0.5f),
        "back" => PalmCentre - Normal * (PalmThickness * 0.5f),
        "heel" => Wrist + FingerDir * (PalmLength * 0.12f) + Normal * (PalmThickness * 0.5f),
        "index-edge" or "thumb-edge" => PalmCentre + ThumbSide * (PalmWidth * 0.5f),
        "pinky-edge" => PalmCentre - ThumbSide * (PalmWidth * 0.5f),
        "fist" => PalmCentre + FingerDir * (PalmLength * 0.35f) + Normal * (PalmThickness * 0.9f),
        "fist-bottom" => PalmCentre - ThumbSide * (PalmWidth * 0.5f) + Normal * (PalmThickness * 0.6f),
        "thumb-web" => Wrist + FingerDir * (PalmLength * 0.45f) + ThumbSide * (PalmWidth * 0.55f),
        "wrist" => Wrist,
        _ => PalmCentre,
    };

    public static readonly string[] PartNames =
    {
        "thumb-tip", "thumb", "index-tip", "index", "middle-tip", "ring-tip", "pinky-tip", "pinky", "tips", "fingertips",
        "knuckle", "hook", "knuckles", "palm", "back", "heel", "index-edge", "thumb-edge", "pinky-edge", "fist", "fist-bottom", "thumb-web", "wrist", "centre",
    };
}

/// <summary>Two-bone arm: the elbow bends towards a hint, the wrist reaches its target (or as far as it can).</summary>
public static class ArmIK
{
    public static (Vector3 elbow, Vector3 wrist) Solve(Vector3 shoulder, Vector3 target, Vector3 pole, float upper = Body.UpperArm, float fore = Body.Forearm)
    {
        var toT = target - shoulder;
        float d = toT.Length();
        float min = MathF.Abs(upper - fore) + 1e-3f, max = upper + fore - 1e-3f;
        var dir = d > 1e-5f ? toT / d : -Vector3.UnitY;
        d = Math.Clamp(d, min, max);
        float cosA = Math.Clamp((upper * upper + d * d - fore * fore) / (2 * upper * d), -1, 1);
        float sinA = MathF.Sqrt(1 - cosA * cosA);
        var p = pole - shoulder;
        var perp = p - dir * Vector3.Dot(p, dir);
        if (perp.LengthSquared() < 1e-8f) perp = Vector3.Cross(dir, Vector3.UnitX);
        perp = Vector3.Normalize(perp);
        var elbow = shoulder + dir * (upper * cosA) + perp * (upper * sinA);
        return (elbow, shoulder + dir * d);
    }

    /// <summary>The usual elbow hint: out to the hand's side, down and a little back.</summary>
    public static Vector3 DefaultPole(bool right) => Body.Shoulder(right) + new Vector3(0.4f * Body.SideSign(right), -0.5f, 0.15f);
}

/// <summary>The face: every feature as a number, so expressions blend smoothly.</summary>
public readonly record struct FacePose(float Smile, float MouthOpen, float MouthRound, float EyeOpen, float EyeHappy, float Brow, float BrowSad, float Puff, float Blush)
{
    public static FacePose Lerp(FacePose a, FacePose b, float t) => new(
        a.Smile + (b.Smile - a.Smile) * t, a.MouthOpen + (b.MouthOpen - a.MouthOpen) * t, a.MouthRound + (b.MouthRound - a.MouthRound) * t,
        a.EyeOpen + (b.EyeOpen - a.EyeOpen) * t, a.EyeHappy + (b.EyeHappy - a.EyeHappy) * t, a.Brow + (b.Brow - a.Brow) * t,
        a.BrowSad + (b.BrowSad - a.BrowSad) * t, a.Puff + (b.Puff - a.Puff) * t, a.Blush + (b.Blush - a.Blush) * t);
}

public static class Expressions
{
    public static readonly IReadOnlyDictionary<string, FacePose> All = new Dictionary<string, FacePose>(StringComparer.Ordinal)
    {
        ["neutral"] = new(0.45f, 0, 0, 1, 0, 0, 0, 0, 0.4f),
        ["happy"] = new(0.9f, 0.15f, 0, 1, 0, 0.2f, 0, 0, 0.6f),
        ["big-smile"] = new(1, 0.6f, 0, 1, 0.2f, 0.35f, 0, 0, 0.8f),
        ["giggle"] = new(1, 0.55f, 0, 0.2f, 1, 0.3f, 0, 0, 1),
        ["sad"] = new(-0.6f, 0, 0, 0.85f, 0, -0.1f, 1, 0, 0.2f),
        ["pout"] = new(-0.4f, 0, 0.5f, 0.9f, 0, 0, 0.8f, 0, 0.3f),
        ["angry"] = new(-0.7f, 0.1f, 0, 0.85f, 0, -1, 0, 0, 0.3f),
        ["surprised"] = new(0, 0.7f, 1, 1.3f, 0, 1, 0, 0, 0.4f),
        ["scared"] = new(-0.3f, 0.35f, 0.6f, 1.35f, 0, 0.8f, 0.7f, 0, 0.1f),
        ["wide"] = new(0.3f, 0.2f, 0.3f, 1.3f, 0, 0.8f, 0, 0, 0.4f),
        ["puffed"] = new(0.2f, 0, 0.2f, 1.2f, 0, 0.6f, 0, 1, 0.6f),
        ["wince"] = new(-0.4f, 0.2f, 0, 0.45f, 0, -0.4f, 0.6f, 0, 0.3f),
        ["asleep"] = new(0.3f, 0, 0, 0, 0, -0.1f, 0, 0, 0.5f),
        ["question"] = new(0.3f, 0.1f, 0, 1.15f, 0, 1, 0, 0, 0.4f),
        ["kiss"] = new(0.2f, 0, 1, 0.7f, 0.4f, 0.2f, 0, 0, 0.9f),
        ["shiver"] = new(-0.3f, 0.15f, 0, 0.9f, 0, 0.3f, 0.5f, 0, 0),
        ["sleepy"] = new(0.2f, 0.1f, 0.3f, 0.35f, 0, -0.2f, 0.2f, 0, 0.3f),
        ["focused"] = new(0.2f, 0, 0, 0.9f, 0, -0.3f, 0, 0, 0.3f),
        ["squint"] = new(0.8f, 0.1f, 0, 0.45f, 0.3f, -0.2f, 0, 0, 0.6f),
        ["strain"] = new(-0.5f, 0.15f, 0, 0.6f, 0, -0.6f, 0.3f, 0.4f, 0.5f),
        ["longing"] = new(0.1f, 0.1f, 0.3f, 1.1f, 0, 0.5f, 0.6f, 0, 0.4f),
        ["secret"] = new(0.5f, 0, 0.4f, 0.8f, 0.3f, 0.3f, 0, 0, 0.5f),
        ["brows-up"] = new(0.5f, 0.05f, 0, 1.1f, 0, 1, 0, 0, 0.4f),
    };
}
