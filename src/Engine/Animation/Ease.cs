/*
 * Shapes linear progress with simple polynomials, each keeping 0 at 0 and 1 at 1.
 */
namespace Funfair.Engine;

/// <summary>How a track's progress (0..1) is shaped over time.</summary>
public enum Ease { Linear, EaseInOut, EaseIn, EaseOut }

public static class Easing
{
    public static float Apply(Ease ease, float t)
    {
        // Without the clamp EaseOut would turn back past 1: t = 1.5 gives 0.75.
        t = Math.Clamp(t, 0f, 1f);
        return ease switch
        {
            Ease.EaseInOut => t * t * (3f - 2f * t),
            Ease.EaseIn => t * t,
            Ease.EaseOut => t * (2f - t),
            _ => t,
        };
    }
}
