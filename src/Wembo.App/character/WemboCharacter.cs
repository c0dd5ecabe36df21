using System.Numerics;
using Wembo.Platform;

namespace Wembo.Character;

/// <summary>
/// Wembo: a round, soft creature with big eyes and two arms whose hands show every handshape.
/// Breathes and blinks when idle; shows the pose of the sign its animator is playing.
/// </summary>
public class WemboCharacter : Component, IWorldDrawable
{
    public static readonly Rgba BodyColour = Rgba.FromHex("#72C7E7");
    public static readonly Rgba BellyColour = Rgba.FromHex("#FFF3DA");
    public static readonly Rgba HandColour = Rgba.FromHex("#FF9A62"); // warm orange: stands out on blue fur and on the cream belly
    public static readonly Rgba PadColour = Rgba.FromHex("#FFD2B8");
    public static readonly Rgba Ink = Rgba.FromHex("#2E2A48");
    public static readonly Rgba Cheek = Rgba.FromHex("#FF9FB2");
    public static readonly Rgba Mouth = Rgba.FromHex("#7A2E45");
    public static readonly Rgba Tongue = Rgba.FromHex("#FF7F98");

    private readonly CharacterPose _pose = CharacterPose.RestPose();
    private readonly CharacterPose _sign = CharacterPose.RestPose();
    private readonly HandGeometry _right = new(), _left = new();
    private int _signFrame = -1;
    private float _blinkAt = 2.5f, _blink, _boop;
    public const float BoopTime = 0.3f;
    private bool _poseFixed;
    // The voice: when it starts and stops (in this component's time), and how open it keeps the mouth now.
    private float _speakFrom = -1, _speakTo = -1, _speech;

    /// <summary>Seconds of the sign being shown, for pictures and tests; null when idle.</summary>
    public SignClip? Showing { get; private set; }
    public CharacterPose Pose => _pose;
    public HandGeometry RightHand => _right;
    public HandGeometry LeftHand => _left;

    /// <summary>Shows one frame of a sign (its animation state calls this every frame it plays).</summary>
    public void ShowSign(SignClip clip, float time)
    {
        clip.Evaluate(time, _sign);
        Showing = clip;
        _signFrame = Engine.Time.FrameCount;
    }

    /// <summary>A small answer to a touch that starts nothing else: a blink and a quick squash.</summary>
    public void Boop()
    {
        _blink = 0.16f;
        _boop = BoopTime;
    }

    /// <summary>Seconds left of the current boop; 0 when none.</summary>
    public float Booping => _boop;

    /// <summary>The mouth moves from <paramref name="delay"/> seconds from now for <paramref name="length"/>
    /// seconds, while the voice says the sign's name.</summary>
    public void Speak(float delay, float length)
    {
        _speakFrom = Time.Time + MathF.Max(0, delay);
        _speakTo = _speakFrom + MathF.Max(0, length);
    }

    /// <summary>Whether the mouth is moving with the voice now.</summary>
    public bool Speaking => _speech > 0;

    /// <summary>Holds a pose still (pictures): no breathing, no blinking.</summary>
    public void FixPose(SignClip clip, float time)
    {
        clip.Evaluate(time, _sign);
        _poseFixed = true;
        Showing = clip;
        Solve(0);
    }

    protected override void LateUpdate()
    {
        if (_poseFixed) return;
        // The animator runs before this in the same phase only when it was added first; either way
        // a sign shown this frame or the last one still counts as playing.
        if (_signFrame < Engine.Time.FrameCount - 1) Showing = null;
        float t = Time.Time;
        _blinkAt -= Time.DeltaTime;
        if (_blinkAt <= 0) { _blink = 0.16f; _blinkAt = 2.2f + Engine.Random.Value() * 3.5f; }
        _blink = MathF.Max(0, _blink - Time.DeltaTime);
        // Syllables about four a second, opening the mouth more or less each time.
        _speech = t >= _speakFrom && t < _speakTo ? 0.25f + 0.75f * MathF.Abs(MathF.Sin((t - _speakFrom) * MathF.PI * 4.2f)) : 0;
        Solve(t);
        if (_boop > 0) _pose.Squash -= 0.08f * MathF.Sin(MathF.PI * (1 - _boop / BoopTime));
        _boop = MathF.Max(0, _boop - Time.DeltaTime);
    }

