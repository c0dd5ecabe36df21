using System.Numerics;

namespace Wembo.Character;

/// <summary>What a sign must get right to be copied from: contacts reached, hands outside the body.</summary>
public static class SignChecks
{
    /// <summary>How far (body units) a contact may stay from its place: about 1.5 cm.</summary>
    public const float ContactTolerance = 1.5f * Body.Cm;

    public static List<string> Problems(SignClip clip)
    {
        var problems = new List<string>();
        var g = new HandGeometry();
        foreach (var k in clip.Keys)
        {
            foreach (var (right, part, target) in k.Contacts)
            {
                var h = right ? k.Right : k.Left;
                var (_, wrist) = ArmIK.Solve(Body.Shoulder(right), h.Wrist, h.Pole);
                g.Solve(wrist, h.Rotation, h.Shape, right);
                float miss = Vector3.Distance(g.Part(part), target);
                if (miss > ContactTolerance)
                    problems.Add($"line {k.Line}: the {(right ? "right" : "left")} {part} misses its place by {miss / Body.Cm:F1} cm (out of the arm's reach)");
            }
            foreach (var right in new[] { true, false })
            {
                var h = right ? k.Right : k.Left;
                var (_, wrist) = ArmIK.Solve(Body.Shoulder(right), h.Wrist, h.Pole);
                g.Solve(wrist, h.Rotation, h.Shape, right);
                foreach (var part in new[] { "palm", "back", "tips", "knuckles" })
                {
                    var p = g.Part(part);
                    var q = (p - Body.Centre) / Body.Radii;
                    if (q.LengthSquared() < 0.82f)
                        problems.Add($"line {k.Line}: the {(right ? "right" : "left")} hand's {part} is inside the body");
                }
            }
        }
        return problems.Distinct().ToList();
    }
}
