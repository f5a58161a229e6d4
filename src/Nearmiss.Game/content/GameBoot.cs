using Nearmiss.Platform.Core;
using Nearmiss.Platform.Services;
using Nearmiss.Platform.Storage;

namespace Nearmiss.Game.Content;

/// <summary>Registers everything the game brings: layers, resources and the scene catalogue.</summary>
public static class GameBoot
{
    public const int HighwayBuildIndex = RoadScenes.HighwayBuildIndex;

    /// <summary>Called once at start-up and after every engine reset in tests.</summary>
    public static void Register()
    {
        SceneManager.ClearCatalogue();

        GameLayers.Register();

        Resources.Register(Zarn_ZarnProperties.ResourcePath, RacingTunables.CreateProperties);
        Resources.Register(Zarn_PlayerCars.ResourcePath, RacingTunables.CreatePlayerCars);
        Resources.Register(Zarn_Wheels.ResourcePath, RacingTunables.CreateWheels);
        // The player's key bindings go into the settings as they load.
        Resources.Register(Mobr_Settings.ResourcePath, () => ControlBindings.Apply(RacingTunables.CreateSettings()));
        Resources.Register(Mobr_GroundMaterials.ResourcePath, GroundSurfaces.Create);

        SceneManager.Register(RoadScenes.HighwayBuildIndex, RoadScenes.Definition(RoadTheme.Highway));
        SceneManager.Register(RoadScenes.RainyBuildIndex, RoadScenes.Definition(RoadTheme.Rainy));
        SceneManager.Register(RoadScenes.CityNightBuildIndex, RoadScenes.Definition(RoadTheme.CityNight));
        SceneManager.Register(GolfScene.BuildIndex, GolfScene.Definition);
        SceneManager.Register(MainMenuScene.BuildIndex, MainMenuScene.Definition);
        SocialServices.Register();
        SceneEffects.ClickEveryButton();

        // The reward rule holds for every rewarded advert, whichever screen asked for it.
        Adverts.RewardedCompleted -= Zarn_GamePlayHandler.CreditRewardedAdvert;
        Adverts.RewardedCompleted += Zarn_GamePlayHandler.CreditRewardedAdvert;
    }
}
