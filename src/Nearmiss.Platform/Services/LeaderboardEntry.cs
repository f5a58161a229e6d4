namespace Nearmiss.Platform.Services;

/// <summary>The signed-in player's own entry of one leaderboard: the best value submitted.</summary>
public sealed class LeaderboardEntry
{
    public LeaderboardEntry(string playerName, long value, DateTime updatedUtc)
    {
        PlayerName = playerName;
        Value = value;
        UpdatedUtc = updatedUtc;
    }

    public string PlayerName { get; }
    public long Value { get; }
    /// <summary>When this best value was submitted.</summary>
    public DateTime UpdatedUtc { get; }
}

/// <summary>An achievement or leaderboard the game configured: the name it calls it by, the service's identifier, a display title.</summary>
public sealed class GameServiceItem
{
    internal GameServiceItem(string name, string id, string? title)
    {
        Name = name;
        Id = id;
        Title = string.IsNullOrWhiteSpace(title) ? name : title;
    }

    public string Name { get; }
    public string Id { get; }
    public string Title { get; }
}
