/*
 * Creates the whole set of feedback objects once and hands them, already wired, to a RoundFeel
 * component. The streak badge joins the HUD beside the score panel, the banner and popups go on a
 * canvas of their own, and the puffs and voice hang on the RoundFeel object. Badge, banner and
 * popups are switched off here, so they stay hidden until activated.
 */
using System.Numerics;
using Funfair.Engine;
using NorvaneInteractive.Content;
using NorvaneInteractive.Wendra;

namespace NorvaneInteractive.SceneBuilders;

/// <summary>
/// The mini-game round's feedback layer: the streak badge under the score, the "10 seconds left!"
/// banner, the pooled "+N" popups and miss puffs, and the voice for dings, warning and fanfare.
/// </summary>
public static class RoundFeelHud
{
    public static RoundFeel Build(GamePlayHud hud, AudioMixerGroup? effects)
    {
        var root = new GameObject("RoundFeel");
        var layer = UiFactory.Canvas("Popups", 2);
        var c = layer.Transform;

        // Needs a score panel that has a parent, because the badge is attached next to the panel,
        // not inside it.
        var streak = UiFactory.Badge(hud.ScoreBG.Transform.Parent!, "Streak", "", new(0f, 0f), new(124, 116), new(200, 40));
        streak.FontSize = UiFactory.SmallSize;
        streak.Color = Palette.Sunflower;
        // The text sits inside the badge, so its parent is what gets toggled; hiding the text
        // alone would leave the parent active.
        var badge = streak.Transform.Parent!.GameObject;
        badge.SetActive(false);

        var warning = UiFactory.Panel(c, "TimeWarning", new Color(0.75f, 0.1f, 0.12f, 0.9f), 24f).Place(new(0.5f, 0f), new(0, 196), new(420, 60));
        warning.RaycastTarget = false;
        warning.Shadow = true;
        UiFactory.Label(warning.Transform, "Text", "10 seconds left!", UiFactory.ButtonTextSize, Color.White, bold: true);
        warning.GameObject.SetActive(false);

        // Sized by RoundFeel's own constant, so the pool and the component that receives it agree
        // on the count.
        var popups = new Text[RoundFeel.PopupCount];
        for (int i = 0; i < popups.Length; i++)
        {
            var text = UiFactory.Label(c, "Popup" + i, "+5", UiFactory.HeadingSize, Palette.Sunflower, bold: true);
            text.RectTransform.At(new(0.5f), Vector2.Zero, new(160, 60), new(0.5f));
            text.Shadow = true;
            text.GameObject.SetActive(false);
            popups[i] = text;
        }

        var puffs = new ParticleEmitter[3];
        for (int i = 0; i < puffs.Length; i++)
        {
            var fx = new GameObject("MissPuff", root.Transform).AddComponent<ParticleEmitter>();
            fx.Color = new Color(0.85f, 0.82f, 0.78f);
            fx.ColorB = Color.White;
            fx.Capacity = 32;
            fx.Speed = 1.4f;
            fx.Spread = 80f;
            fx.Lifetime = 0.5f;
            fx.Size = 0.07f;
            fx.Gravity = -0.6f;
            puffs[i] = fx;
        }
        var voice = root.AddComponent<AudioSource>();
        voice.OutputGroup = effects;

        // The timer and objective text may be missing: TimerBadge is then null, and OfType drops
        // the null entries, leaving Ceilings with two, one or no rectangles.
        return root.AddComponent(new RoundFeel
        {
            StreakText = streak,
            StreakBadge = badge,
            Popups = popups,
            Warning = warning.GameObject,
            TimerBadge = hud.Interface.GameTimer?.Transform,
            Puffs = puffs,
            Voice = voice,
            Layer = layer.GetComponent<Canvas>(),
            Ceilings = [.. new[] { hud.Interface.ObjectiveText?.Transform.Parent, hud.Interface.GameTimer?.Transform }
                .Select(t => t?.GameObject.GetComponent<RectTransform>()).OfType<RectTransform>()],
        });
    }
}
