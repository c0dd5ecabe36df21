using Wembo.Platform;

/// <summary>The sign record carried by every sign template and by every on-screen copy of one.</summary>
public class WemSign : Component
{
    public string displayedName = "";
    public Category signCategory;
    public bool isFavorited;
    public Picture? signImage;
    public Picture? starImage;
    public Picture? emptyStarImage;
    public Node? _favFlatStar;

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
}
