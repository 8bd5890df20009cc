namespace Funfair.Engine;

/// <summary>The window's size in pixels, on the current world's platform; the host keeps it current (headless: 1280×720 unless set).</summary>
public static class Screen
{
    public static int Width => World.Current.Platform.ScreenWidth;
    public static int Height => World.Current.Platform.ScreenHeight;

    /// <summary>Raised on the main thread when the host reports a new size.</summary>
    public static event Action? Resized
    {
        add => World.Current.Platform.Resized += value;
        remove => World.Current.Platform.Resized -= value;
    }

    public static void SetSize(int width, int height)
    {
        var host = World.Current.Platform;
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        if (width == host.ScreenWidth && height == host.ScreenHeight) return;
        host.ScreenWidth = width;
        host.ScreenHeight = height;
        host.Resized?.Invoke();
    }

    public static bool IsLandscape => Width >= Height;
}
