using Nearmiss.Platform.Core;
using Nearmiss.Platform.Input;
using Nearmiss.Platform.Mathematics;
using Nearmiss.Platform.UI;

namespace Nearmiss.Game.Race;

/// <summary>
/// The controls of a replay being watched: pause, the four speeds, the race cameras and leaving,
/// with a bar of how far it has come. Keys: Space pauses, 1-4 pick the speed, C changes the camera
/// (the race's own key), Escape leaves. Shown only while a replay runs; the race's pause button goes.
/// </summary>
public sealed class ReplayControls : Behaviour
{
    private static readonly Color Chosen = new(0.98f, 0.62f, 0.1f, 1f);
    private static readonly Color Idle = new(0.22f, 0.26f, 0.36f, 1f);

    public GameObject bar;
    public GameObject racePauseButton;
    public Text pauseLabel;
    public Image[] speedButtons = Array.Empty<Image>();
    public RectTransform progressFill;
    public float progressWidth = 1f;
    public GameObject finishedNote;

    private ReplayPlayback _playback;
    private float _shownProgress = -1f;
    private bool _shownFinished;

    /// <summary>Watches the run of this road scene again, from its recording so far.</summary>
    public static void WatchThisRun()
    {
        var rec = RunTape.Instance.Watchable();
        if (rec == null || rec.FrameCount == 0)
        {
            Log.Warning("There is no recording of this run to watch");
            return;
        }
        RunTape.Pending = rec;
        SceneManager.LoadScene(rec.sceneIndex);
    }

    protected override void Start()
    {
        _playback = RunTape.IsReplaying ? ReplayPlayback.Current : null;
        if (bar) bar.SetActive(_playback != null);
        if (_playback == null) return;
        if (racePauseButton) racePauseButton.SetActive(false);
        _playback.Changed += Show;
        Show();
        // Keys still work while the replay is paused, when no frame runs.
        _playback.IdleKeys = HandleKeys;
    }

    protected override void OnDestroy()
    {
        if (_playback == null) return;
        _playback.Changed -= Show;
        _playback.IdleKeys = null;
    }

    protected override void Update()
    {
        if (_playback == null) return;
        HandleKeys();
        ShowProgress();
    }

    private void HandleKeys()
    {
        if (Input.GetKeyDown(KeyCode.Space)) TogglePause();
        for (int i = 0; i < ReplayPlayback.Speeds.Length; i++)
            if (Input.GetKeyDown(KeyCode.Alpha1 + i)) SetSpeed(i);
        if (Input.GetKeyDown(KeyCode.Escape)) Leave();
    }

    public void TogglePause() => _playback?.TogglePause();

    public void SetSpeed(int index) => _playback?.SetSpeed(index);

    public void ChangeCamera()
    {
        var camera = FindObjectOfType<Zarn_CarCamera>();
        if (camera) camera.ChangeCamera();
    }

    /// <summary>Back to the menu; the player's own preferences are back as the replayed road goes.</summary>
    public void Leave() => SceneManager.LoadScene(0);

    private void Show()
    {
        if (pauseLabel) pauseLabel.text = _playback.Paused ? "PLAY" : "PAUSE";
        for (int i = 0; i < speedButtons.Length; i++)
            if (speedButtons[i]) speedButtons[i].color = i == _playback.SpeedIndex ? Chosen : Idle;
        ShowProgress();
    }

    private void ShowProgress()
    {
        float p = _playback.Progress;
        if (progressFill && p != _shownProgress)
        {
            _shownProgress = p;
            progressFill.sizeDelta = new Vector2(progressWidth * p, progressFill.sizeDelta.Y);
        }
        bool finished = _playback.Finished;
        if (finishedNote && finished != _shownFinished)
        {
            _shownFinished = finished;
            finishedNote.SetActive(finished);
        }
    }
}
