using System.Numerics;

namespace Funfair.Engine;

internal static class UiSystem
{
    internal static void Step() { }
    internal static void Reset() { }
    internal static Vector2? ScreenCenterOf(GameObject go) => null;
}
