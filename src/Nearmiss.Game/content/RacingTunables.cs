using Nearmiss.Platform.Core;
using Nearmiss.Platform.Mathematics;

namespace Nearmiss.Game.Content;

/// <summary>The authored values of the racing assets and the vehicle settings.</summary>
internal static class RacingTunables
{
    public static Zarn_ZarnProperties CreateProperties()
    {
        var p = new Zarn_ZarnProperties
        {
            name = "Zarn_ZarnProperties",
            // Crawling behind traffic earns nothing; a pass only counts at a real clip.
            _minimumSpeedForGainScore = 50,
            _minimumSpeedForHighSpeed = 100,
            // About 29 km/h of closing speed: a scrape survives, a rear-ending does not.
            _minimumCollisionForGameOver = 8,
            _defaultBodyColor = new Color(0.78f, 0.1f, 0.08f, 1f),
            _defaultHQLights = true,
            _shakeCamera = true,
            _tiltCamera = false,
            // A good two-minute run (about 5 km, 25 near misses, 80 s fast, 30 s oncoming)
            // pays 1500 + 1250 + 800 + 600, a few thousand in all.
            _totalDistanceMoneyMP = 300,
            _totalNearMissMoneyMP = 50,
            _totalOverspeedMoneyMP = 10,
            _totalOppositeDirectionMP = 20,
            toolbarSelectedIndex = 0,
            _1MMoneyForTesting = false,
            trafficCarsLayer = GameLayers.Mask(GameLayers.TrafficCar),
            explosionEffect = RaceEffects.Explosion(),
            attachableSiren = RaceEffects.Siren(),
            buttonClickAudioClip = RaceSounds.Click(),
            nearMissAudioClip = RaceSounds.NearMiss(),
            labelSlideAudioClip = RaceSounds.LabelSlide(),
            countingPointsAudioClip = RaceSounds.CountingPoints(),
            bombTimerAudioClip = RaceSounds.BombTimer(),
            sirenAudioClip = RaceSounds.Siren(),
        };
        p.mainMenuClips.Add(RaceSounds.MenuLoop());
        p.gameplayClips.Add(RaceSounds.DriveLoop());
        p.gameplayClips.Add(RaceSounds.NightLoop());
        return p;
    }

    /// <summary>Six cars from a free starter to a dream car, and the bomb-run car.</summary>
    public static Zarn_PlayerCars CreatePlayerCars()
    {
        var catalogue = new Zarn_PlayerCars { name = "Zarn_PlayerCars" };
        foreach (var look in PlayerCarModels.Catalogue)
        {
            catalogue.cars.Add(new Zarn_PlayerCars.Cars
            {
                playerCar = PlayerCarModels.Build(look),
                maxSpeed = look.topSpeed,
                maxHandling = look.handling,
                maxBraking = look.braking,
                unlocked = look.price < 1,
                price = look.price,
            });
        }
        catalogue.bombedVehicleForBombMode = PlayerCarModels.Build(PlayerCarModels.BombCar);
        return catalogue;
    }

    public static Zarn_Wheels CreateWheels()
    {
        var catalogue = new Zarn_Wheels { name = "Zarn_Wheels" };
        foreach (var style in WheelModels.Catalogue)
            catalogue.wheels.Add(new Zarn_Wheels.Wheels { wheel = WheelModels.Build(style), unlocked = style.price < 1, price = style.price });
        return catalogue;
    }

    /// <summary>The settings as shipped on the desktop: keyboard driving.</summary>
    public static Mobr_Settings CreateSettings() => new()
    {
        name = "Mobr_Settings",
        controllerType = Mobr_Settings.ControllerType.Keyboard,
        playerPicksController = true,
        skidmarksManager = GroundSurfaces.Skidmarks(),
        indicatorClip = RaceSounds.IndicatorClick(),
        // The player's light pools come from the scene effects; the lamps' own pools stay available.
        useLightProjectorForLightingEffect = false,
        projector = VehicleTemplates.LightPool(),
        chassisJoint = VehicleTemplates.ChassisJoint(),
        // The computed lean looks the same as the jointed body and leaves the driving exactly as tuned.
        dontUseChassisJoint = true,
        contactParticles = ContactSparks.Create(),
        gearShiftingClips = VehicleSounds.GearShifts(),
        crashClips = VehicleSounds.Crashes(),
        reversingClip = VehicleSounds.Reversing,
        windClip = VehicleSounds.Wind,
        brakeClip = VehicleSounds.Brake,
        NOSClip = VehicleSounds.NitrousHiss,
        turboClip = VehicleSounds.TurboWhistle,
        blowoutClip = VehicleSounds.BlowOffs(),
    };

    /// <summary>Templates are inactive and survive scene loads, because the assets that hold them do.</summary>
    public static GameObject TemplateRoot(string name)
    {
        var go = new GameObject(name);
        go.SetActive(false);
        EngineObject.DontDestroyOnLoad(go);
        return go;
    }
}
