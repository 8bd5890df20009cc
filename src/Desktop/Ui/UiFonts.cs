using Funfair.Engine;
using Raylib_cs;

namespace Funfair.Desktop.Ui;

/// <summary>
/// What a packed glyph atlas holds besides its glyphs, so it can be put together again from the
/// glyphs' own images when first drawn: its size and pixel format, the bytes of its clear pixel (the
/// packer's padding is not all zeros), and its bottom-right corner, where the packer leaves a small
/// solid square for shapes drawn with the font's texture.
/// </summary>
internal readonly record struct AtlasShape(int Width, int Height, PixelFormat Format, ulong Clear, byte[] Corner)
{
    public const int CornerSide = 3;

    public static unsafe AtlasShape Of(Raylib_cs.Image atlas)
    {
        var pixel = Raylib.GetPixelDataSize(1, 1, atlas.Format);
        var stride = atlas.Width * pixel;
        var data = (byte*)atlas.Data;
        ulong clear = 0;
        // The first pixel lies in the padding before the first glyph.
        Buffer.MemoryCopy(data, &clear, sizeof(ulong), Math.Min(sizeof(ulong), pixel));
        var side = Math.Min(CornerSide, Math.Min(atlas.Width, atlas.Height));
        var corner = new byte[side * side * pixel];
        for (int row = 0; row < side; row++)
            new ReadOnlySpan<byte>(data + (atlas.Height - side + row) * stride + (atlas.Width - side) * pixel, side * pixel).CopyTo(corner.AsSpan(row * side * pixel));
        return new AtlasShape(atlas.Width, atlas.Height, atlas.Format, clear, corner);
    }
}

/// <summary>One face rasterised at one pixel size, with its advances for measuring.</summary>
internal sealed class FontFace
{
    readonly Dictionary<int, float> advances = [];
    readonly float fallbackAdvance;
    Font font;
    // An atlas not yet on the GPU: made from the glyph images and uploaded when the face is first
    // drawn, so a start-up frame pays only for the sizes it shows, and the sizes never shown keep no
    // atlas-sized copy of their glyphs in memory.
    AtlasShape? pendingAtlas;

    public unsafe FontFace(Font font, bool builtIn, AtlasShape? pendingAtlas = null)
    {
        this.font = font;
        this.pendingAtlas = pendingAtlas;
        BuiltIn = builtIn;
        for (int i = 0; i < font.GlyphCount; i++)
        {
            var glyph = font.Glyphs[i];
            advances[glyph.Value] = glyph.AdvanceX != 0 ? glyph.AdvanceX : font.Recs[i].Width;
        }
        fallbackAdvance = advances.TryGetValue('?', out var q) ? q : font.BaseSize * 0.5f;
    }

    /// <summary>The font to draw with; the first call uploads a waiting atlas (GL thread only).</summary>
    public Font Font
    {
        get
        {
            if (pendingAtlas is { } shape)
            {
                pendingAtlas = null;
                var atlas = AssembleAtlas(font, shape);
                font.Texture = Raylib.LoadTextureFromImage(atlas);
                Raylib.UnloadImage(atlas);
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            }
            return font;
        }
    }

    /// <summary>
    /// The atlas as it was packed: a clear image with each glyph's image (cut from the packed atlas)
    /// put back at its rectangle. The caller unloads it.
    /// </summary>
    internal static unsafe Raylib_cs.Image AssembleAtlas(Font font, AtlasShape shape)
    {
        var pixel = Raylib.GetPixelDataSize(1, 1, shape.Format);
        var stride = shape.Width * pixel;
        var data = (byte*)Raylib.MemAlloc((uint)(stride * shape.Height));
        var clear = shape.Clear;
        var first = new ReadOnlySpan<byte>(&clear, pixel);
        var all = new Span<byte>(data, stride * shape.Height);
        for (int at = 0; at < all.Length; at += pixel) first.CopyTo(all[at..]);
        for (int g = 0; g < font.GlyphCount; g++)
        {
            var image = font.Glyphs[g].Image;
            if (image.Data == null || image.Format != shape.Format) continue;
            int x = (int)font.Recs[g].X, y = (int)font.Recs[g].Y;
            int width = Math.Min(image.Width, shape.Width - x), height = Math.Min(image.Height, shape.Height - y);
            if (x < 0 || y < 0 || width <= 0 || height <= 0) continue;
            for (int row = 0; row < height; row++)
                Buffer.MemoryCopy((byte*)image.Data + row * image.Width * pixel, data + (y + row) * stride + x * pixel, width * pixel, width * pixel);
        }
        var side = (int)Math.Sqrt(shape.Corner.Length / pixel);
        for (int row = 0; row < side; row++)
            shape.Corner.AsSpan(row * side * pixel, side * pixel).CopyTo(new Span<byte>(data + (shape.Height - side + row) * stride + (shape.Width - side) * pixel, side * pixel));
        return new Raylib_cs.Image { Data = data, Width = shape.Width, Height = shape.Height, Mipmaps = 1, Format = shape.Format };
    }

