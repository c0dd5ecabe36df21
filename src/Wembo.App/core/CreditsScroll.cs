using Wembo.Platform;

/// <summary>Scrolls the credits by itself; a finger on the screen holds them.</summary>
public class CreditsScroll : Component
{
    public Scrollbar? scrollbar;
    public float speed = 0.05f;

    protected override void Start() => scrollbar ??= GetComponent<Scrollbar>();

    protected override void Update()
    {
        if (scrollbar == null || Input.AnyKeyOrTouchHeld) return;
        scrollbar.Value -= speed * Time.DeltaTime;
    }
}
