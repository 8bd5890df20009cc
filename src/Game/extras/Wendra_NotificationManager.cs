using Funfair.Engine;
using Funfair.Kits.NativeServices;
using NorvaneInteractive.Shared;

namespace NorvaneInteractive.Wendra;

/// <summary>
/// The one reminder notification: once per process, when its scene starts, the reminders of
/// earlier launches are cancelled and cleared and a new one is scheduled <see cref="TimeValue"/>
/// hours ahead, repeating hourly, with a text drawn from <see cref="Messages"/>. While enabled it
/// logs each notification event (never the device token of a remote registration).
/// </summary>
public class Wendra_NotificationManager : Component
{
    public const string LaunchedLocal = "Application did launch with local notification.";
    public const string LaunchedRemote = "Application did launch with remote notification.";
    public const string ReceivedLocal = "Application received local notification.";
    public const string ReceivedRemote = "Application received remote notification.";
    public const string RegistrationFinished = "Request to register for remote notification finished. Error = {0}.";
    public const string SoundFileName = "Notification.mp3";
    public const string LargeIconName = "Icon.png";

    public static Wendra_NotificationManager? Instance { get => FrontendState.Current.Notifications; set => FrontendState.Current.Notifications = value; }

    /// <summary>Hours from scheduling to the first reminder.</summary>
    public int TimeValue;
    public RepeatInterval Interval;
    public string Title = "";
    public string[]? Messages;

    internal Random Random = new();

    readonly Action<LocalNotification> onLaunchedLocal;
    readonly Action<IReadOnlyDictionary<string, string>> onLaunchedRemote;
    readonly Action<LocalNotification> onReceivedLocal;
    readonly Action<IReadOnlyDictionary<string, string>> onReceivedRemote;
    readonly Action<string, string> onRegistered;
    bool subscribed;

    public Wendra_NotificationManager()
    {
        onLaunchedLocal = _ => Log.Info(LaunchedLocal);
        onLaunchedRemote = _ => Log.Info(LaunchedRemote);
        onReceivedLocal = _ => Log.Info(ReceivedLocal);
        onReceivedRemote = _ => Log.Info(ReceivedRemote);
        // The token identifies the device: only the error text is written.
        onRegistered = (_, error) => Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, RegistrationFinished, error));
    }

    protected override void Awake() => ProcessWide.Claim(this, Instance, self => Instance = self);

    protected override void OnEnable()
    {
        if (Instance != this || subscribed) return;
        subscribed = true;
        LocalNotifications.LaunchedWithLocalNotification += onLaunchedLocal;
        LocalNotifications.LaunchedWithRemoteNotification += onLaunchedRemote;
        LocalNotifications.LocalNotificationReceived += onReceivedLocal;
        LocalNotifications.RemoteNotificationReceived += onReceivedRemote;
        LocalNotifications.RemoteRegistrationFinished += onRegistered;
    }

    protected override void OnDisable()
    {
        if (!subscribed) return;
        subscribed = false;
        LocalNotifications.LaunchedWithLocalNotification -= onLaunchedLocal;
        LocalNotifications.LaunchedWithRemoteNotification -= onLaunchedRemote;
        LocalNotifications.LocalNotificationReceived -= onReceivedLocal;
        LocalNotifications.RemoteNotificationReceived -= onReceivedRemote;
        LocalNotifications.RemoteRegistrationFinished -= onRegistered;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void Start()
    {
        if (Instance != this) return;
        CancelAllLocalNotifications();
        InitNotificationManager();
        ScheduleNotification();
    }

    public void CancelAllLocalNotifications()
    {
        LocalNotifications.CancelAllLocalNotifications();
        LocalNotifications.ClearLocalNotifications();
    }

    public void InitNotificationManager()
    {
        Interval = RepeatInterval.Hour;
        LocalNotifications.RegisterForNotifications(NotificationType.Badge | NotificationType.Sound | NotificationType.Alert);
    }

    public void ScheduleNotification()
    {
        // Hours to seconds in 64 bits: a large setting must not wrap round to the past.
        var notification = CreateNotification(Math.Max(0L, TimeValue) * 3600L, Interval);
        if (notification != null) ScheduleLocalNotification(notification);
    }

    /// <summary>The reminder <paramref name="fireAfterSec"/> seconds from now; null when there is no text to show.</summary>
    public LocalNotification? CreateNotification(long fireAfterSec, RepeatInterval repeatInterval)
    {
        var messages = Messages ?? [];
        if (messages.Length == 0) return null;
        var text = messages[Random.Next(messages.Length)] ?? "";
        var seconds = Math.Clamp(fireAfterSec, 0L, (long)TimeSpan.FromDays(3650).TotalSeconds);
        var notification = new LocalNotification
        {
            AlertBody = text,
            FireDate = LocalNotifications.Clock().AddSeconds(seconds),
            RepeatInterval = repeatInterval,
            SoundName = SoundFileName,
            HasAction = true,
            AlertAction = "alert action",
            ContentTitle = Title ?? "",
            TickerText = text,
            LargeIcon = LargeIconName,
        };
        notification.UserInfo["data"] = "custom data";
        return notification;
    }

    /// <summary>Hands the reminder to the notification service; its identifier is not kept.</summary>
    public void ScheduleLocalNotification(LocalNotification notification) => LocalNotifications.ScheduleLocalNotification(notification);

    /// <summary>Sets the title to the product's name.</summary>
    public void UpdateTitleValue() => Title = Application.ProductName;
}
