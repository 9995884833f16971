/*
 * Checks the review flow from the rate-us buttons to the log lines it leaves, with app.StoreReview
 * playing the store. The flow first requests review info and then launches the review with it;
 * results arrive as the app's time advances, so a test taps, advances and then reads the log.
 * Options set on the store before the tap decide which step fails and whether a card appears. The
 * last two tests leave the app out and check how a mode word becomes such options.
 */
using AddonShelf.Engine;
using AddonShelf.Platform;
using static AddonShelf.App.Tests.CatalogKit;

namespace AddonShelf.App.Tests;

public class ReviewTests
{
    /// <summary>
    /// Puts the level in front of each matching line, so that one comparison covers severity, text
    /// and order at once.
    /// </summary>
    private static List<string> ReviewLines(AppHarness app) =>
        app.Host.LogSink.Lines.Where(l => l.Text.StartsWith("Review flow")).Select(l => $"{l.Level}: {l.Text}").ToList();

    /// <summary>
    /// Opens the install screen of mod 0 directly, without the description and ad steps. The frame
    /// lets the screen settle before a test taps on it. The caller owns the returned harness and
    /// must dispose it.
    /// </summary>
    private static AppHarness AtInstall()
    {
        var app = AtModList();
        app.Windows.ShowInstallModScreen(0);
        app.Host.Frame();
        return app;
    }

    [Fact]
    public void Without_the_store_the_first_step_fails_with_one_error_line_and_nothing_is_launched()
    {
        using var app = AtInstall();
        app.StoreReview.Options = new StoreReviewOptions { StoreInstalled = false };
        app.Host.Tap(InstallPage + "/rateUsButton");
        Assert.Empty(ReviewLines(app)); // the step completes later, on the main loop
        app.Advance(1);
        Assert.Equal(new[] { "Error: Review flow info error! -> PlayStoreNotFound" }, ReviewLines(app));
        Assert.False(app.StoreReview.IsCardShown);
    }

    [Fact]
    public void A_request_that_succeeds_and_a_launch_that_fails_log_the_info_then_the_launch_error()
    {
        using var app = AtInstall();
        app.StoreReview.Options = new StoreReviewOptions { FailLaunch = true };
        app.Host.Tap(InstallPage + "/rateUsButton");
        app.Advance(1);
        // The info line comes first because the request has already succeeded by the time the
        // launch fails.
        Assert.Equal(new[] { "Plain: Review flow info -> PlayReviewInfo #1", "Error: Review flow result error! -> ErrorLaunchingFlow" }, ReviewLines(app));
    }

    /// <summary>
    /// Zero means the card is dismissed; a positive number picks that star and submits. Both must
    /// end in the same log line, so the log does not tell a rating from a refusal and only
    /// LastRating does.
    /// </summary>
    [Theory]
    [InlineData(4)]
    [InlineData(0)]
    public void The_review_card_answered_or_dismissed_ends_the_flow_with_the_empty_result(int stars)
    {
        using var app = AtModList();
        app.Windows.ShowInstallModScreen(0);
        app.Host.Frame();
        app.Host.Tap(InstallPage + "/installModButton");
        app.Host.Frame();
        int clicks = Clicks(app);
        // This is the result screen's own button, reached by installing first, where the other
        // tests use the one on the install screen.
        app.Host.Tap(Result + "/rateUsButton");
        Assert.Equal(clicks + 1, Clicks(app));
        app.Advance(1);
        Assert.True(app.StoreReview.IsCardShown);
        Assert.Equal(new[] { "Plain: Review flow info -> PlayReviewInfo #1" }, ReviewLines(app));
        if (stars > 0)
        {
            app.Host.Tap($"StoreReview/card/star{stars}");
            app.Host.Tap("StoreReview/card/submitButton");
        }
        else app.Host.Tap("StoreReview/card/notNowButton");
        app.Host.Frame();
        Assert.False(app.StoreReview.IsCardShown);
        Assert.Equal(stars, app.StoreReview.LastRating);
        Assert.Equal("Plain: Review flow result -> ReviewLaunchResult (empty)", ReviewLines(app).Last());
        Assert.Equal(new[] { "InstallScreenResult" }, app.VisiblePages());
    }

    [Fact]
    public void Submit_does_nothing_until_a_star_is_chosen()
    {
        using var app = AtInstall();
        app.Host.Tap(InstallPage + "/rateUsButton");
        app.Advance(1);
        // No star is chosen yet, so the card must stay open and no answer may be counted.
        app.Host.Tap("StoreReview/card/submitButton");
        Assert.True(app.StoreReview.IsCardShown);
        Assert.Equal(0, app.StoreReview.CardsAnswered);
    }

    [Fact]
    public void Two_presses_in_a_row_run_two_independent_flows()
    {
        using var app = AtInstall();
        // Without a card nobody has to answer, so both flows can run to their end within the one
        // second below.
        app.StoreReview.Options = new StoreReviewOptions { ShowCard = false };
        app.Host.Tap(InstallPage + "/rateUsButton");
        app.Host.Tap(InstallPage + "/rateUsButton");
        app.Advance(1);
        var lines = ReviewLines(app);
        // Lines are counted and not compared as a sequence, because the two flows may interleave.
        // The numbers #1 and #2 show that each press made a request of its own.
        Assert.Equal(2, lines.Count(l => l.StartsWith("Plain: Review flow info -> ")));
        Assert.Equal(2, lines.Count(l => l == "Plain: Review flow result -> ReviewLaunchResult (empty)"));
        Assert.Contains("Plain: Review flow info -> PlayReviewInfo #1", lines);
        Assert.Contains("Plain: Review flow info -> PlayReviewInfo #2", lines);
    }

    /// <summary>
    /// The columns after the mode are: store installed, request fails, launch fails, card shown.
    /// "off" changes only the first and leaves the card on, while "silent" differs from "card" only
    /// in the last.
    /// </summary>
    [Theory]
    [InlineData("off", false, false, false, true)]
    [InlineData("fail-request", true, true, false, true)]
    [InlineData("fail-launch", true, false, true, true)]
    [InlineData("silent", true, false, false, false)]
    [InlineData("card", true, false, false, true)]
    [InlineData("", true, false, false, true)]
    public void Store_modes_parse_to_their_options(string mode, bool installed, bool failRequest, bool failLaunch, bool card)
    {
        var log = new Log(new MemoryLogSink());
        var o = StoreReviewOptions.Parse(mode, log);
        Assert.Equal((installed, failRequest, failLaunch, card), (o.StoreInstalled, o.FailRequest, o.FailLaunch, o.ShowCard));
    }

    [Fact]
    public void An_unknown_store_mode_warns_and_shows_the_card()
    {
        var sink = new MemoryLogSink();
        var o = StoreReviewOptions.Parse("sometimes", new Log(sink));
        // The fallback has the same two values as the "card" mode, and the warning must quote the
        // unknown word so that a typing mistake can be found.
        Assert.True(o.ShowCard && o.StoreInstalled);
        Assert.Contains(sink.Texts(LogLevel.Warning), l => l.Contains("sometimes"));
    }
}
