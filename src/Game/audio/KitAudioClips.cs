using Funfair.Engine;

namespace NorvaneInteractive.Content;

/// <summary>
/// The game's sounds, written in code: a splash jingle, the carnival waltz of the menus, the
/// quicker game-play tune, win and fail stings, and the click, countdown and purchase effects.
/// Each is made once on first use and shared.
/// </summary>
public static class KitAudioClips
{
    // Made once, on whichever thread asks first; a host may make them all early on a worker (see Prepare).
    static readonly Lazy<AudioClip> splash = new(() => Make("SplashJingle", BuildSplash()));
    static readonly Lazy<AudioClip> menus = new(() => Make("MenusMusic", BuildMenuWaltz()));
    static readonly Lazy<AudioClip> gamePlay = new(() => Make("GamePlayMusic", BuildGamePlayTune()));
    static readonly Lazy<AudioClip> win = new(() => Make("LevelComplete", BuildWin()));
    static readonly Lazy<AudioClip> fail = new(() => Make("LevelFailed", BuildFail()));
    static readonly Lazy<AudioClip> click = new(() => Make("ButtonPress", BuildClick()));
    static readonly Lazy<AudioClip> countDown = new(() => Make("CountDown", BuildBeep()));
    static readonly Lazy<AudioClip> purchase = new(() => Make("VirtualItemPurchase", BuildChime()));

    public static AudioClip SplashJingle => splash.Value;
    public static AudioClip MenusMusic => menus.Value;
    public static AudioClip GamePlayMusic => gamePlay.Value;
    public static AudioClip LevelComplete => win.Value;
    public static AudioClip LevelFailed => fail.Value;
    public static AudioClip ButtonPress => click.Value;
    public static AudioClip CountDown => countDown.Value;
    public static AudioClip VirtualItemPurchase => purchase.Value;

    /// <summary>
    /// Makes every clip now, for a host to run on a worker thread while its window opens: writing
    /// the tunes takes a good part of a second, which the first frame would otherwise wait for.
    /// Set <see cref="AudioEngine.SampleRate"/> first.
    /// </summary>
    public static void Prepare()
    {
        // Each on its own worker: the longest tune alone then sets how long this takes.
        Parallel.ForEach((Lazy<AudioClip>[])[menus, gamePlay, splash, win, fail, click, countDown, purchase], clip => _ = clip.Value);
    }

    // Each builder's synthesiser works at the device rate, so the clip plays without resampling.
    static AudioClip Make(string name, float[] samples) => AudioClip.Create(name, samples, 1, AudioEngine.SampleRate);

    static float[] BuildSplash()
    {
        var s = new Synth(2.0);
        string[] rise = ["C5", "E5", "G5", "C6"];
        for (int i = 0; i < rise.Length; i++) s.Play(i * 0.11, 0.16, Synth.Note(rise[i]), Timbre.Bell, 0.35f);
        s.Chord(0.5, 0.8, Timbre.Bell, 0.22f, "C5", "E5", "G5", "C6");
        s.Play(0.5, 0.8, Synth.Note("C3"), Timbre.Bass, 0.3f);
        s.Play(0.62, 0.5, Synth.Note("G6"), Timbre.Bell, 0.1f);
        return s.Finish();
    }

    // 3/4 at 150 beats a minute, eight bars: oom on the first beat, pah-pah on the others, a calliope tune on top.
    static float[] BuildMenuWaltz()
    {
        const double beat = 0.4;
        var s = new Synth(24 * beat, loop: true);
        (string Bass, string[] Chord)[] bars =
        [
            ("C3", ["E4", "G4", "C5"]), ("G2", ["D4", "F4", "B4"]), ("C3", ["E4", "G4", "C5"]), ("F2", ["F4", "A4", "C5"]),
            ("C3", ["E4", "G4", "C5"]), ("G2", ["D4", "F4", "B4"]), ("G2", ["D4", "F4", "B4"]), ("C3", ["E4", "G4", "C5"]),
        ];
        for (int bar = 0; bar < bars.Length; bar++)
        {
            var t = bar * 3 * beat;
            s.Play(t, beat * 0.8, Synth.Note(bars[bar].Bass), Timbre.Bass, 0.42f);
            s.Chord(t + beat, beat * 0.45, Timbre.Pluck, 0.1f, bars[bar].Chord);
            s.Chord(t + 2 * beat, beat * 0.45, Timbre.Pluck, 0.1f, bars[bar].Chord);
        }
        s.Melody(beat, 0.9, Timbre.Organ, 0.2f,
            ("E5", 1), ("G5", 1), ("C6", 1), ("B5", 2), ("G5", 1), ("E5", 1), ("G5", 1), ("E5", 1), ("F5", 2), ("A5", 1),
            ("G5", 1), ("E5", 1), ("C5", 1), ("D5", 1), ("F5", 1), ("B4", 1), ("D5", 2), ("G5", 1), ("C5", 3));
        return s.Finish(0.7f);
    }

