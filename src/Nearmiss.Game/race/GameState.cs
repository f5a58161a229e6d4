namespace Nearmiss.Game.Race;

/// <summary>State of a run (racing) or of a game (golf). Stored as a 32-bit integer.</summary>
public enum GameState
{
    Prepare = 0,
    Playing = 1,
    Paused = 2,
    PreGameOver = 3,
    GameOver = 4,
    Halt = 5,
    AddScore = 6,
}
