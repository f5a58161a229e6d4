using Nearmiss.Platform.Audio;
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Physics;

namespace Nearmiss.Game.Vehicle;

/// <summary>The ground table: tyre grip, dust and skid sound per surface. Entry 0 is the default ground.</summary>
public sealed class Mobr_GroundMaterials : EngineObject
{
    public const string ResourcePath = "Mobr Assets/Mobr_GroundMaterials";
    private static readonly ResourceSlot<Mobr_GroundMaterials> Slot = new(ResourcePath);

    public static Mobr_GroundMaterials instance => Slot.Get();

    [Serializable]
    public class GroundMaterialFrictions
    {
        public PhysicMaterial groundMaterial;
        public float forwardStiffness = 1f;
        public float sidewaysStiffness = 1f;
        /// <summary>Slip above which the ground particles emit.</summary>
        public float slip = 0.25f;
        /// <summary>Wheel damping rate on this ground.</summary>
        public float damp = 1f;
        public GameObject groundParticles;
        public AudioClip groundSound;
    }

    public GroundMaterialFrictions[] frictions = Array.Empty<GroundMaterialFrictions>();
    /// <summary>On terrain, pick the entry by the dominant terrain texture.</summary>
    public bool useTerrainSplatMapForGroundFrictions;
    public PhysicMaterial terrainPhysicMaterial;

    /// <summary>The table index of a ground: the last entry listing the material wins; -1 when none does.</summary>
    public int IndexOf(PhysicMaterial material)
    {
        int found = -1;
        if (material == null) return found;
        for (int i = 0; i < frictions.Length; i++)
            if (frictions[i] != null && frictions[i].groundMaterial == material) found = i;
        return found;
    }
}