    /// <summary>The glyphs' images and metrics without the texture, for lettering on the CPU (any thread).</summary>
    public Font GlyphData => font;

    public bool BuiltIn { get; }
    public int BaseSize => font.BaseSize;

    /// <summary>The built-in font wants a gap between letters; TrueType advances already include it.</summary>
    public float SpacingFor(float pixelSize) => BuiltIn ? pixelSize / 10f : 0f;

    /// <summary>Advance of one codepoint at <paramref name="pixelSize"/>, the way the text drawing advances.</summary>
    public float Advance(int codepoint, float pixelSize) =>
        (advances.TryGetValue(codepoint, out var a) ? a : fallbackAdvance) * (pixelSize / BaseSize) + SpacingFor(pixelSize);

    public void Unload()
    {
        if (BuiltIn) return;
        pendingAtlas = null;
        // With no texture yet its id is 0, which GL ignores.
        Raylib.UnloadFont(font);
    }
}

/// <summary>A typeface at several pixel sizes; text picks the nearest size at or above what it needs.</summary>
internal sealed class UiTypeface
{
    readonly FontFace[] faces;

    public UiTypeface(FontFace[] faces) => this.faces = faces;

    public FontFace Pick(float pixelSize)
    {
        for (int i = 0; i < faces.Length; i++)
            if (faces[i].BaseSize >= pixelSize * 0.92f) return faces[i];
        return faces[^1];
    }

    public void Unload()
    {
        foreach (var face in faces) face.Unload();
    }
}

/// <summary>Finds and loads the UI typefaces: a TrueType system font when one is found, the built-in one otherwise.</summary>
internal static class UiFonts
{
    internal static readonly int[] Sizes = [18, 26, 36, 52, 72, 104];

    static readonly string[] RegularNames = ["DejaVuSans.ttf", "LiberationSans-Regular.ttf", "FreeSans.ttf", "NotoSans-Regular.ttf"];
    internal static readonly string[] BoldNames = ["DejaVuSans-Bold.ttf", "LiberationSans-Bold.ttf", "FreeSansBold.ttf", "NotoSans-Bold.ttf"];
    static readonly string[] FontFolders = ["/usr/share/fonts", "/usr/local/share/fonts", "/usr/X11R6/lib/X11/fonts"];

    public static UiTypeface Regular { get; private set; } = null!;
    public static UiTypeface Bold { get; private set; } = null!;

    // Padding round each glyph in the atlas, as the window library's own TrueType loading uses.
    const int GlyphPadding = 4;

    /// <summary>A face's glyphs rasterised and packed on the CPU, waiting for the GL upload.</summary>
    internal sealed unsafe class Rasterised
    {
        public GlyphInfo* Glyphs;
        public Rectangle* Recs;
        public AtlasShape Atlas;
        public int Count;
        public int Size;
    }

    static Task<(string? Regular, string? Bold, Rasterised?[]? RegularFaces, Rasterised?[]? BoldFaces)>? preparing;

    /// <summary>
    /// Finds the fonts and rasterises and packs every size on workers, so that only the atlases' uploads
    /// are left for the GL thread. Optional: <see cref="Load"/> does all of it itself when this was not called.
    /// </summary>
    public static void Prepare() => preparing ??= Task.Run(() =>
    {
        var codepoints = Codepoints();
        var regular = Find(RegularNames);
        var bold = Find(BoldNames);
        return (regular, bold, regular == null ? null : Rasterise(regular, codepoints), bold == null ? null : Rasterise(bold, codepoints));
    });

    static unsafe Rasterised?[]? Rasterise(string path, int[] codepoints)
    {
        byte[] file;
        try { file = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        var faces = new Rasterised?[Sizes.Length];
        Parallel.For(0, Sizes.Length, i =>
        {
            var face = RasteriseFace(file, Sizes[i], codepoints, out var atlas);
            if (face == null) return;
            Raylib.UnloadImage(atlas);
            faces[i] = face;
        });
        return faces;
    }

    /// <summary>One size: the glyphs with their images cut from the packed atlas, which is handed back for the caller to unload.</summary>
    internal static unsafe Rasterised? RasteriseFace(byte[] file, int size, int[] codepoints, out Raylib_cs.Image atlas)
    {
        atlas = default;
        fixed (byte* data = file)
        fixed (int* points = codepoints)
        {
            var glyphs = Raylib.LoadFontData(data, file.Length, size, points, codepoints.Length, FontType.Default);
            if (glyphs == null) return null;
            Rectangle* recs = null;
            atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, GlyphPadding, 0);
            // As the library's own loading leaves them: each glyph's image cut from the atlas.
            for (int g = 0; g < codepoints.Length; g++)
            {
                Raylib.UnloadImage(glyphs[g].Image);
                glyphs[g].Image = Raylib.ImageFromImage(atlas, recs[g]);
            }
            return new Rasterised { Glyphs = glyphs, Recs = recs, Atlas = AtlasShape.Of(atlas), Count = codepoints.Length, Size = size };
        }
    }

