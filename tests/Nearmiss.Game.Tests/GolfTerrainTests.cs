/*
 * Checks the generated golf terrain: the shape and random placement of holes, the mesh and
 * collider built from it, how one segment continues another, and the wind rolled along with it.
 * BareCourse.Build supplies two segments, g1 and g2, with their ground and game managers; most
 * tests then call Generate or GenerateFirst again with a chosen start and read the public results.
 * In the vertex array 0 to 20 run along the surface from left to right, 21 is the bottom right
 * corner and 22 the bottom left.
 */
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Rendering;

namespace Nearmiss.Game.Tests;

public class GolfTerrainTests
{
    [Fact]
    public void With_the_defaults_a_segment_has_23_vertices_21_triangles_and_23_collider_points()
    {
        var c = BareCourse.Build();
        foreach (PlaneGen seg in new PlaneGen[] { c.g1, c.g2 })
        {
            Assert.Equal(23, seg.vertices.Length);
            Assert.Equal(23, seg.mesh.vertexCount);
            var tris = seg.mesh.triangles;
            // 21 triangles of three indices. The last one, (20, 21, 22), joins the end of the
            // surface to both bottom corners and closes the slab.
            Assert.Equal(63, tris.Length);
            // A fan (n, n + 1, bottom-left) for n = 0..20.
            for (int n = 0; n < 21; n++) Assert.Equal(new[] { n, n + 1, 22 }, tris[(3 * n)..(3 * n + 3)]);
            Assert.Equal(23, seg.pCollider.points.Length);
            // This is the index of the last surface point, not the number of vertices.
            Assert.Equal(20, seg.endPoint);
        }
    }

    [Fact]
    public void Holes_start_at_6_to_9_and_the_first_build_of_Ground1_at_5_to_8()
    {
        var c = BareCourse.Build();
        var seen = new HashSet<int>();
        var p0 = new Vector3(-50f, 5000f, 0f);
        // The start is random, so 200 builds are made to make it practically certain that each of
        // the four values turns up.
        for (int i = 0; i < 200; i++)
        {
            c.g2.Generate(p0, p0 + new Vector3(2f, 0f, 0f));
            seen.Add(c.g2.startHolePoint);
            // A hole takes eleven points with its bottom in the middle: a start at 6 puts the
            // bottom at 11 and the end at 16.
            Assert.Equal(c.g2.startHolePoint + 10, c.g2.endHolePoint);
            Assert.Equal(c.g2.startHolePoint + 5, c.g2.middlePoint);
        }
        Assert.Equal(new[] { 6, 7, 8, 9 }, seen.OrderBy(x => x));

        seen.Clear();
        for (int i = 0; i < 200; i++)
        {
            c.g1.GenerateFirst(p0, p0);
            seen.Add(c.g1.startHolePoint);
        }
        Assert.Equal(new[] { 5, 6, 7, 8 }, seen.OrderBy(x => x));
    }

    /// <summary>
    /// The floor follows dy = 1.5 * dx * dx: 0.4 gives 0.24, 0.6 gives 0.54 and 1 gives 1.5. Points
    /// 4 and 5 steps from the bottom share the same dx, so the wall between them rises straight
    /// from 1.5 to 3.
    /// </summary>
    [Theory]
    [InlineData(-5, -1f, 3f)]
    [InlineData(-4, -1f, 1.5f)]
    [InlineData(-3, -0.8f, 0.96f)]
    [InlineData(-2, -0.6f, 0.54f)]
    [InlineData(-1, -0.4f, 0.24f)]
    [InlineData(0, 0f, 0f)]
    [InlineData(1, 0.4f, 0.24f)]
    [InlineData(2, 0.6f, 0.54f)]
    [InlineData(3, 0.8f, 0.96f)]
    [InlineData(4, 1f, 1.5f)]
    [InlineData(5, 1f, 3f)]
    public void The_default_cup_has_vertical_walls_and_a_parabolic_floor(int fromBottom, float dx, float dy)
    {
        var c = BareCourse.Build();
        var v = c.g2.vertices;
        var bottom = v[c.g2.middlePoint];
        var p = v[c.g2.middlePoint + fromBottom];
        // The course stands 5000 above the origin with the defaults: floats there hold about 3 decimals.
        Assert.Equal(dx, p.X - bottom.X, 3);
        Assert.Equal(dy, p.Y - bottom.Y, 3);
        // The factor of the parabola; the heights in the rows above hold only for this value.
        Assert.Equal(1.5f, c.g2.ratio);
    }