    private void Solve(float t)
    {
        if (Showing != null) _pose.CopyFrom(_sign);
        else _pose.CopyFrom(CharacterPose.Resting);
        if (!_poseFixed)
        {
            // Breathing and a gentle sway keep him alive between signs.
            _pose.Squash += 0.012f * MathF.Sin(t * 2.1f);
            if (Showing == null) _pose.Tilt += 1.5f * MathF.Sin(t * 0.9f);
            if (_blink > 0) _pose.Face = _pose.Face with { EyeOpen = _pose.Face.EyeOpen * MathF.Abs(_blink - 0.08f) / 0.08f };
        }
    }

    /// <summary>The body frame's placement in the world for the current pose.</summary>
    public Matrix4x4 BodyMatrix() => BodyMatrix(_pose);

    /// <summary>A point of a hand in the world for any pose (paths of movement in the pictures).</summary>
    public Vector3 HandPoint(CharacterPose pose, bool right, string part)
    {
        var h = right ? pose.Right : pose.Left;
        var (_, wrist) = ArmIK.Solve(Body.Shoulder(right), h.Wrist, h.Pole);
        var g = new HandGeometry();
        g.Solve(wrist, h.Rotation, h.Shape, right);
        return Vector3.Transform(g.Part(part), BodyMatrix(pose));
    }

    public Matrix4x4 BodyMatrix(CharacterPose pose) => BodyMatrix(pose, Node.WorldMatrix);

    /// <summary>The body frame's placement for a pose, for a character standing at <paramref name="world"/>.</summary>
    public static Matrix4x4 BodyMatrix(CharacterPose _pose, Matrix4x4 world)
    {
        var pivot = new Vector3(0, 0.3f, 0);
        var squash = Matrix4x4.CreateScale(1 - _pose.Squash * 0.5f, 1 + _pose.Squash, 1 - _pose.Squash * 0.5f, pivot);
        var lean = Matrix4x4.CreateRotationX(-_pose.Lean * MathF.PI / 180, pivot);
        var tilt = Matrix4x4.CreateRotationZ(_pose.Tilt * MathF.PI / 180, pivot);
        var turn = Matrix4x4.CreateRotationY(_pose.Turn * MathF.PI / 180);
        return squash * lean * tilt * turn * Matrix4x4.CreateTranslation(_pose.BodyOffset) * world;
    }

    /// <summary>Solves both arms for the current pose; positions are in the body frame.</summary>
    public (Vector3 elbow, Vector3 wrist) SolveArm(bool right)
    {
        var h = right ? _pose.Right : _pose.Left;
        var (elbow, wrist) = ArmIK.Solve(Body.Shoulder(right), h.Wrist, h.Pole);
        (right ? _right : _left).Solve(wrist, h.Rotation, h.Shape, right, _pose.WigglePhase, h.Wiggle, h.Rub);
        return (elbow, wrist);
    }

    // The frame being drawn: set by DrawWorld, read by the part helpers (no closures per frame).
    private IWorldRenderer _r = null!;
    private Matrix4x4 _m;
    private float _scale;

    private Vector3 P(Vector3 v) => Vector3.Transform(v, _m);

    private void Ball(Vector3 c, Vector3 radii, Rgba colour, bool outline = true) =>
        _r.Draw(Shape.Sphere, Matrix4x4.CreateScale(radii) * Matrix4x4.CreateTranslation(c) * _m, colour, outline);

    private void Ball(Vector3 c, Vector3 radii, Rgba colour, bool outline, Matrix4x4 rot) =>
        _r.Draw(Shape.Sphere, Matrix4x4.CreateScale(radii) * rot * Matrix4x4.CreateTranslation(c) * _m, colour, outline);

    private void Stick(Vector3 a, Vector3 b, float radius, Rgba colour, bool outline = true) =>
        _r.Capsule(P(a), P(b), radius * _scale, colour, outline);

