using System.Globalization;
using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using Nearmiss.Game.Vehicle;
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Physics;

namespace Nearmiss.Game.Race;

/// <summary>
/// What a recording depends on besides its inputs: the game's build and the car catalogue (every
/// car's price, limits and tuning). A recording made with other values would replay into another run.
/// </summary>
public static class RunFingerprint
{
    private static string _build;

    /// <summary>The identities of the game's and the engine's compiled code.</summary>
    public static string Build => _build ??= Hash(typeof(RunFingerprint).Assembly.ManifestModule.ModuleVersionId + "/"
        + typeof(Engine).Assembly.ManifestModule.ModuleVersionId);

    /// <summary>The catalogue as it stands: each car's entry, its controller's tuning and its body's mass.</summary>
    public static string Catalogue()
    {
        var text = new StringBuilder();
        var cars = Zarn_PlayerCars.Instance;
        for (int i = 0; i < cars.cars.Count; i++)
        {
            var c = cars.cars[i];
            text.Append(i).Append(':').Append(c.playerCar ? c.playerCar.name : "-").Append(';')
                .Append(Number(c.maxSpeed)).Append(';').Append(Number(c.maxHandling)).Append(';')
                .Append(Number(c.maxBraking)).Append(';').Append(c.price).Append(';').Append(c.unlocked).Append('|');
            Tuning(text, c.playerCar);
        }
        text.Append("bomb|");
        Tuning(text, cars.bombedVehicleForBombMode);
        return Hash(text.ToString());
    }

    private static void Tuning(StringBuilder text, GameObject template)
    {
        var car = template ? template.GetComponent<Mobr_CarControllerV3>() : null;
        if (!car) return;
        var fields = typeof(Mobr_CarControllerV3).GetFields(BindingFlags.Public | BindingFlags.Instance);
        Array.Sort(fields, static (a, b) => string.CompareOrdinal(a.Name, b.Name));
        foreach (var f in fields)
        {
            if (f.IsDefined(typeof(NonSerializedAttribute))) continue;
            var t = f.FieldType;
            if (t != typeof(float) && t != typeof(int) && t != typeof(bool) && !t.IsEnum) continue;
            object v = f.GetValue(car);
            text.Append(f.Name).Append('=').Append(v is float x ? Number(x) : Convert.ToString(v, CultureInfo.InvariantCulture)).Append(';');
        }
        var body = template.GetComponent<Rigidbody>();
        if (body) text.Append("mass=").Append(Number(body.mass));
        text.Append('|');
    }

    private static string Number(float v) => v.ToString("R", CultureInfo.InvariantCulture);

    private static string Hash(string text) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text)), 0, 12).ToLowerInvariant();
}
