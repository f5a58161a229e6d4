/*
 * Plays the real golf scene and checks the rules for holing, shots, rest, wind, the camera step
 * and the end of a game. Both classes begin with a helper that loads the course and waits until
 * the ball may be dragged, with segment 2 in play. Holing tests put the ball into the hole with
 * Roll instead of shooting it, then wait for currentGround to become 1, the sign that the hole
 * counted and segment 1 took over. Shot tests drag with the scripted pointer or set fields of the
 * ball and the controller. Ranges allow for frames, physics steps and friction.
 */
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Input;
using Nearmiss.Platform.Rendering;
using Pirn;

namespace Nearmiss.Game.Tests;

public class GolfHoleTests
{
    private static GolfCourse ReadyCourse()
    {
        var c = GolfCourse.Load();
        // The first rest check compares with the origin and reports motion.
        c.Seconds(0.5f);
        Assert.True(c.StepUntil(() => c.ball.canDrag, 3f), "the ball never came to rest on the tee");
        return c;
    }

    private static void Roll(GolfCourse c, PlaneGen seg)
    {
        c.DropIntoHole(seg);
        // It arrives moving, as after a shot.
        c.ball.canDrag = false;
    }

    [Fact]
    public void Holing_scores_a_point_adds_three_strokes_moves_the_next_segment_and_puts_the_ball_on_its_tee()
    {
        var c = ReadyCourse();
        var g2 = c.g2;
        int s = g2.startHolePoint;
        // The rims are read before the ball drops, so the later checks compare with the ground as
        // it was before holing changed it.
        var leftRim = GolfCourse.WorldPoint(g2, s);
        var rightRim = GolfCourse.WorldPoint(g2, g2.endHolePoint);
        float spacing = c.gm.width / 9f;
        int strokes = c.ball.hitcount;
        Roll(c, g2);
        Assert.True(c.StepUntil(() => c.grounds.currentGround == 1, 3f), "the hole was never holed");

        Assert.Equal(1, ScoreManager.Instance.Score);
        Assert.Equal(strokes + 3, c.ball.hitcount);
        // The segment's count includes the three added strokes, so the bonus has to be given
        // before the count is copied.
        Assert.Equal(c.ball.hitcount, c.g1.curStroke);
        Assert.True(g2.isCheck && g2.win);
        Assert.True(c.follow.isMoving);
        // The new segment is placed from the index of the left rim. If s were 5, it would stand
        // 4/9 of a width less half a width from the old one, that is 1/18 of a width to its left.
        Assert.Equal(g2.transform.position.X + spacing * (s - 1) - c.gm.width * 0.5f, c.g1.transform.position.X, 3);
        // The new segment's first edge spans the old hole, rim to rim.
        Assert.Equal(leftRim.X, GolfCourse.WorldPoint(c.g1, 0).X, 3);
        Assert.Equal(leftRim.Y, GolfCourse.WorldPoint(c.g1, 0).Y, 3);
        Assert.Equal(rightRim.X, GolfCourse.WorldPoint(c.g1, 1).X, 3);
        // The new tee lies over the old hole, midway between the rims and at the height of the
        // left one.
        Assert.Equal(new Vector3((leftRim.X + rightRim.X) * 0.5f, leftRim.Y, 5f), c.g1.playerStartPos);
        Assert.InRange(c.body.position.X - c.g1.playerStartPos.X, -0.05f, 0.05f);
        // The finished hole is filled in the picture at once and in the copy behind it a moment later.
        Assert.Equal(leftRim.Y, g2.mesh.vertices[g2.middlePoint].Y + g2.transform.position.Y, 3);
        c.Seconds(c.gm.smoothTime * 0.5f + 0.1f);
        Assert.Equal(new Vector3(g2.transform.position.X, g2.transform.position.Y, 10f), c.g3.transform.position);
        // Both segments hold the same vertices object, so a change made through one shows in the
        // other.
        Assert.Same(g2.vertices, c.g3.vertices);
        Assert.Equal(leftRim.Y, c.g3.pCollider.points[g2.middlePoint].Y, 3);
    }

    [Fact]
    public void A_holed_hole_cannot_score_twice()
    {
        var c = ReadyCourse();
        Roll(c, c.g2);
        Assert.True(c.StepUntil(() => c.grounds.currentGround == 1, 3f));
        c.Seconds(0.2f);
        // Force the finished segment back into play with the ball in its hole.
        c.grounds.currentGround = 2;
        // A moving camera holds scoring back, and the missing second point would then prove
        // nothing. Stopping the coroutines does not clear the flag, so that is done separately.
        c.follow.StopAllCoroutines();
        c.follow.isMoving = false;
        Roll(c, c.g2);
        c.Seconds(1.5f);
        Assert.Equal(1, ScoreManager.Instance.Score);
    }

