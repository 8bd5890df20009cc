/*
 * Keeps a game's local notifications in memory and in a JSON file, and delivers each when its time
 * comes. The first call that needs the lists goes through EnsureLoaded, which reads the file,
 * delivers what is overdue and starts a NotificationTicker that calls DeliverDue from then on.
 * DeliverDueAt is the shared core: it hands due entries to Deliver, then removes them or moves
 * them to their next time. Changes to the lists are followed by Save, which writes both lists
 * through the Stored types. State belongs to the current world, so lists, handlers and clock all
 * start over with a new one.
 */
using System.Globalization;
using System.Text;
using Funfair.Engine;

namespace Funfair.Kits.NativeServices;

[Flags]
public enum NotificationType { None = 0, Badge = 1, Sound = 2, Alert = 4 }

/// <summary>How often a notification comes back after it first fires.</summary>
public enum RepeatInterval { None = 0, Minute = 1, Hour = 2, Day = 3, Week = 4 }

/// <summary>A local notification as the game builds it.</summary>
public sealed class LocalNotification
{
    /// <summary>
    /// Assigned by ScheduleLocalNotification, which overwrites any earlier value, or taken from the
    /// file on load.
    /// </summary>
    public int Id { get; internal set; }
    /// <summary>
    /// Moved forward in place when a repeating notification is delivered, so it holds the next time
    /// to come, not the first.
    /// </summary>
    public DateTimeOffset FireDate { get; set; }
    public RepeatInterval RepeatInterval { get; set; }
    public string AlertBody { get; set; } = "";
    public string? SoundName { get; set; }
    public bool HasAction { get; set; }
    public string AlertAction { get; set; } = "";
    public Dictionary<string, string> UserInfo { get; } = new(StringComparer.Ordinal);
    /// <summary>Title of the notice (the desktop shows it above the body).</summary>
    public string ContentTitle { get; set; } = "";
    public string TickerText { get; set; } = "";
    public string LargeIcon { get; set; } = "";

    /// <summary>
    /// Zero means no repeat: None and undefined values both end there, and DeliverDueAt removes
    /// such an entry after one delivery.
    /// </summary>
    internal static TimeSpan Step(RepeatInterval interval) => interval switch
    {
        RepeatInterval.Minute => TimeSpan.FromMinutes(1),
        RepeatInterval.Hour => TimeSpan.FromHours(1),
        RepeatInterval.Day => TimeSpan.FromDays(1),
        RepeatInterval.Week => TimeSpan.FromDays(7),
        _ => TimeSpan.Zero,
    };
}

/// <summary>
/// Local notifications on the desktop, kept in "LocalNotifications.json" in the data folder so they
/// outlive the process. While the game runs, one that comes due shows as a toast and raises
/// <see cref="LocalNotificationReceived"/>; one that came due while the game was closed shows at the
/// next start (once, however many of its repeats were missed). A repeating one then moves on to its
/// next time. Remote notifications never arrive on the desktop; their events exist for the game to
/// subscribe to.
/// </summary>
public static class LocalNotifications
{
    public const string FileName = "LocalNotifications.json";

    /// <summary>A notifications file larger than this is not read (the game schedules one reminder).</summary>
    public const int MaxFileBytes = 256 * 1024;

    // One run's notifications: a new world is a new start of the game.
    sealed class State
    {
        /// <summary>
        /// A repeating notification can be in both lists as the same object: still scheduled, and
        /// already delivered.
        /// </summary>
        internal readonly List<LocalNotification> Scheduled = [];
        internal readonly List<LocalNotification> Delivered = [];
        /// <summary>
        /// Set when loading starts, not when it succeeds, so a failed read is not tried again in
        /// this world.
        /// </summary>
        internal bool Loaded;
        internal int NextId = 1;
        internal GameObject? Ticker;
        internal Func<DateTimeOffset> Clock = () => DateTimeOffset.Now;
        internal NotificationType Registered;
        internal Action<LocalNotification>? LaunchedLocal;
        internal Action<IReadOnlyDictionary<string, string>>? LaunchedRemote;
        internal Action<LocalNotification>? ReceivedLocal;
        internal Action<IReadOnlyDictionary<string, string>>? ReceivedRemote;
        internal Action<string, string>? RegistrationFinished;
    }

    /// <summary>
    /// Looked up at each access and not cached, so code after a change of world sees the new state.
    /// </summary>
    static State S => World.Current.State<State>();
    static List<LocalNotification> scheduled => S.Scheduled;
    static List<LocalNotification> delivered => S.Delivered;
    static int nextId { get => S.NextId; set => S.NextId = value; }
    static Func<DateTimeOffset> clock => S.Clock;

