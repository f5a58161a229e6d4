using Nearmiss.Platform.Core;
using Nearmiss.Platform.Mathematics;
using Nearmiss.Platform.Rendering;
using Nearmiss.Platform.Storage;
using Nearmiss.Platform.UI;

namespace Nearmiss.Game.Race;

/// <summary>
/// The best run of this road and mode (of this day, on the daily road) driving along as a
/// translucent car: only pictures, no body and no collider, so it touches nothing, is seen by no
/// sensor and scores nothing. It follows the path kept in that run's recording, step for step
/// of race time, and the head-up display shows how far ahead of it or behind it the player is.
/// </summary>
public sealed class GhostCar : Behaviour
{
    /// <summary>Stored switch of the Options: 1 shows the ghost (the default), 0 hides it.</summary>
    public const string OptionKey = "GhostCar";
    private const int GapLimit = 9999;
    private static readonly Color Tint = new(0.6f, 0.9f, 1f, 0.5f);
    private static readonly Color Ahead = new(0.45f, 0.95f, 0.5f, 1f);
    private static readonly Color Behind = new(1f, 0.45f, 0.35f, 1f);

    public GameObject gapPanel;
    public Text gapLabel;

    [NonSerialized] private RunRecording _best;
    [NonSerialized] private GameObject _body;
    [NonSerialized] private int _steps;
    [NonSerialized] private int _shownGap = int.MinValue;
    // Each gap's text is made once, the first time it is shown.
    [NonSerialized] private readonly string[] _aheadTexts = new string[GapLimit + 1], _behindTexts = new string[GapLimit + 1];

    public static bool Enabled
    {
        get => Prefs.GetInt(OptionKey, 1) != 0;
        set => Prefs.SetInt(OptionKey, value ? 1 : 0);
    }

    /// <summary>The ghost's body while it drives, for tests and the picture.</summary>
    public GameObject Body => _body;

    protected override void Start()
    {
        if (gapPanel) gapPanel.SetActive(false);
        var run = RunTape.Instance.Recording;
        if (run == null || !Enabled) return;
        _best = ReplayLibrary.ReadIntact(ReplayLibrary.BestPath(run.sceneIndex, run.mode, run.daily));
        if (_best == null || _best.PoseCount < 2) { _best = null; return; }
        _body = BuildBody(_best);
        if (gapPanel) gapPanel.SetActive(true);
        Place(0f);
    }

    protected override void FixedUpdate()
    {
        if (_best != null) _steps++;
    }

    protected override void LateUpdate()
    {
        if (_best == null) return;
        float pose = _steps / (float)RunRecording.StepsPerPose - 1f;
        if (pose > _best.PoseCount - 1)
        {
            // The best run ended here: the ghost goes, and with it the gap.
            _body.SetActive(false);
            if (gapPanel) gapPanel.SetActive(false);
            _best = null;
            return;
        }
        float z = Place(pose);
        ShowGap(z);
    }

    /// <summary>Puts the ghost at a fractional pose of its path; its z.</summary>
    private float Place(float pose)
    {
        int a = Math.Clamp((int)MathF.Floor(pose), 0, _best.PoseCount - 1);
        int b = Math.Min(a + 1, _best.PoseCount - 1);
        float t = Mathf.Clamp01(pose - a);
        var p = Vector3.Lerp(_best.PosePosition(a), _best.PosePosition(b), t);
        float ha = _best.PoseHeading(a), hb = _best.PoseHeading(b);
        float heading = ha + Mathf.DeltaAngle(ha, hb) * t;
        _body.transform.SetPositionAndRotation(p, Quat.Euler(new Vector3(0f, heading, 0f)));
        return p.Z;
    }

    private void ShowGap(float ghostZ)
    {
        var run = Zarn_GamePlayHandler.Instance;
        if (!run || !run.player || !gapLabel) return;
        int gap = (int)MathF.Round(run.player.transform.position.Z - ghostZ);
        gap = Math.Clamp(gap, -GapLimit, GapLimit);
        if (gap == _shownGap) return;
        _shownGap = gap;
        if (gap >= 0)
        {
            gapLabel.text = _aheadTexts[gap] ??= gap + " m AHEAD";
            gapLabel.color = Ahead;
        }
        else
        {
            gapLabel.text = _behindTexts[-gap] ??= -gap + " m BEHIND";
            gapLabel.color = Behind;
        }
    }

    /// <summary>The pictures of the best run's car, in one translucent colour, with nothing else of the car.</summary>
    private static GameObject BuildBody(RunRecording best)
    {
        var cars = Zarn_PlayerCars.Instance;
        var template = best.mode == (int)Zarn_GamePlayHandler.Mode.Bomb || (uint)best.carIndex >= (uint)cars.cars.Count
            ? cars.bombedVehicleForBombMode : cars.cars[best.carIndex].playerCar;
        var body = new GameObject("Ghost Car");
        var material = new Material(Shader.Find("Unlit/Transparent")) { name = "Ghost", color = Tint };
        var root = template.transform;
        foreach (var filter in template.GetComponentsInChildren<MeshFilter>(true))
        {
            var source = filter.GetComponent<MeshRenderer>();
            if (!source || !filter.sharedMesh) continue;
            var part = new GameObject("Ghost " + filter.gameObject.name);
            part.transform.SetParent(body.transform, false);
            part.transform.localPosition = root.InverseTransformPoint(filter.transform.position);
            part.transform.localRotation = Quaternion.Inverse(root.rotation) * filter.transform.rotation;
            part.transform.localScale = filter.transform.lossyScale;
            part.AddComponent<MeshFilter>().sharedMesh = filter.sharedMesh;
            var materials = new Material[Math.Max(1, source.sharedMaterials.Length)];
            for (int i = 0; i < materials.Length; i++) materials[i] = material;
            part.AddComponent<MeshRenderer>().sharedMaterials = materials;
        }
        return body;
    }
}
