using Nearmiss.Platform.Core;
using Nearmiss.Platform.Storage;

namespace Pirn;

/// <summary>The golf game's coin balance: stored under one key and announced after every change.</summary>
public class CoinManager : Behaviour
{
    public const string PPK_COINS = "PIRN_COINS";

    public static CoinManager Instance { get; private set; }
    public static event Action<int> CoinsUpdated;

    static CoinManager() => Engine.ResetHooks += () =>
    {
        Instance = null;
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
        if (Instance && Instance != this)
        {
            DestroyImmediate(gameObject);
            return;
        }
        Instance = this;
        DontDestroyOnLoad(gameObject);
        // Read at once as well as on the first frame, so screens built in the same scene see the balance.
        Reset();
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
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
