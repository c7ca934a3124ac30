/*
 * Checks which reminders a launch of the game leaves with the notification service, using a fake
 * that keeps its requests and its clock from one launch to the next. Launch puts the fake into a
 * new GameHarness before the first frame, and the tests then read the fake's call log, pending
 * requests and delivered list. Calling Launch twice with one fake plays a relaunch on the same
 * phone. Tests that fix the text set the static NotificationManager.TickCount in the same early
 * callback, so that it is in place before anything is scheduled.
 */
using Zupplo.Engine;
using Zupplo.Game.Services;
using Zupplo.Game.Tests.Support;

namespace Zupplo.Game.Tests.Services;

public class NotificationManagerTests
{
    /// <summary>A launch of the game whose notification service is <paramref name="service"/> (it outlives the process, like the phone's).</summary>
    static GameHarness Launch(FakeNotifications service, Action<GameHarness>? beforeFirstFrame = null) =>
        new(inPlay: false, beforeFirstFrame: h =>
        {
            // Set before the first frame, because the manager asks for authorisation during the
            // launch; a test's own callback runs after this and already meets the fake.
            h.World.Services.Notifications = service;
            beforeFirstFrame?.Invoke(h);
        });

    /// <summary>
    /// Single throws when the id is missing or pending twice, so a lookup also proves there is no
    /// duplicate.
    /// </summary>
    static FakeNotifications.Scheduled Pending(FakeNotifications n, int id) => n.PendingRequests.Single(p => p.Request.Identifier == id);

