using System.Collections;
using System.Text.Json;
using Funfair.Engine;
using NorvaneInteractive.Shared;
using NorvaneInteractive.Wendra;

namespace NorvaneInteractive.Tollwick;

public enum EEARegionStatus { Unknown = 0, InEEA = 1, NotInEEA = 2 }

/// <summary>
/// The privacy step before mediation: asks the region check whether the device is in the EEA,
/// shows the consent dialog to a user there (or anywhere the region is not known) who has not
/// answered, stores the answer under "ConsentGiven", and hands over to the wrapper's
/// <see cref="Adfuse.StartMediation"/> when the dialog is hidden. A failed region check never
/// counts as consent, and a stored refusal is never turned into consent by a later start.
/// The answer is kept with the day it was given and the version of the text it answered: a
/// newer text, an answer older than 13 months or dated after today, or values the game did not
/// write, ask again wherever the region is not known to be outside the EEA.
/// </summary>
public class Adfuse_PrivacyConsent : Component
{
    public const string AnsweredDayPreference = "ConsentAnsweredDay";
    public const string TextVersionPreference = "ConsentTextVersion";
    public const int NotAnswered = 2;
    public const int Given = 1;
    public const int Refused = 0;
    public const int AnswerValidMonths = 13;
    public const string RegionErrorPrefix = "Region Status : Validate EEA region status via Google service error: ";
    const float ConsentTimeScale = 0.001f;

    GameObject? ConsentDialogue;
    ConsentDialogue? _consent;
    public EEARegionStatus Region = EEARegionStatus.Unknown;

    bool shown;
    bool waitingForScene;
    float timeScaleBefore = 1f;

    /// <summary>The clock for the answer's age; tests move it.</summary>
    internal static Func<DateTime> UtcNow
    {
        get => AdsState.Current.UtcNow;
        set => AdsState.Current.UtcNow = value;
    }

    public GameObject? Dialog => ConsentDialogue;
    public ConsentDialogue? DialogComponent => _consent;
    public bool IsShown => shown;

    public void InitializePrivacy()
    {
        if (!PlayerPrefs.HasKey(SharedUtils.ConsentPreference)) PlayerPrefs.SetInt(SharedUtils.ConsentPreference, NotAnswered);
        StartCoroutine(DetectRegionViaGoogleService());
    }

    public IEnumerator DetectRegionViaGoogleService()
    {
        using (var request = WebRequest.Get(RegionCheck.Url))
        {
            request.TimeoutSeconds = BackendRequest.TimeoutSeconds;
            request.MaxBodyBytes = RegionCheck.MaxAnswerBytes;
            yield return request.Send();
            if (request.Result != WebResult.Success)
            {
                SharedUtils.ShowMessage_Adfuse(RegionErrorPrefix + (request.Error ?? request.Result.ToString()));
                Region = EEARegionStatus.Unknown;
            }
            else
            {
                try
                {
                    var answer = GoogleServiceResponse.Read(request.Text);
                    Region = answer?.IsFromEEA switch
                    {
                        true => EEARegionStatus.InEEA,
                        false => EEARegionStatus.NotInEEA,
                        null => EEARegionStatus.Unknown,
                    };
                    SharedUtils.ShowMessage_Adfuse("Region Status : " + Region);
                }
                catch (FormatException e)
                {
                    Region = EEARegionStatus.Unknown;
                    SharedUtils.ShowMessage_Adfuse(RegionErrorPrefix + e.Message);
                }
            }
        }
        InitializeConsent();
    }

    void InitializeConsent()
    {
        var path = ConsentTemplates.PathFor(SharedUtils.GameOrientation);
        ConsentTemplates.EnsureRegistered();
        var template = Resources.Load<ObjectTemplate>(path);
        if (template != null)
        {
            ConsentDialogue = template.Instantiate(Transform);
            ConsentDialogue.SetActive(false);
            _consent = ConsentDialogue.GetComponent<ConsentDialogue>();
            _consent?.SetConsentComponent(this);
        }
        if (_consent == null)
        {
            // Nobody can be asked: mediation goes on, and only a stored 1 counts as consent.
            SharedUtils.ShowError_Adfuse($"Consent dialog template not found at \"{path}\": going on without asking for consent.");
            if (ConsentDialogue != null) ConsentDialogue.DestroyImmediate();
            ConsentDialogue = null;
        }

        isConsentRequired();
        if (PlayerPrefs.GetInt(SharedUtils.ConsentPreference, NotAnswered) != NotAnswered || _consent == null) HideConsent();
        else if (InterruptsPlay(SceneManager.ActiveScene.Name)) WaitForSceneChange();
        else ShowConsent();
    }

    /// <summary>A slow region check can end in the middle of a round or a load: the dialog waits for the next scene then.</summary>
    static bool InterruptsPlay(string scene) => scene == nameof(Scenes.GamePlay) || scene == nameof(Scenes.LoadingScreen);

    void WaitForSceneChange()
    {
        if (waitingForScene) return;
        waitingForScene = true;
        SceneManager.ActiveSceneChanged += ShowAtSceneChange;
    }

    void ShowAtSceneChange(Scene left, Scene entered)
    {
        if (entered.Name == nameof(Scenes.LoadingScreen)) return;
        StopWaitingForScene();
        if (!IsDestroyed && PlayerPrefs.GetInt(SharedUtils.ConsentPreference, NotAnswered) == NotAnswered) ShowConsent();
    }

    void StopWaitingForScene()
    {
        if (!waitingForScene) return;
        waitingForScene = false;
        SceneManager.ActiveSceneChanged -= ShowAtSceneChange;
    }

    protected override void OnDestroy() => StopWaitingForScene();

