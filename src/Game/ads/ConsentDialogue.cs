/*
 * Builds the consent dialog in code and turns the player's clicks into a stored answer.
 * Adfuse_PrivacyConsent calls EnsureRegistered, loads the template for the current orientation,
 * instantiates it and passes itself to SetConsentComponent; that call has to come before the
 * dialog is shown, because the buttons hide it through that reference. From then on the privacy
 * switch drives CheckConsentStatus, while Accept and Close both end in HideConsent, which restores
 * the time scale and can start mediation.
 */
using System.Numerics;
using Funfair.Engine;
using NorvaneInteractive.Content;
using NorvaneInteractive.Shared;

namespace NorvaneInteractive.Tollwick
{
    /// <summary>The consent dialog's controls and actions; the templates bind the controls to the actions.</summary>
    public class ConsentDialogue : Component
    {
        /// <summary>Version of the dialog's texts; raise it when they change so that answers to the old texts are asked again.</summary>
        public const int TextVersion = 1;

        /// <summary>
        /// These controls are assigned by ConsentTemplates.Build; the methods below test them for
        /// null, so a template lacking one still works with the rest.
        /// </summary>
        public Toggle? PrivacyToggle;
        public Text? PrivacyText;
        public Toggle? ConsentToggle;
        public Text? ConsentText;
        public Button? AcceptButton;
        public Button? CloseButton;
        /// <summary>
        /// Null until SetConsentComponent runs. Without it Accept still stores the answer, but
        /// neither button can hide the dialog.
        /// </summary>
        Adfuse_PrivacyConsent? _Privacy;

        /// <summary>Each brand's privacy-policy page.</summary>
        public static readonly IReadOnlyDictionary<Brands, string> PrivacyPages = new Dictionary<Brands, string>
        {
            [Brands.Embercrest] = "https://embercrest.norvane.example/privacy",
            [Brands.Pinevault] = "https://pinevault.norvane.example/privacy",
            [Brands.Duskvale] = "https://duskvale.norvane.example/privacy",
            [Brands.Stormholt] = "https://stormholt.norvane.example/privacy",
        };

        /// <summary>
        /// The brand's enum name is shown to the player as it stands, so renaming a Brands member
        /// changes this sentence.
        /// </summary>
        public static string PrivacyTextFor(Brands brand) => "I accept <color=#000080ff>" + brand + "'s</color> Privacy Policy.";

        public static string ConsentTextFor(Brands brand) =>
            "I consent to " + brand + "'s use of my data to optimize the services offered to me and to show me relevant ads.";

        /// <summary>
        /// Called once the template is instantiated, while the dialog is still inactive; the row
        /// texts are empty until this fills them in for the current brand.
        /// </summary>
        public void SetConsentComponent(Adfuse_PrivacyConsent privacy)
        {
            _Privacy = privacy;
            // Build creates this switch off and it is turned on here, so Accept stores consent
            // unless the player turns it off first.
            if (ConsentToggle != null) ConsentToggle.IsOn = true;
            var brand = AdfuseSettings.GetBrand();
            if (PrivacyText != null) PrivacyText.Value = PrivacyTextFor(brand);
            if (ConsentText != null) ConsentText.Value = ConsentTextFor(brand);
        }

        /// <summary>Accept is usable exactly when the privacy policy is accepted; in the EEA the close button too.</summary>
        public void CheckConsentStatus()
        {
            // A missing switch counts as not accepted, which keeps Accept disabled.
            var accepted = PrivacyToggle?.IsOn ?? false;
            if (AcceptButton != null) AcceptButton.Interactable = accepted;
            // With the region unknown the close button is left as it is, so the player can put off
            // the answer without accepting the policy.
            if (_Privacy?.Region == EEARegionStatus.InEEA && CloseButton != null) CloseButton.Interactable = accepted;
        }

        public void AcceptConsentStatus()
        {
            // The answer is stored before hiding because HideConsent can start mediation, and the
            // new answer must be in the preferences by then. A missing switch stores a refusal.
            Adfuse_PrivacyConsent.StoreAnswer(ConsentToggle?.IsOn ?? false);
            _Privacy?.HideConsent();
        }

        /// <summary>Closes without an answer: the dialog comes again at the next start.</summary>
        public void CloseConsentDialogue() => _Privacy?.HideConsent();

        public void OpenPrivacyURL()
        {
            // A brand without an entry in PrivacyPages opens nothing.
            if (PrivacyPages.TryGetValue(AdfuseSettings.GetBrand(), out var page)) SafeLinks.Open(page);
        }
    }

    /// <summary>
    /// The two consent dialog templates, landscape and portrait: a shade that takes the pointer, and a
    /// window with the two switches, their texts (the privacy text opens the brand's policy page),
    /// Accept and Close. The privacy switch starts off, so Accept starts dimmed.
    /// </summary>
    public static class ConsentTemplates
    {
        /// <summary>
        /// Both paths serve as the key for registering and for loading, so PathFor and
        /// EnsureRegistered have to use the same constants.
        /// </summary>
        public const string LandscapePath = "NorvaneInteractive/Adfuse/Privacy/Prefabs/Consent-Dialogue (Landscape)";
        public const string PortraitPath = "NorvaneInteractive/Adfuse/Privacy/Prefabs/Consent-Dialogue (Portrait)";
        /// <summary>Above the game's menus and the fader, below the ad network's own layer.</summary>
        public const int SortingOrder = 31000;

        static readonly Color WindowColor = new(0.99f, 0.97f, 0.92f);
        static readonly Color InkColor = new(0.16f, 0.12f, 0.22f);

        /// <summary>
        /// Any orientation other than Portrait gets the landscape template.
        /// </summary>
        public static string PathFor(Orientation orientation) => orientation == Orientation.Portrait ? PortraitPath : LandscapePath;