    [Fact]
    public void ALaunchClearsTheOldRemindersAndSchedulesTheFiveAndTwentyFourHourOnes()
    {
        var service = new FakeNotifications();
        Launch(service);

        // The removals must come first: a RemoveAllPending after the Schedule calls would drop the
        // new reminders too.
        Assert.Equal(new[] { "RequestAuthorization", "RemoveAllDelivered", "RemoveAllPending", "Schedule", "Schedule" }, service.Calls);
        var first = Pending(service, 1).Request;
        var second = Pending(service, 2).Request;
        // Id 1 is the day-long reminder (24 * 3600 = 86400 s) and id 2 the five-hour one (5 * 3600
        // = 18000 s), so ids run against the order of delivery.
        Assert.Equal(("Zupplo!", 86400), (first.Title, first.DelaySeconds));
        Assert.Equal(("Zupplo!", 18000), (second.Title, second.DelaySeconds));
        Assert.Contains(first.Body, NotificationManager.Texts);
        Assert.Contains(second.Body, NotificationManager.Texts);

        // Quit at once: the 5-hour one shows first, then the day-long one, each once.
        service.AdvanceTime(18000);
        Assert.Equal(new[] { 2 }, service.Delivered.Select(d => d.Identifier));
        service.AdvanceTime(86400 - 18000);
        Assert.Equal(new[] { 2, 1 }, service.Delivered.Select(d => d.Identifier));
        service.AdvanceTime(86400 * 3);
        Assert.Equal(2, service.Delivered.Count);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1000, 1000)]
    [InlineData(7, 123456)]
    public void EachTextIsDrawnByAGeneratorSeededFromTheTick(int firstTick, int secondTick)
    {
        // One tick is taken per reminder, id 1 first; a third read would throw on the empty queue.
        var ticks = new Queue<int>(new[] { firstTick, secondTick });
        var service = new FakeNotifications();
        Launch(service, _ => NotificationManager.TickCount = () => ticks.Dequeue());

        // Next excludes its upper bound, so the index is 0 to 3. Equal ticks, as in the 1000 and
        // 1000 row, give both reminders the same text.
        Assert.Equal(NotificationManager.Texts[new System.Random(firstTick).Next(0, 4)], Pending(service, 1).Request.Body);
        Assert.Equal(NotificationManager.Texts[new System.Random(secondTick).Next(0, 4)], Pending(service, 2).Request.Body);
    }

    [Fact]
    public void TheTextsVaryAcrossLaunches()
    {
        var bodies = new HashSet<string>();
        for (int tick = 0; tick < 40; tick++)
        {
            int t = tick;
            var service = new FakeNotifications();
            Launch(service, _ => NotificationManager.TickCount = () => t);
            bodies.Add(Pending(service, 1).Request.Body);
        }
        Assert.Equal(4, bodies.Count);
    }

    [Fact]
    public void ARelaunchWithinFiveHoursReplacesBothWithRemindersCountedFromTheNewLaunch()
    {
        var service = new FakeNotifications();
        Launch(service);
        service.AdvanceTime(3 * 3600);

        Launch(service);

        Assert.Equal(2, service.PendingRequests.Count);
        // Due times are on the fake's own clock: 10800 + 18000 = 28800 here and 10800 + 86400 =
        // 97200 for the day-long one.
        Assert.Equal(3 * 3600 + 18000, Pending(service, 2).DueAt);
        Assert.Equal(3 * 3600 + 86400, Pending(service, 1).DueAt);
        // The clock now stands at 28799, one second before the new reminder and well past 18000,
        // when the replaced one was due.
        service.AdvanceTime(18000 - 1);
        Assert.Empty(service.Delivered);
    }

    [Fact]
    public void ASceneReloadSchedulesNothingNew()
    {
        var service = new FakeNotifications();
        var h = Launch(service);
        var manager = NotificationManager.Instance;

        h.World.LoadScene(0);
        h.Step(3);
        h.World.LoadScene(0);
        h.Step(3);

        Assert.Same(manager, NotificationManager.Instance);
        var managers = new List<NotificationManager>();
        h.World.FindObjectsOfType(managers);
        Assert.Single(managers);
        Assert.Equal(1, service.CountOf("RequestAuthorization"));
        Assert.Equal(2, service.CountOf("Schedule"));
    }

    [Fact]
    public void RefusedAuthorisationSchedulesNothingAndLeavesTheEarlierReminders()
    {
        var service = new FakeNotifications { IsAuthorized = true };
        service.Schedule(new NotificationRequest(1, "Zupplo!", NotificationManager.Texts[0], 86400));
        service.Schedule(new NotificationRequest(2, "Zupplo!", NotificationManager.Texts[0], 18000));
        // Keeps the two Schedule calls made by hand, which stand for an earlier launch, out of the
        // log checked below.
        service.ClearCalls();
        service.AuthorizationGranted = false;

        Launch(service);

        // No removal is logged either: clearing waits for a granted answer, which is why the
        // earlier two survive.
        Assert.Equal(new[] { "RequestAuthorization" }, service.Calls);
        Assert.Equal(2, service.PendingRequests.Count);
    }

    [Fact]
    public void AnAnswerThatComesLaterStillSchedules()
    {
        var service = new FakeNotifications { DeferCallbacks = true };
        var h = Launch(service);
        h.Step(5);
        Assert.Equal(0, service.CountOf("Schedule"));

        service.Pending.RunAll();

        Assert.Equal(2, service.PendingRequests.Count);
    }

    [Fact]
    public void ComingBackClearsTheDeliveredRemindersAndLeavesThePendingOnes()
    {
        var service = new FakeNotifications();
        var h = Launch(service);
        // Leaves one reminder delivered and one pending, so that the two kinds of removal can be
        // told apart.
        service.AdvanceTime(18000);
        Assert.Single(service.Delivered);
        service.ClearCalls();

        h.World.NotifyFocus(false);
        h.World.NotifyPause(true);
        Assert.Empty(service.Calls);

        h.World.NotifyFocus(true);
        Assert.Equal(new[] { "RemoveAllDelivered" }, service.Calls);
        Assert.Empty(service.Delivered);
        Assert.Single(service.PendingRequests);

        h.World.NotifyPause(false);
        Assert.Equal(2, service.CountOf("RemoveAllDelivered"));
        Assert.Single(service.PendingRequests);
    }

    [Fact]
    public void FocusBeforeTheClientIsTakenIsIgnored()
    {
        var service = new FakeNotifications();
        Launch(service, h =>
        {
            h.World.NotifyFocus(true);
            h.World.NotifyPause(false);
        });

        Assert.Equal("RequestAuthorization", service.Calls[0]);
        // The one removal is the launch's own; the early focus and unpause added none.
        Assert.Equal(1, service.CountOf("RemoveAllDelivered"));
    }
}