    /// <summary>
    /// A game starts with 5 strokes, so 4 left means one was spent, 3 means two and 5 means none.
    /// These are the counts before the three bonus strokes are added.
    /// </summary>
    [Theory]
    [InlineData(4, true)]
    [InlineData(3, false)]
    [InlineData(5, false)]
    public void Holing_with_exactly_one_stroke_spent_sets_niceHit_until_the_camera_stops(int strokesLeft, bool nice)
    {
        var c = ReadyCourse();
        c.ball.hitcount = strokesLeft;
        Roll(c, c.g2);
        Assert.True(c.StepUntil(() => c.grounds.currentGround == 1, 3f));
        Assert.Equal(nice, c.gm.niceHit);
        Assert.True(c.StepUntil(() => !c.follow.isMoving, 6f));
        Assert.False(c.gm.niceHit);
    }

    [Fact]
    public void A_ball_touching_the_line_loses_its_shot_at_once_but_scores_only_at_rest_and_when_the_camera_is_still()
    {
        var c = ReadyCourse();
        // Set by hand, with no camera step running to clear it, so the test decides how long
        // scoring is held back.
        c.follow.isMoving = true;
        Roll(c, c.g2);
        c.Step(1);
        Assert.False(c.ball.canHit);
        Assert.Equal(0, ScoreManager.Instance.Score);
        c.Seconds(1.5f);
        Assert.Equal(0, ScoreManager.Instance.Score);
        // The ball has had time to settle, but it may not be dragged while the camera counts as
        // moving.
        Assert.False(c.ball.canDrag);
        c.follow.isMoving = false;
        Assert.True(c.StepUntil(() => ScoreManager.Instance.Score == 1, 1f));
    }

    [Fact]
    public void A_ball_that_touched_the_line_and_came_to_rest_outside_the_hole_may_be_shot_again()
    {
        var c = ReadyCourse();
        Roll(c, c.g2);
        c.Step(1);
        Assert.False(c.ball.canHit);
        // Two points left of the rim keeps the ball on the segment but out of the hole.
        c.RestOnSurface(c.g2, c.g2.startHolePoint - 2);
        // Cleared so that the wait below needs a new rest check and cannot pass on the old value.
        c.ball.canDrag = false;
        Assert.True(c.StepUntil(() => c.ball.canDrag && c.ball.canHit, 3f), "the ball stayed unplayable");
        Assert.Equal(0, ScoreManager.Instance.Score);
    }

    /// <summary>
    /// The first value is a distance from the camera in screen widths, and the side edge is at 0.5:
    /// 0.6 is out on either side and 0.3 is still in. A ball 12 units up is left alone, as only the
    /// sides count.
    /// </summary>
    [Theory]
    [InlineData(0.6f, 0f, true)]
    [InlineData(-0.6f, 0f, true)]
    [InlineData(0f, 12f, false)]
    [InlineData(0.3f, 0f, false)]
    public void A_ball_beyond_the_side_of_the_screen_returns_to_the_tee_with_its_trail_wiped(float screens, float up, bool reset)
    {
        var c = ReadyCourse();
        var trail = c.body.GetComponent<TrailRenderer>();
        float trailTime = trail.time;
        var camPos = c.cam.transform.position;
        c.body.gravityScale = 0f;
        c.body.transform.position = new Vector3(camPos.X + screens * c.gm.width, camPos.Y + up, 5f);
        c.body.velocity = new Vector2(3f, 0f);
        c.Step(1);
        var tee = c.g2.playerStartPos;
        bool atTee = Vector2.Distance(c.body.position, new Vector2(tee.X, tee.Y)) < 0.1f;
        Assert.Equal(reset, atTee);
        Assert.Equal(reset, c.g2.isOutOfScreen);
        if (!reset) return;
        Assert.Equal(Vector2.Zero, c.body.velocity);
        // A trail time of zero wipes the trail, which would otherwise draw a line along the jump
        // back to the tee. The old value returns after about as long as the trail lasts.
        Assert.Equal(0f, trail.time);
        c.Seconds(trailTime + 0.1f);
        Assert.Equal(trailTime, trail.time);
    }

