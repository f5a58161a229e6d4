using Nearmiss.Platform.Core;
using Nearmiss.Platform.Physics;
using Nearmiss.Platform.Rendering;

namespace Nearmiss.Game.Vehicle;

/// <summary>Dents in the body where the car hits something, sparks and a crunch, and the repair that bends them back.</summary>
public partial class Mobr_CarControllerV3
{
    /// <summary>The undamaged vertex positions of one deformable mesh, mesh-local.</summary>
    [Serializable]
    public sealed class originalMeshVerts
    {
        public Vector3[] meshVerts = Array.Empty<Vector3>();
    }

    // ---- damage -------------------------------------------------------------------------------

    public bool useDamage = true;
    [NonSerialized] public originalMeshVerts[] originalMeshData;
    /// <summary>The body meshes that dent; collected at creation when left empty.</summary>
    public MeshFilter[] deformableMeshFilters = Array.Empty<MeshFilter>();
    /// <summary>Only hits on objects of these layers dent the car.</summary>
    public int damageFilter = LayerMask.AllLayers;
    /// <summary>Strength of the fixed per-vertex ripple added to each dent.</summary>
    public float randomizeVertices = 1f;
    /// <summary>Vertices closer than this to a contact point move (mesh-local distance).</summary>
    public float damageRadius = 0.5f;
    public float minimumVertDistanceForDamagedMesh = 0.002f;
    /// <summary>Set to bend the body back; cleared when the repair is complete.</summary>
    public bool repairNow;
    [NonSerialized] public bool repaired = true;
    /// <summary>No vertex ends farther than this from its undamaged place; 0 or less: no limit.</summary>
    public float maximumDamage = 0.5f;
    /// <summary>Impact speed (m/s) below which a hit does nothing at all.</summary>
    public float minimumCollisionForce = 5f;
    public float damageMultiplier = 1f;
    public int maximumContactSparkle = 5;
    [NonSerialized] public List<ParticleSystem> contactSparkeList = new();
    /// <summary>Dent vector of the last hit that dented, in the car's frame.</summary>
    [NonSerialized] public Vector3 localVector;
    [NonSerialized] public Quaternion rot = Quaternion.Identity;
    [NonSerialized] public GameObject allContactParticles;

    // One scratch list shared by every dent and repair pass, so neither allocates.
    [NonSerialized] private List<Vector3> _vertexScratch = new();

    /// <summary>Deformable meshes, their undamaged shapes and the spark pool; once, at the car's creation.</summary>
    private void DamageInit()
    {
        if (deformableMeshFilters == null || deformableMeshFilters.Length == 0) deformableMeshFilters = CollectBodyMeshes();
        LoadOriginalMeshData();

        allContactParticles = new GameObject("All Contact Particles");
        allContactParticles.transform.SetParent(transform, false);
        var template = MobrSettings.contactParticles;
        if (!template) return;
        for (int i = 0; i < maximumContactSparkle; i++)
        {
            var spark = Instantiate(template, transform.position, Quaternion.Identity);
            spark.transform.SetParent(allContactParticles.transform, true);
            spark.SetActive(true);
            var system = spark.GetComponent<ParticleSystem>();
            if (system == null) continue;
            var emission = system.emission;
            emission.enabled = false;
            contactSparkeList.Add(system);
        }
    }

    /// <summary>Every active mesh below the car that is not a wheel or part of one, in hierarchy order.</summary>
    private MeshFilter[] CollectBodyMeshes()
    {
        // Asked for inactive ones too: while the car itself wakes up its children may not count as active yet.
        var all = GetComponentsInChildren<MeshFilter>(true);
        var body = new List<MeshFilter>(all.Length);
        foreach (var filter in all)
            if (IsBodyPart(filter.transform)) body.Add(filter);
        return body.ToArray();
    }

    /// <summary>Switched on up to the car, and neither a wheel nor part of one.</summary>
    private bool IsBodyPart(Transform node)
    {
        for (var t = node; t != null && t != transform; t = t.parent)
            if (!t.gameObject.activeSelf || t == FrontLeftWheelTransform || t == FrontRightWheelTransform
                || t == RearLeftWheelTransform || t == RearRightWheelTransform)
                return false;
        return true;
    }

    /// <summary>Copies each deformable mesh's current shape; each holder gets its own mesh first, so the template stays whole.</summary>
    public void LoadOriginalMeshData()
    {
        originalMeshData = new originalMeshVerts[deformableMeshFilters.Length];
        for (int i = 0; i < deformableMeshFilters.Length; i++)
        {
            var filter = deformableMeshFilters[i];
            originalMeshData[i] = new originalMeshVerts { meshVerts = filter ? filter.mesh.vertices : Array.Empty<Vector3>() };
        }
    }

    protected override void OnCollisionEnter(Collision collision) => CollisionStart(collision);

