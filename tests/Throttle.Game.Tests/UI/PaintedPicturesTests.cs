/*
 * Checks painted pictures through their raw pixels: that a painter covers the whole unit square at
 * any size, and that a picture is kept under its name.
 */
using Throttle.Game.UI;
using Throttle.Game.UI.Splash;
using Rgba = Throttle.Game.UI.HudPictures.Rgba;

namespace Throttle.Game.Tests.UI;

public class PaintedPicturesTests
{
    /// <summary>
    /// Rows are stored one after another with four bytes per pixel, alpha last. In a picture 5
    /// wide, pixel (2, 0) has its alpha at byte 2 * 4 + 3 = 11.
    /// </summary>
    private static byte Alpha(Engine.Assets.Picture picture, int x, int y) => picture.Rgba![(y * picture.Width + x) * 4 + 3];

    [Theory]
    [InlineData(128)]
    [InlineData(384)]
    [InlineData(5)]
    public void APictureIsPaintedAtItsOwnSizeOverTheWholeUnitSquare(int size)
    {
        // Opaque left of the middle, clear right of it: each pixel takes its samples from its own place.
        var picture = HudPictures.Get("test-half-" + size, static (x, _) => x < 0.5f ? new Rgba(1f, 1f, 1f) : Rgba.Clear, size);

        Assert.Equal((size, size), (picture.Width, picture.Height));
        Assert.Equal(size * size * 4, picture.Rgba!.Length);
        Assert.Equal(255, Alpha(picture, 0, size - 1));
        Assert.Equal(0, Alpha(picture, size - 1, 0));
        if (size % 2 == 0)
        {
            Assert.Equal((255, 0), (Alpha(picture, size / 2 - 1, 0), Alpha(picture, size / 2, 0)));
        }
        else
        {
            // The middle pixel has two of its four samples on each side.
            Assert.Equal(128, Alpha(picture, size / 2, 0));
        }

        // The second painter would give a clear picture, so getting the same object back proves it
        // was not run.
        Assert.Same(picture, HudPictures.Get("test-half-" + size, static (_, _) => Rgba.Clear, size));
    }

    [Fact]
    public void TheSplashEmblemHasThreeTimesTheIconsPixelsAndTheSpinnerTheirs()
    {
        Assert.Equal((384, 384), (SplashPictures.Emblem.Width, SplashPictures.Emblem.Height));
        Assert.Equal((HudPictures.Coin.Width, HudPictures.Coin.Height), (SplashPictures.Spinner.Width, SplashPictures.Spinner.Height));
    }
}
