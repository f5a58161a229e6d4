/*
 * Gives shared access to the wheel list through a resource slot bound to ResourcePath; each entry
 * keeps a model's template together with its price and unlocked flag, so they cannot drift apart.
 */
using Nearmiss.Platform.Core;

namespace Nearmiss.Game.Race;

/// <summary>The catalogue of purchasable wheel models.</summary>
public sealed class Zarn_Wheels : EngineObject
{
    public const string ResourcePath = "Zarn_Assets/Zarn_Wheels";
    private static readonly ResourceSlot<Zarn_Wheels> Slot = new(ResourcePath);

    public static Zarn_Wheels Instance => Slot.Get();

    public List<Wheels> wheels = new();

    [Serializable]
    public sealed class Wheels
    {
        /// <summary>Template of one wheel model.</summary>
        public GameObject wheel;
        public bool unlocked;
        public int price;
    }
}