    [Fact]
    public void The_first_segment_starts_with_a_flat_tee_and_the_ball_on_its_middle()
    {
        var c = BareCourse.Build();
        var g2 = c.g2;
        var v = g2.vertices;
        var a = new Vector3(-50f, 5000f, 0f);
        Assert.Equal(a, g2.a);
        Assert.Equal(a, v[0]);
        Assert.Equal(a + new Vector3(5f, 0f, 0f), v[1]);
        // This is measured from the start of the segment, not from the end of the tee: 100 / 9 is
        // about 11.11, so the first slope begins at 5 and is about 6.11 wide.
        Assert.Equal(a.X + 100f / 9f, v[2].X, 3);
        // Half of the 5 wide tee, at depth 5.
        Assert.Equal(new Vector3(a.X + 2.5f, a.Y, 5f), c.player.transform.position);
        // The last surface point is level with the origin, the slab corners D below.
        Assert.Equal(a + new Vector3(100f, 0f, 0f), v[20]);
        Assert.Equal(a + new Vector3(100f, -10000f, 0f), v[21]);
        Assert.Equal(a + new Vector3(0f, -10000f, 0f), v[22]);
        // Ground1's first build is handed the same point twice: a zero-length first edge.
        Assert.Equal(c.g1.vertices[0], c.g1.vertices[1]);
    }

    [Fact]
    public void A_regenerated_segment_retraces_the_old_one_beyond_its_hole()
    {
        var c = BareCourse.Build();
        var old = c.g2;
        int s = old.startHolePoint;
        var p0 = new Vector3(0f, old.vertices[s].Y, 0f);
        c.g1.Generate(p0, p0 + new Vector3(2f, 0f, 0f));
        var v = c.g1.vertices;
        // Counts the old points from the right lip of the hole to the end. The hole ends at s + 10
        // and the surface at 20, so this is 11 - s: 5 points for s = 6, 2 for s = 9.
        int continued = old.endPoint - old.endHolePoint + 1;
        Assert.Equal(10 - s + 1, continued);
        // Point 1 of the new segment stands for the old right lip, so point 2 matches the one
        // after the lip and the last match is old point 20. Only heights are compared, as the two
        // segments start at different x.
        for (int i = 2; i <= continued; i++) Assert.Equal(old.vertices[i + old.endHolePoint - 1].Y, v[i].Y);
        // The copied stretch must end before the new hole begins, or the hole would cut into
        // ground the player has already seen.
        Assert.True(continued < c.g1.startHolePoint);
    }

    [Fact]
    public void Filling_a_hole_levels_the_picture_but_keeps_the_hole_in_the_collider()
    {
        var c = BareCourse.Build();
        var g = c.g2;
        var before = g.pCollider.points;
        g.ChangeVertex();
        int s = g.startHolePoint;
        var mesh = g.mesh.vertices;
        // The whole hole is raised to the height of its left lip, both ends included.
        for (int i = s; i <= g.endHolePoint; i++) Assert.Equal(g.vertices[s].Y, mesh[i].Y);
        Assert.Equal(before, g.pCollider.points);
    }

