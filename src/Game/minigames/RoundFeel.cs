using System.Globalization;
using System.Numerics;
using Funfair.Engine;
using Funfair.Kits.FirstPerson;
using Funfair.Kits.Touch;
using NorvaneInteractive.Content;

namespace NorvaneInteractive.Wendra;

/// <summary>
/// How a running round feels: a "+N" rising where each hit lands, a puff and a lost streak where a
/// shot or tap lands on nothing worth points, the streak and its multiplier on the HUD, a warning and
/// a pulsing clock in the last ten seconds, and a fanfare when the round ends. The streak pays bonus
/// coins (<see cref="BonusCoins"/>), never points, so best scores stay comparable. Everything is made
/// when the scene is built; a hit or a miss allocates nothing.
/// </summary>
public sealed class RoundFeel : Component
{
    public const int PopupCount = 8;
    public const float PopupSeconds = 0.9f;
    public const int WarningSeconds = 10;
    public const int MaxShownStreak = 99;
    /// <summary>The most a round's streak pays: three stars' worth, so it tops up a good round rather than outweighing it.</summary>
    public const int MaxBonusCoins = 30;

    public Text? StreakText;
    public GameObject? StreakBadge;
    public Text[] Popups = [];
    public GameObject? Warning;
    public Transform? TimerBadge;
    public ParticleEmitter[] Puffs = [];
    public AudioSource? Voice;
    /// <summary>The canvas the popups are drawn on, for its scale.</summary>
    public Canvas? Layer;
    /// <summary>The HUD's top strips (the instruction line, else the timer): popups rise no higher than just under the first one shown.</summary>
    public RectTransform[] Ceilings = [];

    static readonly string[] pointTexts = Enumerable.Range(0, 21).Select(i => "+" + i.ToString(CultureInfo.InvariantCulture)).ToArray();
    static readonly string[] streakTexts = Enumerable.Range(0, MaxShownStreak + 1)
        .Select(i => $"Streak {i.ToString(CultureInfo.InvariantCulture)}  x{MultiplierFor(i).ToString(CultureInfo.InvariantCulture)}").ToArray();
    public const string MissText = "miss";

    readonly Vector3[] popupAt = new Vector3[PopupCount];
    readonly float[] popupAge = new float[PopupCount];
    int nextPopup, nextPuff;
    int presses = -1;
    int lastSecond = int.MaxValue;
    float pulse, warningLeft;
    bool ended;
    readonly Action<Collider, Vector3, Vector3> observe;

    public RoundFeel() => observe = Observe;

    /// <summary>Hits in a row without a miss.</summary>
    public int Streak { get; private set; }
    public int BestStreak { get; private set; }
    public int Hits { get; private set; }
    public int Misses { get; private set; }
    /// <summary>Coins the streak earned this round: each hit adds its multiplier less one, up to <see cref="MaxBonusCoins"/>.</summary>
    public int BonusCoins { get; private set; }
    public int Multiplier => MultiplierFor(Streak);
    public bool WarningGiven { get; private set; }
    public bool FanfarePlayed { get; private set; }

    /// <summary>×1 below five in a row, ×2 from five, ×3 from ten, ×4 from twenty.</summary>
    public static int MultiplierFor(int streak) => streak >= 20 ? 4 : streak >= 10 ? 3 : streak >= 5 ? 2 : 1;

    /// <summary>The running round's feel; null outside the game-play scene.</summary>
    public static RoundFeel? Current => GamePlayState.Current.Feel is { IsDestroyed: false } feel ? feel : null;

    /// <summary>A hit worth <paramref name="points"/> at <paramref name="at"/>.</summary>
    public static void Hit(Vector3 at, int points) => Current?.OnHit(at, points);

    /// <summary>A shot or a tap that landed on nothing worth points.</summary>
    public static void Miss(Vector3 at) => Current?.OnMiss(at);

