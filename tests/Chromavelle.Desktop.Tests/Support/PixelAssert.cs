/*
 * Each public check measures how much of a region matches a colour and returns silently when the
 * limit is met. Otherwise Fail saves a diff image and throws with the measured value and the
 * image's path. Mostly goes through Fraction, while Rarely and HasInk count with PixelImage.
 * Regions are clipped to the image before counting, so one may reach past its edges.
 */
using Chromavelle.Engine.Graphics;
using Xunit.Sdk;

namespace Chromavelle.Desktop.Tests.Support;

/// <summary>Region checks on a capture that leave a diff image in the test's output folder when they fail.</summary>
public sealed class PixelAssert
{
    private readonly Texture2D _image;
    private readonly string _directory;

    public PixelAssert(Texture2D image, string directory)
    {
        _image = image;
        _directory = directory;
    }

    /// <summary>At least <paramref name="minFraction"/> of the region's pixels match <paramref name="color"/>.</summary>
    public void Mostly(string what, RectInt region, Color32 color, double minFraction = 0.9, int tolerance = 12) =>
        Fraction(what, region, c => PixelImage.Near(c, color, tolerance), minFraction, $"near {color}");

    /// <summary>No more than <paramref name="maxFraction"/> of the region's pixels match <paramref name="color"/>.</summary>
    public void Rarely(string what, RectInt region, Color32 color, double maxFraction = 0.1, int tolerance = 12)
    {
        var r = region.Intersect(new RectInt(0, 0, _image.Width, _image.Height));
        // An empty region counts as 0, which passes here, whereas in Fraction it falls short of
        // any positive minimum.
        double f = r.Area == 0 ? 0 : PixelImage.Count(_image, r, color, tolerance) / (double)r.Area;
        // The limit itself passes: of 100 pixels, 10 matches are accepted at 0.1 and 11 are not.
        if (f > maxFraction)
        {
            Fail(what, r, c => PixelImage.Near(c, color, tolerance), $"{f:P0} of {r} is near {color}, at most {maxFraction:P0} expected");
        }
    }

    /// <summary>At least <paramref name="minPixels"/> pixels of the region differ from <paramref name="background"/>.</summary>
    public void HasInk(string what, RectInt region, Color32 background, int minPixels = 20, int tolerance = 40)
    {
        int n = PixelImage.CountNot(_image, region, background, tolerance);
        if (n < minPixels)
        {
            // The pixels painted in the diff are those that did count as ink, so it shows how
            // little was found.
            Fail(what, region, c => !PixelImage.Near(c, background, tolerance), $"only {n} pixels of {region} differ from {background}, {minPixels} expected");
        }
    }

    /// <summary>
    /// The predicate decides per pixel, and its negation marks the diff, so the painted pixels are
    /// the ones that missed.
    /// </summary>
    private void Fraction(string what, RectInt region, Func<Color32, bool> ok, double minFraction, string expectation)
    {
        var r = region.Intersect(new RectInt(0, 0, _image.Width, _image.Height));
        int n = 0;
        for (int y = r.Y; y < r.YMax; y++)
        {
            var row = _image.GetRow(y);
            for (int x = r.X; x < r.XMax; x++)
            {
                if (ok(row[x]))
                {
                    n++;
                }
            }
        }

        // The fraction is taken of the clipped area, so parts outside the image do not lower it.
        double f = r.Area == 0 ? 0 : n / (double)r.Area;
        if (f < minFraction)
        {
            Fail(what, r, c => !ok(c), $"{f:P0} of {r} is {expectation}, {minFraction:P0} expected (centre pixel {Centre(r)})");
        }
    }

    private Color32 Centre(RectInt r) => _image.GetPixel32(r.X + (r.Width / 2), r.Y + (r.Height / 2));

    private void Fail(string what, RectInt region, Func<Color32, bool> failed, string detail)
    {
        // Drops spaces and characters not allowed in file names, so "play button" becomes
        // "playbutton". Descriptions that differ in nothing else share a file name.
        var name = string.Concat(what.Split(Path.GetInvalidFileNameChars().Append(' ').ToArray()));
        var path = TestOutput.Save(PixelImage.Diff(_image, region, failed), _directory, $"diff-{name}.png");
        throw new XunitException($"{what}: {detail}. Diff image: {path}");
    }
}
