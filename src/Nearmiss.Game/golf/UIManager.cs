/*
 * Drives the golf scene's interface from two sides. State changes and coin updates arrive as
 * events, while score, strokes, gift time and switch buttons are polled in Update and rewritten
 * only when they differ from what is shown. Each screen method sets the objects it cares about and
 * leaves the others as they were, so Reset runs first to give a known base. Play and Stay presses
 * only raise a pending flag that LateUpdate carries out. Opening the leave card stops time and
 * disables the ball, and StayInGame or BackToMenu must undo that.
 */
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Input;
using Nearmiss.Platform.Mathematics;
using Nearmiss.Platform.Services;
using Nearmiss.Platform.UI;
using Pirn;

namespace Nearmiss.Game.Golf;

/// <summary>
/// The golf screens: start, game and game-over screens following the controller's state, the
/// score, best and strokes, the settings, gift and share panels, the online screens, and the way
/// back to the main menu (Escape asks first).
/// </summary>
public class UIManager : Behaviour
{
    public const int MainMenuBuildIndex = 0;

    public GameObject header;
    public GameObject title;
    public Text score;
    public Text bestScore;
    public Text coinText;
    public Text strokeRemainingText;
    public GameObject strokeBox;
    public GameObject windBox;
    public GameObject newBestScore;
    public GameObject playBtn;
    public GameObject restartBtn;
    public GameObject menuButtons;
    public GameObject rewardUI;
    public GameObject settingsUI;
    public GameObject soundOnBtn, soundOffBtn;
    public GameObject musicOnBtn, musicOffBtn;
    public GameObject leaderboardBtn;
    public GameObject achievementBtn;
    public GameObject shareUI;
    public ShareUIController shareUIController;
    [NonSerialized] public PlayerController playerController;

    /// <summary>"Leave the game?" card that Escape opens, and its end-this-game button shown only in play.</summary>
    public GameObject leaveConfirm;
    public GameObject endGameBtn;
    /// <summary>The game-over card's score line.</summary>
    public Text finalScore;
    /// <summary>Caption of the gift button: ready, or how long until the next gift.</summary>
    public Text giftLabel;

    /// <summary>
    /// These caches start at a value no real number is expected to have, so the first update writes
    /// its label even when the number is 0.
    /// </summary>
    [NonSerialized] private int _shownScore = int.MinValue, _shownBest = int.MinValue, _shownStrokes = int.MinValue, _shownCoins = int.MinValue;
    [NonSerialized] private long _shownGiftMinutes = long.MinValue;
    [NonSerialized] private bool _startPending, _resumePending, _serviceScreenWasOpen;
    [NonSerialized] private float _timeScaleBeforeLeave = 1f;

    /// <summary>Opens the golf game; for the main menu's golf button.</summary>
    public static void OpenGolf()
    {
        // Time scale is global and outlives a scene change, so a frozen menu would otherwise start
        // a frozen game.
        Time.timeScale = 1f;
        GameManager.isRestart = false;
        SceneManager.LoadScene(GolfScene.BuildIndex);
    }

    protected override void OnEnable()
    {
        GameManager.GameStateChanged += GameManager_GameStateChanged;
        CoinManager.CoinsUpdated += OnCoinsUpdated;
    }

    protected override void OnDisable()
    {
        GameManager.GameStateChanged -= GameManager_GameStateChanged;
        CoinManager.CoinsUpdated -= OnCoinsUpdated;
    }

    protected override void Start()
    {
        var gm = GameManager.Instance;
        if (gm) playerController = gm.playerController;
        Reset();
        ShowStartUI();
        // A restarted game may already be playing when this first frame comes round: the start
        // screen must not cover it.
        if (gm && gm.GameState == GameState.Playing) ShowGameUI();
        else if (gm && gm.GameState == GameState.GameOver) ShowGameOverUI();
        var coins = CoinManager.Instance;
        if (coins) OnCoinsUpdated(coins.Coins);
    }

