/*
 * Pays out a finished run and shows its figures. While enabled, the panel listens to the player
 * handler's static died event; each raise starts the DisplayResults coroutine, which reads the
 * figures off that handler, fills the labels and credits the wallet. Earnings needs only the
 * handler and the shared multipliers, so the handler's run summary calls it too.
 */
using System.Collections;
using System.Globalization;
using Nearmiss.Platform.Core;
using Nearmiss.Platform.UI;

namespace Nearmiss.Game.Race;

/// <summary>
/// The results panel: a second after the run ends it shows the run's figures and earnings,
/// credits the earnings to the currency and starts the row-by-row reveal.
/// </summary>
public class Zarn_GameOverPanel : Behaviour
{
    public GameObject content;
    public Text totalScore, subTotalMoney, totalMoney, totalDistance, totalNearMiss, totalOverspeed, totalOppositeDirection,
        totalDistanceMoney, totalNearMissMoney, totalOverspeedMoney, totalOppositeDirectionMoney;

    public int totalDistanceMoneyMP => Zarn_ZarnProperties.Instance._totalDistanceMoneyMP;
    public int totalNearMissMoneyMP => Zarn_ZarnProperties.Instance._totalNearMissMoneyMP;
    public int totalOverspeedMoneyMP => Zarn_ZarnProperties.Instance._totalOverspeedMoneyMP;
    public int totalOppositeDirectionMP => Zarn_ZarnProperties.Instance._totalOppositeDirectionMP;

    protected override void OnEnable() => Zarn_PlayerHandler.OnPlayerDied += Zarn_PlayerHandler_OnPlayerDied;

    protected override void OnDisable() => Zarn_PlayerHandler.OnPlayerDied -= Zarn_PlayerHandler_OnPlayerDied;

    private void Zarn_PlayerHandler_OnPlayerDied(Zarn_PlayerHandler player) => StartCoroutine(DisplayResults(player));

    /// <summary>
    /// The run's earnings by source: distance, near misses, high speed and oncoming lanes, each
    /// rounded down (saturating); returns their sum.
    /// </summary>
    public static int Earnings(Zarn_PlayerHandler p, out int distance, out int nearMiss, out int overspeed, out int opposite)
    {
        var t = Zarn_ZarnProperties.Instance;
        // The cast to double comes before the multiplication, so a large product cannot wrap as an
        // int. Each source is floored before the sum: 82.5 and 10.5 pay 82 + 10 = 92, not 93,
        // which matches the amounts on the labels.
        distance = FloorToInt((double)p.distance * t._totalDistanceMoneyMP);
        nearMiss = FloorToInt((double)p.nearMisses * t._totalNearMissMoneyMP);
        overspeed = FloorToInt((double)p.highSpeedTotal * t._totalOverspeedMoneyMP);
        opposite = FloorToInt((double)p.opposideDirectionTotal * t._totalOppositeDirectionMP);
        return FloorToInt((double)distance + nearMiss + overspeed + opposite);
    }

    /// <summary>
    /// NaN is tested first because Math.Clamp passes it through. Clamping before the cast keeps the
    /// value within int range.
    /// </summary>
    private static int FloorToInt(double v) => double.IsNaN(v) ? 0 : (int)Math.Clamp(Math.Floor(v), int.MinValue, int.MaxValue);

    public IEnumerator DisplayResults(Zarn_PlayerHandler player)
    {
        // Waits in real time, so a time scale of 0 does not hold it up. The died event is raised
        // before the handler sets gameOver; after the wait its figures have stopped changing.
        yield return new WaitForSecondsRealtime(1f);
        if (content) content.SetActive(true);

        int total = Earnings(player, out int d, out int n, out int o, out int p);
        Write(totalScore, FloorToInt(player.score).ToString("F0", CultureInfo.InvariantCulture));
        Write(totalDistance, player.distance.ToString("F2", CultureInfo.InvariantCulture));
        Write(totalNearMiss, player.nearMisses.ToString("F0", CultureInfo.InvariantCulture));
        Write(totalOverspeed, player.highSpeedTotal.ToString("F1", CultureInfo.InvariantCulture));
        Write(totalOppositeDirection, player.opposideDirectionTotal.ToString("F1", CultureInfo.InvariantCulture));
        Write(totalDistanceMoney, d.ToString("F0", CultureInfo.InvariantCulture));
        Write(totalNearMissMoney, n.ToString("F0", CultureInfo.InvariantCulture));
        Write(totalOverspeedMoney, o.ToString("F0", CultureInfo.InvariantCulture));
        Write(totalOppositeDirectionMoney, p.ToString("F0", CultureInfo.InvariantCulture));
        Write(totalMoney, total.ToString("F0", CultureInfo.InvariantCulture));

        // Paid once per coroutine; the handler's gameOver check is what keeps one run from
        // starting a second.
        Wallet.Credit(total);

        // Sent last, when the content is active and the labels already hold their final text.
        gameObject.BroadcastMessage("Animate");
        gameObject.BroadcastMessage("GetNumber");
    }

    private static void Write(Text label, string value)
    {
        if (label) label.text = value;
    }
}
