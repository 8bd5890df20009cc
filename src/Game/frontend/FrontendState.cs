using Funfair.Engine;

namespace NorvaneInteractive.Wendra;

/// <summary>The front end's process-wide components (fade, audio, store, notifications), kept with the engine's world like the kit's.</summary>
internal sealed class FrontendState
{
    internal static FrontendState Current => World.Current.State<FrontendState>();

    internal FadeSystem? Fade;
    internal Wendra_SFXController? Sfx;
    internal Wendra_StoreManager? Store;
    internal Wendra_NotificationManager? Notifications;
}
