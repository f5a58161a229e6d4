using Nearmiss.Platform.Core;

namespace Nearmiss.Game.content;

/// <summary>Registers everything the game brings: layers, resources and the scene catalogue.</summary>
public static class GameBoot
{
    /// <summary>Called once at start-up and after every engine reset in tests.</summary>
    public static void Register()
    {
        SceneManager.ClearCatalogue();
        SceneManager.Register(GolfScene.BuildIndex, GolfScene.Definition);
        SocialServices.Register();
    }
}
