/*
 * Builds the game's ad views as templates in the engine's resource store, so other code reaches
 * one by path and not by calling a builder. EnsureRegistered goes through the kinds and
 * orientations and stores, under the path PathFor gives, a delegate that runs the matching builder
 * when the template is built; it has to run before such a path is looked up. Every builder starts
 * from Root, lays out controls with UiFactory and hands their references to the view component,
 * leaving pictures and names blank for later filling. Offsets are in canvas reference units, so a
 * layout number only makes sense together with the orientation's reference resolution.
 */
using System.Numerics;
using Funfair.Engine;
using NorvaneInteractive.Content;
using NorvaneInteractive.Shared;

namespace NorvaneInteractive.Tollwick;

/// <summary>
/// The ten cross-promotion view templates (icon, banner, interstitial, native and video, each in a
/// landscape and a portrait form), built with the house UI kit on their own canvas above the
/// scene. Each carries its view component with its control references; the video template also
/// has the video player on its root and one button.
/// </summary>
public static class CrossPromoTemplates
{
    /// <summary>
    /// Ends in a slash because PathFor appends the template name directly.
    /// </summary>
    public const string Folder = "NorvaneInteractive/Adfuse/NorvaneAds/Prefabs/";

    static readonly Color AdPanel = new(0.10f, 0.07f, 0.17f, 0.94f);
    static readonly Color AdTag = new(1f, 0.84f, 0.25f);

