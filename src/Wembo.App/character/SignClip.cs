/*
 * Compiles a parsed sign into keyframes and samples them as character poses over time. The
 * constructor does the compiling: keys are walked in order, each hand's partial instructions are
 * merged onto what that hand did before, and the result is resolved to a wrist position, a
 * rotation and a shape. Evaluate then blends from the previous key, or from rest, into the current
 * one, and lays arcs, twists, snaps and body motions over the blend. After the last key it holds,
 * then eases back to rest. Apply prepares the handshape blends on its first call and passes the
 * clip to the character component.
 */
using System.Numerics;
using Wembo.Platform;

namespace Wembo.Character;

/// <summary>One hand at one moment: where the wrist is, how the hand is turned, its shape.</summary>
public struct HandState
{
    public Vector3 Wrist;
    public Quaternion Rotation;
    public HandShape Shape;
    public Vector3 Pole;
    public float Wiggle, Rub;
}

/// <summary>The whole character at one moment.</summary>
public sealed class CharacterPose
{
    public HandState Right, Left;
    public FacePose Face = Expressions.All["neutral"];
    public Vector3 BodyOffset;
    public float Lean, Tilt, Turn, Squash;
    public float WigglePhase;

    public static HandState Rest(bool right) => new()
    {
        Shape = Handshapes.All["rest"],
        Rotation = HandGeometry.Orientation(Dir("in", right), Dir("across+down", right), right),
        Wrist = Body.Place("rest", right),
        Pole = ArmIK.DefaultPole(right),
    };

    /// <summary>The rest pose, made once; read it, never change it.</summary>
    public static readonly CharacterPose Resting = RestPose();

    public static CharacterPose RestPose()
    {
        var p = new CharacterPose { Right = Rest(true), Left = Rest(false) };
        return p;
    }

    /// <summary>
    /// Words that are not a direction give straight up instead of an error; ParseKey has already
    /// rejected such words in sign files.
    /// </summary>
    internal static Vector3 Dir(string words, bool right) => Body.TryDirection(words, right, out var d) ? d : Vector3.UnitY;

    public void CopyFrom(CharacterPose o)
    {
        Right = o.Right; Left = o.Left; Face = o.Face; BodyOffset = o.BodyOffset;
        Lean = o.Lean; Tilt = o.Tilt; Turn = o.Turn; Squash = o.Squash; WigglePhase = o.WigglePhase;
    }
}

/// <summary>
/// A sign compiled to keyframes: the hands' targets with contacts resolved, the face and the body's
/// motion, from the rest pose and back to it. It is the clip of the animation state "Anim_" + name.
/// </summary>
public sealed class SignClip : IStateClip
{
    /// <summary>
    /// Seconds the last key is held, then seconds of easing back to rest; together they add 0.6 s
    /// to the keys' own time.
    /// </summary>
    public const float ReturnHold = 0.15f, ReturnTime = 0.45f;

    public sealed class Key
    {
        /// <summary>
        /// Start is when the move into the key begins, so the key's pose is reached at Start +
        /// Duration, not at Start.
        /// </summary>
        public float Start, Duration;
        public string Ease = "smooth";
        public HandState Right, Left;
        public FacePose Face;
        public List<(string Motion, float Amount)> Bodies = new();
        /// <summary>The body's turn at this key; it stays until another turn changes it.</summary>
        public float Turn;
        /// <summary>
        /// Sideways bow of the wrist's path into the key, already scaled by Body.Cm; null means a
        /// straight path.
        /// </summary>
        public (Vector3 dir, float amount)? ArcRight, ArcLeft;
        /// <summary>Forearm twists during the move into the key (degrees each way, times).</summary>
        public (float degrees, int times)? TwistRight, TwistLeft;
        /// <summary>A finger snap during the move into the key.</summary>
        public bool SnapRight, SnapLeft;
        /// <summary>Where each hand was placed (a place name, or null at rest).</summary>
        public string? RightAt, LeftAt;
        public int Line;
        /// <summary>What the notation left undefined at this key, for the check.</summary>
        public List<string> Faults = new();
        /// <summary>Contacts asked for at this key: hand, part, and the point it must reach.</summary>
        public List<(bool right, string part, Vector3 target)> Contacts = new();
    }

