/*
 * Synthesizes mono clips by arithmetic instead of loading recordings. Noise and Tone each fill a
 * sample buffer and hand it to AudioClip.Create; the weapon sounds are made when the class
 * initializes, the impact sounds at first request and then kept.
 */
using Funfair.Engine;

namespace Funfair.Kits.FirstPerson;

/// <summary>The kit's own short sounds, made once: shots, the bow, and an impact per surface.</summary>
public static class KitSounds
{
    const int Rate = 22050;
    static readonly Dictionary<string, AudioClip> impacts = new(StringComparer.Ordinal);
    static AudioClip[]? defaults;

    public static AudioClip GunShot { get; } = Noise("GunShot", 0.16f, 0.9f, 3.5f, 0.0f);
    public static AudioClip BowRelease { get; } = Tone("BowRelease", 0.14f, 180f, 90f, 0.5f);
    public static AudioClip DartThrow { get; } = Noise("DartThrow", 0.1f, 0.35f, 1.2f, 0.7f);

    /// <summary>The default impact sounds; a hook draws among them.</summary>
    public static IReadOnlyList<AudioClip> DefaultImpacts => defaults ??=
    [
        Noise("Impact0", 0.12f, 0.7f, 2.5f, 0.3f),
        Noise("Impact1", 0.1f, 0.6f, 3f, 0.5f),
        Tone("Impact2", 0.12f, 420f, 160f, 0.6f),
    ];

    /// <summary>
    /// Names match by exact case, so "metal" gets the fallback clip, which is then stored under
    /// that name too. A null name throws in the lookup.
    /// </summary>
    public static AudioClip ImpactFor(string surface)
    {
        if (impacts.TryGetValue(surface, out var clip)) return clip;
        clip = surface switch
        {
            "Metal" => Tone("ImpactMetal", 0.25f, 1250f, 1100f, 0.5f),
            "Glass" => Tone("ImpactGlass", 0.2f, 2200f, 1800f, 0.4f),
            "Wood" => Tone("ImpactWood", 0.1f, 320f, 200f, 0.7f),
            "Water" => Noise("ImpactWater", 0.25f, 0.4f, 1f, 0.9f),
            _ => DefaultImpacts[0],
        };
        impacts[surface] = clip;
        return clip;
    }

    // Decaying noise; smooth > 0 low-passes it for a duller sound.
    static AudioClip Noise(string name, float seconds, float volume, float decay, float smooth)
    {
        var n = (int)(seconds * Rate);
        var s = new float[n];
        // The seed depends on the name's length alone, so a clip is identical in each run;
        // "Impact0" and "Impact1" both start from 12345 + 7 * 7919 = 67778 and differ only through
        // their parameters.
        uint seed = 12345u + (uint)name.Length * 7919u;
        float last = 0f;
        for (int i = 0; i < n; i++)
        {
            seed ^= seed << 13; seed ^= seed >> 17; seed ^= seed << 5;
            var white = (seed & 0xFFFF) / 32768f - 1f;
            last = last * smooth + white * (1f - smooth);
            // The exponent runs from 0 to nearly -10 * decay whatever the clip's length, so even
            // decay 1 ends near silence.
            s[i] = last * volume * MathF.Exp(-decay * 10f * i / n);
        }
        return AudioClip.Create(name, s, 1, Rate);
    }

    static AudioClip Tone(string name, float seconds, float from, float to, float volume)
    {
        var n = (int)(seconds * Rate);
        var s = new float[n];
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            var t = (float)i / n;
            // Summing the phase sample by sample keeps the wave continuous while the pitch slides;
            // 180 to 90 Hz passes 135 Hz halfway.
            phase += 2 * Math.PI * (from + (to - from) * t) / Rate;
            s[i] = (float)Math.Sin(phase) * volume * (1f - t) * (1f - t);
        }
        return AudioClip.Create(name, s, 1, Rate);
    }
}
