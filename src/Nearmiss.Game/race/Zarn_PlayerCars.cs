using Nearmiss.Platform.Core;

namespace Nearmiss.Game.Race;

/// <summary>The catalogue of purchasable player cars, plus the car every bomb run uses.</summary>
public sealed class Zarn_PlayerCars : EngineObject
{
    public const string ResourcePath = "Zarn_Assets/Zarn_PlayerCars";
    private static readonly ResourceSlot<Zarn_PlayerCars> Slot = new(ResourcePath);

    public static Zarn_PlayerCars Instance => Slot.Get();

    public GameObject bombedVehicleForBombMode;
    /// <summary>Indexed by "SelectedPlayerCarIndex".</summary>
    public List<Cars> cars = new();

    /// <summary>One catalogue entry.</summary>
    [Serializable]
    public sealed class Cars
    {
        /// <summary>Template carrying the car controller and the run handler.</summary>
        public GameObject playerCar;
        public float maxSpeed = 200f;
        public float maxHandling = 4f;
        public float maxBraking = 4f;
        /// <summary>Owned from the start.</summary>
        public bool unlocked;
        /// <summary>Below 1 means free.</summary>
        public int price = 25000;
    }
}