    [Fact]
    public void The_camera_step_ends_with_the_ball_half_a_tee_from_the_left_edge_and_over_the_new_segment()
    {
        var c = ReadyCourse();
        Roll(c, c.g2);
        Assert.True(c.StepUntil(() => c.grounds.currentGround == 1, 3f));
        Assert.False(c.ball.canHit);
        Assert.True(c.StepUntil(() => !c.follow.isMoving, 6f));
        var cam = c.cam.transform.position;
        // The left edge of the view is half a width left of the camera, so this is the ball's
        // distance from that edge.
        float fromLeft = c.body.position.X - (cam.X - c.gm.width * 0.5f);
        // The horizontal phase stops short by at most one frame of its motion.
        float perFrame = c.gm.width / c.gm.smoothTime * GolfCourse.Frame;
        Assert.InRange(fromLeft, c.gm.startPointSize * 0.5f - 0.01f, c.gm.startPointSize * 0.5f + perFrame);
        // Unlike the sideways move, the height is compared without tolerance: the camera must end
        // exactly on its target.
        Assert.Equal(c.grounds.GetCenterY(1) + c.gm.distanceBottoCam, cam.Y);
        Assert.Equal(cam, c.follow.start);
        Assert.True(c.ball.canHit);
    }

    [Fact]
    public void The_autopilot_holes_three_holes_and_ends_the_game_when_the_strokes_run_out()
    {
        // The option is static and would steer the ball in later tests too, so it is put back even
        // when a check throws.
        try
        {
            // Seed 4 once led the ball onto a polygon corner exactly, which must not poison the simulation.
            var c = GolfCourse.Load(seed: 4, play: false, autopilot: true);
            var session = GameObject.Find("Golf Session").GetComponent<GolfSession>();
            // The course was loaded without starting play, so the autopilot must start the game as
            // well. The 1200 seconds are game time, and the message gives the state in which it
            // got stuck.
            Assert.True(c.StepUntil(() => c.gm.GameState == GameState.GameOver, 1200f), $"the game never ended: {c.gm.GameState} holes {session.holes} strokes {c.ball.hitcount} t {Time.time} ball {c.body.position} can {c.ball.canDrag} {c.ball.canHit} {c.ball.enabled}");
            Assert.True(session.holes >= 3, $"only {session.holes} holes");
            Assert.Equal(0, c.ball.hitcount);
            var summary = new Dictionary<string, object>();
            RunSummary.Collect(summary);
            Assert.Equal(session.holes, summary["holes"]);
            Assert.Equal(0, summary["strokes"]);
            Assert.Equal("GameOver", summary["state"]);
            // An exception that was logged instead of thrown would leave the other checks passing.
            Assert.Equal(0, Log.ExceptionCount);
        }
        finally { LaunchOptions.Autopilot = false; }
    }
}

public class GolfShotTests
{
    private static GolfCourse RestingCourse()
    {
        var c = GolfCourse.Load();
        // The first rest check compares with the origin and reports motion.
        c.Seconds(0.5f);
        Assert.True(c.StepUntil(() => c.ball.canDrag, 3f), "the ball never came to rest on the tee");
        return c;
    }

    [Fact]
    public void A_drag_of_length_zero_spends_a_stroke_and_pushes_nothing()
    {
        var c = RestingCourse();
        var at = c.Screen(c.body.transform.position);
        c.Drag(at, at);
        c.Step(2);
        // One of the 5 strokes is gone although nothing moved: it is the release that costs a
        // stroke, whatever the length of the pull.
        Assert.Equal(4, c.ball.hitcount);
        Assert.True(c.body.velocity.Length() < 0.05f, $"pushed to {c.body.velocity}");
    }

    [Fact]
    public void A_pull_back_shoots_the_ball_the_other_way_with_speed_proportional_to_the_pull()
    {
        var c = RestingCourse();
        // The drag starts 3 units above the ball, which shows that the pull is measured between
        // the two pointer positions and not from the ball.
        var at = c.Screen(c.body.transform.position + new Vector3(0f, 3f, 0f));
        // The view is twice the half height tall, which gives pixels per world unit. With a screen
        // of 1000 pixels and a half height of 5 it would be 100, and the pull of two units 200
        // pixels.
        float pixelsPerUnit = Screen.height / (2f * GolfScene.CameraHalfHeight);
        c.Drag(at, at - new Vector2(2f * pixelsPerUnit, 0f));
        Assert.True(c.StepUntil(() => c.body.velocity.X > 0.1f, 0.2f));
        // 200 per unit of pull, for one 0.02 s step, on a ball of mass 1 (less a little ground friction).
        Assert.InRange(c.body.velocity.X, 200f * 2f * 0.02f * 0.95f, 200f * 2f * 0.02f + 0.01f);
        Assert.Equal(4, c.ball.hitcount);
        Assert.False(c.gm.dragArrow.activeSelf);
    }

