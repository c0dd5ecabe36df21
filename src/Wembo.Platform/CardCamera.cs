using System.Numerics;

namespace Wembo.Platform;

/// <summary>
/// The camera the card tracker assumes when it has no calibration: a pinhole with square pixels,
/// the principal point in the middle and a focal length of <see cref="FocalPerWidth"/> picture
/// widths (about 58° across, a common webcam). The 3D view drawn over the picture uses the same
/// numbers, so what stands on a card is drawn where the card is.
/// </summary>
public static class CardCamera
{
    public const float FocalPerWidth = 0.9f;

    public static float Focal(int pictureWidth) => FocalPerWidth * pictureWidth;

    /// <summary>The vertical field of view, in degrees, of a picture of this size shown to cover a
    /// window of this size (scaled up until no edge shows, centred, the rest cut off).</summary>
    public static float VerticalFov(int pictureWidth, int pictureHeight, int windowWidth, int windowHeight)
    {
        if (pictureWidth <= 0 || pictureHeight <= 0 || windowWidth <= 0 || windowHeight <= 0) return 45;
        float scale = MathF.Max((float)windowWidth / pictureWidth, (float)windowHeight / pictureHeight);
        float visibleHeight = windowHeight / scale;
        return 2 * MathF.Atan(visibleHeight / 2 / Focal(pictureWidth)) * 180 / MathF.PI;
    }

    /// <summary>The picture's rectangle, in the units of a <paramref name="areaWidth"/> × <paramref name="areaHeight"/>
    /// area, when it covers that area (centred; parts may lie outside it).</summary>
    public static Vector2 CoverSize(int pictureWidth, int pictureHeight, float areaWidth, float areaHeight)
    {
        if (pictureWidth <= 0 || pictureHeight <= 0) return new Vector2(areaWidth, areaHeight);
        float scale = MathF.Max(areaWidth / pictureWidth, areaHeight / pictureHeight);
        return new Vector2(pictureWidth * scale, pictureHeight * scale);
    }
}
