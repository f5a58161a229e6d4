using Nearmiss.Game.content;
using Nearmiss.Game.golf;
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Input;
using Nearmiss.Platform.Rendering;
using Nearmiss.Platform.UI;
using Pirn;

namespace Nearmiss.Game.Tests;

public sealed class GolfInterfaceJourneyTests
{
    private static void Click(SocialWorld world, GameObject target)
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

    private static void Key(SocialWorld world, KeyCode key)
    {
        world.Input.Press(key);
        world.Frame();
        world.Input.Release(key);
        world.Frame();
    }

    /// <summary>Waits for the ball to rest, then pulls back from it and lets go.</summary>
    private static void Shoot(SocialWorld world, PlayerController ball)
    {
        for (int i = 0; i < 60 * 30 && !(ball.canDrag && ball.isGrounded); i++) world.Frame();
        Assert.True(ball.canDrag, "the ball never came to rest");
        world.Seconds(0.3f);
        var cam = Camera.main;
        var p = cam.WorldToScreenPoint(ball.transform.position);
        world.Input.Pointer = new System.Numerics.Vector2(p.X, p.Y);
        world.Frame();
        world.Input.Press(KeyCode.Mouse0);
        world.Frames(3);
        world.Input.Pointer = new System.Numerics.Vector2(p.X - 90f, p.Y - 70f);
        world.Frames(5);
        world.Input.Release(KeyCode.Mouse0);
        world.Frames(2);
    }

    [Fact]
    public void From_the_menu_into_golf_three_shots_game_over_restart_and_back()
    {
        using var world = new SocialWorld();
        // The main menu stands in with its golf button.
        SocialWorld.Scene(UIManager.MainMenuBuildIndex, "Menu", _ =>
        {
            var canvas = UIFactory.Canvas("Menu Canvas");
            UIFactory.Place(UIFactory.Button(canvas, "Golf", "Golf", UIManager.OpenGolf), new(0.5f, 0.5f), default, new(300f, 90f));
        });
        SceneManager.LoadScene(UIManager.MainMenuBuildIndex);
        world.Frame();
        Click(world, GameObject.Find("Golf"));
        world.Frames(2);
        Assert.Equal(GolfScene.Name, SceneManager.GetActiveScene().name);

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

        for (int shot = 0; shot < 3; shot++)
        {
            int before = ball.hitcount;
            Shoot(world, ball);
            Assert.True(ball.hitcount < before || gm.GameState != GameState.Playing, $"shot {shot + 1} was not taken");
        }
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
        Assert.Equal("Menu", SceneManager.GetActiveScene().name);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(0, world.Logs.Count(l => l.level == LogLevel.Error));
    }
}