    protected override void Update()
    {
        var keeper = ScoreManager.Instance;
        if (keeper)
        {
            SetNumber(score, keeper.Score, ref _shownScore);
            SetNumber(bestScore, keeper.HighScore, ref _shownBest);
        }
        // Read from the ball on every frame, so a stroke shows without the ball having to announce
        // it.
        if (playerController) SetNumber(strokeRemainingText, playerController.hitcount, ref _shownStrokes);
        if (settingsUI && settingsUI.activeSelf)
        {
            UpdateSoundButtons();
            UpdateMusicButtons();
        }
        UpdateGiftLabel();
        if (Input.GetKeyDown(KeyCode.Escape)) OnEscape();
    }

    /// <summary>
    /// Button presses are handled before the ball reads this frame's input; the ball is switched
    /// on only after that, so the click that pressed Play or Stay never becomes a stroke.
    /// </summary>
    protected override void LateUpdate()
    {
        // Update reads this on the next frame. A service screen that was open at the end of one
        // frame and took Escape early in the next still blocks OnEscape, although the live count
        // has already dropped to zero.
        _serviceScreenWasOpen = ServicePanels.Count > 0;
        var gm = GameManager.Instance;
        if (_startPending)
        {
            _startPending = false;
            // The state is tested again here, since it may have moved on after the press. Pressing
            // Play twice in one frame still starts a single game.
            if (gm && gm.GameState == GameState.Prepare) gm.StartGame();
        }
        if (_resumePending)
        {
            _resumePending = false;
            // The ball comes back on only if the game is still being played. A game ended from the
            // leave card therefore does not regain a live ball.
            if (gm && gm.GameState == GameState.Playing && playerController) playerController.enabled = true;
        }
    }