    public static event Action<LocalNotification>? LaunchedWithLocalNotification { add => S.LaunchedLocal += value; remove => S.LaunchedLocal -= value; }
    public static event Action<IReadOnlyDictionary<string, string>>? LaunchedWithRemoteNotification { add => S.LaunchedRemote += value; remove => S.LaunchedRemote -= value; }
    /// <summary>
    /// Subscribing does not load the file. Overdue notifications are raised during the first call
    /// that does, so subscribe before calling Scheduled, Delivered, RegisterForNotifications or any
    /// method that schedules, cancels, clears or delivers.
    /// </summary>
    public static event Action<LocalNotification>? LocalNotificationReceived { add => S.ReceivedLocal += value; remove => S.ReceivedLocal -= value; }
    public static event Action<IReadOnlyDictionary<string, string>>? RemoteNotificationReceived { add => S.ReceivedRemote += value; remove => S.ReceivedRemote -= value; }
    /// <summary>(device token, error text).</summary>
    public static event Action<string, string>? RemoteRegistrationFinished { add => S.RegistrationFinished += value; remove => S.RegistrationFinished -= value; }

    /// <summary>The wall clock; tests move it.</summary>
    public static Func<DateTimeOffset> Clock
    {
        get => S.Clock;
        // Null goes back to the system clock. Setting the clock does not load the file, so it can
        // be replaced before overdue entries are worked out.
        set => S.Clock = value ?? (() => DateTimeOffset.Now);
    }

    /// <summary>
    /// Not stored in the file: it is None in a new world until RegisterForNotifications is called.
    /// </summary>
    public static NotificationType RegisteredTypes { get => S.Registered; private set => S.Registered = value; }

    public static IReadOnlyList<LocalNotification> Scheduled { get { EnsureLoaded(); return scheduled; } }

    /// <summary>Notifications shown and not yet cleared.</summary>
    public static IReadOnlyList<LocalNotification> Delivered { get { EnsureLoaded(); return delivered; } }

    public static string FilePath => Path.Combine(Application.PersistentDataPath, FileName);

    public static void RegisterForNotifications(NotificationType types)
    {
        // Loads first, so if this call is the one that loads, overdue notifications are delivered
        // under the earlier value, None, which shows toasts.
        EnsureLoaded();
        RegisteredTypes = types;
    }

    /// <summary>Hands a notification over; returns its identifier.</summary>
    public static int ScheduleLocalNotification(LocalNotification notification)
    {
        ArgumentNullException.ThrowIfNull(notification);
        EnsureLoaded();
        // The object itself is kept, not a copy. Later changes to it affect delivery, but reach
        // the file only with the next Save. A FireDate already past is accepted and comes due at
        // the next check.
        notification.Id = nextId++;
        scheduled.Add(notification);
        Save();
        return notification.Id;
    }

    public static void CancelAllLocalNotifications()
    {
        EnsureLoaded();
        // An empty list means nothing changed, so the file is not written. Delivered entries and
        // the identifier counter stay as they are.
        if (scheduled.Count == 0) return;
        scheduled.Clear();
        Save();
    }

    public static void ClearLocalNotifications()
    {
        EnsureLoaded();
        if (delivered.Count == 0) return;
        delivered.Clear();
        Save();
    }

    /// <summary>Delivers what is due now; the running game calls it about once a second.</summary>
    public static void DeliverDue()
    {
        EnsureLoaded();
        // Writes only if something was delivered, so the check each second normally costs no file
        // access.
        if (DeliverDueAt(clock())) Save();
    }

    /// <summary>
    /// Returns true if anything was delivered, which means the lists or a FireDate changed and the
    /// caller has to save.
    /// </summary>
    static bool DeliverDueAt(DateTimeOffset now)
    {
        var any = false;
        for (int i = 0; i < scheduled.Count; i++)
        {
            var n = scheduled[i];
            if (n.FireDate > now) continue;
            any = true;
            // Runs before the entry is moved or removed, so a handler sees the FireDate that came
            // due.
            Deliver(n);
            var step = LocalNotification.Step(n.RepeatInterval);
            if (step <= TimeSpan.Zero)
            {
                // Steps the index back because the next entry slides into this place; without it
                // that entry would be skipped until the next check.
                scheduled.RemoveAt(i--);
                continue;
            }
            // Missed repeats are not shown one by one: the next time still to come.
            var missed = (now - n.FireDate).Ticks / step.Ticks + 1;
            // Whole steps passed plus one, which lands after now. Daily, due Monday 09:00, checked
            // Wednesday 10:00: 49 h / 24 h gives 2, plus 1 is 3, so the next time is Thursday
            // 09:00. Checked exactly on time it is 0 + 1, one day on.
            n.FireDate += TimeSpan.FromTicks(step.Ticks * missed);
        }
        return any;
    }