    protected override void Awake()
    {
        GamePlayState.Current.Feel = this;
        // The clips are made before play, so the first ×2 or the fanfare costs the round nothing.
        if (Voice == null) return;
        for (int m = 1; m <= 4; m++) _ = ParkAudioClips.HitDing(m);
        _ = ParkAudioClips.Fanfare;
        _ = ParkAudioClips.TimeWarning;
    }

    protected override void OnDestroy()
    {
        if (GamePlayState.Current.Feel == this) GamePlayState.Current.Feel = null;
    }

    protected override void OnEnable() => Impacts.Observer += observe;

    protected override void OnDisable() => Impacts.Observer -= observe;

    static bool InRound => GameM.Instance is { PlayedGame.Length: > 0 } && GameM.Playing;

    void OnHit(Vector3 at, int points)
    {
        if (!InRound || points <= 0) return;
        Hits++;
        Streak++;
        BestStreak = Math.Max(BestStreak, Streak);
        BonusCoins = Math.Min(MaxBonusCoins, BonusCoins + Multiplier - 1);
        ShowStreak();
        Popup(at, pointTexts[Math.Min(points, pointTexts.Length - 1)], Palette.Sunflower);
        Voice?.PlayOneShot(ParkAudioClips.HitDing(Multiplier), 0.7f);
    }

    void OnMiss(Vector3 at)
    {
        if (!InRound) return;
        Misses++;
        Streak = 0;
        ShowStreak();
        Popup(at, MissText, new Color(0.92f, 0.92f, 0.95f));
        if (Puffs.Length == 0) return;
        var puff = Puffs[nextPuff++ % Puffs.Length];
        puff.Transform.Position = at;
        puff.Burst(14, Vector3.UnitY);
    }

    // Every weapon impact passes here first: whatever is not a target is a miss.
    void Observe(Collider collider, Vector3 point, Vector3 normal)
    {
        var go = collider.GameObject;
        if (go.CompareTag(LevelManager.BalloonTag) || go.CompareTag(MiniGameImpacts.ShootTargetTag) || go.CompareTag(LevelManager.BeaverTag)) return;
        // An arrow in an archery target's board is scored by the target itself.
        if (go.GetComponent<OnArrowHit>() != null || go.Transform.Parent?.GameObject.GetComponent<OnArrowHit>() != null) return;
        OnMiss(point + normal * 0.05f);
    }

    void ShowStreak()
    {
        if (StreakText != null) StreakText.Value = streakTexts[Math.Min(Streak, MaxShownStreak)];
        var show = Streak >= 2;
        if (StreakBadge != null && StreakBadge.ActiveSelf != show) StreakBadge.SetActive(show);
    }

