/*
 * Runs the menu scene: Awake resets global time and sound, settles the wallet, checks the stored
 * car index, then builds the display copies and shows one. Paging and buying change the index or
 * the ownership and go back through SpawnCar, which redraws the car and its buttons. Panel changes
 * go through EnableMenu, from mode choice to scene choice to loading screen. Update polls the
 * balance and the load progress, and the picked car and mode are kept as stored preferences.
 */
using System.Globalization;
using Nearmiss.Platform.Audio;
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Physics;
using Nearmiss.Platform.Storage;
using Nearmiss.Platform.UI;

namespace Nearmiss.Game.Garage;

/// <summary>
/// The garage and menu: one display copy per catalogue car on the turntable, paging, buying and
/// picking a car, the menu panels, the best scores, the mode choice and the road load.
/// </summary>
public class Zarn_MainMenuHandler : Behaviour
{
    public const int StartingCurrency = 100000;
    public const int TestingCurrency = 1000000;

    private static Zarn_MainMenuHandler _instance;

    /// <summary>
    /// The cached instance is static, so a reset hook clears it; otherwise it could still point at
    /// a menu from before the reset.
    /// </summary>
    static Zarn_MainMenuHandler() => Engine.ResetHooks += () => _instance = null;

    public Transform carSpawnLocation;
    [NonSerialized] public GameObject[] createdCars = Array.Empty<GameObject>();
    [NonSerialized] public Mobr_CarControllerV3 currentCar;
    /// <summary>
    /// Indexes the catalogue and the three per-car arrays alike, so they must keep the same order
    /// and length.
    /// </summary>
    [NonSerialized] public int carIndex;

    public GameObject optionsMenu;
    public GameObject optionsMenu_Mobile;
    public GameObject carSelectionMenu;
    /// <summary>The race-mode choice; showing it refreshes the best scores.</summary>
    public GameObject modsSelectionMenu;
    public GameObject sceneSelectionMenu;
    public GameObject coinsMenu;
    public GameObject creditsMenu;
    public GameObject loadingScreen;

    public Slider loadingBar;
    /// <summary>
    /// Null until SelectScene starts a load, and null again if that load could not start; Update
    /// reads it to move the bar.
    /// </summary>
    [NonSerialized] public AsyncOperation async;
    [NonSerialized] public Mobr_CarControllerV3[] currentCarControllers = Array.Empty<Mobr_CarControllerV3>();
    [NonSerialized] public Zarn_ModApplier[] currentModAppliers = Array.Empty<Zarn_ModApplier>();
    public Text currency;
    public GameObject buyCarButton;
    public GameObject selectCarButton;
    public GameObject modCarPanel;
    public Text bestScoreOneWay;
    public Text bestScoreTwoWay;
    public Text bestScoreTimeLeft;
    public Text bestScoreBomb;
    [NonSerialized] public AudioSource mainMenuSoundtrack;

    /// <summary>
    /// Starts at a value no ordinary balance has, so the first Update writes the label even when
    /// the balance is 0.
    /// </summary>
    [NonSerialized] private int _shownCurrency = int.MinValue;

    public static Zarn_MainMenuHandler Instance
    {
        get
        {
            if (!_instance) _instance = FindObjectOfType<Zarn_MainMenuHandler>();
            return _instance;
        }
    }