    static void Deliver(LocalNotification n)
    {
        // Compares by reference, so an object delivered again by its repeat is not listed twice.
        if (!delivered.Contains(n)) delivered.Add(n);
        // Without the alert kind registered a notification is silent on a phone; the desktop still
        // raises the event but shows nothing.
        if ((RegisteredTypes & NotificationType.Alert) != 0 || RegisteredTypes == NotificationType.None)
            NativeToast.Show(n.ContentTitle.Length > 0 ? n.ContentTitle : Application.ProductName, n.AlertBody, 6f);
        // A throwing handler must not stop the loop in DeliverDueAt: the entry would keep its old
        // FireDate and come due again at the next check, and the ones after it would wait.
        try
        {
            S.ReceivedLocal?.Invoke(n);
        }
        catch (Exception e)
        {
            Log.Error($"Local notification handler failed: {e}");
        }
    }

    /// <summary>Host or test side: the app was opened from a notification.</summary>
    public static void RaiseLaunchedWithLocalNotification(LocalNotification n) => S.LaunchedLocal?.Invoke(n);
    /// <summary>
    /// The Raise methods only call the handlers: nothing is loaded, saved or added to Delivered,
    /// and an exception from a handler reaches the caller.
    /// </summary>
    public static void RaiseLaunchedWithRemoteNotification(IReadOnlyDictionary<string, string> data) => S.LaunchedRemote?.Invoke(data);
    public static void RaiseRemoteNotificationReceived(IReadOnlyDictionary<string, string> data) => S.ReceivedRemote?.Invoke(data);
    public static void RaiseRemoteRegistrationFinished(string deviceToken, string error) => S.RegistrationFinished?.Invoke(deviceToken, error);

    /// <summary>Reads the file once per world and shows what came due while the game was closed.</summary>
    static void EnsureLoaded()
    {
        var state = S;
        if (state.Loaded) return;
        // Set before the work below, because a handler raised during delivery may call a member
        // that comes back here; it then returns at once instead of loading again.
        state.Loaded = true;
        Load();
        if (DeliverDueAt(clock())) Save();
        if (state.Ticker == null || state.Ticker.IsDestroyed)
        {
            state.Ticker = new GameObject("LocalNotifications");
            state.Ticker.AddComponent<NotificationTicker>();
            Component.DontDestroyOnLoad(state.Ticker);
        }
    }

    static void Load()
    {
        var path = FilePath;
        string text;
        try
        {
            // No file is the normal first start: the lists stay empty and identifiers begin at 1.
            if (PlainFile.KindOf(path) == PlainFile.Kind.Missing) return;
            text = PlainFile.ReadAllText(path, MaxFileBytes);
        }
        catch (InvalidDataException e)
        {
            Log.Warning($"Notifications: {path} {e.Message}; starting with none, the file is kept as {FileName}.bad.");
            // Moved away because the next Save writes to the same path and would replace the
            // content.
            KeepAside(path);
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Notifications: cannot read {path}: {e.Message}; starting with none.");
            return;
        }
        NotificationFile file;
        try
        {
            file = JsonRecord.FromJson<NotificationFile>(text);
        }
        catch (FormatException e)
        {
            Log.Warning($"Notifications: {path} is not readable ({e.Message}); starting with none, the file is kept as {FileName}.bad.");
            KeepAside(path);
            return;
        }
        // The stored counter is only a lower bound. The loop below lifts it past each identifier
        // in both lists: NextId 3 with a stored Id 7 gives 8, so a new notification does not reuse
        // a number.
        nextId = Math.Max(1, file.NextId);
        Read(file.Scheduled, scheduled, path);
        Read(file.Delivered, delivered, path);
        foreach (var n in scheduled.Concat(delivered)) nextId = Math.Max(nextId, n.Id + 1);
    }

    static void KeepAside(string path)
    {
        // Replaces an earlier .bad file, so just the latest is kept. A failed move is logged and
        // loading still ends with empty lists.
        try { File.Move(path, path + ".bad", overwrite: true); }
        catch (Exception m) when (m is IOException or UnauthorizedAccessException) { Log.Warning($"Notifications: cannot move {path} aside: {m.Message}"); }
    }

