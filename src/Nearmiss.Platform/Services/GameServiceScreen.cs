namespace Nearmiss.Platform.Services;

/// <summary>The service's built-in leaderboard or achievement screen, over the current scene.</summary>
public sealed class GameServiceScreen : ServicePanel
{
    public enum Kind { Leaderboards, Achievements }

    internal GameServiceScreen(Kind showing) => Showing = showing;

    public Kind Showing { get; }
}