    protected override void Awake()
    {
        // These values are global, so a slowed, muted or paused state left by an earlier scene
        // would otherwise carry over into the menu.
        Time.timeScale = 1f;
        AudioListener.volume = 1f;
        AudioListener.pause = false;
        Application.targetFrameRate = 60;

        var properties = Zarn_ZarnProperties.Instance;
        var clips = properties.mainMenuClips;
        if (clips.Count > 0)
        {
            mainMenuSoundtrack = Mobr_CreateAudioSource.NewAudioSource(gameObject, "Main Menu Soundtrack", 0f, 0f, 1f,
                clips[GameRandom.Range(0, clips.Count)], true, true, false);
            // The music ignores the listener's pause and volume, so it plays on when other sound
            // is paused or turned down.
            mainMenuSoundtrack.ignoreListenerPause = true;
            mainMenuSoundtrack.ignoreListenerVolume = true;
            mainMenuSoundtrack.group = AudioGroup.Music;
        }

        // With the testing flag set, the balance is overwritten at every Awake, while the starting
        // sum goes only to a wallet not yet opened.
        if (properties._1MMoneyForTesting) Wallet.Set(TestingCurrency);
        if (!Wallet.Opened) Wallet.Set(StartingCurrency);

        carIndex = Prefs.GetInt(StoredKeys.SelectedPlayerCarIndex);
        int count = Zarn_PlayerCars.Instance.cars.Count;
        // The unsigned cast catches both ends in one comparison: -1 becomes 4294967295, which is
        // above any count.
        if ((uint)carIndex >= (uint)count)
        {
            // An older install or a hand-edited file may name a car that no longer exists.
            Log.Warning($"Stored car index {carIndex} is outside the catalogue of {count} cars; car 0 is shown");
            carIndex = 0;
        }

        // The copies must exist first, because SpawnCar indexes the arrays that CreateCars fills.
        CreateCars();
        SpawnCar();
    }

    /// <summary>One hidden, parked display copy per catalogue car, in catalogue order.</summary>
    public void CreateCars()
    {
        var cars = Zarn_PlayerCars.Instance.cars;
        createdCars = new GameObject[cars.Count];
        currentCarControllers = new Mobr_CarControllerV3[cars.Count];
        currentModAppliers = new Zarn_ModApplier[cars.Count];
        for (int i = 0; i < cars.Count; i++)
        {
            var template = cars[i].playerCar.GetComponent<Mobr_CarControllerV3>();
            var car = Mobr.SpawnMobr(template, carSpawnLocation.position, carSpawnLocation.rotation, false, false, false);
            // Display cars stand still on the turntable: no gravity, no contacts, no driving.
            if (car.rigid) car.rigid.isKinematic = true;
            createdCars[i] = car.gameObject;
            car.gameObject.SetActive(false);
            currentCarControllers[i] = car;
            currentModAppliers[i] = car.GetComponent<Zarn_ModApplier>();
        }
    }

    /// <summary>Shows car <see cref="carIndex"/> with its buy or select controls.</summary>
    public void SpawnCar()
    {
        var entry = Zarn_PlayerCars.Instance.cars[carIndex];
        var car = createdCars[carIndex];
        string ownedKey = car.name + "Owned";
        // A free or unlocked car is written down as owned when it is shown, so the check below
        // needs only the stored flag, and the car stays owned if its price later rises.
        if (entry.price < 1 || entry.unlocked) Prefs.SetInt(ownedKey, 1);

        var buyLabel = buyCarButton ? buyCarButton.GetComponentInChildren<Text>(true) : null;
        if (Prefs.GetInt(ownedKey) == 1)
        {
            if (buyLabel) buyLabel.text = "";
            SetActive(buyCarButton, false);
            SetActive(selectCarButton, true);
            SetActive(modCarPanel, true);
        }
        else
        {
            SetActive(selectCarButton, false);
            SetActive(buyCarButton, true);
            SetActive(modCarPanel, false);
            if (buyLabel) buyLabel.text = "BUY FOR\n" + entry.price.ToString("F0", CultureInfo.InvariantCulture);
        }

        // The car about to be shown is hidden too if it is already active, as after a purchase, so
        // it restarts from the spawn pose. Its activation below then runs the OnEnable of its
        // Zarn_ModApplier, which points the upgrade buttons at this car and sets it on the ground.
        foreach (var shown in createdCars)
        {
            if (!shown.activeSelf) continue;
            shown.SetActive(false);
            shown.transform.SetPositionAndRotation(carSpawnLocation.position, carSpawnLocation.rotation);
        }

        car.SetActive(true);
        currentCar = currentCarControllers[carIndex];
    }

    public void PositiveCarIndex()
    {
        // Wraps past the end: with 5 cars, index 4 goes to 0.
        carIndex = carIndex + 1 >= createdCars.Length ? 0 : carIndex + 1;
        SpawnCar();
    }