    [Fact]
    public void Equal_slope_bounds_put_every_surface_point_at_one_offset()
    {
        var c = BareCourse.Build();
        // Equal bounds leave the random height no room, so each free point lies exactly 1.5 above
        // the start.
        c.gm.minSlope = c.gm.maxSlope = 1.5f;
        var p0 = new Vector3(-50f, 5000f, 0f);
        c.g2.GenerateFirst(p0, p0 + new Vector3(2f, 0f, 0f));
        var v = c.g2.vertices;
        // Points 0, 1 and 20 are left out because the tee and the end stay level with the start;
        // the hole has its own shape and is skipped too.
        for (int i = 2; i < 20; i++)
        {
            if (i >= c.g2.startHolePoint && i <= c.g2.endHolePoint) continue;
            Assert.Equal(5001.5f, v[i].Y);
        }
    }

    [Fact]
    public void The_sensing_line_lies_054_above_the_hole_bottom_and_is_12_long()
    {
        var c = BareCourse.Build();
        // Makes g2 the active segment; the frame after it lets the segments place their lines.
        c.grounds.currentGround = 2;
        Engine.Frame(GolfCourse.Frame);
        var g = c.g2;
        var bottom = g.vertices[g.middlePoint] + g.transform.position;
        // 0.54 is the height of the cup floor two points from the bottom, where dx is 0.6 on
        // either side. The line of 1.2 therefore spans the cup from wall to wall at that height.
        Assert.Equal(0.54f, g.w.Y - bottom.Y, 3);
        Assert.Equal(g.w.Y, g.e.Y);
        Assert.Equal(1.2f, g.e.X - g.w.X, 3);
        Assert.Equal(5f, g.w.Z);
        // The inactive segment casts a line of no length at the origin.
        Assert.Equal(Vector3.Zero, c.g1.w);
        Assert.Equal(Vector3.Zero, c.g1.e);
    }

    [Fact]
    public void The_height_range_ignores_the_slab_corners_and_unknown_segments_give_minus_one()
    {
        var c = BareCourse.Build();
        for (int i = 0; i < 8; i++) Engine.Frame(GolfCourse.Frame);
        // Segments are numbered 1 and 2, so 0 and 3 test both sides of the valid range.
        Assert.Equal(-1f, c.grounds.GetCenterY(0));
        Assert.Equal(-1f, c.grounds.GetCenterY(3));
        var pts = c.g2.pCollider.points;
        // The first 21 points are the surface. The two corners lie 10000 lower and would pull the
        // centre down by about 5000.
        float max = pts.Take(21).Max(p => p.Y), min = pts.Take(21).Min(p => p.Y);
        Assert.Equal((max + min) * 0.5f, c.grounds.GetCenterY(2), 3);
        // The last two entries are skipped as corners whatever they hold, so 50 and -50 do not
        // count and the range is 1 to 3.
        Assert.Equal(3f, c.grounds.FindYMax(new[] { new Vector2(0, 1), new Vector2(0, 3), new Vector2(0, 50), new Vector2(0, -50) }));
        Assert.Equal(1f, c.grounds.FindYMin(new[] { new Vector2(0, 1), new Vector2(0, 3), new Vector2(0, 50), new Vector2(0, -50) }));
    }

    [Fact]
    public void The_wind_is_none_half_the_time_and_otherwise_either_way_within_its_bounds()
    {
        var c = BareCourse.Build();
        c.gm.minWindForce = 1f;
        c.gm.maxWindForce = 3f;
        int none = 0, left = 0, right = 0;
        var p0 = new Vector3(-50f, 5000f, 0f);
        for (int i = 0; i < 2000; i++)
        {
            // Building a segment also rolls the wind, so the positions do not matter here.
            c.g2.Generate(p0, p0);
            float w = c.gm.windForce;
            if (w == 0f) none++;
            else
            {
                Assert.InRange(MathF.Abs(w), 1f, 3f);
                if (w > 0f) left++; else right++;
            }
        }
        // About 1000 calm rolls are expected, and 500 for either direction. The margins are more
        // than five standard deviations wide, so a fair roll will hardly ever fail.
        Assert.InRange(none, 880, 1120);
        Assert.InRange(left, 400, 600);
        Assert.InRange(right, 400, 600);
    }
}