    // 4/4 at 168 beats a minute, eight bars: walking eighth-note bass, off-beat chords, hi-hats and a quick brass-organ tune.
    static float[] BuildGamePlayTune()
    {
        const double eighth = 60.0 / 168 / 2;
        var s = new Synth(64 * eighth, loop: true);
        (string Root, string Fifth, string[] Chord)[] bars =
        [
            ("G2", "D3", ["G4", "B4", "D5"]), ("G2", "D3", ["G4", "B4", "D5"]), ("C3", "G3", ["E4", "G4", "C5"]), ("D3", "A3", ["F#4", "A4", "D5"]),
            ("G2", "D3", ["G4", "B4", "D5"]), ("E2", "B2", ["E4", "G4", "B4"]), ("C3", "G3", ["E4", "G4", "C5"]), ("D3", "A3", ["F#4", "A4", "D5"]),
        ];
        for (int bar = 0; bar < bars.Length; bar++)
        {
            for (int e = 0; e < 8; e++)
            {
                var t = (bar * 8 + e) * eighth;
                s.Play(t, eighth * 0.7, Synth.Note(e % 4 == 2 ? bars[bar].Fifth : bars[bar].Root), Timbre.Bass, 0.36f);
                if (e % 2 == 1) s.Chord(t, eighth * 0.5, Timbre.Pluck, 0.08f, bars[bar].Chord);
                s.Noise(t, eighth * 0.35, e % 2 == 0 ? 0.1f : 0.05f, bar * 8 + e);
            }
        }
        (string? Note, int Eighths)[] tune =
        [
            ("D5", 1), ("G5", 1), ("B5", 1), ("G5", 1), ("A5", 2), ("G5", 2),
            ("D5", 1), ("G5", 1), ("B5", 1), ("D6", 1), ("B5", 4),
            ("C6", 1), ("B5", 1), ("A5", 1), ("G5", 1), ("E5", 2), ("G5", 2),
            ("F#5", 1), ("G5", 1), ("A5", 2), ("D5", 4),
            ("D5", 1), ("G5", 1), ("B5", 1), ("G5", 1), ("A5", 2), ("B5", 2),
            ("E5", 1), ("G5", 1), ("B5", 2), ("G5", 2), (null, 2),
            ("C6", 1), ("B5", 1), ("A5", 1), ("G5", 1), ("E5", 2), ("C5", 2),
            ("D5", 1), ("F#5", 1), ("A5", 2), ("G5", 4),
        ];
        var at = 0.0;
        foreach (var (note, eighths) in tune)
        {
            if (note != null) s.Play(at, eighths * eighth * 0.85, Synth.Note(note), Timbre.Organ, 0.18f);
            at += eighths * eighth;
        }
        return s.Finish(0.7f);
    }

    static float[] BuildWin()
    {
        var s = new Synth(1.7);
        string[] fanfare = ["G4", "C5", "E5"];
        for (int i = 0; i < fanfare.Length; i++) s.Play(i * 0.11, 0.09, Synth.Note(fanfare[i]), Timbre.Brass, 0.3f);
        s.Play(0.33, 0.3, Synth.Note("G5"), Timbre.Brass, 0.3f);
        s.Chord(0.66, 0.7, Timbre.Brass, 0.16f, "C5", "E5", "G5", "C6");
        s.Play(0.66, 0.7, Synth.Note("C3"), Timbre.Bass, 0.35f);
        s.Play(0.7, 0.6, Synth.Note("E7"), Timbre.Bell, 0.06f);
        return s.Finish();
    }

    // The sad trombone: three falling steps and a long note that sags.
    static float[] BuildFail()
    {
        var s = new Synth(1.9);
        s.Play(0.0, 0.26, Synth.Note("G4"), Timbre.Brass, 0.3f);
        s.Play(0.32, 0.26, Synth.Note("F#4"), Timbre.Brass, 0.3f);
        s.Play(0.64, 0.26, Synth.Note("F4"), Timbre.Brass, 0.3f);
        s.Play(0.96, 0.7, Synth.Note("E4"), Timbre.Brass, 0.32f, bendTo: Synth.Note("D#4"));
        s.Play(0.96, 0.7, Synth.Note("E2"), Timbre.Bass, 0.2f);
        return s.Finish();
    }

    static float[] BuildClick() => new Synth(0.06).Play(0, 0.02, 1760, Timbre.Click, 0.5f).Finish(0.6f);

    static float[] BuildBeep() => new Synth(0.2).Play(0, 0.14, Synth.Note("A5"), Timbre.Beep, 0.4f).Finish(0.6f);

    static float[] BuildChime()
    {
        var s = new Synth(0.9);
        s.Play(0, 0.12, Synth.Note("E6"), Timbre.Bell, 0.3f);
        s.Play(0.09, 0.3, Synth.Note("B6"), Timbre.Bell, 0.3f);
        s.Play(0.18, 0.25, Synth.Note("E7"), Timbre.Bell, 0.12f);
        return s.Finish();
    }
}
