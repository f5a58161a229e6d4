using Nearmiss.Platform.Core;
using Nearmiss.Platform.Storage;

namespace Pirn;

/// <summary>The golf game's coin balance: stored under one key and announced after every change.</summary>
public class CoinManager : Behaviour
{
    public const string PPK_COINS = "PIRN_COINS";

    private static CoinManager _instance;

    public static CoinManager Instance => _instance;
    public static event Action<int> CoinsUpdated;

    static CoinManager() => Engine.ResetHooks += () =>
    {
        _instance = null;
        CoinsUpdated = null;
    };

    public int initialCoins;
    [NonSerialized] private int _coins;

    public int Coins
    {
        get => _coins;
        set => _coins = value;
    }

    protected override void Awake()
    {
        if (!PersistentSingleton.Claim(ref _instance, this, immediate: true)) return;
        // Read at once as well as on the first frame, so screens built in the same scene see the balance.
        Reset();
    }

    protected override void OnDestroy()
    {
        PersistentSingleton.Release(ref _instance, this);
    }

    protected override void Start() => Reset();

    public void Reset() => _coins = Prefs.HasKey(PPK_COINS) ? Prefs.GetInt(PPK_COINS) : initialCoins;

    /// <summary>Neither this nor <see cref="RemoveCoins"/> checks the sign or the balance.</summary>
    public void AddCoins(int amount) => Store(_coins + amount);

    public void RemoveCoins(int amount) => Store(_coins - amount);

    private void Store(int coins)
    {
        _coins = coins;
        Prefs.SetInt(PPK_COINS, _coins);
        CoinsUpdated?.Invoke(_coins);
    }
}
