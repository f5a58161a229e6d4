/*
 * Checks the shared race assets: the car and wheel catalogues, the scoring tunables, the explosion
 * template and how they are loaded and kept. Each test builds a GameWorld before it touches an
 * Instance, even when it has no other use for the world. The templates are inactive objects which
 * a race copies, so the tests look both at the templates and at a copy brought to life.
 */
using Nearmiss.Platform.Audio;
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Rendering;
using Nearmiss.Platform.Storage;

namespace Nearmiss.Game.Tests;

public class RaceAssetsTests
{
    [Fact]
    public void The_catalogue_runs_from_a_free_starter_to_a_dream_car_and_every_car_can_race()
    {
        _ = new GameWorld();
        var catalogue = Zarn_PlayerCars.Instance;
        // Repeated reads must give one shared object, since other tests tune values on it and
        // expect the game to see them.
        Assert.Same(catalogue, Zarn_PlayerCars.Instance);
        Assert.True(catalogue.cars.Count >= 6);
        Assert.True(catalogue.cars[0].unlocked);
        Assert.True(catalogue.cars[0].price < 1);
        for (int i = 1; i < catalogue.cars.Count; i++)
        {
            Assert.False(catalogue.cars[i].unlocked);
            // Prices must rise strictly, so a new car belongs at its place in the price order, not
            // simply at the end.
            Assert.True(catalogue.cars[i].price > catalogue.cars[i - 1].price);
        }

        var templates = catalogue.cars.ConvertAll(c => c.playerCar);
        templates.Add(catalogue.bombedVehicleForBombMode);
        // Stored ownership is keyed by the car object's name, so two cars with one name would be
        // bought together.
        Assert.Equal(templates.Count, templates.ConvertAll(t => t.name).Distinct().Count());
        foreach (var t in templates)
        {
            // Inactive templates do not run in a scene themselves; a copy starts inactive too and
            // has to be switched on.
            Assert.False(t.activeSelf);
            Assert.NotNull(t.GetComponent<Mobr_CarControllerV3>());
            Assert.NotNull(t.GetComponent<Zarn_PlayerHandler>());
        }

        var wheels = Zarn_Wheels.Instance.wheels;
        Assert.True(wheels.Count >= 6);
        Assert.True(wheels[0].unlocked);
    }

    [Fact]
    public void The_tunables_make_scoring_fair_and_name_the_traffic_layer()
    {
        _ = new GameWorld();
        var p = Zarn_ZarnProperties.Instance;
        // Both ends are allowed, so the scoring speed may be at most one below the high-speed
        // threshold.
        Assert.InRange(p._minimumSpeedForGainScore, 30, p._minimumSpeedForHighSpeed - 1);
        // The property is a bit mask, not a layer number: layer 3, for instance, would be 1 << 3 =
        // 8.
        Assert.Equal(1 << LayerMask.NameToLayer("TrafficCar"), p.trafficCarsLayer);
        Assert.NotEmpty(p.gameplayClips);

        // A good two-minute run: 5 km, 25 near misses, 80 s fast, 30 s oncoming.
        int earnings = 5 * p._totalDistanceMoneyMP + 25 * p._totalNearMissMoneyMP + 80 * p._totalOverspeedMoneyMP
            + 30 * p._totalOppositeDirectionMP;
        // A wide band leaves room for tuning while catching a multiplier that makes a good run
        // nearly worthless or far too rich.
        Assert.InRange(earnings, 2000, 8000);

        Assert.Equal(Mobr_Settings.ControllerType.Keyboard, Mobr_Settings.Instance.controllerType);
    }

    [Fact]
    public void A_copied_and_activated_explosion_plays_its_fire_smoke_and_boom()
    {
        var world = new GameWorld();
        var template = Zarn_ZarnProperties.Instance.explosionEffect;
        var copy = EngineObject.Instantiate(template, new Vector3(0f, 0f, 40f), Quaternion.Identity);
        copy.SetActive(true);
        world.Frame();

        var systems = copy.GetComponentsInChildren<ParticleSystem>();
        Assert.Equal(2, systems.Length);
        Assert.All(systems, s => Assert.True(s.particleCount > 0));
        Assert.True(copy.GetComponent<AudioSource>().isPlaying);
        Assert.NotNull(Zarn_ZarnProperties.Instance.attachableSiren.GetComponentInChildren<Light>(true));
    }

    [Fact]
    public void Templates_outlive_the_scene_that_first_loaded_them()
    {
        var world = new GameWorld();
        world.LoadHighway();
        world.Frame();
        var template = Zarn_PlayerCars.Instance.cars[0].playerCar;
        // The second load replaces the scene in which the template was first created.
        world.LoadHighway();
        world.Frame();
        // The truth test fails for a destroyed object even while a reference to it remains; the
        // next check rules out a rebuilt one.
        Assert.True(template);
        Assert.Same(template, Zarn_PlayerCars.Instance.cars[0].playerCar);
        Assert.NotNull(world.Controller.player);
    }

    [Fact]
    public void An_asset_of_the_wrong_class_at_its_path_reads_as_missing()
    {
        _ = new GameWorld();
        // Replaces the loader after the world is built and before the wheels are read here. A car
        // catalogue at the wheels' path must give null, not a cast exception.
        Resources.Register(Zarn_Wheels.ResourcePath, () => new Zarn_PlayerCars());
        Assert.Null(Zarn_Wheels.Instance);
    }
}
