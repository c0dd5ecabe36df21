using System.Numerics;
using Wembo.Platform;

/// <summary>The three shapes the screens are laid out for, from the main camera's aspect ratio.</summary>
public enum ScreenShapeKind { WidePhone, StandardPhone, StandardTablet }

public static class ScreenShape
{
    public const double Wide = 1.8, Tablet = 1.4;

    public static ScreenShapeKind Of(double aspect) =>
        aspect > Wide ? ScreenShapeKind.WidePhone : aspect < Tablet ? ScreenShapeKind.StandardTablet : ScreenShapeKind.StandardPhone;

    /// <summary>The main camera fills the window: its aspect is taken from the window's size in
    /// double precision, so a window of exactly 1.4 or 1.8 is not pushed across by float rounding.</summary>
    public static ScreenShapeKind Of(Engine engine) => Of((double)engine.WindowWidth / engine.WindowHeight);
}

/// <summary>Shows the variant made for the screen's shape and hides the others.</summary>
public class AspectRatioImageSelection : Component
{
    public Node? widePhone, standardPhone, standardTablet;

    protected override void Awake()
    {
        var shape = ScreenShape.Of(Engine);
        widePhone?.SetActive(shape == ScreenShapeKind.WidePhone);
        standardPhone?.SetActive(shape == ScreenShapeKind.StandardPhone);
        standardTablet?.SetActive(shape == ScreenShapeKind.StandardTablet);
    }
}

/// <summary>Fires the trigger named after the screen's shape each time its object becomes active.</summary>
public class PlayStarAnim_AspectRatio : Component
{
    public Animator? anim;
    public string triggerType = "";

    protected override void Start()
    {
        anim = GetComponent<Animator>();
        triggerType = ScreenShape.Of(Engine) switch
        {
            ScreenShapeKind.WidePhone => "widePhone",
            ScreenShapeKind.StandardPhone => "standardPhone",
            _ => "standardTablet",
        };
    }

    protected override void OnEnable() => anim?.SetTrigger(triggerType);
}

/// <summary>The quiz's home button: the tablet variant (child 1) or the phone one (child 0).</summary>
public class QuizHome_AspectRatio : Component
{
    protected override void Start()
    {
        bool tablet = ScreenShape.Of(Engine) == ScreenShapeKind.StandardTablet;
        if (Node.ChildCount > 0) Node.GetChild(0).SetActive(!tablet);
        if (Node.ChildCount > 1) Node.GetChild(1).SetActive(tablet);
    }
}

/// <summary>The "Signs" screen is laid out for tablets; on phones five of its parts move. A
/// rectangle's local position is its pivot's offset from the centre of its anchors.</summary>
public class Signs_AspectRatio_Position : Component
{
    public Node? topPanel, buttScroll, paper, hint, collapseButt;

    public static readonly Vector2 TopPanel = new(120, 0), ButtScroll = new(65, -250), Paper = new(300, -230),
        HintAt = new(550, -200), CollapseButt = new(580, 180);
    public const float ButtScrollTop = 80;

    protected override void Awake() => Apply();

    // Before any Start: the paper records its home position before its first frame.
    internal void Apply()
    {
        if (ScreenShape.Of(Engine) == ScreenShapeKind.StandardTablet) return;
        Place(topPanel, TopPanel);
        if (buttScroll?.Rect is { } r)
        {
            // The upper-right corner's offset from its anchor: y becomes 80, the lower-left corner stays.
            float minY = r.AnchoredPosition.Y - r.SizeDelta.Y * r.Pivot.Y;
            r.SizeDelta = r.SizeDelta with { Y = ButtScrollTop - minY };
            r.AnchoredPosition = r.AnchoredPosition with { Y = minY + r.SizeDelta.Y * r.Pivot.Y };
        }
        Place(buttScroll, ButtScroll);
        Place(paper, Paper);
        Place(hint, HintAt);
        Place(collapseButt, CollapseButt);
    }

    private static void Place(Node? n, Vector2 local)
    {
        if (n?.Rect is not { } r) return;
        // Anchors symmetric about their centre, pivot at the centre: local position is the anchored one.
        r.AnchoredPosition = local + (r.Pivot - new Vector2(0.5f)) * r.SizeDelta;
    }
}

/// <summary>The mask of the paper: 200 wider on wide phones.</summary>
public class MaskPaperWidthAspectRatio : Component
{
    protected override void Awake()
    {
        Log.Info("i'm alive");
        if (ScreenShape.Of(Engine) != ScreenShapeKind.WidePhone || Node.Rect is not { } r) return;
        Log.Info(" Size delta x " + r.SizeDelta.X + " y " + r.SizeDelta.Y);
        r.SizeDelta = r.SizeDelta with { X = r.SizeDelta.X + 200 };
        Log.Info(" Size delta x " + r.SizeDelta.X + " y " + r.SizeDelta.Y);
    }
}

/// <summary>A letter header's caption: highlighted while open, white with signs under it, grey without.</summary>
public class LetterButtonColorSwap : Component
{
    public Rgba _color = new(0.431472f, 0.584323f, 0.97647f, 1);
    public Rgba _greyColor = new(0.431472f, 0.584323f, 0.97647f, 1);
    public Toggle? _toggle;
    public Text? _text;

    protected override void Start()
    {
        _toggle = GetComponent<Toggle>();
        _text = Node.Find("Text")?.GetComponent<Text>();
        if (_text != null) _text.Colour = Node.ChildCount > 1 ? Rgba.White : _greyColor;
    }

    public void ColorSwap()
    {
        if (_text == null) return;
        _text.Colour = _toggle is { IsOn: true } ? _color : Node.ChildCount > 1 ? Rgba.White : _greyColor;
    }
}

/// <summary>Shows or hides its own object.</summary>
public class Hint : Component
{
    public void ActiveState(bool activeState) => Node.SetActive(activeState);
}
