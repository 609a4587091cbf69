/*
 * Checks that each region's label in a sample picture model lies wholly inside the region and is
 * centred on its pole, and that no region index is listed twice among the colours.
 */
using Chromavelle.Authoring.Samples;

namespace Chromavelle.Content.Tests.Pictures;

public class SamplePictureModelTests
{
    [Theory]
    [InlineData("ginger-cat")]
    [InlineData("mandala")]
    public void Create_Labels_SitInsideTheirRegionCentredOnItsPole(string name)
    {
        var model = SamplePictureModel.Create(SamplePictureBuilder.Find(name)!);
        var segments = model.Segments;
        int size = segments.Size;

        Assert.Equal(segments.Regions.Count, model.Labels.Length);
        foreach (var region in segments.Regions)
        {
            var label = model.Labels[region.Id];
            var centre = label.GetCenter();
            // The cast drops the fraction, so a centre at 12.5 counts as pixel 12.
            Assert.Equal((region.PoleX, region.PoleY), ((int)centre.X, (int)centre.Y));
            for (int y = label.y; y < label.y + label.height; y++)
            {
                for (int x = label.x; x < label.x + label.width; x++)
                {
                    Assert.Equal(region.Id, segments.RegionOf[(y * size) + x]);
                }
            }

            // A label that is too small stays in the array, marked as not valid, and must still
            // pass the checks above.
            Assert.Equal(label.width >= SamplePictureModel.MinLabelSide, label.valid);
        }

        var indices = model.Colors.colors.SelectMany(c => c.regions).Select(r => r.index).ToList();
        Assert.Equal(indices.Count, indices.Distinct().Count());
    }
}
