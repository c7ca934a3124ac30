/*
 * Pins down how the in-memory fakes for advertising, notifications, game services and files
 * behave, since other tests can rely on them. A request normally answers inside the call; with
 * DeferCallbacks set, its answer waits in Pending until RunNext or RunAll delivers it. Outcome
 * properties choose success or failure, and recorded calls or contents show what happened.
 */
using Zupplo.Engine;

namespace Zupplo.Engine.Tests.Platform;

public sealed class FakeServiceTests
{
    [Fact]
    public void Deferred_answers_wait_and_use_the_outcome_set_when_they_arrive()
    {
        var ads = new FakeAdvertising { DeferCallbacks = true };
        var results = new List<bool>();

        ads.LoadRewarded(results.Add);
        ads.LoadInterstitial(results.Add);
        Assert.Empty(results);
        Assert.Equal(new[] { "LoadRewarded", "LoadInterstitial" }, ads.Pending.Names);

        // Set after the request but before its answer, and the answer still reports the failure:
        // the outcome is read on delivery, not when the call is made.
        ads.RewardedLoadSucceeds = false;
        // Running by name takes an answer out of turn, so the interstitial's true comes before the
        // rewarded load's false. RunNext returns false once nothing waits.
        Assert.True(ads.Pending.RunNext("LoadInterstitial"));
        Assert.True(ads.Pending.RunNext());

        Assert.Equal(new[] { true, false }, results);
        Assert.True(ads.IsInterstitialLoaded);
        Assert.False(ads.IsRewardedLoaded);
        Assert.False(ads.Pending.RunNext());
    }

    [Fact]
    public void Immediate_answers_arrive_inside_the_call()
    {
        var ads = new FakeAdvertising();
        bool? initialised = null;
        ads.Initialize(ok => initialised = ok);
        Assert.True(initialised);
        Assert.True(ads.IsInitialized);

        var other = new FakeAdvertising { InitializeSucceeds = false };
        // The variable still holds true from the first fake, so false here proves that this
        // callback ran too.
        other.Initialize(ok => initialised = ok);
        Assert.False(initialised);
        Assert.False(other.IsInitialized);
    }

    /// <summary>
    /// With nothing loaded the result is Failed, whatever outcome was configured.
    /// </summary>
    [Theory]
    [InlineData(true, RewardedResult.Finished, RewardedResult.Finished)]
    [InlineData(true, RewardedResult.Skipped, RewardedResult.Skipped)]
    [InlineData(false, RewardedResult.Finished, RewardedResult.Failed)]
    public void Showing_a_rewarded_advertisement_uses_it_up(bool loaded, RewardedResult outcome, RewardedResult expected)
    {
        var ads = new FakeAdvertising { IsRewardedLoaded = loaded, RewardedOutcome = outcome };
        RewardedResult? got = null;

        ads.ShowRewarded(r => got = r);

        Assert.Equal(expected, got);
        Assert.False(ads.IsRewardedLoaded);
    }

    [Fact]
    public void Run_all_follows_answers_that_ask_again_and_stops_a_loop()
    {
        var ads = new FakeAdvertising { DeferCallbacks = true, IsRewardedLoaded = true };
        var reported = new List<string>();
        // The watched-to-the-end path: the reward is reported only after the next load answers.
        ads.ShowRewarded(r => { reported.Add(r.ToString()); ads.LoadRewarded(ok => reported.Add("loaded " + ok)); });

        // The count is two because RunAll also delivers the load that the first callback queued
        // while it was running.
        Assert.Equal(2, ads.Pending.RunAll());
        Assert.Equal(new[] { "Finished", "loaded True" }, reported);

        // Each answer queues another request, so the queue never empties; RunAll has to give up
        // with an exception instead of hanging the test.
        void Again(bool _) => ads.LoadBanner(Again);
        ads.LoadBanner(Again);
        Assert.Throws<InvalidOperationException>(() => ads.Pending.RunAll());
    }

