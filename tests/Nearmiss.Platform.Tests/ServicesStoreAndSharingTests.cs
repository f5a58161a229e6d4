/*
 * Checks the answers of the store and of the sharing calls without looking at drawn text.
 * Purchases are answered through the dialog in Store.Current, and their callbacks collect into a
 * list that shows both how many answers came and when. Shares and web addresses go to a recording
 * clipboard put in place of the device. Both halves rely on the same rule: the call itself reports
 * nothing, and the outcome appears only after frames are stepped.
 */
using Nearmiss.Platform.Backends;
using Nearmiss.Platform.Input;
using Nearmiss.Platform.Services;

namespace Nearmiss.Platform.Tests;

public class ServicesStoreAndSharingTests
{
    /// <summary>
    /// Escape goes through the keyboard, while the other two call the dialog directly.
    /// </summary>
    public enum Answer { Confirm, Cancel, Escape }

    [Theory]
    [InlineData(Answer.Confirm, true)]
    [InlineData(Answer.Cancel, false)]
    [InlineData(Answer.Escape, false)]
    public void A_purchase_asks_the_player_and_reports_the_answer_later(Answer answer, bool bought)
    {
        using var w = new ServicesWorld();
        Store.RegisterProduct("coins_50k", "50,000 coins", "$0.99");
        var results = new List<(string id, bool bought)>();
        Store.Purchase("coins_50k", (id, ok) => results.Add((id, ok)));
        w.Step();
        var dialog = Store.Current;
        Assert.Equal(("50,000 coins", "$0.99"), (dialog.Product.Title, dialog.Product.Price));

        switch (answer)
        {
            case Answer.Confirm: dialog.Confirm(); break;
            case Answer.Cancel: dialog.Cancel(); break;
            case Answer.Escape: w.Tap(KeyCode.Escape); break;
        }
        dialog.Confirm(); // a late second click changes nothing
        Assert.Null(Store.Current);
        // Tapping Escape goes through the world's input, so its answer may already have arrived;
        // the direct calls must still have reported nothing here.
        if (answer != Answer.Escape) Assert.Empty(results);
        w.Step(2);
        // Comparing the whole list also proves that the late Confirm added no second answer.
        Assert.Equal(new[] { ("coins_50k", bought) }, results);
    }

    [Fact]
    public void Unknown_products_and_purchases_over_a_waiting_one_are_not_bought()
    {
        using var w = new ServicesWorld();
        Store.RegisterProduct("coins_100k", "100,000 coins", "$1.99");
        var results = new List<(string id, bool bought)>();
        Store.Purchase("coins_100k", (id, ok) => results.Add((id, ok)));
        Store.Purchase("coins_100k", (id, ok) => results.Add((id, ok)));
        Store.Purchase("gold_bars", (id, ok) => results.Add((id, ok)));
        w.Step(2);
        // False sorts before true, so gold_bars comes first whatever order the refusals arrived
        // in. The single coins_100k entry is the second request; the first is still waiting for
        // its answer.
        Assert.Equal(new[] { ("gold_bars", false), ("coins_100k", false) }, results.OrderBy(r => r.id != "gold_bars").ToArray());
        Assert.NotNull(Store.Current);
        Assert.True(w.Logged(Core.LogLevel.Warning, "no product 'gold_bars'"));
    }

    /// <summary>
    /// Keeps every text in order, so a test can tell no copy, one copy and repeated copies apart.
    /// </summary>
    private sealed class RecordingClipboard : Clipboard.IClipboard
    {
        public readonly List<string> Texts = new();
        public void SetText(string text) => Texts.Add(text);
        public string GetText() => Texts.Count > 0 ? Texts[^1] : "";
    }

    /// <summary>
    /// A null in the last column means the payload must be refused and the clipboard left
    /// untouched.
    /// </summary>
    [Theory]
    [InlineData("text", "Play This Game", "Beat my score!", "Beat my score!")]
    [InlineData("link", "Play This Game", "https://example.org/nearmiss", "https://example.org/nearmiss")]
    [InlineData("link", "Play This Game", "file:///etc/passwd", null)]
    [InlineData("link", "Play This Game", "javascript:alert(1)", null)]
    [InlineData("open", null, "https://example.org/more", "https://example.org/more")]
    [InlineData("open", null, "rm -rf /", null)]
    [InlineData("open", null, null, null)]
    [InlineData("rate", null, "https://example.org/store/nearmiss", "https://example.org/store/nearmiss")]
    [InlineData("rate", null, null, null)]
    public void Shares_and_web_addresses_go_to_the_clipboard_on_a_later_frame_and_nothing_else_runs(
        string kind, string subject, string payload, string copied)
    {
        using var w = new ServicesWorld();
        var clipboard = new RecordingClipboard();
        // The device is static, so the finally block clears it even when an assertion fails;
        // otherwise later tests would write into this recorder.
        Clipboard.Device = clipboard;
        try
        {
            switch (kind)
            {
                case "text": Sharing.ShareText(payload, subject); break;
                case "link": Sharing.ShareLink(payload, subject); break;
                case "rate": StoreRating.StorePageUrl = payload; StoreRating.Prompt(); break;
                default: WebAddress.Open(payload); break;
            }
            // Checked before any step, to pin down that the copy does not happen inside the call.
            Assert.Empty(clipboard.Texts);
            w.Step();
            Assert.Equal(copied == null ? Array.Empty<string>() : new[] { copied }, clipboard.Texts);
            // The player always hears back from a rating prompt; a refused address only reaches the log.
            Assert.Equal(copied != null || kind == "rate", Notices.Current != null);
            Assert.Equal(0, Core.Log.ExceptionCount);
        }
        finally { Clipboard.Device = null; }
    }
}