    /// <summary>A chain of joints (a finger, the mouth's curve): one ball a joint and a tube between.</summary>
    private void Chain(ReadOnlySpan<Vector3> joints, float radius, float taper, Rgba colour, bool outline)
    {
        for (int i = 0; i < joints.Length; i++)
        {
            float rad = radius * (1 - taper * i) * _scale;
            var w = P(joints[i]);
            _r.Draw(Shape.Sphere, Matrix4x4.CreateScale(rad) * Matrix4x4.CreateTranslation(w), colour, outline);
            if (i == 0) continue;
            var a = P(joints[i - 1]);
            var d = w - a;
            float len = d.Length();
            if (len < 1e-5f) continue;
            _r.Draw(Shape.Cylinder, Matrix4x4.CreateScale(rad, len, rad) * Draw3D.Align(Vector3.UnitY, d / len) * Matrix4x4.CreateTranslation(a), colour, outline);
        }
    }

    public void DrawWorld(IWorldRenderer r)
    {
        _r = r;
        _m = BodyMatrix();
        _scale = new Vector3(_m.M11, _m.M12, _m.M13).Length();

        // Feet, body, neck, head, ears, shoulders; the belly and the muzzle in cream.
        Ball(new Vector3(-0.17f, 0.33f, 0.13f), new Vector3(0.14f, 0.08f, 0.18f), BodyColour);
        Ball(new Vector3(0.17f, 0.33f, 0.13f), new Vector3(0.14f, 0.08f, 0.18f), BodyColour);
        for (int side = -1; side <= 1; side += 2)
        {
            var ear = Body.EarCentre with { X = Body.EarCentre.X * side };
            Ball(ear, Body.EarRadii, BodyColour);
            Ball(ear + new Vector3(0.012f * side, -0.005f, 0.05f), Body.EarRadii * new Vector3(0.6f, 0.65f, 0.5f), Cheek, false);
        }
        Ball(Body.Torso.Centre, Body.Torso.Radii, BodyColour);
        Ball(Body.Neck.Centre, Body.Neck.Radii, BodyColour);
        Ball(Body.Head.Centre, Body.Head.Radii, BodyColour);
        Ball(Body.Muzzle.Centre, Body.Muzzle.Radii, BellyColour);
        Ball(Body.Shoulder(true), new Vector3(0.085f), BodyColour);
        Ball(Body.Shoulder(false), new Vector3(0.085f), BodyColour);
        Ball(new Vector3(0, 0.58f, 0.13f), new Vector3(0.27f, 0.25f, 0.2f), BellyColour, false);

        DrawFace();
        DrawArm(true);
        DrawArm(false);
    }