    public string Name { get; }
    public SignDefinition Definition { get; }
    public IReadOnlyList<Key> Keys { get; }
    public float Length { get; }
    public int PictureKey { get; }

    public SignClip(SignDefinition def)
    {
        Name = def.Name;
        Definition = def;
        Keys = Compile(def);
        // Needs at least one key, which Parse guarantees. Keys of 0.45 s and 0.2 s give 0.45 + 0.2
        // + 0.15 + 0.45 = 1.25 s.
        Length = Keys[^1].Start + Keys[^1].Duration + ReturnHold + ReturnTime;
        // Turns a key number from 1 into an index from 0. Without a number the middle key is used:
        // three keys give (3 + 1) / 2 - 1 = 1, two keys give 0.
        PictureKey = Math.Clamp((def.PictureKey ?? (def.Keys.Count + 1) / 2) - 1, 0, Keys.Count - 1);
    }

    private static List<Key> Compile(SignDefinition def)
    {
        var keys = new List<Key>();
        // Both hands start at rest, and one that is never given a place stays there through the
        // whole sign.
        var rightPose = new HandPose { Rest = true };
        var leftPose = new HandPose { Rest = true };
        var face = Expressions.All[def.Face];
        float t = 0, turn = 0;
        var geom = new HandGeometry();
        foreach (var k in def.Keys)
        {
            rightPose = Merge(rightPose, k.Right);
            leftPose = Merge(leftPose, k.Left);
            if (k.Face != null) face = Expressions.All[k.Face];
            foreach (var (motion, amount) in k.Bodies)
            {
                // The turn lives outside the loop, so keys that don't mention it inherit it.
                // Towards the side is negative, across is positive, and an amount of 0 faces front
                // again.
                if (motion == "turn-side") turn = -amount;
                else if (motion == "turn-across") turn = amount;
            }
            var key = new Key { Start = t, Duration = k.Duration, Ease = k.Ease, Face = face, Bodies = k.Bodies, Line = k.Line, Turn = turn };
            // A hand placed on the other one is solved second.
            bool rightFirst = !(rightPose.Location?.StartsWith("other-", StringComparison.Ordinal) ?? false);
            // The hand solved second receives the finished state of the first. With the right hand
            // at "other-palm" the left is solved first; if the left is also on the right, Resolve
            // throws because it has no state to work from.
            if (rightFirst)
            {
                key.Right = Resolve(rightPose, true, default, false, key, geom);
                key.Left = Resolve(leftPose, false, key.Right, true, key, geom);
            }
            else
            {
                key.Left = Resolve(leftPose, false, default, false, key, geom);
                key.Right = Resolve(rightPose, true, key.Left, true, key, geom);
            }
            // Arc, twist and snap are read from the key itself, not from the merged pose, so they
            // act during this one move and are not inherited by later keys.
            if (k.Right?.Arc is { } ar) key.ArcRight = (CharacterPose.Dir(ar.Dir, true), ar.Cm * Body.Cm);
            if (k.Left?.Arc is { } al) key.ArcLeft = (CharacterPose.Dir(al.Dir, false), al.Cm * Body.Cm);
            key.TwistRight = k.Right?.Twist;
            key.TwistLeft = k.Left?.Twist;
            key.SnapRight = k.Right?.Snap ?? false;
            key.SnapLeft = k.Left?.Snap ?? false;
            key.RightAt = rightPose.Rest ? null : rightPose.Location ?? "neutral";
            key.LeftAt = leftPose.Rest ? null : leftPose.Location ?? "neutral";
            keys.Add(key);
            t += k.Duration;
        }
        return keys;
    }

