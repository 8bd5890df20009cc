using System.Numerics;
using Funfair.Engine;
using NorvaneInteractive.Content;
using NorvaneInteractive.Shared;

namespace NorvaneInteractive.Tollwick;

/// <summary>The consent dialog's controls and actions; the templates bind the controls to the actions.</summary>
public class ConsentDialogue : Component
{
    /// <summary>Version of the dialog's texts; raise it when they change so that answers to the old texts are asked again.</summary>
    public const int TextVersion = 1;

    public Toggle? PrivacyToggle;
    public Text? PrivacyText;
    public Toggle? ConsentToggle;
    public Text? ConsentText;
    public Button? AcceptButton;
    public Button? CloseButton;
    Adfuse_PrivacyConsent? _Privacy;

    /// <summary>Each brand's privacy-policy page.</summary>
    public static readonly IReadOnlyDictionary<Brands, string> PrivacyPages = new Dictionary<Brands, string>
    {
        [Brands.Embercrest] = "https://embercrest.norvane.example/privacy",
        [Brands.Pinevault] = "https://pinevault.norvane.example/privacy",
        [Brands.Duskvale] = "https://duskvale.norvane.example/privacy",
        [Brands.Stormholt] = "https://stormholt.norvane.example/privacy",
    };

    public static string PrivacyTextFor(Brands brand) => "I accept <color=#000080ff>" + brand + "'s</color> Privacy Policy.";

    public static string ConsentTextFor(Brands brand) =>
        "I consent to " + brand + "'s use of my data to optimize the services offered to me and to show me relevant ads.";

    public void SetConsentComponent(Adfuse_PrivacyConsent privacy)
    {
        _Privacy = privacy;
        if (ConsentToggle != null) ConsentToggle.IsOn = true;
        var brand = AdfuseSettings.GetBrand();
        if (PrivacyText != null) PrivacyText.Value = PrivacyTextFor(brand);
        if (ConsentText != null) ConsentText.Value = ConsentTextFor(brand);
    }

    /// <summary>Accept is usable exactly when the privacy policy is accepted; in the EEA the close button too.</summary>
    public void CheckConsentStatus()
    {
        var accepted = PrivacyToggle?.IsOn ?? false;
        if (AcceptButton != null) AcceptButton.Interactable = accepted;
        if (_Privacy?.Region == EEARegionStatus.InEEA && CloseButton != null) CloseButton.Interactable = accepted;
    }

    public void AcceptConsentStatus()
    {
        Adfuse_PrivacyConsent.StoreAnswer(ConsentToggle?.IsOn ?? false);
        _Privacy?.HideConsent();
    }

    /// <summary>Closes without an answer: the dialog comes again at the next start.</summary>
    public void CloseConsentDialogue() => _Privacy?.HideConsent();

    public void OpenPrivacyURL()
    {
        if (PrivacyPages.TryGetValue(AdfuseSettings.GetBrand(), out var page)) SafeLinks.Open(page);
    }
}

/// <summary>
/// The two consent dialog templates, landscape and portrait, in the house style: a modal shade and
/// a light window (so the brand's navy shows) with the two check boxes and their texts, a link to
/// the brand's privacy policy, and Accept and "Not now". The privacy box starts unticked, so
/// Accept starts dimmed. Paths: "Consent-Dialogue (…)(Clone)/Dialog/Window/{PrivacyToggle,
/// ConsentToggle, PolicyLink, Accept, Close}".
/// </summary>
public static class ConsentTemplates
{
    public const string LandscapePath = "NorvaneInteractive/Adfuse/Privacy/Prefabs/Consent-Dialogue (Landscape)";
    public const string PortraitPath = "NorvaneInteractive/Adfuse/Privacy/Prefabs/Consent-Dialogue (Portrait)";

    static readonly Color Paper = new(0.99f, 0.97f, 0.92f);
    static readonly Color Ink = new(0.16f, 0.12f, 0.22f);
    static readonly Color Link = new(0.10f, 0.22f, 0.62f);

    public static string PathFor(Orientation orientation) => orientation == Orientation.Portrait ? PortraitPath : LandscapePath;

    public static void EnsureRegistered()
    {
        if (Resources.Load<ObjectTemplate>(LandscapePath) == null)
            Resources.Register(LandscapePath, new ObjectTemplate("Consent-Dialogue (Landscape)", p => Build("Consent-Dialogue (Landscape)", p, portrait: false)));
        if (Resources.Load<ObjectTemplate>(PortraitPath) == null)
            Resources.Register(PortraitPath, new ObjectTemplate("Consent-Dialogue (Portrait)", p => Build("Consent-Dialogue (Portrait)", p, portrait: true)));
    }

    static GameObject Build(string name, Transform? parent, bool portrait)
    {
        var root = new GameObject(name, parent);
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = UiFactory.DialogOrder;
        canvas.ReferenceResolution = portrait ? new Vector2(720, 1280) : Canvas.DefaultReferenceResolution;
        var dialog = root.AddComponent<ConsentDialogue>();

        var size = portrait ? new Vector2(640, 860) : new Vector2(880, 520);
        var window = UiFactory.Window(root.Transform, "Dialog", "Your privacy", size);
        window.Frame.Color = Paper;
        window.Frame.OutlineColor = Palette.Accent;
        window.Frame.OutlineWidth = 5f;
        window.Title.Color = Ink;
        var frame = window.Frame.Transform;

        var intro = UiFactory.Paragraph(frame, "Intro", "Please choose how we may use your data.", TextAlign.MiddleCenter);
        intro.Color = Ink.WithAlpha(0.8f);
        intro.RectTransform.Band(0, UiWindow.BodyTop - 8, 40, 36);

        var rowHeight = portrait ? 150f : 84f;
        var top = UiWindow.BodyTop + (portrait ? 60f : 44f);
        dialog.PrivacyToggle = Row(frame, "PrivacyToggle", top, rowHeight, out dialog.PrivacyText);
        var link = UiFactory.Label(frame, "PolicyLink", "Read the privacy policy", UiFactory.SmallSize, Link, TextAlign.MiddleLeft, bold: true);
        link.RectTransform.Band(0, top + rowHeight - 6, 30, 36 + 54);
        link.RaycastTarget = true;
        var linkButton = link.GameObject.AddComponent<Button>();
        linkButton.TargetGraphic = link;
        linkButton.OnClick.AddListener(dialog.OpenPrivacyURL);
        dialog.ConsentToggle = Row(frame, "ConsentToggle", top + rowHeight + 40, rowHeight + (portrait ? 60 : 24), out dialog.ConsentText);

        dialog.CloseButton = window.AddButton("Close", "Not now", Palette.ButtonNeutral, dialog.CloseConsentDialogue);
        dialog.AcceptButton = window.AddButton("Accept", "Accept", Palette.ButtonPlay, dialog.AcceptConsentStatus);
        dialog.AcceptButton.Interactable = false;
        dialog.PrivacyToggle.OnValueChanged.AddListener(_ => dialog.CheckConsentStatus());
        return root;
    }

    /// <summary>A check box row whose label wraps in ink on the light window; starts unticked.</summary>
    static Toggle Row(Transform frame, string name, float top, float height, out Text? label)
    {
        var toggle = UiFactory.Toggle(frame, name, "", isOn: false);
        toggle.RectTransform.Band(0, top, height, 36);
        ((Image)toggle.TargetGraphic!).Color = Ink.WithAlpha(0.25f);
        label = toggle.Transform.Find("Label")!.GameObject.GetComponent<Text>()!;
        label.Color = Ink;
        label.WordWrap = true;
        return toggle;
    }
}
