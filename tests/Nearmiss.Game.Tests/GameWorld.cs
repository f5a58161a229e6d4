using Nearmiss.Platform.Core;
using Nearmiss.Platform.Mathematics;
using Nearmiss.Platform.Physics;
using Nearmiss.Platform.Services;
using Nearmiss.Platform.Storage;

namespace Nearmiss.Game.Tests;

/// <summary>
/// The game's test world: a clean engine with the game's content registered, in-memory prefs, a
/// fixed seed, scripted input and a captured log, with handles on a race and helpers for cars on a
/// flat road and for the game service.
/// <code>
/// using var world = new GameWorld();
/// world.LoadHighway();
/// world.Seconds(5f);
/// </code>
/// </summary>
internal sealed class GameWorld : TestWorld
{
    /// <summary>Frame length of the car tests: one physics step a frame.</summary>
    public const float PhysicsStep = 0.02f;

    public GameWorld(int seed = 1) : base(seed)
    {
        GameBoot.Register();
        // Adverts answer quickly and never ration, so tests see every request.
        Adverts.InterstitialSeconds = 1f;
        Adverts.InterstitialGapSeconds = 0f;
        Adverts.RewardedSeconds = 0.5f;
    }

    // ---- a race ---------------------------------------------------------------------------------

    public Zarn_GamePlayHandler Controller => Zarn_GamePlayHandler.Instance;
    public Zarn_PlayerHandler Player => Controller.player.GetComponent<Zarn_PlayerHandler>();
    public Mobr_CarControllerV3 Car => Controller.player.GetComponent<Mobr_CarControllerV3>();

    /// <summary>Loads the highway, optionally changing its scene-authored controller before it wakes.</summary>
    public Zarn_GamePlayHandler LoadHighway(Action<Zarn_GamePlayHandler> author = null)
    {
        if (author != null)
        {
            Scene(90, "Highway Variant", scene =>
            {
                RoadScenes.Build(scene, RoadTheme.Highway);
                foreach (var root in scene.GetRootGameObjects())
                    if (root.GetComponent<Zarn_GamePlayHandler>() is { } c) author(c);
            });
            SceneManager.LoadSceneNow(90);
        }
        else SceneManager.LoadSceneNow(GameBoot.HighwayBuildIndex);
        return Controller;
    }

    /// <summary>Ends the current run with a score and lets the game-over routine finish.</summary>
    public void EndRun(float score)
    {
        Player.score = score;
        Player.OnGameOver();
        Seconds(1.1f);
    }

    public static void SetPrefs(params (string key, object value)[] prefs)
    {
        foreach (var (key, value) in prefs)
        {
            if (value is int i) Prefs.SetInt(key, i);
            else Prefs.SetString(key, (string)value);
        }
    }

    // ---- cars on a flat road --------------------------------------------------------------------

    public BoxCollider Road { get; private set; }
    public Zarn_RoadPooling RoadPool { get; private set; }

    /// <summary>A world with a long flat road, for cars driven by writing their inputs (as the on-screen controls do).</summary>
    public static GameWorld OnFlatRoad(int seed = 1)
    {
        var world = new GameWorld(seed);
        var go = new GameObject("Road");
        go.transform.position = new Vector3(0f, -0.5f, 4900f);
        world.Road = go.AddComponent<BoxCollider>();
        world.Road.size = new Vector3(200f, 1f, 10000f);
        return world;
    }

    /// <summary>A road pool that only gives the road its width, so the edge limit and the recovery act.</summary>
    public Zarn_RoadPooling AddRoadPool()
    {
        RoadPool = new GameObject("Road Pool").AddComponent<Zarn_RoadPooling>();
        RoadPool.animateNow = false;
        return RoadPool;
    }

    /// <summary>A catalogue car's look by index; one past the catalogue is the bomb van.</summary>
    public static PlayerCarModels.CarLook Look(int index) => index < PlayerCarModels.Catalogue.Length ? PlayerCarModels.Catalogue[index] : PlayerCarModels.BombCar;

    /// <summary>A live copy of a catalogue car, tuned before it wakes, moving forward at a speed.</summary>
    public Mobr_CarControllerV3 Spawn(int carIndex = 2, Vector3? position = null, float kmh = 0f, Action<Mobr_CarControllerV3> tune = null)
    {
        var template = PlayerCarModels.Build(Look(carIndex));
        var copy = EngineObject.Instantiate(template, position ?? new Vector3(0f, 0f, 0f), Quaternion.Identity);
        var car = copy.GetComponent<Mobr_CarControllerV3>();
        tune?.Invoke(car);
        copy.SetActive(true);
        // Written inputs stand, as with the on-screen controls.
        car.canControl = false;
        if (kmh > 0f) SetSpeed(car, kmh);
        return car;
    }

    /// <summary>Moves the car at a road speed along its heading.</summary>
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

    public void PhysicsSteps(int count) => Frames(count, PhysicsStep);

    public void PhysicsSeconds(float seconds) => PhysicsSteps((int)MathF.Round(seconds / PhysicsStep));

    // ---- the game service -----------------------------------------------------------------------

    /// <summary>Signs the player in to the local game service and waits for it.</summary>
    public void SignIn()
    {
        GameService.Initialize();
        Seconds(GameService.SignInSeconds + 0.1f);
        Assert.True(GameService.IsInitialized);
    }
}