    /// <summary>
    /// Lays a key's instructions over the hand's pose so far without changing either object. No
    /// clause for the hand returns the earlier pose itself; a rest clause drops everything
    /// remembered.
    /// </summary>
    private static HandPose Merge(HandPose prev, HandPose? next)
    {
        if (next == null) return prev;
        if (next.Rest) return new HandPose { Rest = true };
        // A new place clears the old touch and offset unless the key gives its own, since they
        // belonged to the old place. Wiggle and rub must be asked for again at each key. A resting
        // hand is woken by a place alone: "right G" leaves it at rest but remembers G, and a later
        // "right at mouth" then uses that shape.
        return new HandPose
        {
            Shape = next.Shape ?? prev.Shape,
            Location = next.Location ?? prev.Location,
            Palm = next.Palm ?? prev.Palm,
            Fingers = next.Fingers ?? prev.Fingers,
            Touch = next.Location != null && next.Touch == null ? null : next.Touch ?? prev.Touch,
            Elbow = next.Elbow ?? prev.Elbow,
            Offset = next.Offset ?? (next.Location != null ? null : prev.Offset),
            Wiggle = next.Wiggle,
            Rub = next.Rub,
            Rest = prev.Rest && next.Location == null,
        };
    }

    /// <summary>
    /// Turns a merged pose into numbers, filling gaps with flat-B, palm in, fingers up and the
    /// neutral place. Faults and contacts are noted on the key as a side effect.
    /// </summary>
    private static HandState Resolve(HandPose s, bool right, HandState other, bool otherKnown, Key key, HandGeometry g)
    {
        if (s.Rest) return CharacterPose.Rest(right);
        var shape = Handshapes.All[s.Shape ?? "flat-B"];
        var palm = CharacterPose.Dir(s.Palm ?? "in", right);
        var fingers = CharacterPose.Dir(s.Fingers ?? "up", right);
        // For unit vectors 0.9 means within about 26 degrees of parallel. The absolute value
        // catches opposite directions too, which fix the hand's turn no better. The fault is
        // recorded and compiling goes on.
        if (MathF.Abs(Vector3.Dot(palm, fingers)) > 0.9f)
            key.Faults.Add($"the {(right ? "right" : "left")} palm and fingers point the same way ({s.Palm ?? "in"}, {s.Fingers ?? "up"}): the hand's turn is undefined");
        var rot = HandGeometry.Orientation(palm, fingers, right);
        var loc = s.Location ?? "neutral";
        Vector3 target;
        if (loc.StartsWith("other-", StringComparison.Ordinal))
        {
            if (!otherKnown) throw new SignFormatException($"line {key.Line}: both hands are placed on each other");
            // The slice strips "other-", so "other-palm" asks for "palm". This solves the other
            // hand in the shared geometry object, so this hand has to be solved again below before
            // its parts are read.
            target = OtherPoint(other, !right, loc[6..], g);
        }
        else target = Body.Place(loc, right);
        // The offset's x means towards the hand's own side; SideSign turns that into a world
        // direction, which is why one offset serves both hands.
        if (s.Offset is { } o) target += new Vector3(o.X * Body.SideSign(right), o.Y, o.Z) * Body.Cm;

        // With the wrist at the origin, a part's position is its distance from the wrist.
        // Subtracting it puts the part on the target: a part at (0, 0.1, 0) and a target at (0,
        // 1.2, 0.3) give a wrist at (0, 1.1, 0.3).
        g.Solve(Vector3.Zero, rot, shape, right);
        var part = s.Touch ?? "centre";
        var wrist = target - g.Part(part);
        // The hand's centre is brought to the target when no touch is named, but that is not
        // recorded as a contact.
        if (s.Touch != null) key.Contacts.Add((right, s.Touch, target));
        var pole = s.Elbow != null ? Body.Shoulder(right) + CharacterPose.Dir(s.Elbow, right) * 0.6f : ArmIK.DefaultPole(right);
        return new HandState { Wrist = wrist, Rotation = rot, Shape = shape, Pole = pole, Wiggle = s.Wiggle ? 1 : 0, Rub = s.Rub ? 1 : 0 };
    }

