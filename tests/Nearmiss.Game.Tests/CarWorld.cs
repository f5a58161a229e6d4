using Nearmiss.Game.content;
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Input;
using Nearmiss.Platform.Mathematics;
using Nearmiss.Platform.Physics;

namespace Nearmiss.Game.Tests;

/// <summary>
/// A clean world with the game's content, a long flat road and cars driven by writing their
/// inputs (as the on-screen controls do). One physics step per frame.
/// </summary>
internal sealed class CarWorld
{
    public const float Step = 0.02f;

    public readonly ScriptedInput Keys = new();
    public readonly List<(LogLevel level, string text)> Lines = new();
    public readonly BoxCollider Road;
    public Zarn_RoadPooling RoadPool { get; private set; }

    public CarWorld()
    {
        Engine.Reset();
        Log.PrintToConsole = false;
        Log.MessageLogged += (l, t) => Lines.Add((l, t));
        Input.Source = Keys;
        GameBoot.Register();
        var go = new GameObject("Road");
        go.transform.position = new Vector3(0f, -0.5f, 4900f);
        Road = go.AddComponent<BoxCollider>();
        Road.size = new Vector3(200f, 1f, 10000f);
    }

    /// <summary>A road pool that only gives the road its width, so the edge limit and the recovery act.</summary>
    public Zarn_RoadPooling AddRoadPool()
    {
        RoadPool = new GameObject("Road Pool").AddComponent<Zarn_RoadPooling>();
        RoadPool.animateNow = false;
        return RoadPool;
    }

    public static PlayerCarModels.CarLook Car(int index) => index < PlayerCarModels.Catalogue.Length ? PlayerCarModels.Catalogue[index] : PlayerCarModels.BombCar;

    /// <summary>A live copy of a catalogue car, tuned before it wakes, moving forward at a speed.</summary>
    public Mobr_CarControllerV3 Spawn(int carIndex = 2, Vector3? position = null, float kmh = 0f, Action<Mobr_CarControllerV3> tune = null)
    {
        var template = PlayerCarModels.Build(Car(carIndex));
        var copy = EngineObject.Instantiate(template, position ?? new Vector3(0f, 0f, 0f), Quaternion.Identity);
        var car = copy.GetComponent<Mobr_CarControllerV3>();
        tune?.Invoke(car);
        copy.SetActive(true);
        // Written inputs stand, as with the on-screen controls.
        car.canControl = false;
        if (kmh > 0f) SetSpeed(car, kmh);
        return car;
    }

    /// <summary>Moves the car and spins its wheels at a road speed, so it starts rolling rather than skidding.</summary>
    public static void SetSpeed(Mobr_CarControllerV3 car, float kmh)
    {
        car.rigid.velocity = car.transform.forward * (kmh / 3.6f);
    }

    /// <summary>A controller on a floating body without wheels: the powertrain's arithmetic alone.</summary>
    public Mobr_CarControllerV3 Bare(Action<Mobr_CarControllerV3> tune = null)
    {
        var go = new GameObject("Bare Car");
        go.SetActive(false);
        var rigid = go.AddComponent<Rigidbody>();
        rigid.mass = 1000f;
        rigid.useGravity = false;
        go.AddComponent<BoxCollider>().size = new Vector3(1.8f, 1f, 4f);
        var car = go.AddComponent<Mobr_CarControllerV3>();
        tune?.Invoke(car);
        go.SetActive(true);
        car.canControl = false;
        return car;
    }

    public void Steps(int n)
    {
        for (int i = 0; i < n; i++) Engine.Frame(Step);
    }

    public void Seconds(float s) => Steps((int)MathF.Round(s / Step));

    public bool Logged(LogLevel level, string fragment) => Lines.Exists(l => l.level == level && l.text.Contains(fragment));
}
