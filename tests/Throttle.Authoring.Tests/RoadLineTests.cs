/*
 * Checks the distance a RoadLine gives from a point to the line through its points, seen from
 * above. The Line helper hangs a Road on a throwaway scene object, so no level file is needed, and
 * the tests compare DistanceTo with distances worked out by hand.
 */
using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Game.Level;

namespace Throttle.Authoring.Tests;

public class RoadLineTests
{
    private static RoadLine Line(params Vector3[] points) => new(new SceneObject("Road").AddComponent<Road>(), points, 5f);

    [Fact]
    public void DistanceIsMeasuredOnTheGroundToTheNearestStretchOrEnd()
    {
        var line = Line(new Vector3(0f, 0f, 0f), new Vector3(10f, 0f, 0f), new Vector3(10f, 0f, 10f));

        // Heights do not count.
        Assert.Equal(3f, line.DistanceTo(new Vector3(4f, 50f, 3f)), 5);
        // Inside the bend the second stretch is nearer.
        Assert.Equal(1f, line.DistanceTo(new Vector3(9f, 0f, 5f)), 5);
        // Past either end the distance is to the end point.
        Assert.Equal(5f, line.DistanceTo(new Vector3(-3f, 0f, -4f)), 5);
        // The offset from the last point is 3 and 4, so 5; measuring to the second stretch
        // extended without end would give 3.
        Assert.Equal(5f, line.DistanceTo(new Vector3(13f, 0f, 14f)), 5);
    }

    [Fact]
    public void ALineOfOnePointOrOfRepeatedPointsMeasuresToThatPointAndAnEmptyOneIsNowhere()
    {
        Assert.Equal(5f, Line(new Vector3(1f, 7f, 1f)).DistanceTo(new Vector3(4f, 0f, 5f)), 5);
        // These points differ only in height, so on the ground the stretch has no length.
        Assert.Equal(5f, Line(new Vector3(1f, 0f, 1f), new Vector3(1f, 2f, 1f)).DistanceTo(new Vector3(4f, 0f, 5f)), 5);
        Assert.Equal(float.PositiveInfinity, Line().DistanceTo(Vector3.Zero));
    }
}
