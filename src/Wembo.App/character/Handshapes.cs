using System.Numerics;

namespace Wembo.Character;

/// <summary>
/// One finger's bend in degrees: the knuckle (MCP), middle (PIP) and end (DIP) joints, and its
/// spread towards the thumb side. For the thumb the four numbers are its opening away from the
/// index in the palm's plane, how far it comes round in front of the palm, and the bends of its
/// two joints.
/// </summary>
public readonly record struct FingerPose(float A, float B, float C, float Spread = 0)
{
    public static FingerPose Lerp(FingerPose x, FingerPose y, float t) =>
        new(x.A + (y.A - x.A) * t, x.B + (y.B - x.B) * t, x.C + (y.C - x.C) * t, x.Spread + (y.Spread - x.Spread) * t);
}

/// <summary>A handshape: thumb, index, middle, ring and pinky.</summary>
[Wembo.Platform.SharedOnCopy]
public sealed record HandShape(string Name, FingerPose Thumb, FingerPose Index, FingerPose Middle, FingerPose Ring, FingerPose Pinky)
{
    public FingerPose this[int finger] => finger switch { 0 => Thumb, 1 => Index, 2 => Middle, 3 => Ring, _ => Pinky };

    /// <summary>Steps of a blend between two shapes: finer than the eye follows in a fifth of a second.</summary>
    public const int BlendSteps = 64;
    private static readonly Dictionary<(HandShape, HandShape, int), HandShape> Blends = new();

    /// <summary>The shape part way from <paramref name="a"/> to <paramref name="b"/>. Blends are made
    /// once per step and kept, so a sign playing allocates nothing each frame.</summary>
    public static HandShape Lerp(HandShape a, HandShape b, float t)
    {
        int step = (int)MathF.Round(Math.Clamp(t, 0, 1) * BlendSteps);
        if (step <= 0) return a;
        if (step >= BlendSteps || a == b) return b; // a held shape is no blend
        var key = (a, b, step);
        lock (Blends)
        {
            if (Blends.TryGetValue(key, out var made)) return made;
            float u = (float)step / BlendSteps;
            made = new(b.Name, FingerPose.Lerp(a.Thumb, b.Thumb, u), FingerPose.Lerp(a.Index, b.Index, u), FingerPose.Lerp(a.Middle, b.Middle, u),
                FingerPose.Lerp(a.Ring, b.Ring, u), FingerPose.Lerp(a.Pinky, b.Pinky, u));
            Blends[key] = made;
            return made;
        }
    }
}

/// <summary>The handshapes the signs use, by their usual ASL names.</summary>
public static class Handshapes
{
    // Building blocks (degrees).
    private static readonly FingerPose Straight = new(0, 0, 0);
    private static readonly FingerPose Fist = new(88, 100, 65);
    private static readonly FingerPose Hook = new(15, 95, 75);          // X
    private static readonly FingerPose Bent = new(85, 5, 0);            // bent-B: knuckle only
    private static readonly FingerPose Curve = new(35, 45, 25);         // C
    private static readonly FingerPose Claw = new(25, 70, 55);
    private static readonly FingerPose PinchFinger = new(55, 30, 15);   // flat-O
    private static readonly FingerPose Loose = new(10, 12, 6);

    private static readonly FingerPose ThumbSide = new(12, 0, 5, 0);      // along the index (flat-B, A)
    private static readonly FingerPose ThumbAcross = new(30, 70, 45, 30); // over the curled fingers (S, 1, V)
    private static readonly FingerPose ThumbOut = new(70, 8, 0, 0);       // out to the side (5, ILY, Y)
    private static readonly FingerPose ThumbOpposed = new(38, 62, 15, 12); // towards the fingertips (O, flat-O)
    private static readonly FingerPose ThumbC = new(55, 42, 10, 5);

    private static HandShape H(string name, FingerPose t, FingerPose i, FingerPose m, FingerPose r, FingerPose p) => new(name, t, i, m, r, p);
    private static FingerPose S(FingerPose f, float spread) => f with { Spread = spread };

