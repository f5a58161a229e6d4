using Nearmiss.Platform.Core;

namespace Nearmiss.Game.Vehicle;

/// <summary>The vehicle kit's operations: spawning, the player car, control and engine switches.</summary>
public static class Mobr
{
    /// <summary>Spawns a live, active copy whose control and engine state match the flags.</summary>
    public static Mobr_CarControllerV3 SpawnMobr(Mobr_CarControllerV3 vehicle, Vector3 position, Quaternion rotation,
        bool registerAsPlayerVehicle, bool isControllable, bool isEngineRunning)
    {
        var spawned = EngineObject.Instantiate(vehicle, position, rotation);
        spawned.gameObject.SetActive(true);
        spawned.canControl = isControllable;
        if (registerAsPlayerVehicle) Mobr_SceneManager.Instance.SetPlayer(spawned);
        spawned.fuelInput = isEngineRunning ? 1f : 0f;
        spawned.engineRunning = isEngineRunning;
        return spawned;
    }

    public static void RegisterPlayerVehicle(Mobr_CarControllerV3 vehicle) => Mobr_SceneManager.Instance.SetPlayer(vehicle);

    public static void RegisterPlayerVehicle(Mobr_CarControllerV3 vehicle, bool isControllable)
        => Mobr_SceneManager.Instance.SetPlayer(vehicle, isControllable);

    public static void RegisterPlayerVehicle(Mobr_CarControllerV3 vehicle, bool isControllable, bool engineState)
        => Mobr_SceneManager.Instance.SetPlayer(vehicle, isControllable, engineState);

    public static void DeRegisterPlayerVehicle() => Mobr_SceneManager.Instance.DeRegisterPlayer();

    public static void SetControl(Mobr_CarControllerV3 vehicle, bool isControllable) => vehicle.canControl = isControllable;

    public static void SetEngine(Mobr_CarControllerV3 vehicle, bool engineState)
    {
        if (engineState) vehicle.StartEngine();
        else vehicle.KillEngine();
    }

    public static void SetMobileController(Mobr_Settings.MobileController mobileController)
        => Mobr_Settings.Instance.mobileController = mobileController;

    /// <summary>Units are chosen in the settings asset; nothing to switch at run time.</summary>
    public static void SetUnits() { }

    /// <summary>The gearbox mode is chosen in the settings asset; nothing to switch at run time.</summary>
    public static void SetAutomaticGear() { }
}