    private static Vector3 OtherPoint(HandState other, bool otherRight, string part, HandGeometry g)
    {
        // The arm is solved first, and the hand is built on the wrist that solve returns instead
        // of the one requested, so the point belongs to the arm as solved.
        var (elbow, wrist) = ArmIK.Solve(Body.Shoulder(otherRight), other.Wrist, other.Pole);
        g.Solve(wrist, other.Rotation, other.Shape, otherRight);
        // The forearm point is halfway from elbow to wrist, raised straight up by the arm's radius
        // so that a hand rests on top of it and not at its core.
        return part switch
        {
            "forearm" => (elbow + wrist) / 2 + Vector3.Normalize(Vector3.UnitY) * Body.ArmRadius,
            "elbow" => elbow,
            "tips" => g.Part("tips"),
            _ => g.Part(part),
        };
    }

    /// <summary>
    /// Maps progress 0..1 to 0..1 with both ends fixed. At u = 0.5 linear gives 0.5, fast 0.75,
    /// slow 0.25, snap 0.9375 and smooth 0.5; any other name counts as smooth.
    /// </summary>
    public static float Ease(string ease, float u) => ease switch
    {
        "linear" => u,
        "fast" => 1 - (1 - u) * (1 - u),
        "slow" => u * u,
        "snap" => 1 - MathF.Pow(1 - u, 4),
        _ => u * u * (3 - 2 * u),
    };

    public void Apply(Node root, float time)
    {
        // Done on the first Apply, not in the constructor, so loading the library doesn't pay for
        // signs that are not played.
        if (!_blendsMade) MakeBlends();
        root.GetComponent<WemboCharacter>()?.ShowSign(this, time);
    }

    private bool _blendsMade;

    /// <summary>Makes every handshape blend the clip passes through, all at its first frame, so
    /// the frames after it allocate nothing (a blend is made once and kept).</summary>
    private void MakeBlends()
    {
        _blendsMade = true;
        var rest = CharacterPose.Resting;
        var set = Handshapes.All["snap-set"];
        // There is one more move than there are keys: two keys give rest to first, first to
        // second, and second to rest.
        for (int i = 0; i <= Keys.Count; i++)
        {
            // Into each key from the one before, and back to rest after the last.
            var fromR = i == 0 ? rest.Right.Shape : Keys[i - 1].Right.Shape;
            var fromL = i == 0 ? rest.Left.Shape : Keys[i - 1].Left.Shape;
            var toR = i == Keys.Count ? rest.Right.Shape : Keys[i].Right.Shape;
            var toL = i == Keys.Count ? rest.Left.Shape : Keys[i].Left.Shape;
            bool snapR = i < Keys.Count && Keys[i].SnapRight, snapL = i < Keys.Count && Keys[i].SnapLeft;
            // Steps 0 and BlendSteps are left out because they are the end shapes themselves,
            // which already exist.
            for (int step = 1; step < HandShape.BlendSteps; step++)
            {
                float u = (float)step / HandShape.BlendSteps;
                // The results are dropped on purpose; the call is made for the blend that is kept.
                HandShape.Lerp(fromR, toR, u);
                HandShape.Lerp(fromL, toL, u);
                // The direct blend above is needed even for a snapping hand, because Evaluate runs
                // Blend before Snap replaces the shape.
                if (snapR) { HandShape.Lerp(fromR, set, u); HandShape.Lerp(set, toR, u); }
                if (snapL) { HandShape.Lerp(fromL, set, u); HandShape.Lerp(set, toL, u); }
            }
        }
    }

