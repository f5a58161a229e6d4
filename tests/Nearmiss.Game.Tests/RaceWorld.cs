/*
 * Sets up an engine world from scratch and offers shortcuts to load the highway, step time, end a
 * run and store preferences. The constructor resets the engine before it attaches the log
 * listener, the scripted keys and the game's content. Controller, Player and Car look their
 * objects up on each read, so they follow a scene change, but Player and Car need a loaded run.
 */
using Nearmiss.Game.content;
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Input;
using Nearmiss.Platform.Services;
using Nearmiss.Platform.Storage;

namespace Nearmiss.Game.Tests;

/// <summary>A clean world with the game's content registered, in-memory prefs and scripted keys.</summary>
internal sealed class RaceWorld
{
    public const float Frame = 1f / 60f;

    public readonly ScriptedInput Keys = new();
    public readonly List<(LogLevel level, string text)> Lines = new();

    public RaceWorld()
    {
        Engine.Reset();
        Log.PrintToConsole = false;
        Log.MessageLogged += (l, t) => Lines.Add((l, t));
        Input.Source = Keys;
        GameBoot.Register();
        // Adverts answer quickly and never ration, so tests see every request.
        Adverts.InterstitialSeconds = 1f;
        Adverts.InterstitialGapSeconds = 0f;
        Adverts.RewardedSeconds = 0.5f;
    }

    public Zarn_GamePlayHandler Controller => Zarn_GamePlayHandler.Instance;
    public Zarn_PlayerHandler Player => Controller.player.GetComponent<Zarn_PlayerHandler>();
    public Mobr_CarControllerV3 Car => Controller.player.GetComponent<Mobr_CarControllerV3>();

    public bool Logged(LogLevel level, string fragment) => Lines.Exists(l => l.level == level && l.text.Contains(fragment));

    /// <summary>Loads the highway, optionally changing its scene-authored controller before it wakes.</summary>
    public Zarn_GamePlayHandler LoadHighway(Action<Zarn_GamePlayHandler> author = null)
    {
        if (author != null)
        {
            // Registers a second highway under index 90 whose builder makes the normal scene and
            // then passes its controller to the callback. Only components on root objects are
            // searched, so a controller placed on a child would be missed.
            SceneManager.Register(90, new SceneDefinition("Highway Variant", scene =>
            {
                RoadScenes.Build(scene, RoadTheme.Highway);
                foreach (var root in scene.GetRootGameObjects())
                    if (root.GetComponent<Zarn_GamePlayHandler>() is { } c) author(c);
            }));
            SceneManager.LoadSceneNow(90);
        }
        else SceneManager.LoadSceneNow(GameBoot.HighwayBuildIndex);
        return Controller;
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Engine.Frame(Frame);
    }

    /// <summary>
    /// Rounds up to whole frames. The small subtraction absorbs float error: 1.1 s is 66 frames,
    /// and a quotient a hair above 66 would otherwise become 67.
    /// </summary>
    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / Frame - 1e-3f));

    /// <summary>Ends the current run with a score and lets the game-over routine finish.</summary>
    public void EndRun(float score)
    {
        // The score is set before the run ends, so the game-over code sees this value.
        Player.score = score;
        Player.OnGameOver();
        StepSeconds(1.1f);
    }

    public static void SetPrefs(params (string key, object value)[] prefs)
    {
        foreach (var (key, value) in prefs)
        {
            // Values must be int or string; another type, such as a float, throws on the cast.
            if (value is int i) Prefs.SetInt(key, i);
            else Prefs.SetString(key, (string)value);
        }
    }
}