    private static void SetNumber(Text label, int value, ref int shown)
    {
        // Setting the text only on a change avoids building a new string on every frame. With no
        // label the cache is left untouched, so the value is still written once a label exists.
        if (!label || value == shown) return;
        shown = value;
        label.text = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    private void OnCoinsUpdated(int coins) => SetNumber(coinText, coins, ref _shownCoins);

    private void UpdateGiftLabel()
    {
        var daily = DailyRewardController.Instance;
        // The label is only worked out while its menu is visible, and catches up on the first
        // frame the menu returns.
        if (!giftLabel || !daily || !menuButtons || !menuButtons.activeInHierarchy) return;
        var wait = daily.TimeUntilReward;
        // Rounding up keeps "ready" for when the wait is truly over: 20 seconds left still counts
        // as one minute, and 125.2 minutes becomes 126, shown as 2h 06m.
        long minutes = wait <= TimeSpan.Zero ? 0 : (long)Math.Ceiling(wait.TotalMinutes);
        if (minutes == _shownGiftMinutes) return;
        _shownGiftMinutes = minutes;
        giftLabel.text = minutes == 0 ? "Gift ready!" : $"Next gift {minutes / 60}h {minutes % 60:00}m";
    }

    // ---- screens ----------------------------------------------------------------------------

    public void Reset()
    {
        Set(header, false);
        Set(title, false);
        Set(score, false);
        Set(newBestScore, false);
        Set(playBtn, false);
        Set(menuButtons, false);
        Set(strokeBox, false);
        Set(windBox, false);
        // The online buttons are settled here only. The screen methods do not touch them, so a
        // later change of the premium flag needs another Reset.
        bool premium = IsPremiumFeaturesEnabled();
        Set(leaderboardBtn, premium);
        Set(achievementBtn, premium);
        Set(settingsUI, false);
        Set(shareUI, false);
        Set(leaveConfirm, false);
    }

    public void ShowStartUI()
    {
        Set(header, true);
        Set(title, true);
        Set(playBtn, true);
        // Play and restart share the menu but are never offered together: this screen shows the
        // first, the game-over screen the second.
        Set(restartBtn, false);
        Set(menuButtons, true);
        Set(settingsUI, false);
    }

    public void ShowGameUI()
    {
        Set(header, true);
        Set(title, false);
        Set(score, true);
        Set(playBtn, false);
        Set(menuButtons, false);
        Set(strokeBox, true);
        // The restart button is not touched here. It was hidden by ShowStartUI, which Start runs
        // before any game screen can be shown.
        Set(windBox, true);
    }

    public void ShowGameOverUI()
    {
        Set(header, true);
        Set(title, false);
        Set(score, true);
        var keeper = ScoreManager.Instance;
        // Recomputed on each game over, so a badge from an earlier game disappears when the new
        // score is no record.
        Set(newBestScore, keeper && keeper.HasNewHighScore);
        if (finalScore && keeper)
            finalScore.text = keeper.Score.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Set(playBtn, false);
        Set(restartBtn, true);
        Set(menuButtons, true);
        Set(strokeBox, false);
        Set(windBox, false);
        Set(settingsUI, false);
    }

    private static void Set(GameObject go, bool on)
    {
        if (go && go.activeSelf != on) go.SetActive(on);
    }

    private static void Set(Component c, bool on)
    {
        if (c) Set(c.gameObject, on);
    }

    public void GameManager_GameStateChanged(GameState newState, GameState oldState)
    {
        // The card waits a second after the state changes. The method is invoked by name, and
        // nameof keeps that link intact through a rename.
        if (newState == GameState.GameOver) Invoke(nameof(ShowGameOverUI), 1f);
        else if (newState == GameState.Playing) ShowGameUI();
    }

    // ---- game buttons -----------------------------------------------------------------------

    public void StartGame() => _startPending = true;

    public void EndGame()
    {
        var gm = GameManager.Instance;
        if (gm) gm.GameOver();
    }

    public void RestartGame()
    {
        var gm = GameManager.Instance;
        if (gm) gm.RestartGame(0.2f);
    }

    // ---- settings, rewards, online screens, share --------------------------------------------

    public void ShowSettingsUI() => Set(settingsUI, true);

    public void HideSettingsUI() => Set(settingsUI, false);

    public void ToggleSound()
    {
        var sm = SoundManager.Instance;
        if (sm) sm.ToggleSound();
    }

    public void ToggleMusic()
    {
        var sm = SoundManager.Instance;
        if (sm) sm.ToggleMusic();
    }

    public void UpdateSoundButtons()
    {
        var sm = SoundManager.Instance;
        // With no sound service the result is "not off", so the on button is shown.
        // UpdateMusicButtons behaves the same way.
        bool off = sm && sm.IsSoundOff();
        Set(soundOnBtn, !off);
        Set(soundOffBtn, off);
    }

    public void UpdateMusicButtons()
    {
        var sm = SoundManager.Instance;
        bool off = sm && sm.IsMusicOff();
        Set(musicOnBtn, !off);
        Set(musicOffBtn, off);
    }

    public void GrabDailyReward()
    {
        var daily = DailyRewardController.Instance;
        // The gift button stays pressable while the wait is running, and this check turns such a
        // press into nothing.
        if (!daily || !daily.CanRewardNow()) return;
        int reward = GameRandom.Range(daily.minRewardValue, daily.maxRewardValue + 1);
        // Integer division rounds the draw down to a multiple of 5, so 37 becomes 35. The result
        // can fall below minRewardValue when that is no multiple itself: 12 becomes 10.
        reward = reward / 5 * 5;
        ShowRewardUI(reward);
        daily.ResetNextRewardTime();
    }

    public void ShowRewardUI(int reward)
    {
        if (!rewardUI) return;
        // The panel is activated before Reward is called, because Reward starts a coroutine on it.
        Set(rewardUI, true);
        var panel = rewardUI.GetComponent<RewardUIController>();
        if (panel) panel.Reward(reward);
    }

    public void HideRewardUI()
    {
        var panel = rewardUI ? rewardUI.GetComponent<RewardUIController>() : null;
        // Close refuses while a gift is being paid out, so the panel may stay open after this
        // call.
        if (panel) panel.Close();
    }

    public void ShowLeaderboardUI()
    {
        if (GameService.IsInitialized) GameService.ShowLeaderboardUI();
        else GameService.Initialize();
    }

    public void ShowAchievementsUI()
    {
        if (GameService.IsInitialized) GameService.ShowAchievementsUI();
        else GameService.Initialize();
    }

    public void ShowShareUI()
    {
        var sharer = FindObjectOfType<ScreenshotSharer>();
        if (sharer && sharer.disableSharing) return;
        // The panel gets its picture before it becomes visible. With no sharer in the scene it is
        // shown with null as the picture.
        if (shareUIController) shareUIController.Show(sharer ? sharer.CapturedScreenshot : null);
        Set(shareUI, true);
    }

    public void HideShareUI() => Set(shareUI, false);

    public bool IsPremiumFeaturesEnabled()
    {
        var premium = PremiumFeaturesManager.Instance;
        return premium && premium.enablePremiumFeatures;
    }

    public void RateApp() => StoreRating.Prompt();

    public void OpenTwitterPage() => WebAddress.Open(AppInfo.Instance.TWITTER_PAGE);

    public void OpenFacebookPage() => WebAddress.Open(AppInfo.Instance.FACEBOOK_PAGE);

    public void ButtonClickSound()
    {
        var sm = SoundManager.Instance;
        if (sm) sm.PlaySound(sm.button, false, true, 1f);
    }

    // ---- leaving ----------------------------------------------------------------------------

    /// <summary>Escape closes the top panel; with none open it asks whether to leave for the main menu.</summary>
    private void OnEscape()
    {
        // The service's own screens take Escape for themselves, and close before this runs.
        if (_serviceScreenWasOpen || ServicePanels.Count > 0) return;
        // The order decides which panel one Escape closes. The leave card comes first because it
        // can be opened on top of the others, and each press closes a single panel.
        if (leaveConfirm && leaveConfirm.activeSelf) { StayInGame(); return; }
        if (shareUI && shareUI.activeSelf) { HideShareUI(); return; }
        if (settingsUI && settingsUI.activeSelf) { HideSettingsUI(); return; }
        if (rewardUI && rewardUI.activeSelf) { HideRewardUI(); return; }
        AskToLeave();
    }

    /// <summary>Shows the leave card and holds the game still behind it.</summary>
    public void AskToLeave()
    {
        // Refusing a second opening matters for more than looks: it would save the frozen time
        // scale of 0 as the value to return to.
        if (!leaveConfirm || leaveConfirm.activeSelf) return;
        Set(leaveConfirm, true);
        var gm = GameManager.Instance;
        Set(endGameBtn, gm && gm.GameState == GameState.Playing);
        // Saved before freezing, so StayInGame restores whatever speed was in force and not simply
        // 1.
        _timeScaleBeforeLeave = Time.timeScale;
        Time.timeScale = 0f;
        // Stopping time does not stop Update from reading input, so the ball is disabled as well.
        // Otherwise a click on the card could become a stroke.
        if (playerController) playerController.enabled = false;
    }

    public void StayInGame()
    {
        if (!leaveConfirm || !leaveConfirm.activeSelf) return;
        Set(leaveConfirm, false);
        Time.timeScale = _timeScaleBeforeLeave;
        // The ball is left off until LateUpdate, after it would have read the click that closed
        // the card.
        _resumePending = true;
    }

    /// <summary>Ends the running game from the leave card; the game-over screen follows as usual.</summary>
    public void EndGameFromLeave()
    {
        // The card goes first so that time runs again before the game ends. With time frozen, the
        // delayed game-over screen might not arrive.
        StayInGame();
        EndGame();
    }

    public void BackToMenu()
    {
        // The scene is looked up before anything is torn down. If it is absent, the card closes
        // and play carries on with music and time scale intact.
        if (SceneManager.NameOf(MainMenuBuildIndex) == null)
        {
            Log.Warning("There is no main menu scene to go back to; staying in golf");
            StayInGame();
            return;
        }
        // The leave card has set the global time scale to 0, and the menu would inherit it.
        Time.timeScale = 1f;
        GameManager.isRestart = false;
        var sm = SoundManager.Instance;
        // The sound service survives the scene change, so golf's music would otherwise play on in
        // the menu.
        if (sm) sm.StopMusic();
        SceneManager.LoadScene(MainMenuBuildIndex);
    }
}