    /// <summary>The pose at <paramref name="time"/> seconds from the start.</summary>
    public void Evaluate(float time, CharacterPose into)
    {
        var rest = CharacterPose.Resting;
        var neutral = Expressions.All["neutral"];
        // Each field of the target is written on both paths below, so one pose object can be
        // reused from frame to frame without leftovers.
        into.WigglePhase = time;
        into.BodyOffset = Vector3.Zero;
        into.Lean = into.Tilt = into.Turn = into.Squash = 0;
        var last = Keys[^1];
        float end = last.Start + last.Duration;
        if (time >= end)
        {
            // The subtraction of ReturnHold keeps u at 0 during the hold. At 0.375 s past the end,
            // (0.375 - 0.15) / 0.45 = 0.5, halfway home.
            float u = Ease("smooth", Math.Clamp((time - end - ReturnHold) / ReturnTime, 0, 1));
            into.Right = Blend(last.Right, rest.Right, u, null);
            into.Left = Blend(last.Left, rest.Left, u, null);
            into.Right.Wiggle = into.Left.Wiggle = into.Right.Rub = into.Left.Rub = 0;
            into.Face = FacePose.Lerp(last.Face, neutral, u);
            into.Turn = last.Turn * (1 - u);
            return;
        }
        // Finds the key being moved into. A time exactly at a key's end belongs to the next key
        // with progress 0, which starts from the same hand pose, so the hands don't jump.
        int i = 0;
        while (i < Keys.Count - 1 && time >= Keys[i].Start + Keys[i].Duration) i++;
        var k = Keys[i];
        // Two clocks are used from here on: raw is even progress, for overlays that must rise and
        // fall over the move, and e is eased progress, for travel between poses. Parse rejects
        // durations of zero or less, which keeps this division valid.
        float raw = Math.Clamp((time - k.Start) / k.Duration, 0, 1);
        float e = Ease(k.Ease, raw);
        var fromR = i == 0 ? rest.Right : Keys[i - 1].Right;
        var fromL = i == 0 ? rest.Left : Keys[i - 1].Left;
        var fromFace = i == 0 ? neutral : Keys[i - 1].Face;
        into.Right = Blend(fromR, k.Right, e, k.ArcRight, raw);
        into.Left = Blend(fromL, k.Left, e, k.ArcLeft, raw);
        // The sine is 0 at both ends and 1 halfway, so finger motion fades in and out. It has to
        // follow Blend, which returns states with wiggle and rub at 0.
        into.Right.Wiggle = k.Right.Wiggle * MathF.Sin(MathF.PI * raw);
        into.Left.Wiggle = k.Left.Wiggle * MathF.Sin(MathF.PI * raw);
        into.Right.Rub = k.Right.Rub * MathF.Sin(MathF.PI * raw);
        into.Left.Rub = k.Left.Rub * MathF.Sin(MathF.PI * raw);
        if (k.TwistRight is { } tr) Twist(ref into.Right, tr, raw);
        if (k.TwistLeft is { } tl) Twist(ref into.Left, tl, raw, -1);
        if (k.SnapRight) Snap(ref into.Right, fromR.Shape, k.Right.Shape, raw);
        if (k.SnapLeft) Snap(ref into.Left, fromL.Shape, k.Left.Shape, raw);
        // The face runs ahead of the hands and is complete when e reaches 2/3.
        into.Face = FacePose.Lerp(fromFace, k.Face, Math.Min(1, e * 1.5f));
        foreach (var (motion, amount) in k.Bodies) BodyMotion(motion, amount, raw, time - k.Start, into);
        // Added, not assigned, because a shake in BodyMotion has already put its share into Turn.
        float fromTurn = i == 0 ? 0 : Keys[i - 1].Turn;
        into.Turn += fromTurn + (k.Turn - fromTurn) * e;
    }