    /// <summary>
    /// Outside the EEA consent is not needed: 1 is stored, except over a refusal. Anywhere else the
    /// stored answer counts only as the game wrote it: 0 or 1, given to the current text on a day
    /// within the last 13 months and not after today, from a preferences file the game wrote; anything
    /// else is no answer and is asked again.
    /// </summary>
    bool isConsentRequired()
    {
        var stored = PlayerPrefs.GetInt(SharedUtils.ConsentPreference, NotAnswered);
        var answer = StoredAnswer();
        if (Region == EEARegionStatus.NotInEEA)
        {
            if (stored != Refused && answer != Given) StoreAnswer(consent: true);
            return false;
        }
        if (answer == NotAnswered && stored != NotAnswered)
        {
            SharedUtils.ShowMessage_Adfuse("Consent answer is out of date or not valid: asking again.");
            PlayerPrefs.SetInt(SharedUtils.ConsentPreference, NotAnswered);
        }
        return Region == EEARegionStatus.InEEA || answer == NotAnswered;
    }

    /// <summary>The stored answer (<see cref="Given"/> or <see cref="Refused"/>) when it is one the game wrote and still holds; otherwise <see cref="NotAnswered"/>.</summary>
    static int StoredAnswer()
    {
        string[] keys = [SharedUtils.ConsentPreference, AnsweredDayPreference, TextVersionPreference];
        foreach (var key in keys)
            if (!PlayerPrefs.HasKey(key) || PlayerPrefs.IsSuspect(key)) return NotAnswered;
        var value = PlayerPrefs.GetInt(SharedUtils.ConsentPreference);
        if (value is not (Given or Refused)) return NotAnswered;
        if (PlayerPrefs.GetInt(TextVersionPreference) != Tollwick.ConsentDialogue.TextVersion) return NotAnswered;
        var today = Today();
        var day = PlayerPrefs.GetInt(AnsweredDayPreference);
        // A day after today was not written by this clock; one before the epoch never was.
        if (day < 0 || day > today) return NotAnswered;
        return DateTime.UnixEpoch.AddDays(day).AddMonths(AnswerValidMonths) > UtcNow() ? value : NotAnswered;
    }

    static int Today() => (int)Math.Clamp((UtcNow() - DateTime.UnixEpoch).TotalDays, 0, int.MaxValue);

    /// <summary>Stores an answer given in the dialog with its day and the version of the text.</summary>
    internal static void StoreAnswer(bool consent)
    {
        PlayerPrefs.SetInt(SharedUtils.ConsentPreference, consent ? Given : Refused);
        PlayerPrefs.SetInt(AnsweredDayPreference, Today());
        PlayerPrefs.SetInt(TextVersionPreference, Tollwick.ConsentDialogue.TextVersion);
    }

    /// <summary>Shows the dialog and nearly stops the game behind it; the time scale found is restored on hiding.</summary>
    public void ShowConsent()
    {
        if (ConsentDialogue == null || ConsentDialogue.IsDestroyed) return;
        if (!shown)
        {
            timeScaleBefore = Time.TimeScale;
            shown = true;
        }
        ConsentDialogue.SetActive(true);
        _consent?.CheckConsentStatus();
        Time.TimeScale = ConsentTimeScale;
    }

    public void HideConsent()
    {
        if (ConsentDialogue is { IsDestroyed: false }) ConsentDialogue.SetActive(false);
        if (shown)
        {
            shown = false;
            Time.TimeScale = timeScaleBefore;
        }
        var wrapper = GetComponent<Adfuse>() ?? Adfuse.Instance;
        if (wrapper != null && !wrapper.IsInitialized) wrapper.StartMediation();
    }

    /// <summary>The answer of the region check; only "is_request_in_eea_or_unknown" is read.</summary>
    [Serializable]
    public class GoogleServiceResponse
    {
        public bool is_request_in_eea_or_unknown;
        bool present;

        public bool? IsFromEEA => present ? is_request_in_eea_or_unknown : null;

        /// <summary>Null for an empty answer; the member missing or not a bool gives an unknown region. Not JSON throws <see cref="FormatException"/>.</summary>
        internal static GoogleServiceResponse? Read(string body)
        {
            if (string.IsNullOrWhiteSpace(body)) return null;
            JsonDocument document;
            try { document = JsonDocument.Parse(body); }
            catch (JsonException e) { throw new FormatException(e.Message, e); }
            using (document)
            {
                var root = document.RootElement;
                if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the answer is not a JSON object");
                var answer = new GoogleServiceResponse();
                if (root.TryGetProperty("is_request_in_eea_or_unknown", out var member) && member.ValueKind is JsonValueKind.True or JsonValueKind.False)
                {
                    answer.present = true;
                    answer.is_request_in_eea_or_unknown = member.GetBoolean();
                }
                return answer;
            }
        }
    }
}

/// <summary>
/// Where the region check is asked: a deployment setting. By default the backend the game talks
/// to answers it; the FUNFAIR_REGION_CHECK_URL variable or <see cref="Url"/> points it elsewhere.
/// </summary>
public static class RegionCheck
{
    public const string Path = "/getconfig/pubvendors";
    public const string UrlVariable = "FUNFAIR_REGION_CHECK_URL";
    public const int MaxAnswerBytes = 16 * 1024;

    public static string Url
    {
        get => AdsState.Current.RegionUrl ?? (Environment.GetEnvironmentVariable(UrlVariable) is { Length: > 0 } fromEnvironment
            ? fromEnvironment.Trim()
            : SharedUtils.BackendBaseURL + Path);
        set => AdsState.Current.RegionUrl = string.IsNullOrWhiteSpace(value) ? null : value.Trim();
    }
}