        /// <summary>
        /// Must run before the template is loaded. A path that already resolves is left alone, so
        /// repeated calls register nothing twice.
        /// </summary>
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
            canvas.SortingOrder = SortingOrder;
            // The portrait window of 640 by 900 leaves 40 units at each side of this 720 by 1280
            // canvas.
            canvas.ReferenceResolution = portrait ? new Vector2(720, 1280) : Canvas.DefaultReferenceResolution;
            var dialog = root.AddComponent<ConsentDialogue>();

            // Light enough that the game shows through; it still takes every click meant for the game.
            UiFactory.Panel(root.Transform, "Shade", new Color(0.05f, 0.03f, 0.10f, 0.35f));
            var size = portrait ? new Vector2(640, 900) : new Vector2(860, 500);
            var window = UiFactory.Panel(root.Transform, "Window", WindowColor, 28f, shadow: true)
                .Place(new(0.5f, 0.5f), Vector2.Zero, size);
            window.OutlineColor = Palette.Sunflower;
            window.OutlineWidth = 5f;
            var w = window.Transform;
            var half = size / 2;

            UiFactory.Label(w, "Title", "Your privacy", 46f, InkColor, bold: true).Place(new(0.5f, 0f), new(0, 56), new(size.X - 60, 60));
            UiFactory.Label(w, "Intro", "Please choose how we may use your data. You can read the policy by tapping its name.",
                    UiFactory.BodySize, new Color(0.35f, 0.32f, 0.40f))
                .Place(new(0.5f, 0f), new(0, portrait ? 130 : 108), new(size.X - 80, portrait ? 80 : 40)).WordWrap = true;

            var rowWidth = size.X - 100;
            // Row heights are measured from the window's title edge; subtracting half.Y turns them
            // into offsets from its centre. In landscape the privacy row is at 190 - 250 = -60 and
            // the consent row at 290 - 250 = 40.
            var privacyY = portrait ? 260f : 190f;
            var consentY = portrait ? 440f : 290f;
            dialog.PrivacyToggle = Switch(w, "PrivacyToggle", new(-half.X + 70, privacyY - half.Y), isOn: false);
            // The text starts just right of its switch: in landscape the 52-wide box is centred at
            // -360 and ends at -334, and the 730-wide text centred at 35 begins at -330.
            dialog.PrivacyText = RowText(w, "PrivacyText", new(35, privacyY - half.Y), new(rowWidth - 30, portrait ? 120 : 60));
            var policyLink = dialog.PrivacyText.GameObject.AddComponent<Button>();
            policyLink.TargetGraphic = dialog.PrivacyText;
            // Makes the whole sentence clickable, not just the coloured brand name.
            dialog.PrivacyText.RaycastTarget = true;
            policyLink.OnClick.AddListener(dialog.OpenPrivacyURL);

            dialog.ConsentToggle = Switch(w, "ConsentToggle", new(-half.X + 70, consentY - half.Y), isOn: false);
            dialog.ConsentText = RowText(w, "ConsentText", new(35, consentY - half.Y), new(rowWidth - 30, portrait ? 200 : 90));

            // Negative because the buttons are anchored to the edge opposite the title. Centres at
            // 160 either side with a width of 280 leave a gap of 40 in landscape; 140 and 250
            // leave 30 in portrait.
            var buttonsY = -70f;
            var buttonSize = new Vector2(portrait ? 250 : 280, 76);
            dialog.AcceptButton = UiFactory.Button(w, "Accept", "Accept", Palette.ButtonPlay, dialog.AcceptConsentStatus)
                .Place(new(0.5f, 1f), new(portrait ? 140 : 160, buttonsY), buttonSize);
            // Matches the privacy switch, which starts off; CheckConsentStatus enables the button
            // later.
            dialog.AcceptButton.Interactable = false;
            dialog.CloseButton = UiFactory.Button(w, "Close", "Not now", Palette.ButtonSettings, dialog.CloseConsentDialogue)
                .Place(new(0.5f, 1f), new(portrait ? -140 : -160, buttonsY), buttonSize);
            dialog.PrivacyToggle.OnValueChanged.AddListener(_ => dialog.CheckConsentStatus());
            return root;
        }

        static Toggle Switch(Transform parent, string name, Vector2 centre, bool isOn)
        {
            var go = new GameObject(name, parent);
            var box = go.AddComponent<Image>();
            box.Color = Color.White;
            box.CornerRadius = 10f;
            box.OutlineColor = InkColor;
            box.OutlineWidth = 3f;
            box.RectTransform.At(new(0.5f, 0.5f), centre, new(52, 52), new(0.5f));
            var toggle = go.AddComponent<Toggle>();
            toggle.TargetGraphic = box;
            var mark = UiFactory.Panel(go.Transform, "Checkmark", Palette.ButtonPlay, 6f);
            mark.RectTransform.Stretch(10f);
            mark.RaycastTarget = false;
            toggle.Checkmark = mark;
            // Sets the starting state without raising OnValueChanged, and the line after makes the
            // check mark agree with it.
            toggle.SetIsOnWithoutNotify(isOn);
            mark.Enabled = isOn;
            return toggle;
        }

        /// <summary>
        /// Creates an empty, wrapping label; SetConsentComponent supplies the words, so the size
        /// given must hold the longest brand's text.
        /// </summary>
        static Text RowText(Transform parent, string name, Vector2 centre, Vector2 size)
        {
            var text = UiFactory.Label(parent, name, "", UiFactory.BodySize + 2, InkColor, TextAlign.MiddleLeft);
            text.RectTransform.At(new(0.5f, 0.5f), centre, size, new(0.5f));
            text.WordWrap = true;
            return text;
        }
    }
}
