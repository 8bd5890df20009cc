using Funfair.Engine;

namespace NorvaneInteractive.Content;

/// <summary>
/// Paints a booth's name onto a sign board texture with a chunky 5×7 letter set, so the signs read
/// in the 3-D view without a font on the machine.
/// </summary>
public static class SignPainter
{
    const int GlyphW = 5, GlyphH = 7;

    /// <summary>Letters as coverage (0..255 per pixel, rows from the top) drawn by the host in the UI's typeface.</summary>
    public readonly record struct Lettering(byte[] Coverage, int Width, int Height);

    // The world's letterer, when its host has the UI's typeface.
    static Func<string, int, Lettering?>? Letterer => World.Current.State<SignLettering>().Letterer;

    /// <summary>Letter height in the host typeface, in texture pixels.</summary>
    const int LetterPixels = 72;

    // Each glyph is seven rows of five columns, '#' lit.
    static readonly Dictionary<char, string[]> glyphs = new()
    {
        ['A'] = [".###.", "#...#", "#...#", "#####", "#...#", "#...#", "#...#"],
        ['B'] = ["####.", "#...#", "#...#", "####.", "#...#", "#...#", "####."],
        ['C'] = [".###.", "#...#", "#....", "#....", "#....", "#...#", ".###."],
        ['D'] = ["####.", "#...#", "#...#", "#...#", "#...#", "#...#", "####."],
        ['E'] = ["#####", "#....", "#....", "####.", "#....", "#....", "#####"],
        ['F'] = ["#####", "#....", "#....", "####.", "#....", "#....", "#...."],
        ['G'] = [".###.", "#...#", "#....", "#.###", "#...#", "#...#", ".###."],
        ['H'] = ["#...#", "#...#", "#...#", "#####", "#...#", "#...#", "#...#"],
        ['I'] = [".###.", "..#..", "..#..", "..#..", "..#..", "..#..", ".###."],
        ['J'] = ["..###", "...#.", "...#.", "...#.", "...#.", "#..#.", ".##.."],
        ['K'] = ["#...#", "#..#.", "#.#..", "##...", "#.#..", "#..#.", "#...#"],
        ['L'] = ["#....", "#....", "#....", "#....", "#....", "#....", "#####"],
        ['M'] = ["#...#", "##.##", "#.#.#", "#.#.#", "#...#", "#...#", "#...#"],
        ['N'] = ["#...#", "##..#", "#.#.#", "#..##", "#...#", "#...#", "#...#"],
        ['O'] = [".###.", "#...#", "#...#", "#...#", "#...#", "#...#", ".###."],
        ['P'] = ["####.", "#...#", "#...#", "####.", "#....", "#....", "#...."],
        ['Q'] = [".###.", "#...#", "#...#", "#...#", "#.#.#", "#..#.", ".##.#"],
        ['R'] = ["####.", "#...#", "#...#", "####.", "#.#..", "#..#.", "#...#"],
        ['S'] = [".####", "#....", "#....", ".###.", "....#", "....#", "####."],
        ['T'] = ["#####", "..#..", "..#..", "..#..", "..#..", "..#..", "..#.."],
        ['U'] = ["#...#", "#...#", "#...#", "#...#", "#...#", "#...#", ".###."],
        ['V'] = ["#...#", "#...#", "#...#", "#...#", "#...#", ".#.#.", "..#.."],
        ['W'] = ["#...#", "#...#", "#...#", "#.#.#", "#.#.#", "##.##", "#...#"],
        ['X'] = ["#...#", "#...#", ".#.#.", "..#..", ".#.#.", "#...#", "#...#"],
        ['Y'] = ["#...#", "#...#", ".#.#.", "..#..", "..#..", "..#..", "..#.."],
        ['Z'] = ["#####", "....#", "...#.", "..#..", ".#...", "#....", "#####"],
        ['0'] = [".###.", "#...#", "#..##", "#.#.#", "##..#", "#...#", ".###."],
        ['1'] = ["..#..", ".##..", "..#..", "..#..", "..#..", "..#..", ".###."],
        ['2'] = [".###.", "#...#", "....#", "...#.", "..#..", ".#...", "#####"],
        ['3'] = ["####.", "....#", "....#", ".###.", "....#", "....#", "####."],
        ['4'] = ["...#.", "..##.", ".#.#.", "#..#.", "#####", "...#.", "...#."],
        ['5'] = ["#####", "#....", "####.", "....#", "....#", "#...#", ".###."],
        ['6'] = [".###.", "#....", "#....", "####.", "#...#", "#...#", ".###."],
        ['7'] = ["#####", "....#", "...#.", "..#..", ".#...", ".#...", ".#..."],
        ['8'] = [".###.", "#...#", "#...#", ".###.", "#...#", "#...#", ".###."],
        ['9'] = [".###.", "#...#", "#...#", ".####", "....#", "....#", ".###."],
        [':'] = [".....", "..#..", "..#..", ".....", "..#..", "..#..", "....."],
        ['-'] = [".....", ".....", ".....", ".###.", ".....", ".....", "....."],
        ['!'] = ["..#..", "..#..", "..#..", "..#..", "..#..", ".....", "..#.."],
        [' '] = [".....", ".....", ".....", ".....", ".....", ".....", "....."],
    };

