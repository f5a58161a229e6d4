/*
 * Checks that log lines reach the world's listener in order and with their level, even though a
 * second listener throws on them. Log.Exception arrives as an Error line that starts with the
 * given context.
 */
using Nearmiss.Platform.Core;

namespace Nearmiss.Platform.Tests;

public class CoreLogTests
{
    [Fact]
    public void Lines_reach_listeners_with_their_level_and_a_failing_listener_breaks_nothing()
    {
        using var world = new TestWorld();
        Log.MessageLogged += (_, _) => throw new InvalidOperationException("listener broke");
        Log.Info("Scene ready");
        Log.Warning("No road found");
        Log.Error("You are trying to set your vehicle gear to 0 or below!");
        Log.Exception(new InvalidOperationException("x"), "Update of Car on 'Player'");
        Assert.Equal(new[] { LogLevel.Info, LogLevel.Warning, LogLevel.Error, LogLevel.Error }, world.Logs.ConvertAll(l => l.level));
        Assert.Equal("No road found", world.Logs[1].text);
        Assert.StartsWith("Update of Car on 'Player': System.InvalidOperationException: x", world.Logs[3].text);
        // Log.Exception raises this count; the plain Log.Error above does not.
        Assert.Equal(1, Log.ExceptionCount);
    }
}