    /// <summary>
    /// Names the kind for both the object and its resource path, so changing a string here also
    /// changes the key callers load by. A kind outside the five throws, which stops
    /// EnsureRegistered before it can register it.
    /// </summary>
    static string KindName(AdTypes kind) => kind switch
    {
        AdTypes.ICON => "IconAd",
        AdTypes.BANNER => "BannerAd",
        AdTypes.INTERSTITIAL => "InterstitialAd",
        AdTypes.NATIVE => "NativeAd",
        AdTypes.VIDEO => "VideoAd",
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "no view of this kind"),
    };

    /// <summary>
    /// Only Portrait is tested, so any other orientation value is named as landscape. ICON in
    /// portrait gives "IconAd (Portrait)".
    /// </summary>
    static string TemplateName(AdTypes kind, Orientation orientation) =>
        KindName(kind) + (orientation == Orientation.Portrait ? " (Portrait)" : " (Landscape)");

    /// <summary>
    /// Loading and registering must both go through this method so that the two keys agree. It
    /// registers nothing itself.
    /// </summary>
    public static string PathFor(AdTypes kind, Orientation orientation) => Folder + TemplateName(kind, orientation);

    /// <summary>
    /// Can be called repeatedly: a path that already resolves is skipped, so an earlier
    /// registration at that path is kept and not replaced.
    /// </summary>
    public static void EnsureRegistered()
    {
        // A new kind needs an entry in this list, in KindName and in the switch below; without its
        // own arm there it would be built as a video view.
        foreach (var kind in (ReadOnlySpan<AdTypes>)[AdTypes.ICON, AdTypes.BANNER, AdTypes.INTERSTITIAL, AdTypes.NATIVE, AdTypes.VIDEO])
            foreach (var orientation in (ReadOnlySpan<Orientation>)[Orientation.Landscape, Orientation.Portrait])
            {
                var path = PathFor(kind, orientation);
                if (Resources.Load<ObjectTemplate>(path) != null) continue;
                // These locals are declared inside the loop, so each delegate captures its own
                // name and orientation. Declared outside, all delegates would share the last
                // values, because they run only after the loop has moved on.
                var name = TemplateName(kind, orientation);
                var portrait = orientation == Orientation.Portrait;
                Func<Transform?, GameObject> build = kind switch
                {
                    AdTypes.ICON => p => Icon(name, p, portrait),
                    AdTypes.BANNER => p => Banner(name, p, portrait),
                    AdTypes.INTERSTITIAL => p => Interstitial(name, p, portrait),
                    AdTypes.NATIVE => p => Native(name, p, portrait),
                    _ => p => Video(name, p, portrait),
                };
                // Only the delegate is stored; no canvas or control exists until the template is
                // built.
                Resources.Register(path, new ObjectTemplate(name, build));
            }
    }

    /// <summary>
    /// Gives each view its own canvas, and the returned root is where the builders add the view
    /// component.
    /// </summary>
    static GameObject Root(string name, Transform? parent, bool portrait)
    {
        var root = new GameObject(name, parent);
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = UiFactory.AdOrder;
        // Portrait layouts count on 720 x 1280 units. Changing this shifts every portrait offset
        // and size in the builders below.
        canvas.ReferenceResolution = portrait ? new Vector2(720, 1280) : Canvas.DefaultReferenceResolution;
        return root;
    }

    /// <summary>The small "AD" mark every view carries.</summary>
    static void Tag(Transform parent, Vector2 anchor, Vector2 offset)
    {
        var tag = UiFactory.Panel(parent, "AdTag", AdTag, 8f).Place(anchor, offset, new Vector2(46, 26));
        // The mark lies over clickable controls, such as the icon tile, and must not take their
        // clicks.
        tag.RaycastTarget = false;
        UiFactory.Label(tag.Transform, "Label", "AD", UiFactory.SmallSize, Palette.Night, bold: true);
    }

    /// <summary>
    /// The whole tile is the download button, so a press anywhere on it counts. The tile is 150
    /// wide and placed by its centre: in portrait, 90 from the left edge leaves a 15 unit margin
    /// (90 - 75).
    /// </summary>
    static GameObject Icon(string name, Transform? parent, bool portrait)
    {
        var root = Root(name, parent, portrait);
        var view = root.AddComponent<NorvaneAdsIcon>();
        // Clear of the menus' columns and of the banner's strip at the bottom.
        var tile = UiFactory.Button(root.Transform, "DownloadBtn", "", AdPanel)
            .Place(portrait ? new Vector2(0f, 0.5f) : new Vector2(1f, 0.5f), portrait ? new Vector2(90, 260) : new Vector2(-110, 120), new Vector2(150, 186));
        // UiFactory.Button always adds a caption child called "Label". It is hidden because the
        // separate "Name" label shows the text, and the lookup fails if that child is renamed in
        // UiFactory.
        tile.Transform.Find("Label")!.GameObject.SetActive(false);
        var icon = UiFactory.Picture(tile.Transform, "Icon", null);
        icon.CornerRadius = 16f;
        icon.RectTransform.At(new Vector2(0.5f, 0f), new Vector2(0, 12), new Vector2(126, 126), new Vector2(0.5f, 0f));
        var label = UiFactory.Label(tile.Transform, "Name", "", UiFactory.SmallSize, Palette.Text, TextAlign.MiddleCenter, bold: true);
        label.RectTransform.Band(1f, -8, 36, 6);
        Tag(tile.Transform, new Vector2(1f, 0f), new Vector2(-18, 8));
        view.Components = new IconData { Icon = icon, Name = label, DownloadBtn = tile };
        return root;
    }

    /// <summary>
    /// Shares InterstitialData with the full-window view but leaves AdBG, AdImage and CloseFill
    /// unset, so code reading the data must allow for their absence.
    /// </summary>
    static GameObject Banner(string name, Transform? parent, bool portrait)
    {
        var root = Root(name, parent, portrait);
        var view = root.AddComponent<NorvaneAdsBanner>();
        var strip = UiFactory.Panel(root.Transform, "Strip", AdPanel, 0f, shadow: true);
        strip.RectTransform.Band(0f, 0, portrait ? 120 : 96);
        strip.OutlineColor = AdTag;
        strip.OutlineWidth = 2f;
        var icon = UiFactory.Picture(strip.Transform, "Icon", null);
        icon.CornerRadius = 12f;
        icon.RectTransform.At(new Vector2(0f, 0.5f), new Vector2(16, 0), new Vector2(76, 76), new Vector2(0f, 0.5f));
        var title = UiFactory.Label(strip.Transform, "Name", "", UiFactory.BodySize, Palette.Text, TextAlign.MiddleLeft, bold: true);
        // The right inset keeps text off the buttons. In landscape the 140 wide button centred at
        // -180 starts at -250, and text stops at -300; in portrait it starts at -210, and text
        // stops at -230.
        title.RectTransform.Stretch(new Vector2(110, 10), new Vector2(portrait ? -230 : -300, portrait ? -64 : -50));
        var promo = UiFactory.Label(strip.Transform, "PromoText", "", UiFactory.SmallSize, Palette.TextMuted, TextAlign.MiddleLeft);
        promo.RectTransform.Stretch(new Vector2(110, portrait ? 52 : 46), new Vector2(portrait ? -230 : -300, -8));
        promo.WordWrap = true;
        var get = UiFactory.Button(strip.Transform, "DownloadBtn", "Get", Palette.ButtonPlay)
            .Place(new Vector2(1f, 0.5f), new Vector2(portrait ? -140 : -180, 0), new Vector2(140, 60));
        // The handler is a method of the view, so the view has to be added before this button is
        // made.
        var close = UiFactory.CloseButton(strip.Transform, "CloseBtn", view.CloseInterstitial)
            .Place(new Vector2(1f, 0.5f), new Vector2(-46, 0), new Vector2(48, 48));
        Tag(strip.Transform, new Vector2(0f, 0f), new Vector2(28, 16));
        view.Components = new InterstitialData { Icon = icon, Name = title, PromoText = promo, DownloadBtn = get, CloseBtn = close };
        return root;
    }

    static GameObject Interstitial(string name, Transform? parent, bool portrait)
    {
        var root = Root(name, parent, portrait);
        var view = root.AddComponent<NorvaneAdsInterstitial>();
        // The whole window belongs to the ad: nothing behind it takes a click.
        var back = UiFactory.Panel(root.Transform, "Back", Palette.Night);
        var bg = UiFactory.Picture(back.Transform, "AdBG", null, preserveAspect: false);
        // A quarter opacity lets the dark panel behind show through, keeping the background art
        // dim.
        bg.Color = new Color(1f, 1f, 1f, 0.25f);
        var image = UiFactory.Picture(back.Transform, "AdImage", null);
        // The far inset must clear the bar. In portrait the bar starts at 1000 of 1280, 280 from
        // the edge, so an inset of 300 leaves a gap of 20.
        image.RectTransform.Stretch(new Vector2(60, 40), new Vector2(-60, portrait ? -300 : -170));

        var bar = UiFactory.Panel(back.Transform, "Bar", AdPanel, UiFactory.WindowCorner, shadow: true);
        bar.RectTransform.Stretch(new Vector2(40, portrait ? 1000 : 570), new Vector2(-40, -24));
        var icon = UiFactory.Picture(bar.Transform, "Icon", null);
        icon.CornerRadius = 14f;
        icon.RectTransform.At(new Vector2(0f, 0.5f), new Vector2(18, 0), new Vector2(90, 90), new Vector2(0f, 0.5f));
        var title = UiFactory.Label(bar.Transform, "Name", "", UiFactory.HeadingSize - 6, Palette.Text, TextAlign.MiddleLeft, bold: true);
        title.RectTransform.Stretch(new Vector2(126, 10), new Vector2(portrait ? -40 : -300, portrait ? -120 : -66));
        var promo = UiFactory.Label(bar.Transform, "PromoText", "", UiFactory.BodySize, Palette.TextMuted, TextAlign.MiddleLeft);
        promo.RectTransform.Stretch(new Vector2(126, portrait ? 70 : 64), new Vector2(portrait ? -40 : -300, portrait ? -80 : -12));
        promo.WordWrap = true;
        var install = UiFactory.Button(bar.Transform, "DownloadBtn", "Install", Palette.ButtonPlay);
        // Portrait centres the button along the bar's far edge, which lets the text run nearly
        // full width. Landscape puts it at the side, spanning -270 to -30, so the text there stops
        // at -300.
        if (portrait) install.Place(new Vector2(0.5f, 1f), new Vector2(0, -50), new Vector2(320, 72));
        else install.Place(new Vector2(1f, 0.5f), new Vector2(-150, 0), new Vector2(240, 76));

        var close = UiFactory.CloseButton(root.Transform, "CloseBtn")
            .Place(new Vector2(1f, 0f), new Vector2(-56, 56), UiFactory.CloseButtonSize);
        // Depends on UiFactory.CloseButton making a child named "CloseFill" that has an Image; the
        // view receives that image separately from the button.
        var fill = close.Transform.Find("CloseFill")!.GameObject.GetComponent<Image>();
        Tag(root.Transform, new Vector2(0f, 0f), new Vector2(48, 36));
        view.Components = new InterstitialData
        {
            Icon = icon, AdBG = bg, AdImage = image, Name = title, PromoText = promo,
            DownloadBtn = install, CloseBtn = close, CloseFill = fill,
        };
        return root;
    }

    /// <summary>
    /// The card has one size in both orientations and only its anchor changes, so the inner layout
    /// needs no portrait variants. No close button is built, and CloseBtn stays unset.
    /// </summary>
    static GameObject Native(string name, Transform? parent, bool portrait)
    {
        var root = Root(name, parent, portrait);
        var view = root.AddComponent<NorvaneAdsNative>();
        var size = new Vector2(400, 400);
        var card = UiFactory.Panel(root.Transform, "NativeObject", AdPanel, UiFactory.WindowCorner, shadow: true)
            .Place(portrait ? new Vector2(0.5f, 1f) : new Vector2(1f, 0.5f), portrait ? new Vector2(0, -260) : new Vector2(-240, 0), size);
        card.OutlineColor = AdTag;
        card.OutlineWidth = 2f;
        var image = UiFactory.Picture(card.Transform, "AdImage", null);
        // Leaves a 372 x 190 picture in the 400 unit card: 14 off each side, 40 for the sponsor
        // line and 170 for the icon, texts and button.
        image.RectTransform.Stretch(new Vector2(14, 40), new Vector2(-14, -170));
        UiFactory.Label(card.Transform, "Sponsored", "Sponsored", UiFactory.SmallSize, Palette.TextMuted, TextAlign.MiddleLeft)
            .RectTransform.Band(0f, 8, 28, 70);
        Tag(card.Transform, new Vector2(0f, 0f), new Vector2(36, 22));
        var icon = UiFactory.Picture(card.Transform, "Icon", null);
        icon.CornerRadius = 10f;
        // The pivot is the middle of the left edge, so the offset's y marks the icon's centre: it
        // spans -124 to -60, clear of the button, which starts at -54.
        icon.RectTransform.At(new Vector2(0f, 1f), new Vector2(14, -92), new Vector2(64, 64), new Vector2(0f, 0.5f));
        var title = UiFactory.Label(card.Transform, "Name", "", UiFactory.BodySize, Palette.Text, TextAlign.MiddleLeft, bold: true);
        title.RectTransform.At(new Vector2(0f, 1f), new Vector2(90, -110), new Vector2(290, 34), new Vector2(0f, 0.5f));
        var promo = UiFactory.Label(card.Transform, "PromoText", "", UiFactory.SmallSize, Palette.TextMuted, TextAlign.UpperLeft);
        promo.RectTransform.At(new Vector2(0f, 1f), new Vector2(90, -78), new Vector2(290, 44), new Vector2(0f, 0.5f));
        promo.WordWrap = true;
        var install = UiFactory.Button(card.Transform, "DownloadBtn", "Install", Palette.ButtonPlay)
            .Place(new Vector2(0.5f, 1f), new Vector2(0, -30), new Vector2(360, 48));
        // The view gets the card's rectangle, not the full-window root.
        view.NativeObject = card.RectTransform;
        view.Components = new InterstitialData { Icon = icon, AdImage = image, Name = title, PromoText = promo, DownloadBtn = install };
        return root;
    }

    static GameObject Video(string name, Transform? parent, bool portrait)
    {
        var root = Root(name, parent, portrait);
        var player = root.AddComponent<VideoPlayer>();
        player.IsLooping = false;
        // One texture joins both ends: the player draws into it and the "Screen" picture shows it.
        // It is created inside the builder, so each built view has its own.
        var screen = new Texture2D(VideoPlayer.DefaultWidth, VideoPlayer.DefaultHeight, "CrossPromoVideo");
        player.TargetTexture = screen;
        var view = root.AddComponent<NorvaneAdsVideo>();
        var size = new Vector2(560, 410);
        var panel = UiFactory.Panel(root.Transform, "VideoObject", AdPanel, UiFactory.WindowCorner, shadow: true)
            .Place(portrait ? new Vector2(0.5f, 1f) : new Vector2(1f, 0.5f), portrait ? new Vector2(0, -300) : new Vector2(-320, 0), size);
        panel.OutlineColor = AdTag;
        panel.OutlineWidth = 2f;
        var picture = UiFactory.Picture(panel.Transform, "Screen", screen);
        // The 86 unit inset keeps the picture off the bottom row, where the 58 high button centred
        // at -42 reaches -71.
        picture.RectTransform.Stretch(new Vector2(12, 12), new Vector2(-12, -86));
        Tag(panel.Transform, new Vector2(0f, 0f), new Vector2(38, 26));
        var title = UiFactory.Label(panel.Transform, "AppName", "", UiFactory.BodySize, Palette.Text, TextAlign.MiddleLeft, bold: true);
        // Runs from 20 to 340 of the panel's 560 units; the button starts at 360.
        title.RectTransform.At(new Vector2(0f, 1f), new Vector2(20, -42), new Vector2(320, 40), new Vector2(0f, 0.5f));
        UiFactory.Button(panel.Transform, "DownloadBtn", "Install", Palette.ButtonPlay)
            .Place(new Vector2(1f, 1f), new Vector2(-110, -42), new Vector2(180, 58));
        view.AppName = title;
        view.VideoObject = panel.RectTransform;
        return root;
    }
}