    /// <summary>The forearm turns the hand to and fro about its length, and ends where it began.</summary>
    private static void Twist(ref HandState h, (float degrees, int times) t, float raw, float mirror = 1)
    {
        // With a whole number of times the sine is 0 at both ends. For 30 degrees once, the angle
        // is +30 at raw 0.25 and -30 at 0.75; mirror reverses this for the left hand.
        float a = t.degrees * MathF.PI / 180 * MathF.Sin(2 * MathF.PI * t.times * raw) * mirror;
        var axis = Vector3.Transform(Vector3.UnitY, h.Rotation);
        // The axis is the hand's own Y in world terms, so the twist is applied after the existing
        // rotation.
        h.Rotation = Quaternion.Normalize(Quaternion.Concatenate(h.Rotation, Quaternion.CreateFromAxisAngle(axis, a)));
    }

    /// <summary>A snap: the middle finger presses on the thumb, then flicks into the key's shape.</summary>
    private static void Snap(ref HandState h, HandShape from, HandShape to, float raw)
    {
        var set = Handshapes.All["snap-set"];
        // The set shape is reached at 0.45 of the move, the flick starts at 0.6 and arrives at
        // 0.75. In a 0.4 s key that is 0.18, 0.24 and 0.3 s.
        h.Shape = raw < 0.6f ? HandShape.Lerp(from, set, raw / 0.45f) : HandShape.Lerp(set, to, (raw - 0.6f) / 0.15f);
    }

    private static HandState Blend(HandState a, HandState b, float u, (Vector3 dir, float amount)? arc, float raw = 0)
    {
        var wrist = Vector3.Lerp(a.Wrist, b.Wrist, u);
        // The bow follows even time, peaks halfway and is 0 at both ends, so it never shifts the
        // wrist at a key.
        if (arc is { } bow) wrist += bow.dir * (bow.amount * MathF.Sin(MathF.PI * raw));
        // Fingers finish early: the factor 1.25 completes the shape at u = 0.8, before the hand
        // arrives.
        return new HandState
        {
            Wrist = wrist,
            Rotation = Quaternion.Slerp(a.Rotation, b.Rotation, u),
            Shape = HandShape.Lerp(a.Shape, b.Shape, Math.Clamp(u * 1.25f, 0, 1)),
            Pole = Vector3.Lerp(a.Pole, b.Pole, u),
        };
    }

    /// <summary>
    /// Adds one motion onto the pose, so several in a key combine. The turn motions and "none" have
    /// no case here; turns are carried by the key's Turn.
    /// </summary>
    private static void BodyMotion(string motion, float amount, float u, float seconds, CharacterPose p)
    {
        float bell = MathF.Sin(MathF.PI * u);
        switch (motion)
        {
            case "lean-fwd": p.Lean += amount * bell; break;
            case "lean-back": p.Lean -= amount * bell; break;
            case "tilt-side": p.Tilt -= amount * bell; break;
            case "tilt-across": p.Tilt += amount * bell; break;
            case "look-up": p.Lean -= amount * bell; p.BodyOffset += new Vector3(0, 0.01f * bell, 0); break;
            case "hop": p.BodyOffset += new Vector3(0, amount * Body.Cm * bell, 0); p.Squash -= 0.04f * MathF.Sin(2 * MathF.PI * u); break;
            // The absolute sine gives two equal hops in one key, touching down at the middle.
            case "bounce": p.BodyOffset += new Vector3(0, amount * Body.Cm * MathF.Abs(MathF.Sin(2 * MathF.PI * u)), 0); break;
            // Driven by seconds and not by progress, so it shakes nine times a second however long
            // the key is.
            case "shiver": p.BodyOffset += new Vector3(amount * Body.Cm * MathF.Sin(seconds * 2 * MathF.PI * 9), 0, 0); p.Squash += 0.02f; break;
            case "sway": p.Tilt += amount * MathF.Sin(2 * MathF.PI * u); break;
            case "hunch": p.Squash += amount * 0.008f * bell; break;
            case "nod": p.Lean += amount * MathF.Sin(2 * MathF.PI * u) * bell; break;
            // Swings one way and then the other, with the bell making it start and stop gently
            // around the current turn.
            case "shake": p.Turn += amount * MathF.Sin(2 * MathF.PI * u) * bell; break;
        }
    }
}
