/*
 * Runs the reminder manager through a series of launches that share one temporary data folder,
 * with the time taken from a field the tests move by hand. Launch disposes the running world,
 * builds another over the same folder, points the notification clock at that field and steps two
 * frames so that the manager can cancel the old reminder and schedule its own. The tests then read
 * what is scheduled, which toasts were shown and what was logged. Where the manager Launch adds
 * would spoil the check, a test builds its host by hand and must set the clock again itself.
 */
using Funfair.Engine;
using Funfair.Kits.NativeServices;
using NorvaneInteractive.Wendra;

namespace Funfair.Game.Tests.Extras;

/// <summary>The reminder across launches: each test's "launch" is a fresh world over the same data folder.</summary>
public sealed class NotificationTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the folder is fresh per
    /// case. Within a case it outlives the hosts and is what carries a reminder from one launch to
    /// the next.
    /// </summary>
    readonly string data = Directory.CreateTempSubdirectory("funfair-notify-").FullName;
    readonly ListLogSink log = new();
    HeadlessHost? host;
    /// <summary>
    /// The clock lambda reads this field on each call, so assigning it moves the time of a world
    /// that is already running. Stepping frames does not move it.
    /// </summary>
    DateTimeOffset now = new(2026, 6, 1, 10, 0, 0, TimeSpan.FromHours(2));

    public NotificationTests() => Log.AddSink(log);

    public void Dispose()
    {
        // The sink is registered with the static log, so without this it would go on collecting
        // lines from later tests.
        Log.RemoveSink(log);
        host?.Dispose();
        // A folder that cannot be deleted for an I/O reason is left behind and does not fail the
        // test; other exceptions still surface.
        try { Directory.Delete(data, recursive: true); } catch (IOException) { }
    }

    /// <summary>Starts the game again: a new world over the same folder, with a manager in its first scene.</summary>
    Wendra_NotificationManager Launch(int hours, string[]? messages = null, bool withManager = true, Random? random = null)
    {
        // The old world ends before the new one is built, so two of them never work on the folder
        // at once.
        host?.Dispose();
        host = new HeadlessHost(dataDirectory: data);
        LocalNotifications.Clock = () => now;
        Wendra_NotificationManager? manager = null;
        if (withManager)
        {
            manager = new GameObject("Notifications").AddComponent<Wendra_NotificationManager>();
            // The values are set after AddComponent but before the first step, because the manager
            // schedules with them during the steps below.
            manager.TimeValue = hours;
            manager.Title = "Funfair Park";
            manager.Messages = messages ?? ["The booths miss you!"];
            if (random != null) manager.Random = random;
        }
        host.Step(2);
        return manager!;
    }

    [Fact]
    public void Each_launch_replaces_the_reminder_with_one_due_the_set_hours_later_that_repeats_hourly()
    {
        Launch(24);
        var first = Assert.Single(LocalNotifications.Scheduled);
        // 10:00 on 1 June plus 24 hours, with the +02:00 offset kept.
        Assert.Equal(new DateTimeOffset(2026, 6, 2, 10, 0, 0, TimeSpan.FromHours(2)), first.FireDate);
        Assert.Equal(RepeatInterval.Hour, first.RepeatInterval);
        Assert.Equal("The booths miss you!", first.AlertBody);
        Assert.Equal(first.AlertBody, first.TickerText);
        Assert.Equal("custom data", first.UserInfo["data"]);
        Assert.Equal(("Notification.mp3", "Icon.png", "alert action", true), (first.SoundName, first.LargeIcon, first.AlertAction, first.HasAction));
        Assert.Equal("Funfair Park", first.ContentTitle);
        Assert.Equal(NotificationType.Badge | NotificationType.Sound | NotificationType.Alert, LocalNotifications.RegisteredTypes);

        now = now.AddHours(8); // 18:00 the same day
        Launch(24);
        // Still a single entry: had the second launch only added its reminder, the one due at
        // 10:00 on 2 June would be listed too.
        var second = Assert.Single(LocalNotifications.Scheduled);
        Assert.Equal(new DateTimeOffset(2026, 6, 2, 18, 0, 0, TimeSpan.FromHours(2)), second.FireDate);
        Assert.Empty(NativeToast.History); // nothing came due in between
    }

    /// <summary>
    /// The limit is 87,600 × 3,600 = 315,360,000 seconds, ten years of 365 days. A delay of
    /// 1,000,000 hours is 3,600,000,000 seconds, which is above the int maximum of 2,147,483,647
    /// and would wrap to a negative delay in 32-bit arithmetic.
    /// </summary>
    [Theory]
    [InlineData(0, 0L)]                       // due at once
    [InlineData(-5, 0L)]                      // a negative delay is none
    [InlineData(1, 3600L)]
    [InlineData(87_600, 315_360_000L)]        // ten years, the longest delay kept
    [InlineData(1_000_000, 315_360_000L)]     // past 32 bits of seconds: still ahead, held at ten years
    [InlineData(int.MaxValue, 315_360_000L)]
    public void The_scheduled_delay_is_the_hours_in_seconds_counted_in_64_bits(int hours, long expectedSeconds)
    {
        Launch(hours);
        var scheduled = Assert.Single(LocalNotifications.Scheduled);
        Assert.Equal(now.AddSeconds(expectedSeconds), scheduled.FireDate);
    }

    /// <summary>Always picks the last of the choices offered.</summary>
    sealed class LastChoice : Random
    {
        /// <summary>
        /// For three messages this returns 2, the index of "third". Only this overload is
        /// overridden, so the test depends on the manager drawing through Next(int).
        /// </summary>
        public override int Next(int maxValue) => maxValue - 1;
    }

    [Fact]
    public void The_reminder_text_is_the_message_the_random_draw_picks()
    {
        Launch(1, ["first", "second", "third"], random: new LastChoice());
        var scheduled = Assert.Single(LocalNotifications.Scheduled);
        Assert.Equal(("third", "third"), (scheduled.AlertBody, scheduled.TickerText));
    }

    [Fact]
    public void A_reminder_due_while_the_game_runs_shows_as_a_toast_logs_and_comes_back_an_hour_later()
    {
        Launch(1);
        Assert.Empty(NativeToast.History);

        // The reminder is due at 11:00:00 and the clock now reads 11:00:01. The steps that follow
        // only give the running world frames in which to notice it.
        now = now.AddHours(1).AddSeconds(1);
        host!.StepSeconds(1.1f);

        var toast = Assert.Single(NativeToast.History);
        Assert.Equal(("Funfair Park", "The booths miss you!"), (toast.Title, toast.Message));
        Assert.Contains(log.Messages(LogLevel.Info), m => m == Wendra_NotificationManager.ReceivedLocal);
        // The repeat counts from the due time and not from the moment of showing: 11:00:01 less
        // one second, plus an hour, is 12:00:00.
        Assert.Equal(now.AddSeconds(-1).AddHours(1), Assert.Single(LocalNotifications.Scheduled).FireDate);

        host.StepSeconds(3f); // nothing more until the next hour
        Assert.Single(NativeToast.History);
    }

    [Fact]
    public void A_reminder_due_while_the_game_was_closed_shows_once_at_the_next_start()
    {
        Launch(2);
        host!.Dispose();
        // Cleared so that the next Launch does not dispose the same host a second time.
        host = null;

        // Due at 12:00 and opened at 15:00, so the repeats of 13:00, 14:00 and 15:00 have passed
        // as well, yet a single toast is expected.
        now = now.AddHours(5); // closed for five hours: three repeats were missed
        Launch(2);
        var shown = Assert.Single(NativeToast.History);
        Assert.Equal("The booths miss you!", shown.Message);
        Assert.Contains(log.Messages(LogLevel.Info), m => m == Wendra_NotificationManager.ReceivedLocal);

        // Started again straight away: the old reminder was replaced and nothing is due.
        Launch(2);
        // The toast of the launch before is gone from the history too, so the history covers just
        // the current world.
        Assert.Empty(NativeToast.History);
        Assert.Single(LocalNotifications.Scheduled);
    }

    [Fact]
    public void The_reminders_outlive_the_process_in_the_data_folder()
    {
        Launch(3);
        var id = Assert.Single(LocalNotifications.Scheduled).Id;
        host!.Dispose();
        // Built without a manager on purpose: Launch would add one, which replaces the stored
        // reminder and hides whether it was loaded from the folder.
        host = new HeadlessHost(dataDirectory: data);
        LocalNotifications.Clock = () => now;

        var kept = Assert.Single(LocalNotifications.Scheduled);
        // The equal id shows that this is the stored reminder and not a new one with the same
        // date.
        Assert.Equal((id, now.AddHours(3), RepeatInterval.Hour), (kept.Id, kept.FireDate, kept.RepeatInterval));
        Assert.Equal("custom data", kept.UserInfo["data"]);
    }

    [Fact]
    public void An_unreadable_notification_file_is_kept_aside_and_the_game_goes_on()
    {
        // Written before the first launch, so the bad content is what the notification service
        // finds when it first loads.
        File.WriteAllText(Path.Combine(data, LocalNotifications.FileName), "{ not json");
        Launch(1);
        Assert.Contains(log.Messages(LogLevel.Warning), m => m.Contains("LocalNotifications.json.bad", StringComparison.Ordinal));
        Assert.True(File.Exists(Path.Combine(data, LocalNotifications.FileName + ".bad")));
        Assert.Single(LocalNotifications.Scheduled);
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("link to /dev/zero")]
    [InlineData("sparse 1.5 GB")]
    [InlineData("not UTF-8")]
    public async Task A_notification_file_that_is_no_plain_file_is_kept_aside_without_blocking(string kind)
    {
        // Each kind breaks a plain read differently: a fifo without a writer blocks, /dev/zero has
        // no end, the sparse file has a length of 1536 × 2^20 = 1,610,612,736 bytes, and 0xC3 must
        // be followed by a continuation byte, which 0x28 is not. The fifo case needs the mkfifo
        // command.
        var path = Path.Combine(data, LocalNotifications.FileName);
        switch (kind)
        {
            case "fifo": System.Diagnostics.Process.Start("mkfifo", [path])!.WaitForExit(); break;
            case "link to /dev/zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "sparse 1.5 GB": using (var f = File.Create(path)) f.SetLength(1536L << 20); break;
            case "not UTF-8": File.WriteAllBytes(path, [(byte)'{', 0xC3, 0x28, (byte)'}']); break;
        }
        // Launched on another thread so that a blocked read ends in a timeout after 20 seconds and
        // not in a hung test run. The timeout abandons the wait; it does not stop the launch.
        await Task.Run(() => Launch(1)).WaitAsync(TimeSpan.FromSeconds(20));
        Assert.Contains(log.Messages(LogLevel.Warning), m => m.Contains("LocalNotifications.json.bad", StringComparison.Ordinal));
        Assert.True(Path.Exists(path + ".bad"));
        Assert.Single(LocalNotifications.Scheduled);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Without_messages_no_reminder_is_built_but_the_old_one_is_still_cancelled(bool missing)
    {
        string[]? messages = missing ? null : [];
        // Leaves a reminder in the folder, without which the empty schedule at the end would prove
        // nothing.
        Launch(1);
        Assert.Single(LocalNotifications.Scheduled);

        // Done by hand because Launch swaps null messages for its default text, which would lose
        // the missing case.
        host!.Dispose();
        host = new HeadlessHost(dataDirectory: data);
        LocalNotifications.Clock = () => now;
        var manager = new GameObject("Notifications").AddComponent<Wendra_NotificationManager>();
        manager.TimeValue = 1;
        manager.Messages = messages;
        host.Step(2);
        Assert.Null(manager.CreateNotification(3600, RepeatInterval.Hour));
        Assert.Empty(LocalNotifications.Scheduled);
        // The notification types are registered even when there is nothing to schedule.
        Assert.Equal(NotificationType.Badge | NotificationType.Sound | NotificationType.Alert, LocalNotifications.RegisteredTypes);
    }

    [Fact]
    public void A_second_manager_removes_itself_and_schedules_nothing()
    {
        var first = Launch(1);
        var id = Assert.Single(LocalNotifications.Scheduled).Id;
        var second = new GameObject("Second").AddComponent<Wendra_NotificationManager>();
        second.Messages = ["other"];
        host!.Step(2);

        Assert.True(second.IsDestroyed);
        Assert.Same(first, Wendra_NotificationManager.Instance);
        // An unchanged id shows that the second manager neither cancelled nor replaced the
        // reminder of the first.
        Assert.Equal(id, Assert.Single(LocalNotifications.Scheduled).Id);
    }

    [Fact]
    public void Each_event_writes_its_line_and_the_device_token_is_never_logged()
    {
        var manager = Launch(1);
        SharedLogsOff();
        var n = Assert.Single(LocalNotifications.Scheduled);
        LocalNotifications.RaiseLaunchedWithLocalNotification(n);
        LocalNotifications.RaiseLaunchedWithRemoteNotification(new Dictionary<string, string>());
        LocalNotifications.RaiseRemoteNotificationReceived(new Dictionary<string, string>());
        LocalNotifications.RaiseRemoteRegistrationFinished("SECRET-DEVICE-TOKEN-123", "none");

        var lines = log.Messages(LogLevel.Info).ToList();
        Assert.Contains(Wendra_NotificationManager.LaunchedLocal, lines);
        Assert.Contains(Wendra_NotificationManager.LaunchedRemote, lines);
        Assert.Contains(Wendra_NotificationManager.ReceivedRemote, lines);
        Assert.Contains("Request to register for remote notification finished. Error = none.", lines);
        // Checks entries of every level, while the line above shows that the error text of the
        // same event is logged.
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains("SECRET-DEVICE-TOKEN", StringComparison.Ordinal));

        // Disabled, it listens to none of them; enabled again, each line comes once.
        manager.Enabled = false;
        log.Clear();
        void RaiseAll()
        {
            LocalNotifications.RaiseLaunchedWithLocalNotification(n);
            LocalNotifications.RaiseLaunchedWithRemoteNotification(new Dictionary<string, string>());
            LocalNotifications.RaiseRemoteNotificationReceived(new Dictionary<string, string>());
            LocalNotifications.RaiseRemoteRegistrationFinished("token", "none");
        }
        RaiseAll();
        Assert.Empty(log.Entries);
        manager.Enabled = true;
        // Enabling twice must not subscribe twice, or the four events below would write eight
        // lines.
        manager.Enabled = true;
        RaiseAll();
        Assert.Equal(4, log.Entries.Count);
    }

    // The event lines go to the engine's log whatever the kit's log switch says.
    static void SharedLogsOff() => NorvaneInteractive.Shared.SharedUtils.EnableLogs = false;
}
