/*
 * Drives the static advert service frame by frame in a fresh ServicesWorld. A test requests an
 * advert, steps a frame so that it can open, then steps simulated seconds up to or past its length
 * and checks the current advert, the panel count or a counter fed by RewardedCompleted. The world
 * must be created first, because its constructor resets the engine that the handlers and requests
 * then rely on.
 */
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Input;
using Nearmiss.Platform.Services;

namespace Nearmiss.Platform.Tests;

public class ServicesAdvertTests
{
    public enum Ending { WatchedToTheEnd, CloseButton, Escape }

    [Theory]
    [InlineData(Ending.WatchedToTheEnd, 1)]
    [InlineData(Ending.CloseButton, 0)]
    [InlineData(Ending.Escape, 0)]
    public void A_rewarded_advert_reports_completion_once_only_when_watched_to_the_end(Ending ending, int expected)
    {
        using var w = new ServicesWorld();
        int completed = 0;
        Adverts.RewardedCompleted += () => completed++;
        Time.timeScale = 0f; // requested behind the frozen results screen
        Adverts.ShowRewarded();
        // The request opens nothing by itself; the advert appears during the next stepped frame.
        Assert.Null(Adverts.Current);
        w.Step();
        var ad = Adverts.Current;
        Assert.Equal(AdvertKind.Rewarded, ad.Kind);

        // StepSeconds runs at least one frame beyond half the length, so Remaining falls within
        // the upper bound below. Time scale is still zero, so the countdown must not depend on
        // scaled time.
        w.StepSeconds(Adverts.RewardedSeconds / 2);
        Assert.True(ad.IsOpen);
        Assert.InRange(ad.Remaining, 0.1f, Adverts.RewardedSeconds / 2);
        if (ending == Ending.CloseButton) ad.Close();
        if (ending == Ending.Escape) w.Tap(KeyCode.Escape);
        w.StepSeconds(Adverts.RewardedSeconds);
        // Closing an advert that has already ended must neither fail nor change the count.
        ad.Close();
        w.Step(3);

        Assert.False(ad.IsOpen);
        Assert.Null(Adverts.Current);
        Assert.Equal(expected, completed);
    }

    [Fact]
    public void A_second_request_while_an_advert_shows_is_dropped()
    {
        using var w = new ServicesWorld();
        int completed = 0;
        Adverts.RewardedCompleted += () => completed++;
        Adverts.ShowRewarded();
        w.Step();
        Adverts.ShowRewarded();
        Adverts.ShowInterstitial();
        w.Step();
        Assert.Equal(1, ServicePanels.Count);
        // Three lengths leave time for a queued second advert to finish too, which would raise the
        // count to 2.
        w.StepSeconds(Adverts.RewardedSeconds * 3);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void Interstitials_are_brief_and_rationed()
    {
        using var w = new ServicesWorld();
        Adverts.ShowInterstitial();
        w.Step();
        Assert.Equal(AdvertKind.Interstitial, Adverts.Current.Kind);
        w.StepSeconds(Adverts.InterstitialSeconds);
        Assert.Null(Adverts.Current);

        Adverts.ShowInterstitial(); // too soon after the last one
        w.Step();
        Assert.Null(Adverts.Current);

        w.StepSeconds(Adverts.InterstitialGapSeconds);
        Adverts.ShowInterstitial();
        w.Step();
        Assert.NotNull(Adverts.Current);
    }

    [Fact]
    public void With_adverts_off_nothing_shows_and_nothing_is_earned()
    {
        using var w = new ServicesWorld();
        Adverts.Enabled = false;
        int completed = 0;
        Adverts.RewardedCompleted += () => completed++;
        Adverts.ShowInterstitial();
        Adverts.ShowRewarded();
        w.StepSeconds(Adverts.RewardedSeconds + 1);
        Assert.Equal(0, ServicePanels.Count);
        Assert.Equal(0, completed);
        // The stored flag is inverted: Enabled = false is saved as 1.
        Assert.Equal(1, Storage.Prefs.GetInt(Adverts.OffKey));
    }

    [Fact]
    public void A_failing_reward_handler_does_not_stop_the_others()
    {
        using var w = new ServicesWorld();
        bool second = false;
        // The throwing handler is subscribed first, since a plain multicast call would stop there
        // and never reach the second.
        Adverts.RewardedCompleted += () => throw new InvalidOperationException("boom");
        Adverts.RewardedCompleted += () => second = true;
        Adverts.ShowRewarded();
        w.StepSeconds(Adverts.RewardedSeconds + 0.5f);
        Assert.True(second);
        Assert.Equal(1, Log.ExceptionCount);
    }
}
