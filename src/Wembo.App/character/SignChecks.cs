using System.Numerics;
using Wembo.Platform;

namespace Wembo.Character;

/// <summary>What a sign must get right to be copied from: contacts reached, hands and forearms outside
/// the body, the face left clear where the sign does not touch it, the hands inside the picture, and
/// never a rude gesture on the way.</summary>
public static class SignChecks
{
    /// <summary>How far (body units) a contact may stay from its place: about 1.5 cm.</summary>
    public const float ContactTolerance = 1.5f * Body.Cm;

    /// <summary>Places on the face: a hand there may cover the eyes or the mouth (a big hand touching
    /// the forehead hangs in front of the eyes).</summary>
    public static readonly HashSet<string> FacePlaces = new(StringComparer.Ordinal)
    {
        "forehead", "temple", "eyes", "eye", "under-eye", "nose", "mouth", "mouth-corner", "chin", "under-chin", "cheek", "jaw",
    };

    /// <summary>The eyes and the mouth as seen from the front: centre and radii in the body frame.</summary>
    private static readonly (string what, Vector2 centre, Vector2 radii)[] Features =
    {
        ("eyes", new(-0.12f, 1.23f), new(0.06f, 0.07f)),
        ("eyes", new(0.12f, 1.23f), new(0.06f, 0.07f)),
        ("mouth", new(0, 1.035f), new(0.075f, 0.04f)),
    };

    public static List<string> Problems(SignClip clip)
    {
        var problems = new List<string>();
        var g = new HandGeometry();
        var pose = CharacterPose.RestPose();
        var (camPos, camTarget) = CharacterFactory.SignCamera(Vector3.Zero, 1, null, CharacterFactory.YawFor(clip));
        var view = Matrix4x4.CreateLookAt(camPos, camTarget, Vector3.UnitY) * Matrix4x4.CreatePerspectiveFieldOfView(35 * MathF.PI / 180, 1, 0.05f, 50);
        foreach (var k in clip.Keys)
        {
            foreach (var fault in k.Faults) problems.Add($"line {k.Line}: {fault}");
            foreach (var (right, part, target) in k.Contacts)
            {
                var h = right ? k.Right : k.Left;
                var (_, wrist) = ArmIK.Solve(Body.Shoulder(right), h.Wrist, h.Pole);
                g.Solve(wrist, h.Rotation, h.Shape, right);
                float miss = Vector3.Distance(g.Part(part), target);
                if (miss > ContactTolerance)
                    problems.Add($"line {k.Line}: the {Side(right)} {part} misses its place by {miss / Body.Cm:F1} cm (out of the arm's reach)");
            }
            clip.Evaluate(k.Start + k.Duration, pose);
            var body = WemboCharacter.BodyMatrix(pose, Matrix4x4.Identity);
            foreach (var right in new[] { true, false })
            {
                var h = right ? k.Right : k.Left;
                var (elbow, wrist) = ArmIK.Solve(Body.Shoulder(right), h.Wrist, h.Pole);
                g.Solve(wrist, h.Rotation, h.Shape, right);
                foreach (var part in new[] { "palm", "back", "tips", "knuckles" })
                    if (Body.Depth(g.Part(part)) < 0.82f)
                        problems.Add($"line {k.Line}: the {Side(right)} hand's {part} is inside the body");
                // The forearm: a hand crossing the chest must pass in front of it, not through it (the
                // wrist of a hand on the face may sink in a little: the hand covers it).
                for (int i = 1; i <= 3; i++)
                    if (Body.Depth(Vector3.Lerp(elbow, wrist, i / 4f)) < 0.9f)
                    {
                        problems.Add($"line {k.Line}: the {Side(right)} forearm is inside the body");
                        break;
                    }
                var at = right ? k.RightAt : k.LeftAt;
                if (at != null && !FacePlaces.Contains(Base(at)) && Covers(g) is { } covered)
                    problems.Add($"line {k.Line}: the {Side(right)} hand is over the {covered}, which the sign does not touch");
                var hand = right ? pose.Right : pose.Left;
                var (_, w2) = ArmIK.Solve(Body.Shoulder(right), hand.Wrist, hand.Pole);
                g.Solve(w2, hand.Rotation, hand.Shape, right);
                if (at != null && OutsideFrame(g, body * view) is { } where)
                    problems.Add($"line {k.Line}: the {Side(right)} hand leaves the picture at the {where}");
            }
        }
        if (RudeAt(clip) is { } rude) problems.Add(rude);
        return problems.Distinct().ToList();
    }

