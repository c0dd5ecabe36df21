using System.Numerics;
using Wembo.Platform;

namespace Wembo.Character;

/// <summary>The character's template: Wembo with his animator (one state a sign), voice player and playback.</summary>
public static class CharacterFactory
{
    public const string Template = "Prefabs/Character/Wembo";
    public const string IdleState = "Idle";

    public static void Register(Engine engine) => engine.Assets.AddTemplate(Template, e =>
    {
        var n = e.CreateTemplate("Wembo");
        n.AddComponent<WemboCharacter>();
        var anim = n.AddComponent<Animator>();
        anim.AddState(IdleState, 0);
        anim.DefaultStates[0] = IdleState;
        foreach (var (name, clip) in SignLibrary.Load(e))
        {
            anim.AddState("Anim_" + name, clip, next: IdleState);
            anim.AddState("anim_" + name, clip, next: IdleState);
        }
        n.AddComponent<AudioSource>();
        n.AddComponent<WemBlockScript>().animator = anim;
        return n;
    });

    /// <summary>The camera a little to Wembo's left (the viewer's right), so the signing hand's palm
    /// and the depth of a movement read better than from straight ahead.</summary>
    public static readonly Vector3 CameraOffset = new(0.4f, 1.1f, 2.95f);
    public static readonly Vector3 CameraTarget = new(0, 0.95f, 0);

    /// <summary>Wembo and a camera looking at him, in a screen.</summary>
    public static Node Place(Screen s, Vector3 at, float cameraDistance = 3.4f, float lookLower = 0)
    {
        var cam = s.Create("Main Camera");
        cam.LocalPosition = at + CameraOffset * (cameraDistance / 2.9f) + new Vector3(0, 1.1f * (1 - cameraDistance / 2.9f), 0);
        var c = cam.AddComponent<Camera>();
        c.Target = at + CameraTarget - new Vector3(0, lookLower, 0);
        cam.LocalPosition -= new Vector3(0, lookLower, 0);
        return Spawn(s, at);
    }

    private static Node Spawn(Screen s, Vector3 at)
    {
        var template = s.Engine.Assets.Load<Node>(Template)!;
        var wembo = s.Engine.Instantiate(template);
        wembo.Name = "Wembo";
        wembo.LocalPosition = at;
        return wembo;
    }

    /// <summary>The space every sign is made in, in the body frame: from the hips to above the
    /// head, a hand's width beyond the elbows on each side.</summary>
    public static readonly Vector3 SigningSpaceMin = new(-0.74f, 0.30f, 0), SigningSpaceMax = new(0.74f, 1.92f, 0);
    /// <summary>How far in front of him the signing space is measured: where the hands mostly are.</summary>
    public const float SigningDepth = 0.4f;
    /// <summary>How far round to Wembo's left the sign camera looks from: a little for every sign, more
    /// for a sign that moves towards the viewer, so that movement shows as a movement.</summary>
    public const float SignYaw = 14, DepthSignYaw = -28;

