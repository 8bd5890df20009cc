namespace Funfair.Engine;

/// <summary>The window's size in pixels; the host keeps it current (headless: 1280×720 unless set).</summary>
public static class Screen
{
    public static int Width { get; private set; } = 1280;
    public static int Height { get; private set; } = 720;

    /// <summary>Raised on the main thread when the host reports a new size.</summary>
    public static event Action? Resized;

    public static void SetSize(int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        if (width == Width && height == Height) return;
        Width = width;
        Height = height;
        Resized?.Invoke();
    }

    public static bool IsLandscape => Width >= Height;
}
