using Nearmiss.Platform.Core;
using Nearmiss.Platform.Physics;
using Nearmiss.Platform.Storage;

namespace Nearmiss.Game.Tests;

/// <summary>
/// A highway run past its countdown, with the player's speed reading held where a test puts it
/// and plain boxes standing in for traffic and barriers.
/// </summary>
internal sealed class RunRig
{
    public readonly GameWorld World = new();
    public readonly HoldSpeed Hold;

    public RunRig(Zarn_GamePlayHandler.Mode mode = Zarn_GamePlayHandler.Mode.OneWay, Action before = null, float kmh = 100f)
    {
        Prefs.SetInt("SelectedModeIndex", (int)mode);
        before?.Invoke();
        World.LoadHighway();
        World.Frame();
        Hold = World.Controller.player.AddComponent<HoldSpeed>();
        Hold.kmh = kmh;
        // The car's own road recovery would move a car held still; the run's rescue is what is tested.
        World.Car.roadPooling = null;
        World.Seconds(4.2f);
        Assert.True(World.Controller.gameStarted);
    }

    public Zarn_PlayerHandler Player => World.Player;
    public Mobr_CarControllerV3 Car => World.Car;
    public Vector3 Origin => Car.COM ? Car.COM.position : Car.transform.position;

    public void Step(int frames = 1) => World.Frames(frames);
    public void StepSeconds(float seconds) => World.Seconds(seconds);

    /// <summary>A static box on the traffic layer (or another layer) centred at <paramref name="offset"/> from the ray origin.</summary>
    public GameObject Box(string name, Vector3 offset, Vector3 size, int layer = GameLayers.TrafficCar)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = Origin + offset;
        go.AddComponent<BoxCollider>().size = size;
        return go;
    }

    /// <summary>A car-sized box beside the player: -1 left, +1 right.</summary>
    public GameObject Alongside(string name, int side) => Box(name, new Vector3(side * 1.7f, 0f, 0f), new Vector3(0.8f, 1f, 3f));

    /// <summary>A car alongside for one physics step, then gone: one pass.</summary>
    public void Pass(int side = -1)
    {
        var car = Alongside("Passed Car", side);
        Step(2);
        car.SetActive(false);
        Step(2);
        EngineObject.Destroy(car);
    }
}

/// <summary>Holds the speed the controller reports and, when asked, the body's horizontal velocity.</summary>
public class HoldSpeed : Behaviour
{
    public float kmh;
    public bool driveBody = true;
    public Vector3 velocity;

    protected override void FixedUpdate()
    {
        var car = GetComponent<Mobr_CarControllerV3>();
        var body = GetComponent<Rigidbody>();
        if (body.isKinematic) return;
        car.speed = kmh;
        if (driveBody) body.velocity = new Vector3(velocity.X, body.velocity.Y, velocity.Z);
    }
}
