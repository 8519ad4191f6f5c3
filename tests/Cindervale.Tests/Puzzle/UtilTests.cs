/*
 * Checks Shuffler and PathMaker on plain values, with no world or scene around them; the fixed
 * seeds make the shuffles repeat from run to run.
 */
using System.Numerics;
using CVUtil;

namespace Cindervale.Tests.Puzzle;

public class UtilTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(9)]
    public void Shuffle_keeps_every_element(int count)
    {
        var list = Enumerable.Range(0, count).ToList();
        Shuffler.Shuffle(list, new Random(3));
        Assert.Equal(Enumerable.Range(0, count), list.Order());
    }

    [Fact]
    public void Shuffle_reaches_every_order_of_three_about_evenly()
    {
        var random = new Random(5);
        var seen = new Dictionary<string, int>();
        for (int i = 0; i < 6000; i++)
        {
            // Each round starts from the same order, so the counts measure one shuffle and not a
            // chain of them.
            var list = new List<int> { 1, 2, 3 };
            Shuffler.Shuffle(list, random);
            var key = string.Join("", list);
            seen[key] = seen.GetValueOrDefault(key) + 1;
        }
        Assert.Equal(6, seen.Count);
        // 6000 rounds over 6 orders give about 1000 each with a standard deviation near 29, so the
        // band is about five deviations wide on either side.
        Assert.All(seen.Values, n => Assert.InRange(n, 850, 1150));
    }

    [Fact]
    public void A_bezier_path_runs_from_the_first_control_point_to_the_last_at_the_first_points_depth()
    {
        // The depths differ (5, 0, 9) so that a path blending Z would show: its end would lie at 9
        // instead of 5.
        var cp = new[] { new Vector3(0, 0, 5), new Vector3(1, 2, 0), new Vector3(2, 0, 9) };
        var path = PathMaker.GetBezierPath(cp, 5)!;
        Assert.Equal(5, path.Length);
        Assert.Equal(new Vector3(0, 0, 5), path[0]);
        Assert.Equal(new Vector3(2, 0, 5), path[4]);
        // a quadratic curve's midpoint: 0.25 p0 + 0.5 p1 + 0.25 p2
        Assert.Equal(1f, path[2].X, 5);
        // Sample 2 of 5 is the middle, t = 0.5: here 0.25 * 0 + 0.5 * 2 + 0.25 * 0 = 1.
        Assert.Equal(1f, path[2].Y, 5);
        Assert.All(path, p => Assert.Equal(5f, p.Z));
    }

    [Fact]
    public void A_bezier_path_of_one_point_is_its_start_and_of_none_is_empty()
    {
        var cp = new[] { new Vector3(1, 2, 3), new Vector3(5, 6, 7) };
        Assert.Equal(new[] { new Vector3(1, 2, 3) }, PathMaker.GetBezierPath(cp, 1));
        Assert.Empty(PathMaker.GetBezierPath(cp, 0)!);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(11)]
    public void A_bezier_path_needs_two_to_ten_control_points(int count)
    {
        // 1 and 11 lie just outside the accepted range, and the answer is null, not an exception.
        var cp = Enumerable.Range(0, count).Select(i => new Vector3(i, i, 0)).ToArray();
        Assert.Null(PathMaker.GetBezierPath(cp, 8));
    }

    [Fact]
    public void Ten_control_points_use_the_top_row_of_the_coefficient_table()
    {
        var cp = Enumerable.Range(0, 10).Select(i => new Vector3(i, 0, 0)).ToArray();
        // equally spaced control points make the curve a straight, evenly timed line
        Assert.Equal(4.5f, PathMaker.PointOnBezier(cp, 0.5f).X, 4);
        // With x = i the curve is x(t) = 9t, which gives 4.5 at the middle and exactly the last
        // point at t = 1.
        Assert.Equal(9f, PathMaker.PointOnBezier(cp, 1f).X, 4);
    }
}
