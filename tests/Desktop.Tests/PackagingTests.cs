/*
 * Compares the icon and the desktop entry in the packaging folder with what the host paints and
 * the menu needs, and tries the gamepad's stick shaping and the software renderer check on plain
 * values. The packaging test finds its files by climbing from the test assembly's folder, so it
 * has to run from inside the repository. That test can also write: with its environment variable
 * set, it replaces the PNG before checking it.
 */
using System.Numerics;
using Funfair.Desktop;
using Funfair.Desktop.Input;
using Funfair.Desktop.Rendering;
using Funfair.Engine;

namespace Funfair.Desktop.Tests;

/// <summary>What ships beside the executable, and the host's small decisions that need no window.</summary>
public sealed class PackagingTests
{
    static string Repository
    {
        get
        {
            // Above the root folder Parent is null, which ends the loop and leads to the
            // exception.
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Funfair.slnx"))) return dir.FullName;
            throw new DirectoryNotFoundException("no Funfair.slnx above the test assembly");
        }
    }

    [Fact]
    public void The_packaged_icon_is_the_window_icon_and_the_menu_entry_names_it()
    {
        var png = Path.Combine(Repository, "packaging", "funfair-park.png");
        var painted = WindowIcon.Paint(WindowIcon.PackagedSize);
        // FUNFAIR_WRITE_ICON=1 writes the picture again after the painting changed.
        if (Environment.GetEnvironmentVariable("FUNFAIR_WRITE_ICON") == "1")
            File.WriteAllBytes(png, PngWriter.Encode(WindowIcon.PackagedSize, WindowIcon.PackagedSize, painted));

        // Read after the optional rewrite, so a run that writes the icon checks the new file.
        var image = Texture2D.Decode(File.ReadAllBytes(png), "icon");
        Assert.NotNull(image);
        Assert.Equal((WindowIcon.PackagedSize, WindowIcon.PackagedSize), (image.Width, image.Height));
        var centre = image.GetPixel(WindowIcon.PackagedSize / 2, WindowIcon.PackagedSize / 2 - 16);
        var corner = image.GetPixel(0, 0);
        Assert.Equal(0f, corner.A);
        Assert.Equal(1f, centre.A);
        for (int y = 0; y < image.Height; y += 3)
            for (int x = 0; x < image.Width; x += 3)
            {
                var c = image.GetPixel(x, y);
                // The painted bytes lie row by row, four to a pixel: the pixel at (3, 0) starts at
                // byte 12.
                var i = (y * image.Width + x) * 4;
                // Where both are fully transparent, the colour cannot be seen and may differ.
                if (painted[i + 3] == 0 && c.A == 0) continue;
                // The four channel differences are summed on the 0 to 255 scale: three channels
                // one step off pass, one channel five steps off fails.
                var differs = MathF.Abs(c.R * 255 - painted[i]) + MathF.Abs(c.G * 255 - painted[i + 1])
                    + MathF.Abs(c.B * 255 - painted[i + 2]) + MathF.Abs(c.A * 255 - painted[i + 3]);
                Assert.True(differs < 4, $"the packaged icon differs from the painted one at ({x}, {y}); FUNFAIR_WRITE_ICON=1 writes it again");
            }

        var entry = File.ReadAllLines(Path.Combine(Repository, "packaging", "funfair-park.desktop"));
        Assert.Equal("[Desktop Entry]", entry[0]);
        // The entry is an array of lines, so each text must match a whole line, not a part of one.
        foreach (var line in (string[])["Type=Application", "Name=Funfair Park", "Icon=funfair-park", "Exec=funfair-park %U"])
            Assert.Contains(line, entry);
    }

    /// <summary>
    /// The expected numbers fit a dead zone of 0.18 with the rest stretched to full travel: (0.59 -
    /// 0.18) / 0.82 = 0.5, and (0.5 - 0.18) / 0.82 = 0.3902 once the NaN axis counts as 0.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0.1f, 0f, 0f)]         // resting off centre: nothing
    [InlineData(0.59f, 0f, 0.5f, 0f)]        // past the dead zone the travel starts from zero
    [InlineData(1f, 0f, 1f, 0f)]             // full travel is still full
    [InlineData(1f, 1f, 0.7071f, 0.7071f)]   // a square report's corner is held to the circle
    [InlineData(float.NaN, 0.5f, 0f, 0.3902f)] // a broken axis reads as centred
    public void Sticks_have_a_dead_zone_and_stay_in_the_unit_circle(float x, float y, float expectedX, float expectedY)
    {
        var stick = GamepadReader.Stick(x, y);
        Assert.Equal(expectedX, stick.X, 3);
        Assert.Equal(expectedY, stick.Y, 3);
        Assert.True(stick.Length() <= 1.0001f);
    }

    /// <summary>
    /// A null name must give false, not an exception.
    /// </summary>
    [Theory]
    [InlineData("llvmpipe (LLVM 19.1.7, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Software Rasterizer", true)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData(null, false)]
    public void A_software_renderer_is_told_by_its_GL_string(string? renderer, bool software) =>
        Assert.Equal(software, RenderSettings.IsSoftware(renderer));
}
