/*
 * Checks the small value rules of the screen and network services: orientation from the size, the
 * half-open Rect, and the range check of Reachability. ScreenInfo and Reachability are static, and
 * the fixture resets them around a test.
 */
using System.Numerics;

namespace Glix.Engine.Tests.Services;

public sealed class ScreenTests : ServiceFixture
{
    [Theory]
    [InlineData(750, 1334, ScreenOrientation.Portrait)]
    [InlineData(1334, 750, ScreenOrientation.LandscapeLeft)]
    [InlineData(800, 800, ScreenOrientation.Portrait)] // a square counts as upright
    public void Orientation_follows_the_size(int width, int height, ScreenOrientation expected)
    {
        ScreenInfo.Update(width, height, new Rect(0, 0, width, height));

        Assert.Equal(expected, ScreenInfo.Orientation);
    }

    [Theory]
    [InlineData(10f, 20f, true)]     // the minimum corner is inside
    [InlineData(109.9f, 69.9f, true)]
    [InlineData(110f, 30f, false)]   // the maximum edges are outside, so neighbours never share a point
    [InlineData(50f, 70f, false)]
    [InlineData(9.9f, 30f, false)]
    public void A_rect_holds_its_minimum_edges_but_not_its_maximum_ones(float x, float y, bool inside)
    {
        var r = new Rect(10, 20, 100, 50);

        // Inside means 10 <= x < 110 and 20 <= y < 70, the maximum being position plus size.
        Assert.Equal(inside, r.Contains(new Vector2(x, y)));
        Assert.Equal(new Vector2(10, 20), r.Min);
        Assert.Equal(new Vector2(110, 70), r.Max);
    }

    [Fact]
    public void Rects_are_equal_by_value()
    {
        Assert.True(new Rect(1, 2, 3, 4) == new Rect(1, 2, 3, 4));
        // Differs in the last component alone, so a comparison that left out the height would
        // fail.
        Assert.True(new Rect(1, 2, 3, 4) != new Rect(1, 2, 3, 5));
        Assert.Equal(new Rect(1, 2, 3, 4).GetHashCode(), new Rect(1, 2, 3, 4).GetHashCode());
    }

    [Fact]
    public void Reachability_refuses_a_value_outside_the_enumeration()
    {
        // The cast compiles for any number, so the check has to happen at run time.
        Assert.Throws<ArgumentOutOfRangeException>(() => Reachability.Set((NetworkReachability)3));
        // The refused call must leave the value that the fixture's reset has set.
        Assert.Equal(NetworkReachability.Wifi, Reachability.Current);
    }
}