    static void Read(List<StoredNotification>? from, List<LocalNotification> into, string path)
    {
        // The JSON may lack a list, hold null entries or leave out texts. Those cases become
        // nothing, a skipped entry and an empty string, while an unreadable time drops its entry,
        // since it could not be scheduled.
        if (from == null) return;
        foreach (var s in from)
        {
            if (s == null) continue;
            // Reads the round-trip text written by StoredNotification.From, so the UTC offset
            // survives and the system's culture plays no part.
            if (!DateTimeOffset.TryParse(s.FireDate, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var fire))
            {
                Log.Warning($"Notifications: an entry of {path} has no readable time (\"{s.FireDate}\"); dropped.");
                continue;
            }
            var n = new LocalNotification
            {
                Id = s.Id,
                FireDate = fire,
                RepeatInterval = Enum.IsDefined(s.RepeatInterval) ? s.RepeatInterval : RepeatInterval.None,
                AlertBody = s.AlertBody ?? "",
                SoundName = s.SoundName,
                HasAction = s.HasAction,
                AlertAction = s.AlertAction ?? "",
                ContentTitle = s.ContentTitle ?? "",
                TickerText = s.TickerText ?? "",
                LargeIcon = s.LargeIcon ?? "",
            };
            // Entries without a key are skipped, and for a repeated key the last value wins.
            if (s.UserInfo != null)
                foreach (var entry in s.UserInfo)
                    if (entry?.Key != null) n.UserInfo[entry.Key] = entry.Value ?? "";
            into.Add(n);
        }
    }

    static void Save()
    {
        // Writes the full state each time, so a save that fails is made good by the next one that
        // succeeds.
        var file = new NotificationFile { NextId = nextId };
        foreach (var n in scheduled) file.Scheduled.Add(StoredNotification.From(n));
        foreach (var n in delivered) file.Delivered.Add(StoredNotification.From(n));
        var path = FilePath;
        try
        {
            AtomicFile.WriteAllText(path, JsonRecord.ToJson(file, prettyPrint: true));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Notifications: cannot write {path}: {e.Message}; they are kept until the game closes.");
        }
    }
}

internal sealed class NotificationTicker : Component
{
    const float CheckEvery = 1f;
    /// <summary>
    /// Starts with a full wait because EnsureLoaded has just delivered what was due when it creates
    /// the ticker.
    /// </summary>
    float wait = CheckEvery;

    protected override void Update()
    {
        // Unscaled time, so notifications still arrive while the game's time scale is 0.
        wait -= Time.UnscaledDeltaTime;
        if (wait > 0f) return;
        // Set afresh, without carrying over the excess: frames of 0.4 s check after 1.2 s, and a 5
        // s stall causes one check, not five. One is enough, as DeliverDue handles everything due
        // by then.
        wait = CheckEvery;
        LocalNotifications.DeliverDue();
    }
}

/// <summary>
/// Root of the JSON file, filled by Save and read by Load.
/// </summary>
[Serializable]
internal sealed class NotificationFile
{
    public int NextId = 1;
    public List<StoredNotification> Scheduled = [];
    public List<StoredNotification> Delivered = [];
}

[Serializable]
internal sealed class StoredNotification
{
    public int Id;
    /// <summary>
    /// Round-trip ("o") text in the invariant culture, which keeps the offset and the full
    /// precision of the time.
    /// </summary>
    public string FireDate = "";
    public RepeatInterval RepeatInterval;
    public string AlertBody = "";
    public string? SoundName;
    public bool HasAction;
    public string AlertAction = "";
    public string ContentTitle = "";
    public string TickerText = "";
    public string LargeIcon = "";
    /// <summary>
    /// The UserInfo dictionary as a list of pairs: From writes them and LocalNotifications.Read
    /// puts them back.
    /// </summary>
    public List<UserInfoEntry> UserInfo = [];

    /// <summary>
    /// Takes the values as they are now, so the record does not follow later changes to the
    /// notification.
    /// </summary>
    internal static StoredNotification From(LocalNotification n)
    {
        var s = new StoredNotification
        {
            Id = n.Id,
            FireDate = n.FireDate.ToString("o", CultureInfo.InvariantCulture),
            RepeatInterval = n.RepeatInterval,
            AlertBody = n.AlertBody,
            SoundName = n.SoundName,
            HasAction = n.HasAction,
            AlertAction = n.AlertAction,
            ContentTitle = n.ContentTitle,
            TickerText = n.TickerText,
            LargeIcon = n.LargeIcon,
        };
        foreach (var (key, value) in n.UserInfo) s.UserInfo.Add(new UserInfoEntry { Key = key, Value = value });
        return s;
    }
}

[Serializable]
internal sealed class UserInfoEntry
{
    public string Key = "";
    public string Value = "";
}