    public static readonly IReadOnlyDictionary<string, HandShape> All = new[]
    {
        H("flat-B", ThumbSide, Straight, Straight, Straight, Straight),
        H("B", new(25, 60, 45, 30), Straight, Straight, Straight, Straight),
        H("loose-B", new(18, 10, 8, 5), Loose, Loose, Loose, Loose),
        H("bent-B", ThumbSide, Bent, Bent, Bent, Bent),
        H("5", ThumbOut, S(Straight, 14), S(Straight, 4), S(Straight, -6), S(Straight, -16)),
        H("claw-5", new(60, 25, 25, 20), S(Claw, 12), S(Claw, 4), S(Claw, -6), S(Claw, -14)),
        H("1", ThumbAcross, Straight, Fist, Fist, Fist),
        H("X", ThumbAcross, Hook, Fist, Fist, Fist),
        H("S", new(25, 75, 50, 30), Fist, Fist, Fist, Fist),
        H("A", ThumbSide, Fist, Fist, Fist, Fist),
        H("flat-O", ThumbOpposed, PinchFinger, PinchFinger, S(PinchFinger, -2), S(PinchFinger, -4)),
        H("O", new(38, 58, 22, 15), Curve with { A = 45, B = 60, C = 35 }, Curve with { A = 45, B = 60, C = 35 }, Curve with { A = 45, B = 60, C = 35 }, Curve with { A = 45, B = 60, C = 35 }),
        H("C", ThumbC, Curve, Curve, Curve, Curve),
        H("baby-C", ThumbC, Curve, Fist, Fist, Fist),
        H("F", new(35, 55, 25, 25), new(45, 55, 30), S(Straight, 4), S(Straight, -6), S(Straight, -14)),
        H("G", new(30, 35, 10, 5), Straight, Fist, Fist, Fist),
        H("G-closed", new(18, 40, 15, 10), new(20, 10, 5), Fist, Fist, Fist),
        H("L", new(85, 0, 0, 0), Straight, Fist, Fist, Fist),
        H("bent-L", new(75, 15, 20, 15), new(20, 60, 30), Fist, Fist, Fist),
        H("I", ThumbAcross, Fist, Fist, Fist, Straight),
        H("ILY", ThumbOut, Straight, Fist, Fist, S(Straight, -10)),
        H("Y", ThumbOut, Fist, Fist, Fist, S(Straight, -30)),
        H("V", ThumbAcross, S(Straight, 10), S(Straight, -6), Fist, Fist),
        H("bent-V", ThumbAcross, new(15, 75, 40, 10), new(15, 75, 40, -6), Fist, Fist),
        H("U", ThumbAcross, S(Straight, 1), S(Straight, -1), Fist, Fist),
        H("U-pinch", new(30, 60, 20, 20), PinchFinger with { A = 60 }, PinchFinger with { A = 60 }, Fist, Fist),
        H("W", new(30, 72, 50, 35), S(Straight, 10), S(Straight, 0), S(Straight, -10), Fist),
        H("T", new(25, 65, 30, 10), new(70, 70, 40), Fist, Fist, Fist),
        // The finger snap: middle tip pressed on the thumb tip, then snapped into the palm.
        H("snap-set", new(40, 62, 18, 14), new(30, 35, 20), new(48, 42, 22), S(Fist, -4), S(Fist, -8)),
        H("snapped", new(55, 10, 0, 0), new(25, 30, 15), Fist, Fist, Fist),
        H("rest", new(25, 20, 15, 5), new(15, 25, 15, 4), new(18, 28, 15, 0), new(22, 30, 15, -4), new(26, 32, 15, -8)),
    }.ToDictionary(h => h.Name, StringComparer.Ordinal);

    public static bool TryGet(string name, out HandShape shape) => All.TryGetValue(name, out shape!);
}
