using Nearmiss.Platform.Core;
using Nearmiss.Platform.Input;
using Nearmiss.Platform.Rendering;
using Nearmiss.Platform.UI;
using Pirn;

namespace Nearmiss.Game.Tests;

public sealed class GolfInterfaceJourneyTests
{
    private static void Click(GameWorld world, GameObject target)
    {
        var rt = target.GetComponent<RectTransform>();
        var at = rt.position;
        world.Input.Pointer = new System.Numerics.Vector2(at.X, at.Y);
        world.Frame();
        world.Input.Press(KeyCode.Mouse0);
        world.Frame();
        world.Input.Release(KeyCode.Mouse0);
        world.Frame();
    }

    private static void Key(GameWorld world, KeyCode key)
    {
        world.Input.Press(key);
        world.Frame();
        world.Input.Release(key);
        world.Frame();
    }

    /// <summary>Waits for the ball to rest, then pulls back from it and lets go; true when the ball flew off.</summary>
    private static bool Shoot(GameWorld world, PlayerController ball)
    {
        // Still for half a second: after a holed shot the camera steps on before play resumes.
        int still = 0;
        for (int i = 0; i < 60 * 30 && still < 30; i++)
        {
            world.Frame();
            still = ball.canDrag && ball.isGrounded ? still + 1 : 0;
        }
        Assert.True(still >= 30, "the ball never came to rest");
        world.Seconds(0.3f);
        var cam = Camera.main;
        var p = cam.WorldToScreenPoint(ball.transform.position);
        world.Input.Pointer = new System.Numerics.Vector2(p.X, p.Y);
        world.Frame();
        world.Input.Press(KeyCode.Mouse0);
        world.Frames(3);
        world.Input.Pointer = new System.Numerics.Vector2(p.X - 40f, p.Y - 90f);
        world.Frames(5);
        int strokes = ball.hitcount;
        world.Input.Release(KeyCode.Mouse0);
        // The push shows once a physics step has run, which a frame shorter than the step may not hold.
        world.Frames(3);
        return ball.hitcount < strokes && ball.myRB.velocity.Length() > 1f;
    }

    [Fact]
    public void From_the_menu_into_golf_three_shots_game_over_restart_and_back()
    {
        using var world = new GameWorld();
        SceneManager.LoadScene(UIManager.MainMenuBuildIndex);
        world.Frames(3);
        Click(world, GameObject.Find("GOLF Button"));
        for (int i = 0; i < 600 && SceneManager.GetActiveScene().name != GolfScene.Name; i++) world.Frame();
        Assert.Equal(GolfScene.Name, SceneManager.GetActiveScene().name);
        world.Frame();

        var gm = GameManager.Instance;
        gm.numberOfStroke = 3;
        var ui = EngineObject.FindObjectOfType<UIManager>();
        world.Seconds(2f);
        Click(world, ui.playBtn);
        world.Frames(2);
        Assert.Equal(GameState.Playing, gm.GameState);
        var ball = gm.playerController;
        // The click on Play is no stroke.
        Assert.Equal(3, ball.hitcount);

        for (int shot = 0; shot < 3 && gm.GameState == GameState.Playing; shot++)
            Assert.True(Shoot(world, ball), $"shot {shot + 1} was not taken");
        for (int i = 0; i < 60 * 40 && gm.GameState == GameState.Playing; i++) world.Frame();
        // A holed shot adds strokes; end what is left from the leave card if the ball found one.
        if (gm.GameState == GameState.Playing)
        {
            Key(world, KeyCode.Escape);
            Click(world, ui.endGameBtn);
        }
        Assert.Equal(GameState.GameOver, gm.GameState);
        world.Seconds(1.2f);
        Assert.True(ui.restartBtn.activeSelf);

        Click(world, ui.restartBtn.transform.Find("Restart").gameObject);
        world.Seconds(0.5f);
        var again = GameManager.Instance;
        Assert.NotSame(gm, again);
        Assert.Equal(GameState.Playing, again.GameState);
        var fresh = EngineObject.FindObjectOfType<UIManager>();
        Assert.True(fresh.strokeBox.activeSelf);
        Assert.False(fresh.title.activeSelf);

        Key(world, KeyCode.Escape);
        Assert.True(fresh.leaveConfirm.activeSelf);
        Click(world, fresh.leaveConfirm.transform.Find("Card/Main Menu").gameObject);
        world.Frames(2);
        Assert.Equal(MainMenuScene.Name, SceneManager.GetActiveScene().name);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(0, world.Logs.Count(l => l.level == LogLevel.Error));
    }
}