    /// <summary>Faces from the prepared sizes, each uploaded when first drawn; null (and everything freed) when any size failed.</summary>
    static unsafe UiTypeface? FacesFrom(Rasterised?[]? prepared)
    {
        if (prepared == null) return null;
        if (prepared.Any(p => p == null))
        {
            foreach (var p in prepared)
            {
                if (p == null) continue;
                Raylib.UnloadFontData(p.Glyphs, p.Count);
                Raylib.MemFree(p.Recs);
            }
            return null;
        }
        var faces = new FontFace[prepared.Length];
        for (int i = 0; i < prepared.Length; i++)
        {
            var p = prepared[i]!;
            var font = new Font { BaseSize = p.Size, GlyphCount = p.Count, GlyphPadding = GlyphPadding, Glyphs = p.Glyphs, Recs = p.Recs };
            faces[i] = new FontFace(font, builtIn: false, pendingAtlas: p.Atlas);
        }
        return new UiTypeface(faces);
    }

    public static void Load()
    {
        if (preparing != null)
        {
            var (regularFound, boldFound, regularFaces, boldFaces) = preparing.GetAwaiter().GetResult();
            preparing = null;
            var prepared = FacesFrom(regularFaces);
            if (prepared != null)
            {
                Regular = prepared;
                Bold = FacesFrom(boldFaces) ?? prepared;
                return;
            }
            if (boldFaces != null) FacesFrom(boldFaces)?.Unload();
            if (regularFound == null)
            {
                Log.Info("UI text: no TrueType system font found (looked for DejaVu Sans, Liberation Sans); using the built-in font.");
                Regular = Bold = new UiTypeface([new FontFace(Raylib.GetFontDefault(), builtIn: true)]);
                return;
            }
            // Rasterising failed on the worker: the usual loading below says why and falls back.
        }
        var codepoints = Codepoints();
        var regularPath = Find(RegularNames);
        var regular = regularPath == null ? null : LoadFaces(regularPath, codepoints);
        if (regular == null)
        {
            Log.Info(regularPath == null
                ? "UI text: no TrueType system font found (looked for DejaVu Sans, Liberation Sans); using the built-in font."
                : $"UI text: cannot load '{regularPath}'; using the built-in font.");
            Regular = Bold = new UiTypeface([new FontFace(Raylib.GetFontDefault(), builtIn: true)]);
            return;
        }
        Regular = regular;
        var boldPath = Find(BoldNames);
        Bold = (boldPath == null ? null : LoadFaces(boldPath, codepoints)) ?? regular;
    }

    public static void Unload()
    {
        if (Bold != null && Bold != Regular) Bold.Unload();
        Regular?.Unload();
        Regular = Bold = null!;
    }

    static UiTypeface? LoadFaces(string path, int[] codepoints)
    {
        var faces = new FontFace[Sizes.Length];
        for (int i = 0; i < Sizes.Length; i++)
        {
            var font = Raylib.LoadFontEx(path, Sizes[i], codepoints, codepoints.Length);
            if (!Raylib.IsFontValid(font) || font.GlyphCount == 0)
            {
                for (int j = 0; j < i; j++) faces[j].Unload();
                return null;
            }
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            faces[i] = new FontFace(font, builtIn: false);
        }
        return new UiTypeface(faces);
    }

    internal static string? Find(string[] names)
    {
        foreach (var name in names)
        {
            foreach (var folder in FontFolders)
            {
                if (!Directory.Exists(folder)) continue;
                try
                {
                    foreach (var file in Directory.EnumerateFiles(folder, name, SearchOption.AllDirectories)) return file;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // An unreadable folder just means no font there.
                }
            }
        }
        return null;
    }

    /// <summary>Latin-1 plus the punctuation and symbols the game's texts use.</summary>
    internal static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122,
            0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606, 0x2713, 0x2715, 0x25B6, 0x25C0, 0x2665, 0x266A]);
        return [.. list];
    }
}