    public void NegativeCarIndex()
    {
        // Wraps before the start: with 5 cars, index 0 goes to 4.
        carIndex = carIndex - 1 < 0 ? createdCars.Length - 1 : carIndex - 1;
        SpawnCar();
    }

    public void BuyCar()
    {
        int price = Zarn_PlayerCars.Instance.cars[carIndex].price;
        // A refused payment leaves ownership untouched and opens the coins panel instead.
        if (!Wallet.TrySpend(price))
        {
            EnableMenu(coinsMenu);
            return;
        }
        // Ownership is stored before SpawnCar runs, since SpawnCar reads it back to swap the buy
        // button for the select button.
        Prefs.SetInt(createdCars[carIndex].name + StoredKeys.OwnedSuffix, 1);
        SpawnCar();
    }

    /// <summary>
    /// Paging alone stores nothing; the shown car becomes the stored one only here, which
    /// SelectScene also calls.
    /// </summary>
    public void SelectCar() => Prefs.SetInt(StoredKeys.SelectedPlayerCarIndex, carIndex);

    /// <summary>Shows one panel; either options panel becomes the one for the steering in use.</summary>
    public void EnableMenu(GameObject activeMenu)
    {
        if (activeMenu == optionsMenu || activeMenu == optionsMenu_Mobile)
            activeMenu = Mobr_Settings.Instance.controllerType == Mobr_Settings.ControllerType.Mobile ? optionsMenu_Mobile : optionsMenu;

        // Hiding every panel before showing one keeps two from being open together, whichever was
        // open before.
        SetActive(optionsMenu, false);
        SetActive(optionsMenu_Mobile, false);
        SetActive(carSelectionMenu, false);
        SetActive(modsSelectionMenu, false);
        SetActive(sceneSelectionMenu, false);
        SetActive(coinsMenu, false);
        SetActive(creditsMenu, false);
        SetActive(loadingScreen, false);
        SetActive(activeMenu, true);

        // Runs after the options redirect, and the first test keeps a missing panel from matching
        // an unset field.
        if (activeMenu && activeMenu == modsSelectionMenu) BestScores();
    }

    public void BestScores()
    {
        SetBest(bestScoreOneWay, StoredKeys.BestScoreOneWay);
        SetBest(bestScoreTwoWay, StoredKeys.BestScoreTwoWay);
        SetBest(bestScoreTimeLeft, StoredKeys.BestScoreTimeAttack);
        SetBest(bestScoreBomb, StoredKeys.BestScoreBomb);
    }

    public void SelectMode(int _modeIndex)
    {
        Prefs.SetInt(StoredKeys.SelectedModeIndex, _modeIndex);
        EnableMenu(sceneSelectionMenu);
    }

    public void SelectScene(int levelIndex)
    {
        SelectCar();
        // The loading panel goes up before the load is requested, and Update then fills its bar
        // from the operation's progress.
        EnableMenu(loadingScreen);
        async = SceneManager.LoadSceneAsync(levelIndex);
        // A road that is not in the build would leave the player on an endless loading screen.
        if (async == null) EnableMenu(sceneSelectionMenu);
    }

    public void QuitGame() => Application.Quit();

    protected override void Update()
    {
        // The label is rebuilt only when the balance changed, so an idle menu allocates nothing.
        int balance = Wallet.Balance;
        if (currency && balance != _shownCurrency)
        {
            _shownCurrency = balance;
            currency.text = balance.ToString("F0", CultureInfo.InvariantCulture);
        }
        if (async != null && !async.isDone && loadingBar) loadingBar.value = async.progress;
    }

    private static void SetBest(Text label, string key)
    {
        if (label) label.text = "BEST SCORE\n" + Prefs.GetInt(key).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Unassigned panels and buttons are skipped, so a scene may leave some of them out.
    /// </summary>
    private static void SetActive(GameObject go, bool value)
    {
        if (go) go.SetActive(value);
    }
}
