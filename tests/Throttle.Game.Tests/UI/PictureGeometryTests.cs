using Throttle.Game.UI;

namespace Throttle.Game.Tests.UI;

public sealed class PictureGeometryTests
{
    [Theory]
    [InlineData(0.5f, 0.3f, 0.3f)] // beside the middle: straight across
    [InlineData(0.7f, 0f, 0f)] // on the segment
    [InlineData(-0.3f, 0.4f, 0.5f)] // past the start: to the start point, not to the line
    [InlineData(1.4f, -0.3f, 0.5f)] // past the end: to the end point
    public void A_segment_distance_is_to_its_nearest_point_whichever_way_it_runs(float x, float y, float expected)
    {
        Assert.Equal(expected, HudPictures.SegmentDistance(x, y, 0f, 0f, 1f, 0f), 5);
        Assert.Equal(expected, HudPictures.SegmentDistance(x, y, 1f, 0f, 0f, 0f), 5);
    }
}