    void Popup(Vector3 at, string text, Color color)
    {
        if (Popups.Length == 0) return;
        var i = nextPopup++ % Popups.Length;
        popupAt[i] = at;
        popupAge[i] = 0f;
        var label = Popups[i];
        label.Value = text;
        label.Color = color;
        label.GameObject.SetActive(true);
        Place(i);
    }

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        for (int i = 0; i < Popups.Length; i++)
        {
            if (!Popups[i].GameObject.ActiveSelf) continue;
            popupAge[i] += dt;
            if (popupAge[i] >= PopupSeconds)
            {
                Popups[i].GameObject.SetActive(false);
                continue;
            }
            Place(i);
        }
        TapTest();
        Clock();
    }

    // Rises from where the hit landed and fades out.
    void Place(int i)
    {
        var label = Popups[i];
        var camera = Camera.Main;
        if (camera == null) return;
        var k = popupAge[i] / PopupSeconds;
        var screen = camera.WorldToScreenPoint(popupAt[i] + new Vector3(0, 0.15f + 0.5f * k, 0));
        if (screen.Z <= 0f)
        {
            label.GameObject.SetActive(false);
            return;
        }
        var scale = Layer != null ? Layer.ScaleFactor : 1f;
        // A hit on the board's far row would rise into the instruction strip and over its words.
        for (int c = 0; c < Ceilings.Length; c++)
        {
            if (!Ceilings[c].GameObject.ActiveInHierarchy) continue;
            screen.Y = MathF.Max(screen.Y, Ceilings[c].ScreenRect.YMax + label.RectTransform.SizeDelta.Y * 0.5f * scale);
            break;
        }
        var grow = 1f + 0.35f * MathF.Max(0f, 1f - k * 4f);
        label.RectTransform.AnchoredPosition = new Vector2(screen.X - Screen.Width / 2f, screen.Y - Screen.Height / 2f) / scale;
        label.Transform.LocalScale = new Vector3(grow, grow, 1f);
        label.Color = label.Color.WithAlpha(MathF.Min(1f, (1f - k) * 2.5f));
    }

    // Whack-a-beaver: a tap that finds no beaver up is a miss.
    void TapTest()
    {
        var touch = TouchControls.Instance;
        if (touch == null) return;
        if (presses < 0 || GameM.Instance?.PlayedGame != GameM.WhackAMole)
        {
            presses = touch.Presses;
            return;
        }
        if (touch.Presses == presses) return;
        presses = touch.Presses;
        var field = GameObject.FindFirstObjectByType<LevelManager>();
        var camera = field?.MainCam;
        if (camera == null || !camera.IsActiveAndEnabled) return;
        if (!Physics.Raycast(camera.ScreenPointToRay(touch.PointerPosition), out var hit, 100f)) return;
        if (hit.Collider.GameObject.CompareTag(LevelManager.BeaverTag)) return;
        OnMiss(hit.Point + Vector3.UnitY * 0.05f);
        // The hammer still comes down on the hole tapped, so the player sees the empty whack.
        var hole = NearestHole(field!, hit.Point);
        if (hole > 0) field!.DeactivateAnim(hole);
    }

    static int NearestHole(LevelManager field, Vector3 point)
    {
        var best = 0;
        var nearest = 0.45f;
        for (int i = 0; i < field.beaver.Length; i++)
        {
            var hole = field.beaver[i]?.Transform.Parent;
            if (hole == null) continue;
            var d = Vector3.Distance(hole.Position, point);
            if (d < nearest) { nearest = d; best = i + 1; }
        }
        return best;
    }

    // The last ten seconds: a warning, a clock that jumps each second; then the fanfare.
    void Clock()
    {
        var controller = GameManager.Instance.GC;
        if (controller == null || GameM.Instance is not { PlayedGame.Length: > 0 }) return;
        if (controller.LevelEnded)
        {
            if (!ended)
            {
                ended = true;
                FanfarePlayed = true;
                Voice?.PlayOneShot(ParkAudioClips.Fanfare, 0.9f);
            }
            if (Warning != null && Warning.ActiveSelf) Warning.SetActive(false);
            return;
        }
        var left = controller.LevelTime;
        if (left != lastSecond)
        {
            lastSecond = left;
            if (left is > 0 and <= WarningSeconds)
            {
                pulse = 0.3f;
                if (!WarningGiven)
                {
                    WarningGiven = true;
                    warningLeft = 2f;
                    Warning?.SetActive(true);
                    Voice?.PlayOneShot(ParkAudioClips.TimeWarning, 0.8f);
                }
            }
        }
        if (warningLeft > 0f)
        {
            warningLeft -= Time.UnscaledDeltaTime;
            if (warningLeft <= 0f) Warning?.SetActive(false);
        }
        if (TimerBadge != null && pulse > 0f)
        {
            pulse = MathF.Max(0f, pulse - Time.UnscaledDeltaTime);
            var k = 1f + 0.25f * MathF.Sin(pulse / 0.3f * MathF.PI);
            TimerBadge.LocalScale = new Vector3(k, k, 1f);
        }
    }
}
