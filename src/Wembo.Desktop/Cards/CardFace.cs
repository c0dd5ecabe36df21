namespace Wembo.Desktop.Cards;

/// <summary>The printed card's layout that recognition relies on, in millimetres and as shares of
/// the card: the card draws the sign's picture in this box, and the same picture is printed alone too.</summary>
public static class CardFace
{
    public const double WidthMm = 90, HeightMm = 126;
    public const double PictureXMm = 13, PictureYMm = 11, PictureSizeMm = 64;

    /// <summary>The picture's panel as shares of the card's width and height.</summary>
    public static (double X, double Y, double W, double H) Picture { get; } =
        (PictureXMm / WidthMm, PictureYMm / HeightMm, PictureSizeMm / WidthMm, PictureSizeMm / HeightMm);
}
