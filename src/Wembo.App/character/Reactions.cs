using System.Numerics;
using Wembo.Platform;

/// <summary>Wembo giggles when he is tapped.</summary>
public class Wem_Giggle : Component
{
    public WemBlockScript? _wem;

    protected override void Start() => _wem = GetComponent<WemBlockScript>();

    /// <summary>Called by the tap area over the character. A giggle plays to its end: taps meanwhile
    /// get a blink and a squash instead of starting it again (it would never finish).</summary>
    public void OnMouseDown()
    {
        Log.Info("Boobies");
        if (_wem?.animator is { } a && a.IsInState("Anim_Giggle") && a.NormalizedTime() < 1)
        {
            GetComponent<Wembo.Character.WemboCharacter>()?.Boop();
            return;
        }
        _wem?.PlaySoundAndAnimation("Giggle");
    }
}

/// <summary>Wembo greets when his screen opens.</summary>
public class Wem_SayHello : Component
{
    public WemBlockScript? _wem;

    protected override void Start()
    {
        _wem = GetComponent<WemBlockScript>();
        _wem?.PlaySoundAndAnimation("ComeLearnWithMe");
    }
}

/// <summary>After 24 s without a touch, Wembo plays peek-a-boo; every held touch starts the count again.</summary>
public class Peekaboo : Component
{
    public Node? wem;
    public WemBlockScript? wemBlock;
    public bool isRunning;

    protected override void Start()
    {
        wemBlock = wem?.GetComponent<WemBlockScript>();
        isRunning = false;
    }

    protected override void FixedUpdate()
    {
        if (!isRunning) StartRoutine(PeekABoo());
        if (Input.AnyKeyOrTouchHeld)
        {
            StopRoutine("PeekABoo");
            isRunning = false;
        }
    }

    private IEnumerator<object?> PeekABoo()
    {
        isRunning = true;
        yield return Wait.Seconds(24);
        wemBlock?.PlaySoundAndAnimation("Peekaboo");
        Log.Info("playing peekaboo");
        yield return Wait.Seconds(1);
        isRunning = false;
    }
}

/// <summary>The replay button: Wembo signs the selected sign again.</summary>
public class ReplayAnimation : Component
{
    public WemBlockScript? wem;
    public void ReplayWemAnim() => wem?.SoundLangCheck();
}

/// <summary>On squarer screens (tablets) the camera moves to frame Wembo.</summary>
public class CameraDistanceWembo : Component
{
    protected override void Start()
    {
        var cam = Engine.MainCamera;
        if (cam == null) return;
        if ((double)Engine.Device.CameraAspect < 1.4)
        {
            var old = cam.Node.LocalPosition;
            cam.Node.LocalPosition = new Vector3(old.Y + 0.2f, old.Y + 0.05f, old.Z - 0.9f);
        }
    }
}

/// <summary>Keeps its object facing a camera.</summary>
public class LookAtCam : Component
{
    public Node? _cam;

    protected override void Update()
    {
        if (_cam == null) return;
        var from = Node.WorldPosition;
        var to = _cam.WorldPosition;
        var forward = to - from;
        if (forward.LengthSquared() < 1e-8f) return;
        var view = Matrix4x4.CreateLookAt(from, to, Vector3.UnitY);
        if (Matrix4x4.Invert(view, out var world))
        {
            // The look-at view points -z at the target; the object's front is +z.
            var rot = Quaternion.CreateFromRotationMatrix(world) * Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
            Node.LocalRotation = Quaternion.Normalize(rot);
        }
        var r = _cam.LocalRotation;
        Log.Info($"({r.X:F5}, {r.Y:F5}, {r.Z:F5}, {r.W:F5})");
    }
}