    /// <summary>A hit: the player-collision event, then sparks, a dent when hard enough, and the crunch.</summary>
    internal void CollisionStart(Collision collision)
    {
        var contacts = collision.contacts;
        if (contacts.Length == 0 || collision.relativeVelocity.Length() < minimumCollisionForce) return;

        if (OnMobrPlayerCollision != null && Mobr_SceneManager.Instance.activePlayerVehicle == this)
            OnMobrPlayerCollision(this, collision);

        var other = collision.gameObject;
        if (!useDamage || other == null || (damageFilter & (1 << other.layer)) == 0) return;

        CollisionParticles(contacts[0].point);

        // Hits from above or below (landing, kerbs) count less than hits on the flanks.
        var normal = contacts[0].normal;
        var impact = collision.relativeVelocity * (1f - MathF.Abs(Vector3.Dot(transform.up, normal)));
        float impactSpeed = impact.Length();
        float cos = impactSpeed > 1e-6f ? MathF.Abs(Vector3.Dot(normal, impact / impactSpeed)) : 0f;
        if (impactSpeed * cos >= minimumCollisionForce)
        {
            repaired = false;
            localVector = transform.InverseTransformDirection(impact) * (damageMultiplier / 50f);
            if (originalMeshData == null) LoadOriginalMeshData();
            for (int i = 0; i < deformableMeshFilters.Length; i++)
            {
                var filter = deformableMeshFilters[i];
                if (filter) DeformMesh(filter.mesh, originalMeshData[i].meshVerts, collision, cos, filter.transform, rot);
            }
        }

        var otherCollider = contacts[0].otherCollider;
        bool ownPart = otherCollider != null && transform.parent != null && otherCollider.transform.IsChildOf(transform.parent);
        var crashClip = AnyOf(MobrSettings.crashClips);
        if (crashClip && !ownPart)
        {
            crashSound = Source("Crash Sound AudioSource", 5f, 20f, MobrSettings.maxCrashSoundVolume, crashClip, false, true, true);
            KeepPlaying(crashSound);
        }
    }

    /// <summary>Pushes the vertices near each contact point along the dent vector, bounded by the maximum damage.</summary>
    public void DeformMesh(Mesh mesh, Vector3[] originalMesh, Collision collision, float cos, Transform meshTransform, Quaternion rot)
    {
        var vertices = _vertexScratch;
        mesh.GetVertices(vertices);
        int count = Math.Min(vertices.Count, originalMesh.Length);
        var contacts = collision.contacts;
        float noiseLength = randomizeVertices / 500f;
        for (int c = 0; c < contacts.Length; c++)
        {
            var p = meshTransform.InverseTransformPoint(contacts[c].point);
            for (int i = 0; i < count; i++)
            {
                var x = vertices[i];
                float distance = (p - x).Length();
                if (distance >= damageRadius) continue;
                var push = localVector * ((damageRadius - distance) / damageRadius * cos);
                // A fixed ripple per vertex position, so a dent is crumpled rather than smooth.
                var ripple = new Vector3(MathF.Sin(1000f * x.Y), MathF.Sin(1000f * x.Z), MathF.Sin(100f * x.X));
                float rippleLength = ripple.Length();
                var noise = rippleLength > 1e-6f ? ripple * (noiseLength / rippleLength) : Vector3.Zero;
                x += Vector3.Transform(push + noise, rot);
                var o = originalMesh[i];
                var moved = x - o;
                float away = moved.Length();
                if (maximumDamage > 0f && away > maximumDamage) x = o + moved * (maximumDamage / away);
                vertices[i] = x;
            }
        }
        WriteBack(mesh, vertices);
    }

    /// <summary>Fires the idle sparks at the contact: every system of the pool before the first still playing.</summary>
    public void CollisionParticles(Vector3 contactPoint)
    {
        for (int i = 0; i < contactSparkeList.Count; i++)
        {
            var system = contactSparkeList[i];
            if (system.isPlaying) break;
            system.transform.position = contactPoint;
            var emission = system.emission;
            emission.enabled = true;
            system.Play();
        }
    }

    /// <summary>One repair pass: every vertex moves part of the way home; the repair ends when all are close.</summary>
    internal void Damage()
    {
        if (repaired || !repairNow || originalMeshData == null) return;
        repaired = true;
        float share = 2f * Time.deltaTime;
        var vertices = _vertexScratch;
        for (int m = 0; m < deformableMeshFilters.Length; m++)
        {
            var filter = deformableMeshFilters[m];
            if (!filter) continue;
            var mesh = filter.mesh;
            var original = originalMeshData[m].meshVerts;
            mesh.GetVertices(vertices);
            int count = Math.Min(vertices.Count, original.Length);
            for (int i = 0; i < count; i++)
            {
                var x = vertices[i] + (original[i] - vertices[i]) * share;
                vertices[i] = x;
                if ((original[i] - x).Length() >= minimumVertDistanceForDamagedMesh) repaired = false;
            }
            WriteBack(mesh, vertices);
        }
        if (repaired) repairNow = false;
    }

    private static void WriteBack(Mesh mesh, List<Vector3> vertices)
    {
        // Setting the positions also refits the bounds.
        mesh.SetVertices(vertices);
        mesh.RecalculateNormals();
    }
}