    static readonly Memo<(string Text, Color Board, Color Ink, Color Border, float Aspect), Texture2D> signs =
        new(static k => Build(k.Text, k.Board, k.Ink, k.Border, k.Aspect));

    /// <summary>
    /// A sign texture: the text centred in capitals on a board with a border. <paramref name="aspect"/>
    /// is the board's width over height, so letters keep their shape on the mesh.
    /// </summary>
    public static Texture2D Paint(string text, Color board, Color ink, Color border, float aspect) =>
        signs.Get((text, board, ink, border, aspect));

    static Texture2D Build(string text, Color board, Color ink, Color border, float aspect)
    {
        text = text.ToUpperInvariant();
        if (Letterer?.Invoke(text, LetterPixels) is { Width: > 0, Height: > 0 } letters && letters.Coverage.Length >= letters.Width * letters.Height)
            return BuildLettered(text, letters, board, ink, border, aspect);
        // Letters at a fixed pixel scale; the board grows around them to the requested shape.
        const int scale = 4, frame = 3, pad = 6;
        var advance = GlyphW + 1;
        var textCells = Math.Max(1, text.Length * advance - 1);
        var width = textCells * scale + 2 * (frame + pad);
        var height = GlyphH * scale + 2 * (frame + pad);
        if (width < height * aspect) width = (int)MathF.Ceiling(height * aspect);
        else height = (int)MathF.Ceiling(width / aspect);

        var texture = Board(text, width, height, frame, board, border);

        var left = (width - textCells * scale) / 2;
        var top = (height - GlyphH * scale) / 2;
        for (int i = 0; i < text.Length; i++)
        {
            if (!glyphs.TryGetValue(text[i], out var rows)) continue;
            for (int gy = 0; gy < GlyphH; gy++)
                for (int gx = 0; gx < GlyphW; gx++)
                {
                    if (rows[gy][gx] != '#') continue;
                    for (int sy = 0; sy < scale; sy++)
                        for (int sx = 0; sx < scale; sx++)
                            ProceduralTextures.Put(texture, left + (i * advance + gx) * scale + sx, top + gy * scale + sy, ink);
                }
        }
        texture.Apply();
        return texture;
    }

    /// <summary>A blank board of the given size with a frame of the border colour round its edge.</summary>
    static Texture2D Board(string text, int width, int height, int frame, Color board, Color border)
    {
        var texture = new Texture2D(width, height, "Sign " + text);
        texture.Fill(board);
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                if (x < frame || y < frame || x >= width - frame || y >= height - frame)
                    ProceduralTextures.Put(texture, x, y, border);
        return texture;
    }

    /// <summary>The board with the host's letters blended on in the ink colour, centred.</summary>
    static Texture2D BuildLettered(string text, Lettering letters, Color board, Color ink, Color border, float aspect)
    {
        const int frame = 10, pad = 12;
        var width = letters.Width + 2 * (frame + pad);
        var height = letters.Height + 2 * (frame + pad);
        if (width < height * aspect) width = (int)MathF.Ceiling(height * aspect);
        else height = (int)MathF.Ceiling(width / aspect);

        var texture = Board(text, width, height, frame, board, border);
        var left = (width - letters.Width) / 2;
        var top = (height - letters.Height) / 2;
        for (int y = 0; y < letters.Height; y++)
            for (int x = 0; x < letters.Width; x++)
            {
                var a = letters.Coverage[y * letters.Width + x];
                if (a == 0) continue;
                ProceduralTextures.Put(texture, left + x, top + y, Color.Lerp(board, ink, a / 255f));
            }
        texture.Apply();
        return texture;
    }
}

/// <summary>
/// World state: set by a host that has the UI's typeface (the window), so the signs and the UI read as
/// one family: text and a pixel height in, the letters' coverage out (null when it cannot). Without it,
/// and in headless runs, the signs keep the chunky built-in letters.
/// </summary>
public sealed class SignLettering
{
    public Func<string, int, SignPainter.Lettering?>? Letterer { get; set; }
}
