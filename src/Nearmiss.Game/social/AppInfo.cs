using Nearmiss.Platform.Core;

namespace Pirn;

/// <summary>The application's addresses: the publisher's store home, the game's store page and its social pages.</summary>
public class AppInfo : Behaviour
{
    public string PLAYSTORE_HOMEPAGE = "https://store.example.com/publisher/nearmiss-games";
    public string APP_STORE_PAGE = "https://store.example.com/app/nearmiss";
    public string TWITTER_PAGE = "https://social.example.com/nearmissgames";
    public string FACEBOOK_PAGE = "https://community.example.com/nearmissgames";

    private static AppInfo _instance;

    static AppInfo() => Engine.ResetHooks += () => _instance = null;

    /// <summary>The scene's app information, or a persistent one with the built-in addresses when no scene brings one.</summary>
    public static AppInfo Instance
    {
        get
        {
            if (_instance) return _instance;
            _instance = FindObjectOfType<AppInfo>();
            if (_instance) return _instance;
            var go = new GameObject("AppInfo");
            DontDestroyOnLoad(go);
            _instance = go.AddComponent<AppInfo>();
            return _instance;
        }
    }
}
