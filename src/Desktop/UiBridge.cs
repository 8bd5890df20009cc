namespace Funfair.Desktop;

/// <summary>Where the window hands over to the UI renderer.</summary>
static class UiBridge
{
    public static void Initialize() { }
    public static void Draw() { }
    public static void Shutdown() { }
}