    [Fact]
    public void The_interstitial_show_can_be_made_to_throw_and_is_still_recorded()
    {
        var ads = new FakeAdvertising { IsInterstitialLoaded = true, ShowInterstitialThrows = new InvalidOperationException("sdk") };
        Assert.Throws<InvalidOperationException>(() => ads.ShowInterstitial(() => { }));
        // The call is counted even though it throws, so a test of error handling can still see
        // that the show was attempted.
        Assert.Equal(1, ads.CountOf("ShowInterstitial"));
    }

    [Fact]
    public void Notifications_are_delivered_when_due_and_need_authorisation()
    {
        var n = new FakeNotifications();
        var added = new List<bool>();
        // Without authorisation the request is answered with false and dropped, so it cannot turn
        // up when time advances later.
        n.Schedule(new NotificationRequest(1, "Zupplo!", "early", 10), added.Add);
        Assert.Equal(new[] { false }, added);
        Assert.Empty(n.PendingRequests);

        n.RequestAuthorization(_ => { });
        n.Schedule(new NotificationRequest(1, "Zupplo!", "a day", 86400));
        n.Schedule(new NotificationRequest(2, "Zupplo!", "replaced", 60));
        // Scheduling with an identifier already in use replaces the earlier request. Were both
        // kept, the one due at 60 would also be delivered by 18000.
        n.Schedule(new NotificationRequest(2, "Zupplo!", "five hours", 18000));

        n.AdvanceTime(18000);
        Assert.Equal(new[] { "five hours" }, n.Delivered.Select(d => d.Body));
        n.RemoveAllDelivered();
        // Time adds up: 18000 + 68400 = 86400, exactly the moment the first request is due.
        // Clearing the delivered list beforehand leaves it as the single entry.
        n.AdvanceTime(86400 - 18000);
        Assert.Equal(1, Assert.Single(n.Delivered).Identifier);
        Assert.Empty(n.PendingRequests);
    }

    [Fact]
    public void A_successful_sign_in_leaves_an_account_for_later()
    {
        var g = new FakeGameServices { DeferCallbacks = true };
        bool? signedIn = null;
        g.SignIn(ok => signedIn = ok);
        // The deferred sign-in changes no state until its answer is delivered.
        Assert.False(g.IsSignedIn);

        g.Pending.RunAll();

        Assert.True(signedIn);
        Assert.True(g.IsSignedIn && g.HasLastSignedInAccount);
    }

    [Fact]
    public void Scores_are_recorded_even_when_the_submission_fails_and_a_failed_show_shows_nothing()
    {
        var g = new FakeGameServices { SubmitSucceeds = false, ShowSucceeds = false };
        bool? submitted = null;
        g.SubmitScore("board", 42, 0, ok => submitted = ok);
        g.ShowLeaderboard("board");

        Assert.False(submitted);
        // The submission is compared by value, and it is recorded whether or not the callback
        // reports success.
        Assert.Equal(new FakeGameServices.Submission("board", 42, 0), Assert.Single(g.Submitted));
        Assert.Empty(g.ShownLeaderboards);
    }

    [Fact]
    public void The_memory_file_store_keeps_backups_and_fails_writes_on_demand()
    {
        var files = new MemoryFileStore();
        files.WriteAllTextAtomic("level.json", "v1");
        files.WriteAllTextAtomic("level.json", "v2");

        files.FailWrites = true;
        // A failed write must leave both the current text and the backup as they were, which the
        // v2 and v1 checks below confirm.
        Assert.ThrowsAny<IOException>(() => files.WriteAllTextAtomic("level.json", "v3"));
        Assert.Equal("v2", files.ReadAllText("level.json"));

        string? aside = files.SetAside("level.json");
        Assert.True(files.RestoreBackup("level.json"));
        Assert.Equal("v1", files.ReadAllText("level.json"));
        Assert.Equal("v2", files.Contents[aside!]);
        // Restoring uses the backup up, so a second attempt finds none and returns false.
        Assert.False(files.RestoreBackup("level.json"));
    }
}