    private void DrawFace()
    {
        var f = _pose.Face;
        for (int side = 0; side < 2; side++)
        {
            bool right = side == 0;
            float s = Body.SideSign(right);
            var eye = Body.Surface(0.12f * s, 1.23f, -0.014f);
            float open = Math.Clamp(f.EyeOpen, 0, 1.4f) * (1 - f.EyeHappy);
            if (open > 0.08f)
            {
                float size = 1 + (f.EyeOpen - 1) * 0.25f;
                Ball(eye, new Vector3(0.062f * size, 0.078f * size * Math.Min(1, open), 0.04f), Rgba.White);
                Ball(eye + new Vector3(0.006f * -s, -0.005f, 0.03f), new Vector3(0.038f, 0.046f * Math.Min(1, open), 0.02f), Ink, false);
                Ball(eye + new Vector3(0.012f * -s + 0.01f, 0.02f * Math.Min(1, open), 0.046f), new Vector3(0.013f, 0.013f * Math.Min(1, open), 0.006f), Rgba.White, false);
            }
            else
            {
                // Closed or happy eyes: a little arch.
                float arch = f.EyeHappy > 0.5f ? 1 : -0.4f;
                var a = eye + new Vector3(-0.05f, 0, 0.035f);
                var mid = eye + new Vector3(0, 0.026f * arch, 0.04f);
                var b = eye + new Vector3(0.05f, 0, 0.035f);
                Stick(a, mid, 0.011f, Ink, false);
                Stick(mid, b, 0.011f, Ink, false);
            }
            // Brows: raised, lowered (angry: inner end down), or sad (inner end up).
            float by = 1.325f + 0.03f * f.Brow + 0.012f * Math.Max(0, f.EyeOpen - 1);
            float inner = by + 0.025f * f.BrowSad - 0.03f * Math.Max(0, -f.Brow);
            float outer = by - 0.012f * f.BrowSad;
            Stick(Body.Surface(0.06f * s, inner, 0.008f), Body.Surface(0.17f * s, outer, 0.008f), 0.011f, Ink, false);
            // Cheeks.
            float blush = Math.Clamp(f.Blush, 0, 1) + f.Puff * 0.4f;
            if (blush > 0.05f)
                Ball(Body.Surface(0.215f * s, 1.1f, -0.02f), new Vector3(0.05f + 0.025f * f.Puff, 0.032f + 0.015f * f.Puff, 0.03f + 0.04f * f.Puff), Rgba.Lerp(BodyColour, Cheek, Math.Min(1, blush)), false);
        }
        // The nose on top of the muzzle.
        Ball(Body.Surface(0, 1.115f, -0.012f), new Vector3(0.034f, 0.024f, 0.022f), Ink, false);
        // Mouth: a curve that smiles or frowns, opening into a grin or an oval, or rounding into an O.
        var centre = Body.Surface(0, 1.035f, -0.008f);
        float talk = MathF.Max(0, _speech);
        float open2 = Math.Clamp(f.MouthOpen + talk * 0.45f, 0, 1), round = Math.Clamp(f.MouthRound, 0, 1);
        if (open2 > 0.12f)
        {
            float w = 0.078f * (1 - 0.55f * round) * (1 + 0.25f * MathF.Max(0, f.Smile)), h = 0.018f + 0.05f * open2;
            var c = centre + new Vector3(0, -0.008f - 0.008f * f.Smile, 0.01f);
            Ball(c, new Vector3(w, h, 0.02f), Mouth, false);
            if (round < 0.5f) Ball(c + new Vector3(0, -h * 0.45f, 0.008f), new Vector3(w * 0.6f, h * 0.4f, 0.012f), Tongue, false);
            // A smile's upper lip: the muzzle covers the top of the oval along a curve whose corners
            // rise, so an open smile is a grin and not a surprised "O".
            float grin = Math.Clamp(f.Smile, 0, 1) * (1 - round);
            if (grin > 0.3f)
                Ball(c + new Vector3(0, h * 1.05f, 0.014f), new Vector3(w * 1.25f, h * (0.5f + 0.45f * grin), 0.014f), BellyColour, false);
        }
        else if (round > 0.4f)
        {
            Ball(centre + new Vector3(0, -0.008f, 0.014f), new Vector3(0.024f, 0.027f, 0.015f), Mouth, false);
        }
        else
        {
            const int n = 6;
            float width = 0.078f, sag = -0.032f * f.Smile;
            Span<Vector3> pts = stackalloc Vector3[n + 1];
            for (int i = 0; i <= n; i++)
            {
                float x = -width + 2 * width * i / n;
                float y = sag * (1 - (x / width) * (x / width));
                pts[i] = Body.Surface(x, 1.04f + y - sag * 0.5f, -0.002f);
            }
            Chain(pts, 0.01f, 0, Ink, false);
        }
        if (f.Puff > 0.3f)
            for (int s2 = -1; s2 <= 1; s2 += 2)
                Ball(Body.Surface(0.15f * s2, 1.05f, -0.03f), new Vector3(0.055f, 0.05f, 0.05f) * f.Puff, BodyColour, false);
    }

    private void DrawArm(bool right)
    {
        var (elbow, wrist) = SolveArm(right);
        var g = right ? _right : _left;
        Span<Vector3> arm = stackalloc Vector3[] { Body.Shoulder(right), elbow, wrist };
        Chain(arm, Body.ArmRadius, 0.04f, BodyColour, true);

        // The palm: a soft rounded block in the hand's frame, with a pad on the palm side.
        var frame = g.Frame;
        var rot = new Matrix4x4(frame.M11, frame.M12, frame.M13, 0, frame.M21, frame.M22, frame.M23, 0, frame.M31, frame.M32, frame.M33, 0, 0, 0, 0, 1);
        Ball(g.PalmCentre, new Vector3(HandGeometry.PalmWidth * 0.55f, HandGeometry.PalmLength * 0.6f, HandGeometry.PalmThickness * 0.6f), HandColour, true, rot);
        Ball(g.PalmCentre + g.Normal * (HandGeometry.PalmThickness * 0.42f), new Vector3(HandGeometry.PalmWidth * 0.3f, HandGeometry.PalmLength * 0.3f, HandGeometry.PalmThickness * 0.22f), PadColour, false, rot);
        for (int f = 0; f < 5; f++) Chain(g.Joints[f], HandGeometry.Radius[f], 0.08f, HandColour, true);
    }
}