    [Fact]
    public void A_release_without_strokes_costs_nothing_and_pushes_nothing()
    {
        var c = RestingCourse();
        var at = c.Screen(c.body.transform.position + new Vector3(0f, 3f, 0f));
        float ppu = Screen.height / (2f * GolfScene.CameraHalfHeight);
        c.ball.hitcount = 0;
        c.Drag(at, at - new Vector2(3f * ppu, 0f));
        Assert.Equal(0, c.ball.hitcount);
        Assert.True(c.body.velocity.Length() < 0.05f);
        // The pull is still measured with no strokes left; just the push and the cost are left
        // out.
        Assert.Equal(3f, (c.ball.newPosition - c.ball.lastPosition).Length(), 2);
        Assert.False(c.gm.dragArrow.activeSelf);
    }

    [Fact]
    public void Out_of_strokes_the_game_ends_about_a_second_after_the_ball_rests_and_only_once()
    {
        var c = RestingCourse();
        using var ev = new GolfEvents();
        c.ball.hitcount = 0;
        float t0 = Time.time;
        Assert.True(c.StepUntil(() => ev.died > 0, 3f));
        // The ball is already at rest when the strokes are taken away, so the wait runs from t0.
        Assert.InRange(Time.time - t0, 0.95f, 1.1f);
        // Leaves time for a second ending to show itself, if the first did not stop the check.
        c.Seconds(2f);
        Assert.Equal(1, ev.died);
        Assert.Equal(GameState.GameOver, c.gm.GameState);
        Assert.False(c.ball.enabled);
    }

    [Fact]
    public void A_hole_holed_while_the_end_is_pending_saves_the_game()
    {
        var c = RestingCourse();
        using var ev = new GolfEvents();
        c.ball.hitcount = 0;
        c.Seconds(0.6f);
        // The strokes come back 0.6 seconds into a wait of about one second, so the game may not
        // end on the count that started the wait.
        c.ball.hitcount = 3;
        c.Seconds(2f);
        Assert.Equal(0, ev.died);
        Assert.Equal(GameState.Playing, c.gm.GameState);
    }

    [Theory]
    [InlineData(true, 3f, true)]
    [InlineData(true, 0f, false)]
    [InlineData(false, 3f, false)]
    public void The_wind_pushes_the_ball_only_in_the_air(bool airborne, float wind, bool drifts)
    {
        var c = RestingCourse();
        // Without friction a grounded ball would slide if the wind reached it.
        c.ball.cCollider.sharedMaterial.friction = 0f;
        c.gm.windForce = wind;
        if (airborne)
        {
            // Without gravity the ball stays in the air for the whole half second.
            c.body.gravityScale = 0f;
            c.body.transform.position += new Vector3(0f, 4f, 0f);
        }
        c.Seconds(0.5f);
        // A positive windForce pushes towards negative X.
        if (drifts) Assert.True(c.body.velocity.X < -0.5f, $"vx {c.body.velocity.X}");
        else Assert.InRange(c.body.velocity.X, -0.02f, 0.02f);
    }

    [Theory]
    [InlineData(0f, 0f, true)]
    [InlineData(0.5f, 0f, false)]
    [InlineData(0f, 0.5f, false)]
    public void Rest_is_decided_by_the_distance_moved_between_two_checks(float vx, float vy, bool rests)
    {
        var c = RestingCourse();
        // Far above the origin, a sideways roll barely changes the distance from it.
        var p = c.body.position;
        c.body.gravityScale = 0f;
        // Starting at -0.05, a speed of 0.5 brings the ball to about 0.175 after 0.45 seconds. At
        // a height of 4 its distance from the origin would go only from 4.0003 to 4.0038, so a
        // check on that distance would wrongly call it at rest.
        c.body.transform.position = new Vector3(-0.05f, p.Y + 3f, 5f);
        c.body.velocity = new Vector2(vx, vy);
        c.Step(1);
        c.Seconds(0.45f);
        Assert.Equal(rests, c.ball.canDrag);
    }

    [Fact]
    public void A_press_while_the_camera_moves_is_ignored_until_it_is_released()
    {
        var c = RestingCourse();
        c.follow.isMoving = true;
        var at = c.Screen(c.body.transform.position);
        c.input.Pointer = at;
        c.input.Press(KeyCode.Mouse0);
        Assert.True(c.StepUntil(() => c.ball.isHoldingMouse, 1f));
        // The camera stops while the button is still down, and the pointer then moves 200 pixels.
        // That must not turn the ignored press into a drag, so all 5 strokes are still there after
        // the release.
        c.follow.isMoving = false;
        c.input.Pointer = at + new Vector2(-200f, 0f);
        c.Seconds(0.5f);
        c.input.Release(KeyCode.Mouse0);
        c.Step(1);
        Assert.False(c.ball.isHoldingMouse);
        Assert.Equal(5, c.ball.hitcount);
    }
}
