using Wembo.Platform;

/// <summary>The sign record carried by every sign template and by every on-screen copy of one.</summary>
public class WemSign : Component
{
    /// <summary>Where the sign browser's panel holder lives; only that screen has it.</summary>
    public const string HolderPath = "Canvas/SignSelection/Mask_ButtScroll/ButtonScroller";

    public string displayedName = "";
    public Category signCategory;
    public bool isFavorited;
    public Picture? signImage;
    public Picture? starImage;
    public Picture? emptyStarImage;
    public Node? _favFlatStar;
    public Panel_SignsHolder? sHolder;

    private Image? _flatStar;

    /// <summary>Reads the stored favourite flag under <paramref name="key"/>: "true" and "false"
    /// set it, anything else (a missing key included) keeps the current value.</summary>
    internal bool RestoreFavourite(IKeyValueStore store, string key)
    {
        switch (store.GetString(key))
        {
            case "true": isFavorited = true; return true;
            case "false": isFavorited = false; return true;
            default: return false;
        }
    }

    protected override void Start()
    {
        sHolder = Engine.Find(HolderPath, includeInactive: true)?.GetComponent<Panel_SignsHolder>();
        _flatStar = _favFlatStar?.GetComponent<Image>();
    }

    protected override void Update()
    {
        if (_flatStar != null) _flatStar.Picture = isFavorited ? starImage : emptyStarImage;
    }

    /// <summary>The sign's button: hands the sign to the browser's panel holder, where there is one.</summary>
    public void ButtonClick()
    {
        if (sHolder != null && !sHolder.IsDestroyed) sHolder.SelectSign(this);
    }
}
