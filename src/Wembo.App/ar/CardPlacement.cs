using System.Numerics;
using Wembo.Platform;

/// <summary>On each card object: when its card is found, Wembo jumps onto it.</summary>
public class ARTakeWem : Component, ITrackableEventHandler
{
    public Slider? _slider;
    public ARAnimationPlay? _playButton;
    public ImageTarget? mTrackedCard;
    public Node? _wem;

    protected override void Start()
    {
        _wem = Engine.Find("wembo");
        mTrackedCard = GetComponent<ImageTarget>();
        mTrackedCard?.RegisterHandler(this);
    }

    public void OnTrackableStateChanged(TrackableStatus previousStatus, TrackableStatus newStatus)
    {
        if (newStatus is not (TrackableStatus.Detected or TrackableStatus.Tracked or TrackableStatus.ExtendedTracked)) return;
        if (_wem == null) return;
        _wem.SetParent(Node, keepWorld: false);
        _wem.LocalPosition = Vector3.Zero;
        _wem.LocalRotation = ARMath.Euler(0, 180, 0);
        _wem.LocalScale = ARMath.CharacterScale(_slider?.Value ?? 0);
        if (_playButton != null) _playButton.playName = Node.Name.Replace("ImageTarget_", "");
    }

    protected override void OnDestroy() => mTrackedCard?.UnregisterHandler(this);
}

/// <summary>The play button: Wembo signs the card he stands on.</summary>
public class ARAnimationPlay : Component
{
    public WemBlockScript? sBlock;
    public string playName = "";

    public void PlayAnim() => sBlock?.FlashcardsSoundLangCheck();
}

/// <summary>The size slider: Wembo's size on the card.</summary>
public class ARSlider : Component
{
    public Node? _char;
    public Slider? _slider;

    protected override void Start() => _slider = GetComponent<Slider>();

    public void SliderChange()
    {
        if (_char != null && _slider != null) _char.LocalScale = ARMath.CharacterScale(_slider.Value);
    }
}

/// <summary>The follow toggle: while on, Wembo keeps turning toward the camera.</summary>
public class FlashcardsFollowCam : Component
{
    public Node? _char;
    public Node? _cam;
    public Toggle? _toggleFollow;
    public bool _followCam;
    public float Y = -5;

    protected override void Awake() => _toggleFollow = GetComponent<Toggle>();

    protected override void Update()
    {
        if (_toggleFollow == null || !_toggleFollow.IsOn || _char == null || _cam == null) return;
        var look = ARMath.LookAt(_char.WorldPosition, _cam.WorldPosition);
        float yaw = ARMath.EulerY(look) + Y;
        Log.Info("angle " + yaw.ToString(System.Globalization.CultureInfo.InvariantCulture));
        ARMath.SetWorldRotation(_char, ARMath.Euler(0, yaw, 270));
    }
}

/// <summary>The find-card button; it asks nothing of the tracker.</summary>
public class FindCardButton : Component
{
    public Node? wem;

    public void FindCard() { }
}

/// <summary>Looks up the card template once; nothing else uses it.</summary>
public class AR_ImageTarget_Setup : Component
{
    public const string TemplateExtension = ".prefab";
    public Node? _templateIT;
    public List<Node> _goList = new();

    protected override void Start()
    {
        if (Engine.Assets.Load<Node>("Prefabs/AR/" + "ImageTarget_" + TemplateExtension) is { IsTemplate: true } t) _templateIT = t;
    }

    public void PopulateList() { }
}

/// <summary>Angles as the screen layouts give them: degrees, applied roll (z), then pitch (x), then yaw (y).</summary>
public static class ARMath
{
    public static Quaternion Euler(float x, float y, float z) =>
        Quaternion.CreateFromYawPitchRoll(y * MathF.PI / 180, x * MathF.PI / 180, z * MathF.PI / 180);

    /// <summary>Turns a node to <paramref name="world"/> in the world, whatever its parent's turn.</summary>
    public static void SetWorldRotation(Node node, Quaternion world)
    {
        if (node.Parent == null || !Matrix4x4.Decompose(node.Parent.WorldMatrix, out _, out var parent, out _)) { node.LocalRotation = world; return; }
        node.LocalRotation = Quaternion.Normalize(Quaternion.Concatenate(world, Quaternion.Inverse(parent)));
    }

    /// <summary>The node's turn in the world.</summary>
    public static Quaternion WorldRotation(Node node) =>
        Matrix4x4.Decompose(node.WorldMatrix, out _, out var r, out _) ? r : node.LocalRotation;

    /// <summary>Wembo's size for a slider value: 0.5 at 0, 2 at 1.</summary>
    public static Vector3 CharacterScale(float v) => new Vector3(0.5f) + Vector3.One * 1.5f * v;

    /// <summary>The rotation that turns Wembo's front (+z) toward <paramref name="to"/>, the world's up kept up.</summary>
    public static Quaternion LookAt(Vector3 from, Vector3 to)
    {
        var d = to - from;
        if (d.LengthSquared() < 1e-12f) return Quaternion.Identity;
        d = Vector3.Normalize(d);
        float yaw = MathF.Atan2(d.X, d.Z);
        float pitch = -MathF.Asin(Math.Clamp(d.Y, -1, 1));
        return Quaternion.CreateFromYawPitchRoll(yaw, pitch, 0);
    }

    /// <summary>The yaw of a rotation, in degrees from 0 to 360: where it turns the front (+z) to, seen from above.</summary>
    public static float EulerY(Quaternion q)
    {
        var f = Vector3.Transform(Vector3.UnitZ, q);
        float deg = MathF.Atan2(f.X, f.Z) * 180 / MathF.PI;
        return deg < 0 ? deg + 360 : deg;
    }
}
