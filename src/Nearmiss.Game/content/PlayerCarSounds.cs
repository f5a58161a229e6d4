/*
 * Gives a player car its engine, starter and horn sounds, going by the car's name. Fit asks Choose
 * for an engine character and a layer count, has VehicleSounds turn the character into clips and
 * writes everything to the car's controller.
 */
namespace Nearmiss.Game.Content;

/// <summary>Which engine each player car has and how many layers it blends: a hatch buzzes, a hyper car shrieks.</summary>
internal static class PlayerCarSounds
{
    public static void Fit(Mobr_CarControllerV3 car, string carName)
    {
        var (engine, layers) = Choose(carName);
        var clips = VehicleSounds.Engine(engine);
        car.audioType = layers;
        // All four clips are set whatever the layer count, so a OneSource car carries the full set
        // too.
        car.engineClipIdle = clips.idle;
        car.engineClipLow = clips.low;
        car.engineClipMed = clips.medium;
        car.engineClipHigh = clips.high;
        car.engineStartClip = VehicleSounds.EngineStart;
        car.hornClip = VehicleSounds.Horn;
    }

    /// <summary>
    /// The match is exact and case-sensitive. Any other name, null included, falls to the last arm
    /// and gets the sedan's pairing.
    /// </summary>
    public static (VehicleSounds.EngineCharacter engine, Mobr_CarControllerV3.AudioType layers) Choose(string carName) => carName switch
    {
        "PlayerCar_Hatch" => (VehicleSounds.SmallFour, Mobr_CarControllerV3.AudioType.TwoSource),
        "PlayerCar_Sedan" => (VehicleSounds.PlainFour, Mobr_CarControllerV3.AudioType.TwoSource),
        "PlayerCar_Coupe" => (VehicleSounds.StraightSix, Mobr_CarControllerV3.AudioType.ThreeSource),
        "PlayerCar_Muscle" => (VehicleSounds.BigV8, Mobr_CarControllerV3.AudioType.ThreeSource),
        "PlayerCar_GT" => (VehicleSounds.FlatPlaneV8, Mobr_CarControllerV3.AudioType.ThreeSource),
        "PlayerCar_Hyper" => (VehicleSounds.V12, Mobr_CarControllerV3.AudioType.ThreeSource),
        "PlayerCar_BombVan" => (VehicleSounds.Diesel, Mobr_CarControllerV3.AudioType.OneSource),
        _ => (VehicleSounds.PlainFour, Mobr_CarControllerV3.AudioType.TwoSource),
    };
}
