using Nearmiss.Platform.Core;
using Nearmiss.Platform.Rendering;

namespace Nearmiss.Game.Vehicle;

/// <summary>Run-time changes to a car's parts.</summary>
public static class Mobr_Customization
{
    /// <summary>Puts a copy of the wheel template on every wheel, hiding the model it had; right-side copies are mirrored.</summary>
    public static void ChangeWheels(Mobr_CarControllerV3 vehicle, GameObject wheel)
    {
        if (!vehicle)
        {
            Log.Error("Vehicle is missing!");
            return;
        }
        if (!wheel)
        {
            Log.Error("Wheel model is missing!");
            return;
        }
        foreach (var wheelCollider in vehicle.GetComponentsInChildren<Mobr_WheelCollider>(true))
        {
            var model = wheelCollider.wheelModel;
            if (!model) continue;
            var renderer = model.GetComponent<MeshRenderer>();
            if (renderer != null) renderer.enabled = false;
            for (int i = 0; i < model.childCount; i++) model.GetChild(i).gameObject.SetActive(false);

            var copy = EngineObject.Instantiate(wheel, model.position, model.rotation, model);
            // Wheel templates are kept switched off; the fitted copy is live.
            copy.SetActive(true);
            if (model.localPosition.X > 0f)
            {
                var s = copy.transform.localScale;
                copy.transform.localScale = new Vector3(-s.X, s.Y, s.Z);
            }
        }
        UpdateMobr(vehicle);
    }

    /// <summary>Wakes the car so its wheels redraw at once.</summary>
    public static void UpdateMobr(Mobr_CarControllerV3 vehicle) => vehicle.isSleeping = false;
}