    private static string Side(bool right) => right ? "right" : "left";
    private static string Base(string place) => place.EndsWith("-across", StringComparison.Ordinal) ? place[..^7] : place;

    /// <summary>Which feature of the face a hand hides from the front, if any.</summary>
    public static string? Covers(HandGeometry g)
    {
        foreach (var (what, c, r) in Features)
        {
            var surface = Body.Surface(c.X, c.Y);
            for (int f = 0; f < 5; f++)
                for (int j = 1; j < 4; j++)
                    if (Over(g.Joints[f][j], HandGeometry.Radius[f], c, r, surface.Z)) return what;
            if (Over(g.PalmCentre, HandGeometry.PalmWidth * 0.45f, c, r, surface.Z)) return what;
        }
        return null;
    }

    private static bool Over(Vector3 p, float radius, Vector2 c, Vector2 r, float faceZ)
    {
        if (p.Z < faceZ - 0.02f) return false;
        float u = (p.X - c.X) / (r.X + radius * 0.5f), v = (p.Y - c.Y) / (r.Y + radius * 0.5f);
        return u * u + v * v < 1;
    }

    /// <summary>Where a hand leaves a picture seen through <paramref name="toClip"/> (body frame to clip space).</summary>
    public static string? OutsideFrame(HandGeometry g, Matrix4x4 toClip)
    {
        for (int f = 0; f < 5; f++)
            for (int j = 0; j < 4; j++)
            {
                var q = Vector4.Transform(new Vector4(g.Joints[f][j], 1), toClip);
                if (q.W <= 0) return "back";
                float x = q.X / q.W, y = q.Y / q.W;
                // The finger's own thickness, roughly, in clip units.
                float m = HandGeometry.Radius[f] * 2.2f / q.W;
                if (x - m < -1) return "left";
                if (x + m > 1) return "right";
                if (y + m > 1) return "top";
                if (y - m < -1) return "bottom";
            }
        return null;
    }

    /// <summary>Frames a second over the whole sign, in-betweens and twists too.</summary>
    public const float RudeStep = 1 / 60f;

    /// <summary>The first moment a hand shows a lone raised middle finger, or null.</summary>
    public static string? RudeAt(SignClip clip)
    {
        var pose = CharacterPose.RestPose();
        var g = new HandGeometry();
        for (float t = 0; t <= clip.Length; t += RudeStep)
        {
            clip.Evaluate(t, pose);
            var body = WemboCharacter.BodyMatrix(pose, Matrix4x4.Identity);
            foreach (var right in new[] { true, false })
            {
                var h = right ? pose.Right : pose.Left;
                var (_, wrist) = ArmIK.Solve(Body.Shoulder(right), h.Wrist, h.Pole);
                g.Solve(wrist, h.Rotation, h.Shape, right, pose.WigglePhase, h.Wiggle, h.Rub);
                if (LoneMiddle(g, body)) return $"at {t:F2} s the {Side(right)} hand shows a lone raised middle finger";
            }
        }
        return null;
    }

    /// <summary>The middle finger straight and raised while the index and ring fingers are curled.</summary>
    public static bool LoneMiddle(HandGeometry g, Matrix4x4 body)
    {
        bool Straight(int f) => Reach(g, f) > 0.85f;
        bool Curled(int f) => Reach(g, f) < 0.6f;
        if (!Straight(2) || !Curled(1) || !Curled(3)) return false;
        var dir = Vector3.Normalize(Vector3.TransformNormal(g.Joints[2][3] - g.Joints[2][0], body));
        return dir.Y > 0.3f;
    }

    /// <summary>How far a finger reaches from its base, as a share of its length (1 = straight).</summary>
    private static float Reach(HandGeometry g, int f)
    {
        var s = HandGeometry.Segments[f];
        return Vector3.Distance(g.Joints[f][0], g.Joints[f][3]) / (s[0] + s[1] + s[2]);
    }
}
