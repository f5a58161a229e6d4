using Nearmiss.Platform.Core;

namespace Nearmiss.Game.World;

/// <summary>The game's mark in a corner of the screen: one for the whole run of the game, whichever scene brought it.</summary>
public class Zarn_Watermark : Behaviour
{
    public static Zarn_Watermark instance;

    static Zarn_Watermark() => Engine.ResetHooks += () => instance = null;

    protected override void Start() => PersistentSingleton.Claim(ref instance, this);

    protected override void OnDestroy() => PersistentSingleton.Release(ref instance, this);
}