    /// <summary>Where the sign camera stands and looks for a window of <paramref name="aspect"/>, so
    /// the signing space fills <paramref name="viewport"/> (fractions of the window, lower-left
    /// origin, y up; the whole window when null). Pure numbers: pictures, checks and tests share it.</summary>
    public static (Vector3 position, Vector3 target) SignCamera(Vector3 at, float aspect, RectF? viewport = null, float yawDegrees = SignYaw, float fieldOfView = 35)
    {
        var v = viewport ?? RectF.Unit;
        float tan = MathF.Tan(fieldOfView * MathF.PI / 360);
        var size = SigningSpaceMax - SigningSpaceMin;
        var centre = at + (SigningSpaceMin + SigningSpaceMax) / 2 + new Vector3(0, 0, SigningDepth);
        // Hands held out to the sides come nearer the camera than the space's middle: a view narrower
        // than square keeps more room across.
        float w = MathF.Max(0.05f, v.W), h = MathF.Max(0.05f, v.H);
        float across = 1 + 0.3f * Math.Clamp((1.05f - aspect * w / h) / 0.2f, 0, 1);
        float d = MathF.Max(size.Y / (2 * tan * h), size.X * across / (2 * tan * aspect * w));
        float yaw = yawDegrees * MathF.PI / 180;
        var back = new Vector3(MathF.Sin(yaw), 0, MathF.Cos(yaw));
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, back));
        var position = centre + back * d;
        // Looking off the centre moves the signing space to the viewport's middle.
        float ndcX = 2 * (v.X + v.W / 2) - 1, ndcY = 2 * (v.Y + v.H / 2) - 1;
        var target = centre - right * (ndcX * d * tan * aspect) - Vector3.UnitY * (ndcY * d * tan);
        return (position, target);
    }

    /// <summary>The camera's yaw for a sign: <see cref="DepthSignYaw"/> (or its mirror, when the
    /// signing palm faces across) when its hands travel mostly towards or away from the viewer, else
    /// <see cref="SignYaw"/>.</summary>
    public static float YawFor(SignClip? clip)
    {
        if (clip == null) return SignYaw;
        float depth = 0, flat = 0;
        for (int i = 1; i < clip.Keys.Count; i++)
            for (int hand = 0; hand < 2; hand++)
            {
                var a = hand == 0 ? clip.Keys[i - 1].Right.Wrist : clip.Keys[i - 1].Left.Wrist;
                var b = hand == 0 ? clip.Keys[i].Right.Wrist : clip.Keys[i].Left.Wrist;
                var d = b - a;
                depth += MathF.Abs(d.Z);
                flat += MathF.Sqrt(d.X * d.X + d.Y * d.Y);
            }
        if (!(depth > 0.02f && depth > 0.8f * flat)) return SignYaw;
        // Seen from the side the signing palm faces, so a C or a cup shows its inside; otherwise
        // from his right, where a hand moving out travels across the picture towards its middle.
        float palmAcross = 0;
        foreach (var k in clip.Keys) palmAcross += Vector3.Transform(Vector3.UnitZ, k.Right.Rotation).X;
        return palmAcross / clip.Keys.Count > 0.6f ? -DepthSignYaw : DepthSignYaw;
    }

    /// <summary>Wembo framed for copying signs (the sign paper, the quiz, the flashcards): the
    /// signing space fills <paramref name="viewport"/> of the window (fractions, lower-left origin;
    /// the whole window when null), seen slightly from his left. A hand is then over 80 px across at
    /// 1280x720 when the viewport is the window's full height. Returns Wembo; the camera is the
    /// screen's main camera, with a <see cref="SignCameraRig"/> that keeps the framing when the
    /// window changes shape and turns further to the side for signs that move in depth.</summary>
    public static Node PlaceForSigning(Screen s, Vector3 at, RectF? viewport = null)
    {
        var cam = s.Create("Main Camera");
        var c = cam.AddComponent<Camera>();
        var rig = cam.AddComponent<SignCameraRig>();
        rig.At = at;
        rig.Viewport = viewport;
        var wembo = Spawn(s, at);
        rig.Wembo = wembo.GetComponent<WemboCharacter>();
        rig.Aim(s.Engine.Device.CameraAspect);
        return wembo;
    }
}

/// <summary>Keeps the sign camera framed as the window changes shape, and turns it further to the
/// side while a sign that moves in depth plays.</summary>
public class SignCameraRig : Component
{
    public Vector3 At;
    public RectF? Viewport;
    public WemboCharacter? Wembo;
    private float _yaw = CharacterFactory.SignYaw, _wantYaw = CharacterFactory.SignYaw;
    private SignClip? _for;

    public void Aim(float aspect)
    {
        var cam = GetComponent<Camera>();
        if (cam == null) return;
        var (position, target) = CharacterFactory.SignCamera(At, aspect, Viewport, _yaw, cam.FieldOfView);
        Node.LocalPosition = position;
        cam.Target = target;
    }

    protected override void LateUpdate()
    {
        var showing = Wembo?.Showing;
        if (showing != _for) { _for = showing; _wantYaw = showing == null ? _wantYaw : CharacterFactory.YawFor(showing); }
        // Ease towards the sign's view rather than cutting; stay there between signs.
        _yaw += (_wantYaw - _yaw) * MathF.Min(1, Time.DeltaTime * 4);
        Aim(Engine.Device.CameraAspect);
    }
}
