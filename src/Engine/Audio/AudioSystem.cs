namespace Funfair.Engine;

internal static class AudioSystem
{
    internal static void Step(float unscaledDt) { }
    internal static void Reset() { }
}
