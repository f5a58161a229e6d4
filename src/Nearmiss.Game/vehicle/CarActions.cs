namespace Nearmiss.Game.Vehicle;

/// <summary>The driver's one-off actions in a frame (key presses), as the car acts on them.</summary>
[Flags]
public enum CarActions : ushort
{
    None = 0,
    LowBeamToggle = 1 << 0,
    HighBeamOn = 1 << 1,
    HighBeamOff = 1 << 2,
    EngineToggle = 1 << 3,
    RightIndicator = 1 << 4,
    LeftIndicator = 1 << 5,
    Hazard = 1 << 6,
    NeutralOn = 1 << 7,
    NeutralOff = 1 << 8,
    ShiftUp = 1 << 9,
    ShiftDown = 1 << 10,
}

/// <summary>
/// Stands between the driver and the player car: records what the driver did, or replays a
/// recorded run in the driver's place.
/// </summary>
public interface ICarInputTape
{
    /// <summary>True while a recording drives the car; the keyboard is then not read at all.</summary>
    bool Replaying { get; }

    /// <summary>
    /// Called where the car takes its driver's inputs, after the keyboard (if read) set them;
    /// returns the actions the car carries out this frame.
    /// </summary>
    CarActions AtDriverInputs(Mobr_CarControllerV3 car, CarActions actions);
}
