/*
 * Plays the gift sequence as one coroutine, CRReward, that Reward starts and isRewarding guards
 * from its first step to its last. The stages run strictly in order: shake, pop, count, credit,
 * congratulate. The coins are added only after the count has finished, so stopping the coroutine
 * before then loses them. Missing visual parts are skipped without breaking the sequence, and
 * Update merely turns the sunburst while it is showing.
 */
using System.Collections;
using System.Globalization;
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Mathematics;
using Nearmiss.Platform.UI;

namespace Pirn;

/// <summary>
/// The gift panel: shakes the gift box, pops it, counts the gift up with a tick, credits the
/// coins and congratulates. Neither a new gift nor closing interrupts it.
/// </summary>
public class RewardUIController : Behaviour
{
    private const float ShakeSeconds = 2f;
    private const float PopSeconds = 0.15f;
    private const float PulseSeconds = 0.45f;
    private const float SunburstDegreesPerSecond = 25f;

    private static readonly WaitForSeconds ShakeStep = new(0.07f);
    private static readonly WaitForSeconds CountStep = new(0.03f);
    private static readonly WaitForSeconds CreditPause = new(0.2f);

    public RectTransform animatedGiftBox;
    public GameObject congratsText;
    public GameObject sunburst;
    public GameObject reward;
    public Text rewardText;
    public bool isRewarding;

    protected override void Update()
    {
        // The rays turn slowly behind the congratulation.
        if (sunburst && sunburst.activeSelf)
            sunburst.transform.localRotation = Quat.Euler(0f, 0f, -Time.time * SunburstDegreesPerSecond);
    }

    public void Reward(int rewardValue)
    {
        // A second gift is dropped rather than queued, so its coins are not credited.
        if (isRewarding) return;
        StartCoroutine(CRReward(rewardValue));
    }

    public void Close()
    {
        if (isRewarding) return;
        gameObject.SetActive(false);
    }

    private IEnumerator CRReward(int rewardValue)
    {
        isRewarding = true;
        if (congratsText) congratsText.SetActive(false);
        if (reward) reward.SetActive(false);
        if (sunburst) sunburst.SetActive(false);
        if (animatedGiftBox) animatedGiftBox.gameObject.SetActive(true);
        float start = Time.time;

        while (Time.time - start < ShakeSeconds)
        {
            if (animatedGiftBox)
            {
                animatedGiftBox.localRotation = Quat.Euler(0f, 0f, GameRandom.Cosmetic.Range(-10f, 10f));
                animatedGiftBox.localScale = new Vector3(GameRandom.Cosmetic.Range(0.9f, 1.3f), GameRandom.Cosmetic.Range(0.9f, 1.3f), GameRandom.Cosmetic.Range(0.9f, 1.3f));
            }
            yield return ShakeStep;
        }

        float popStart = Time.time;
        var popFrom = animatedGiftBox ? animatedGiftBox.localScale : Vector3.One;
        while (Time.time - popStart < PopSeconds)
        {
            // The divisor is longer than the loop, so the box covers at most three quarters of the
            // way to scale 20 before it is hidden. Starting from scale 1, that is about 15.
            if (animatedGiftBox) animatedGiftBox.localScale = Vector3.Lerp(popFrom, Vector3.One * 20f, (Time.time - popStart) / 0.2f);
            yield return null;
        }
        if (animatedGiftBox)
        {
            animatedGiftBox.gameObject.SetActive(false);
            // Shaking and popping left a random tilt and a huge scale, which the next gift would
            // otherwise start with.
            animatedGiftBox.localRotation = Quat.identity;
            animatedGiftBox.localScale = Vector3.One;
        }
        if (reward) reward.SetActive(true);

        var sm = SoundManager.Instance;
        // One step per coin means the time grows with the gift: 50 coins take at least 1.5
        // seconds. A value of zero or less skips the count.
        for (int i = 1; i <= rewardValue; i++)
        {
            if (rewardText) rewardText.text = i.ToString(CultureInfo.InvariantCulture);
            if (sm) sm.PlaySound(sm.tick, false, true, 1f);
            yield return CountStep;
        }

        var coins = CoinManager.Instance;
        if (coins) coins.AddCoins(rewardValue);
        else Log.Warning($"No coin keeper; the gift of {rewardValue} coins was not credited");
        yield return CreditPause;

        if (sm) sm.PlaySound(sm.rewarded, false, true, 1f);
        if (congratsText) congratsText.SetActive(true);
        if (sunburst) sunburst.SetActive(true);
        // The amount pops once as the congratulation appears.
        float shown = Time.time;
        // The loop outlasts the pulse, and isRewarding stays set throughout, so the panel cannot
        // be closed for these three seconds.
        while (Time.time - shown < 3f)
        {
            if (reward)
            {
                float t = Mathf.Clamp01((Time.time - shown) / PulseSeconds);
                // Half a sine wave takes the scale from 1 up to 1.35 midway and back to 1.
                // Clamping t holds it there for the rest of the loop.
                reward.transform.localScale = Vector3.One * (1f + 0.35f * MathF.Sin(t * MathF.PI));
            }
            yield return null;
        }
        isRewarding = false;
    }
}
