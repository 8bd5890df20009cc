using Funfair.Engine;
using Funfair.Kits.Mediation;
using NorvaneInteractive.SceneBuilders;
using NorvaneInteractive.Shared;
using NorvaneInteractive.Tollwick;

namespace Funfair.Bench;

/// <summary>
/// Steady-state cost of the main menu with ads on it: the wrapper initialised (stored keys, no backend),
/// the network's test banner shown, and the cross-promotion icon, native card and an interstitial
/// whose close countdown has run out. Managed bytes allocated per frame (goal 0) and time per frame,
/// beside the same menu without ads.
/// </summary>
public static class AdsFrameBench
{
    public static int Run(string[] args)
    {
        var frames = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 3000;
        foreach (var withAds in (bool[])[false, true])
        {
            using var host = new HeadlessHost();
            SharedUtils.BackendBaseURL = "http://127.0.0.1:9"; // nothing answers: the stored keys start the network
            // An answer as the dialog stores it (value, day, text version): a bare 1 is no answer and would be asked again.
            PlayerPrefs.SetInt(SharedUtils.ConsentPreference, 1);
            PlayerPrefs.SetInt(Adfuse_PrivacyConsent.AnsweredDayPreference, (int)(DateTime.UtcNow - DateTime.UnixEpoch).TotalDays);
            PlayerPrefs.SetInt(Adfuse_PrivacyConsent.TextVersionPreference, ConsentDialogue.TextVersion);
            GameScenes.RegisterAll();
            host.LoadScene(GameScenes.MainMenu);
            if (withAds) ShowAds(host);
            host.Step(600);
            Measure(host, frames, withAds ? "main menu with the test banner, a cross-promotion icon, native card and interstitial" : "main menu without ads");
            if (withAds && MediationSdk.Banner != BannerState.Shown) Console.WriteLine("  (the banner was not shown: the figures are not for the ads)");
            Console.WriteLine();
        }
        return 0;
    }

    static void ShowAds(HeadlessHost host)
    {
        var wrapper = new GameObject(Adfuse.ObjectName).AddComponent<Adfuse>();
        wrapper.Initialize();
        host.RunUntil(() => wrapper.IsBannerLoaded, 600);
        wrapper.ShowBanner();

        var icon = Texture2D.Solid(128, 128, new Color(0.9f, 0.3f, 0.2f));
        var picture = Texture2D.Solid(512, 288, new Color(0.2f, 0.5f, 0.9f));
        CrossPromoTemplates.EnsureRegistered();
        T View<T>(AdTypes kind) where T : Component =>
            Resources.Load<ObjectTemplate>(CrossPromoTemplates.PathFor(kind, Orientation.Landscape))!.Instantiate().GetComponent<T>()!;
        View<NorvaneAdsIcon>(AdTypes.ICON).CreateAd(icon, "Bench Game", "https://example.com/bench");
        View<NorvaneAdsNative>(AdTypes.NATIVE).CreateAd(picture, icon, "Bench Game", "Play it now.", "https://example.com/bench");
        View<NorvaneAdsInterstitial>(AdTypes.INTERSTITIAL).CreateAd(picture, icon, "Bench Game", "Play it now.", "https://example.com/bench");
    }

    static void Measure(HeadlessHost host, int frames, string title)
    {
        var run = HeadlessTiming.Run(host, frames);
        Console.WriteLine(title);
        Console.WriteLine($"  objects alive            {World.Current.ObjectCount}");
        Console.WriteLine($"  allocated bytes / frame  {run.BytesPerFrame:F1}   (goal 0)");
        Console.WriteLine($"  frame time median        {run.Median:F4} ms");
        Console.WriteLine($"  frame time p99           {run.P99:F4} ms");
    }
}
