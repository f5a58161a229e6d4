using Nearmiss.Platform.Audio;
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Input;

namespace Nearmiss.Game.Garage;

/// <summary>
/// The race's pause and options panels: freezes time and sound while the run is paused and offers
/// resume, restart, the way back to the menu, the options and the camera switch.
/// </summary>
public class Zarn_OptionsHandler : Behaviour
{
    public GameObject pausedMenu;
    public GameObject pausedButtons;
    public GameObject optionsMenu;
    /// <summary>Scene panel kept for the picture options; nothing here switches it.</summary>
    public GameObject optionsMenu_PP;

    protected override void OnEnable()
    {
        Zarn_GamePlayHandler.OnPaused += OnPaused;
        Zarn_GamePlayHandler.OnResumed += OnResumed;
    }

    protected override void OnDisable()
    {
        Zarn_GamePlayHandler.OnPaused -= OnPaused;
        Zarn_GamePlayHandler.OnResumed -= OnResumed;
    }

    protected override void Update()
    {
        // Escape (or the controller's pause button) toggles the pause like the on-screen button, but
        // not once the run has ended, nor while the Controls panel waits for keys.
        var settings = Mobr_Settings.Instance;
        if (!Mobr_CarControllerV3.Pressed(settings, KeyCode.Escape, settings.pausePad) || ControlsMenu.IsOpen) return;
        var race = Zarn_GamePlayHandler.Instance;
        if (!race) return;
        var runner = race.player ? race.player.GetComponent<Zarn_PlayerHandler>() : null;
        if (runner && runner.gameOver) return;
        race.Paused();
    }

    private void OnPaused()
    {
        SetActive(pausedMenu, true);
        SetActive(pausedButtons, true);
        AudioListener.pause = true;
        Time.timeScale = 0f;
    }

    private void OnResumed()
    {
        SetActive(pausedMenu, false);
        SetActive(pausedButtons, false);
        SetActive(optionsMenu, false);
        AudioListener.pause = false;
        Time.timeScale = 1f;
    }

    public void ResumeGame()
    {
        var race = Zarn_GamePlayHandler.Instance;
        if (race) race.Paused();
    }

    public void RestartGame() => SceneManager.LoadScene(SceneManager.GetActiveScene().buildIndex);

    public void MainMenu() => SceneManager.LoadScene(0);

    public void OptionsMenu(bool state) => SetActive(optionsMenu, state);

    public void ChangeCamera()
    {
        var camera = FindObjectOfType<Zarn_CarCamera>();
        if (camera) camera.ChangeCamera();
    }

    private static void SetActive(GameObject go, bool value)
    {
        if (go) go.SetActive(value);
    }
}
