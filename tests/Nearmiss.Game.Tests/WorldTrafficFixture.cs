using Nearmiss.Platform.Core;
using Nearmiss.Platform.Physics;
using Nearmiss.Platform.Rendering;

namespace Nearmiss.Game.Tests;

/// <summary>A run controller that never spawns a car: the tests set its mode and start flag.</summary>
public class QuietGamePlayHandler : Zarn_GamePlayHandler
{
    protected override void Start() { }
}

/// <summary>
/// A bare road world for traffic tests: a main camera, lane markers, a controller whose start flag
/// the test sets, a traffic pool and simple box-bodied car templates on the real layers.
/// </summary>
internal sealed class WorldTrafficFixture
{
    public readonly GameWorld World = new();
    public Camera Camera;
    public Zarn_GamePlayHandler Controller;
    public Zarn_TrafficPooling Pool;

    public WorldTrafficFixture(float[] laneX, params (GameObject template, int frequence)[] entries)
    {
        using (Engine.DeferActivation())
        {
            var cam = new GameObject("Main Camera") { tag = "MainCamera" };
            Camera = cam.AddComponent<Camera>();
            Controller = new GameObject("GamePlay Handler").AddComponent<QuietGamePlayHandler>();

            var lines = new Transform[laneX.Length];
            for (int i = 0; i < laneX.Length; i++)
            {
                lines[i] = new GameObject("Line " + i).transform;
                lines[i].position = new Vector3(laneX[i], 0f, 0f);
            }
            Pool = new GameObject("Traffic Pooling").AddComponent<Zarn_TrafficPooling>();
            Pool.lines = lines;
            Pool.trafficCars = entries.Select(e => new Zarn_TrafficPooling.TrafficCars { trafficCar = e.template, frequence = e.frequence }).ToArray();
        }
        // Start runs on the first frame: the pool makes its cars.
        World.Frame();
    }

    public static WorldTrafficFixture OneCar(float[] laneX, float length = 4f, float maximumSpeed = 10f)
        => new(laneX, (Template("Car", length, maximumSpeed), 1));

    /// <summary>An inactive car template: a box body <paramref name="length"/> long and two indicator lamps.</summary>
    public static GameObject Template(string name, float length = 4f, float maximumSpeed = 10f)
    {
        var root = new GameObject(name);
        root.SetActive(false);
        root.AddComponent<Rigidbody>().mass = 1200f;
        var box = root.AddComponent<BoxCollider>();
        box.size = new Vector3(1.8f, 1.2f, length);
        box.center = new Vector3(0f, 0.9f, 0f);
        var car = root.AddComponent<Zarn_TrafficCar>();
        car.bodyCollider = box;
        car.maximumSpeed = maximumSpeed;
        car.signalLights = new[] { Lamp(root, -0.9f), Lamp(root, 0.9f) };
        return root;
    }

    private static Light Lamp(GameObject car, float x)
    {
        var go = new GameObject(x < 0f ? "Signal L" : "Signal R");
        go.transform.SetParent(car.transform, false);
        go.transform.localPosition = new Vector3(x, 0.8f, 2f);
        return go.AddComponent<Light>();
    }

    public Zarn_TrafficCar Car(int i) => Pool._trafficCars[i];

    public void CameraAt(float z) => Camera.transform.position = new Vector3(0f, 8.5f, z);

    /// <summary>Shows a car at a spot as if the pool had just placed it there.</summary>
    public Zarn_TrafficCar Place(int i, Vector3 at)
    {
        var car = Car(i);
        car.gameObject.SetActive(true);
        car.transform.SetPositionAndRotation(at, Quaternion.Identity);
        car.SendMessage("OnReAligned");
        return car;
    }
}
