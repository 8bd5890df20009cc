/*
 * Paints textures in code, pixel by pixel, with row 0 at the top. A public method packs its
 * arguments into a key and asks a Memo, which passes the key to a private builder; the padlock
 * takes no arguments and sits in a Lazy instead. Pattern builders work out a colour from each
 * pixel's position, often through Hash and ValueNoise, while picture builders list coloured
 * polygons in 0..1 coordinates and leave the drawing to Paint. Both write through Put and end in
 * Finish. No clock or random source is read, so equal arguments give equal pixels. Callers hold
 * the same texture object, so changing its pixels changes it for each of them.
 */
using Funfair.Engine;

namespace NorvaneInteractive.Content;

/// <summary>
/// Textures painted in code. Each one is made once and shared (the park asks for the same stripes
/// many times), so loading a scene twice does not grow memory.
/// </summary>
public static class ProceduralTextures
{
    /// <summary>
    /// The key is all a builder receives, since the static lambda captures nothing. A new parameter
    /// that alters the picture must therefore join the key as well, or two different requests would
    /// share one texture.
    /// </summary>
    static readonly Memo<(Color A, Color B, int Stripes, int Size), Texture2D> stripeSets = new(static k => BuildStripes(k.A, k.B, k.Stripes, k.Size));
    static readonly Memo<int, Texture2D> grass = new(BuildGrass);
    static readonly Memo<int, Texture2D> paths = new(BuildPath);
    static readonly Memo<(Color Color, int Size), Texture2D> wood = new(static k => BuildWood(k.Color, k.Size));
    /// <summary>
    /// A span can be neither a tuple element nor a stored key, so the colours are held in a
    /// ColorList and read back as a span when the builder runs.
    /// </summary>
    static readonly Memo<(Color Background, ColorList Dots, int Size, int Count), Texture2D> confetti = new(static k => BuildConfetti(k.Background, k.Dots.Span, k.Size, k.Count));
    static readonly Memo<(ColorList Rings, int Size), Texture2D> rings = new(static k => BuildRings(k.Rings.Span, k.Size));
    static readonly Memo<(Color Top, Color Bottom, int Height), Texture2D> gradients = new(static k => BuildGradient(k.Top, k.Bottom, k.Height));
    static readonly Memo<int, Texture2D> stars = new(BuildStar);
    static readonly Memo<string, Texture2D> storeIcons = new(BuildStoreIcon);

    /// <summary>
    /// Vertical stripes of two colours, <paramref name="stripes"/> pairs across the width. Only the width
    /// carries detail, so the texture is wide and a few rows tall: its edges stay crisp at a counter's
    /// distance for little memory.
    /// </summary>
    public static Texture2D Stripes(Color a, Color b, int stripes = 4, int size = 2048) => stripeSets.Get((a, b, stripes, size));

    static Texture2D BuildStripes(Color a, Color b, int stripes, int size)
    {
        // No colour depends on y, so four identical rows are enough.
        const int rows = 4;
        var texture = new Texture2D(size, rows, "Stripes");
        // With the defaults, 2048 / (4 * 2) gives bands of 256 columns and seams of 256 / 40 = 6.
        // The division drops any remainder: 100 columns with 3 pairs give bands of 16, and the
        // last 4 columns begin a seventh band in colour a. The floor of 1 keeps the later
        // divisions by band valid when there are more bands than columns. stripes must not be
        // zero.
        var band = Math.Max(1, size / (stripes * 2));
        var seam = Math.Max(1, band / 40);
        for (int y = 0; y < rows; y++)
            for (int x = 0; x < size; x++)
            {
                // A soft dark seam between bands reads as sewn canvas, and each band bellies out a little
                // (lighter in its middle, shaded towards its seams), so a wall of stripes is not flat paint.
                var inBand = x % band;
                var c = (x / band) % 2 == 0 ? a : b;
                // Half a pixel is added to measure from the column's centre, so both edges of a
                // band are shaded alike. The sine lifts the factor from about 0.86 at the edges to
                // 1 in the middle.
                var across = (inBand + 0.5f) / band;
                c = Shaded(c, 0.86f + 0.14f * MathF.Sin(MathF.PI * across));
                // This multiplies the shade already applied, so a seam pixel ends near 0.86 *
                // 0.88, about 0.76 of the plain colour. Only the left edge of a band is darkened,
                // which gives one seam per join.
                if (inBand < seam) c = Shaded(c, 0.88f);
                Put(texture, x, y, c);
            }
        return Finish(texture);
    }

    /// <summary>Lawn: greens mottled at a metre's and a hand's breadth, with darker clumps; nothing finer, so it does not fizz up close.</summary>
    public static Texture2D Grass(int size = 128) => grass.Get(size);

    static Texture2D BuildGrass(int size)
    {
        var texture = new Texture2D(size, size, "Grass");
        var light = new Color(0.42f, 0.74f, 0.28f);
        var dark = new Color(0.30f, 0.60f, 0.20f);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // The weights add up to 1, so n stays within 0..1 and the lerp stays between the
                // two greens. Each layer has its own seed so that their blotches do not line up,
                // and cells of 16, 8 and 4 divide the default 128 evenly, which the wrap in
                // ValueNoise needs.
                var n = 0.5f * ValueNoise(x, y, 16, size, 11) + 0.3f * ValueNoise(x, y, 8, size, 23) + 0.2f * ValueNoise(x, y, 4, size, 37);
                var c = Color.Lerp(dark, light, n);
                // Stretching the noise before the clamp makes clumps with flat middles: below 0.24
                // it gives 0 and the full 0.9 darkening, above 0.64 it gives 1 and no darkening,
                // and only values between them fade.
                c = Shaded(c, 0.9f + 0.1f * MathX.SmoothStep(Math.Clamp(ValueNoise(x, y, 32, size, 51) * 2.5f - 0.6f, 0f, 1f)));
                Put(texture, x, y, c);
            }
        return Finish(texture);
    }

    /// <summary>Sandy gravel path with small pebbles.</summary>
    public static Texture2D Path(int size = 128) => paths.Get(size);

    static Texture2D BuildPath(int size)
    {
        var texture = new Texture2D(size, size, "Path");
        var baseColor = new Color(0.86f, 0.76f, 0.58f);
        var shade = new Color(0.74f, 0.63f, 0.47f);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // The second term is raw Hash, a fresh value for each pixel, which gives the grit;
                // the smooth noise alone would leave only broad patches.
                var n = 0.6f * ValueNoise(x, y, 16, size, 5) + 0.4f * Hash(x, y, 9);
                var c = Color.Lerp(shade, baseColor, n);
                // A separate seed keeps pebbles independent of the ground's shade. About 3 pixels
                // in 100 become light pebbles and 2.5 in 100 dark ones, each replacing the ground
                // colour outright.
                var pebble = Hash(x, y, 77);
                if (pebble > 0.97f) c = new Color(0.96f, 0.93f, 0.86f);
                else if (pebble < 0.025f) c = new Color(0.58f, 0.50f, 0.40f);
                Put(texture, x, y, c);
            }
        return Finish(texture);
    }

    /// <summary>Bark or planks: vertical grain in one colour.</summary>
    public static Texture2D Wood(Color color, int size = 64) => wood.Get((color, size));

    static Texture2D BuildWood(Color color, int size)
    {
        var texture = new Texture2D(size, size, "Wood");
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Scaling x by 4 squeezes the noise sideways: a cell of 16 spans 4 pixels across
                // but 16 down, so the blotches become upright streaks. The size passed in is
                // scaled too, so that the noise wraps at the texture's right edge.
                var grain = 0.85f + 0.15f * ValueNoise(x * 4, y, 16, size * 4, 3);
                Put(texture, x, y, Shaded(color, grain));
            }
        return Finish(texture);
    }

    /// <summary>Round soft-edged dots on a background: the menu's confetti and the sign's bulbs.</summary>
    public static Texture2D Confetti(Color background, ReadOnlySpan<Color> dots, int size = 256, int count = 60) => confetti.Get((background, new ColorList(dots), size, count));

    static Texture2D BuildConfetti(Color background, ReadOnlySpan<Color> dots, int size, int count)
    {
        var texture = new Texture2D(size, size, "Confetti");
        texture.Fill(background);
        // Each property of a dot is hashed from its index with a different second argument, so
        // place, radius and colour vary independently yet repeat on each build. The radius runs
        // from 3 to just under 9 pixels whatever the texture size.
        for (int i = 0; i < count; i++)
        {
            var cx = Hash(i, 1, 101) * size;
            var cy = Hash(i, 2, 101) * size;
            var r = 3f + Hash(i, 3, 101) * 6f;
            // Hash stays below 1, so the index falls inside the list. An empty list would divide
            // by zero here, so at least one colour is needed whenever count is above zero.
            var c = dots[(int)(Hash(i, 4, 101) * dots.Length) % dots.Length];
            // The box reaches a pixel past the radius to take in the soft rim. It may run off the
            // texture, even to negative coordinates, which the wrap below brings back.
            for (int y = (int)(cy - r - 1); y <= cy + r + 1; y++)
                for (int x = (int)(cx - r - 1); x <= cx + r + 1; x++)
                {
                    var d = MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));
                    // Coverage falls from 1 to 0 over one pixel centred on the rim. With r = 5, a
                    // pixel at distance 5.2 gets 0.3, and its blend weight is then 0.3 * 0.85 =
                    // 0.255.
                    var cover = Math.Clamp(r - d + 0.5f, 0f, 1f);
                    if (cover <= 0f) continue;
                    // Wrap around so the texture tiles without seams.
                    int px = ((x % size) + size) % size, py = ((y % size) + size) % size;
                    // Blending starts from what the texture already holds, so a later dot lies
                    // over an earlier one and even its middle lets 15% of the colour beneath
                    // through.
                    Put(texture, px, py, Color.Lerp(texture.GetPixel(px, py), c, cover * 0.85f));
                }
        }
        return Finish(texture);
    }

    /// <summary>Concentric rings: archery targets and the gallery's bullseye.</summary>
    public static Texture2D Rings(ReadOnlySpan<Color> ringsOutsideIn, int size = 64) => rings.Get((new ColorList(ringsOutsideIn), size));

    static Texture2D BuildRings(ReadOnlySpan<Color> ringsOutsideIn, int size)
    {
        var texture = new Texture2D(size, size, "Rings");
        var half = size / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Distance from the centre in units of half the width: 1 at the middle of each
                // side and about 1.41 at the corners.
                var d = MathF.Sqrt((x + 0.5f - half) * (x + 0.5f - half) + (y + 0.5f - half) * (y + 0.5f - half)) / half;
                // The clamp gives the corners, where d passes 1, the outermost colour. Rings count
                // outwards from the centre while the list runs inwards, hence the reversed index:
                // with 4 colours, d = 0.6 gives ring 2 and entry 4 - 1 - 2 = 1, the second from
                // outside. An empty list makes Math.Clamp throw.
                var ring = Math.Clamp((int)(d * ringsOutsideIn.Length), 0, ringsOutsideIn.Length - 1);
                Put(texture, x, y, ringsOutsideIn[ringsOutsideIn.Length - 1 - ring]);
            }
        return Finish(texture);
    }

    /// <summary>A white five-pointed star on a clear ground, edges smoothed; an image's colour tints it.</summary>
    public static Texture2D Star(int size = 64) => stars.Get(size);

    static Texture2D BuildStar(int size)
    {
        var texture = new Texture2D(size, size, "Star");
        Span<System.Numerics.Vector2> points = stackalloc System.Numerics.Vector2[10];
        // Ten corners 36 degrees apart alternate between tip and notch, starting at -90 degrees,
        // which is straight up because y grows downwards. The centre sits at 0.53 since the top
        // tip reaches 0.48 up but the lower tips only about 0.39 down.
        for (int i = 0; i < 10; i++)
        {
            var r = i % 2 == 0 ? 0.48f : 0.2f;
            var a = MathF.PI * (i / 5f - 0.5f);
            points[i] = new(0.5f + r * MathF.Cos(a), 0.53f + r * MathF.Sin(a));
        }
        const int n = 4;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                int inside = 0;
                for (int sy = 0; sy < n; sy++)
                    for (int sx = 0; sx < n; sx++)
                        if (Inside(points, (x + (sx + 0.5f) / n) / size, (y + (sy + 0.5f) / n) / size)) inside++;
                // Of 16 samples, those inside the star set the alpha: 4 hits give 0.25. The colour
                // stays white even at alpha 0, so filtering between neighbouring pixels brings in
                // no dark fringe.
                Put(texture, x, y, new Color(1f, 1f, 1f, inside / (float)(n * n)));
            }
        return Finish(texture);
    }

    /// <summary>The store's picture of an item (crown, horseshoe, darts, bullets) on a clear ground; a plain coin for any other.</summary>
    public static Texture2D StoreIcon(string item) => storeIcons.Get(item ?? "");

    /// <summary>
    /// Shapes are added from back to front, as Paint lets later ones cover earlier ones. StoreIcon
    /// has already turned null into an empty string, which lands on the coin like any unknown name.
    /// Each unknown name is a key of its own and so gets its own coin texture.
    /// </summary>
    static Texture2D BuildStoreIcon(string item)
    {
        const int size = 128;
        var gold = new Color(1f, 0.78f, 0.18f);
        var deep = new Color(0.80f, 0.50f, 0.08f);
        var red = new Color(0.88f, 0.22f, 0.28f);
        var silver = new Color(0.82f, 0.86f, 0.92f);
        var brass = new Color(0.86f, 0.66f, 0.30f);
        var shapes = new List<(System.Numerics.Vector2[] Polygon, Color Color)>();
        static System.Numerics.Vector2 P(float x, float y) => new(x, y);
        // A polygon turned by an angle about a point.
        static System.Numerics.Vector2[] Turned(System.Numerics.Vector2[] points, float degrees, System.Numerics.Vector2 about)
        {
            var a = degrees * MathF.PI / 180f;
            var (sin, cos) = MathF.SinCos(a);
            // With y growing downwards, a positive angle turns the shape clockwise on the picture.
            return [.. points.Select(p => about + new System.Numerics.Vector2((p.X - about.X) * cos - (p.Y - about.Y) * sin, (p.X - about.X) * sin + (p.Y - about.Y) * cos))];
        }
        switch (item)
        {
            case "carnival_crown":
                shapes.Add(([P(0.14f, 0.78f), P(0.14f, 0.32f), P(0.32f, 0.54f), P(0.5f, 0.22f), P(0.68f, 0.54f), P(0.86f, 0.32f), P(0.86f, 0.78f)], gold));
                // Added after the gold so that it covers the foot of the crown as a darker band.
                // The red jewel's lowest corner rests on this band's top edge at 0.70.
                shapes.Add(([P(0.14f, 0.70f), P(0.86f, 0.70f), P(0.86f, 0.82f), P(0.14f, 0.82f)], deep));
                shapes.Add(([P(0.5f, 0.54f), P(0.56f, 0.62f), P(0.5f, 0.70f), P(0.44f, 0.62f)], red));
                break;
            case "lucky_horseshoe":
            {
                var arc = new List<System.Numerics.Vector2>();
                // The outer edge is walked from 198 degrees down through 90, the bottom, to -18,
                // leaving the gap at the top. The second loop walks the inner edge back the other
                // way, so the joined list is one closed band; walking both the same way would make
                // the outline cross itself.
                for (int i = 0; i <= 24; i++)
                {
                    var a = MathF.PI * (1.1f - 1.2f * i / 24f);
                    arc.Add(P(0.5f + 0.36f * MathF.Cos(a), 0.46f + 0.36f * MathF.Sin(a)));
                }
                for (int i = 24; i >= 0; i--)
                {
                    var a = MathF.PI * (1.1f - 1.2f * i / 24f);
                    arc.Add(P(0.5f + 0.2f * MathF.Cos(a), 0.46f + 0.2f * MathF.Sin(a)));
                }
                shapes.Add(([.. arc], silver));
                break;
            }
            case "golden_darts":
                // Each dart is laid out upright about its own pivot and then turned, so its three
                // parts must share the same angle and pivot to stay joined. Both lean left: the
                // first tip, 0.44 above its pivot at (0.4, 0.5), lands near (0.15, 0.14).
                foreach (var (dx, turn) in (ReadOnlySpan<(float, float)>)[(-0.1f, -35f), (0.1f, -55f)])
                {
                    var about = P(0.5f + dx, 0.5f);
                    shapes.Add((Turned([P(0.5f + dx - 0.03f, 0.2f), P(0.5f + dx + 0.03f, 0.2f), P(0.5f + dx + 0.03f, 0.72f), P(0.5f + dx - 0.03f, 0.72f)], turn, about), gold));
                    shapes.Add((Turned([P(0.5f + dx - 0.05f, 0.2f), P(0.5f + dx + 0.05f, 0.2f), P(0.5f + dx, 0.06f)], turn, about), silver));
                    shapes.Add((Turned([P(0.5f + dx, 0.68f), P(0.5f + dx + 0.1f, 0.9f), P(0.5f + dx - 0.1f, 0.9f)], turn, about), red));
                }
                break;
            case "onehundred_bullets":
                foreach (var x in (ReadOnlySpan<float>)[0.28f, 0.5f, 0.72f])
                {
                    shapes.Add(([P(x - 0.07f, 0.42f), P(x - 0.04f, 0.28f), P(x, 0.2f), P(x + 0.04f, 0.28f), P(x + 0.07f, 0.42f)], silver));
                    shapes.Add(([P(x - 0.07f, 0.42f), P(x + 0.07f, 0.42f), P(x + 0.07f, 0.82f), P(x - 0.07f, 0.82f)], brass));
                }
                break;
            default:
            {
                var coin = new System.Numerics.Vector2[24];
                for (int i = 0; i < coin.Length; i++) coin[i] = P(0.5f + 0.34f * MathF.Cos(i * MathF.Tau / 24f), 0.5f + 0.34f * MathF.Sin(i * MathF.Tau / 24f));
                shapes.Add((coin, gold));
                break;
            }
        }
        return Paint(shapes, size, "StoreIcon " + item);
    }

    /// <summary>
    /// The level itself is the key, so numbers that fall through to the default picture still get
    /// one texture each.
    /// </summary>
    static readonly Memo<int, Texture2D> boothPictures = new(static level => BuildBoothPicture(level));
    /// <summary>
    /// Built on the first read of Padlock, not when the class loads.
    /// </summary>
    static readonly Lazy<Texture2D> padlock = new(BuildPadlock);

    /// <summary>A level tile's picture of its booth: the carousel (1), balloons (2), a beaver (3), a target with an arrow (4), the gallery's duck (5).</summary>
    public static Texture2D BoothPicture(int level) => boothPictures.Get(level);

    /// <summary>A padlock on a clear ground, for locked choices.</summary>
    public static Texture2D Padlock => padlock.Value;

    /// <summary>
    /// An ellipse as n straight sides, so separate radii can flatten it. At the default 28 the
    /// sides cut in by at most about 0.6% of the radius; small details get by with fewer corners,
    /// which leaves Inside fewer edges to test.
    /// </summary>
    static System.Numerics.Vector2[] Circle(float cx, float cy, float rx, float ry, int n = 28)
    {
        var points = new System.Numerics.Vector2[n];
        for (int i = 0; i < n; i++) points[i] = new(cx + rx * MathF.Cos(i * MathF.Tau / n), cy + ry * MathF.Sin(i * MathF.Tau / n));
        return points;
    }

    /// <summary>
    /// The corners go round the rectangle in turn. Swapping two neighbours would cross the edges,
    /// and Inside would then fill a bow tie.
    /// </summary>
    static System.Numerics.Vector2[] Box(float x0, float y0, float x1, float y1) => [new(x0, y0), new(x1, y0), new(x1, y1), new(x0, y1)];

    static Texture2D BuildBoothPicture(int level)
    {
        var shapes = new List<(System.Numerics.Vector2[] Polygon, Color Color)>();
        var ink = new Color(0.12f, 0.08f, 0.12f);
        var cream = new Color(1f, 0.96f, 0.86f);
        // The order of the Add calls is the stacking order in each case, so moving one can hide a
        // detail. Levels other than 2 to 5 fall to the carousel.
        switch (level)
        {
            case 2:
                foreach (var (x, y, c) in (ReadOnlySpan<(float, float, Color)>)[(0.3f, 0.38f, new Color(0.92f, 0.22f, 0.26f)), (0.7f, 0.36f, new Color(0.3f, 0.62f, 0.95f)), (0.5f, 0.3f, new Color(1f, 0.82f, 0.2f))])
                {
                    // The string starts at y + 0.2, just under the balloon's lower edge at y +
                    // 0.19; the knot added below spans y + 0.16 to y + 0.2 and closes that gap.
                    shapes.Add((Box(x - 0.006f, y + 0.2f, x + 0.006f, y + 0.55f), cream));
                    shapes.Add((Circle(x, y, 0.15f, 0.19f), c));
                    shapes.Add(([new(x - 0.03f, y + 0.2f), new(x + 0.03f, y + 0.2f), new(x, y + 0.16f)], c));
                    shapes.Add((Circle(x - 0.05f, y - 0.07f, 0.03f, 0.05f, 12), new Color(1f, 1f, 1f, 1f)));
                }
                break;
            case 3:
            {
                var brown = new Color(0.55f, 0.36f, 0.22f);
                shapes.Add((Circle(0.5f, 0.86f, 0.34f, 0.08f), ink));
                // The ears go in before the body, so it covers their lower parts and they appear
                // to grow from behind it.
                foreach (var x in (ReadOnlySpan<float>)[0.3f, 0.7f]) shapes.Add((Circle(x, 0.28f, 0.08f, 0.08f, 16), brown));
                shapes.Add((Circle(0.5f, 0.52f, 0.26f, 0.32f), brown));
                shapes.Add((Circle(0.5f, 0.62f, 0.16f, 0.16f), new Color(0.8f, 0.62f, 0.42f)));
                foreach (var x in (ReadOnlySpan<float>)[0.41f, 0.59f])
                {
                    shapes.Add((Circle(x, 0.44f, 0.055f, 0.055f, 16), Color.White));
                    shapes.Add((Circle(x, 0.45f, 0.028f, 0.028f, 12), ink));
                }
                shapes.Add((Circle(0.5f, 0.56f, 0.045f, 0.035f, 12), ink));
                shapes.Add((Box(0.46f, 0.62f, 0.54f, 0.71f), Color.White));
                break;
            }
            case 4:
                // The discs run from largest to smallest, each leaving a rim of the one beneath in
                // view. In the opposite order the white disc would hide the rest.
                foreach (var (r, c) in (ReadOnlySpan<(float, Color)>)[(0.4f, Color.White), (0.33f, ink), (0.25f, new Color(0.3f, 0.62f, 0.95f)), (0.16f, new Color(0.92f, 0.22f, 0.26f)), (0.07f, new Color(1f, 0.82f, 0.2f))])
                    shapes.Add((Circle(0.5f, 0.5f, r, r), c));
                shapes.Add(([new(0.5f, 0.5f), new(0.86f, 0.14f), new(0.88f, 0.16f), new(0.52f, 0.52f)], new Color(0.55f, 0.36f, 0.2f)));
                shapes.Add(([new(0.84f, 0.12f), new(0.96f, 0.06f), new(0.9f, 0.18f)], new Color(0.92f, 0.22f, 0.26f)));
                break;
            case 5:
            {
                var duck = new Color(1f, 0.82f, 0.2f);
                shapes.Add((Box(0.1f, 0.78f, 0.9f, 0.86f), new Color(0.5f, 0.3f, 0.7f)));
                shapes.Add((Circle(0.46f, 0.6f, 0.24f, 0.14f), duck));
                shapes.Add((Circle(0.64f, 0.38f, 0.12f, 0.12f), duck));
                shapes.Add(([new(0.74f, 0.36f), new(0.9f, 0.4f), new(0.74f, 0.44f)], new Color(0.95f, 0.5f, 0.15f)));
                shapes.Add((Circle(0.66f, 0.35f, 0.025f, 0.025f, 10), ink));
                shapes.Add(([new(0.22f, 0.56f), new(0.3f, 0.46f), new(0.34f, 0.6f)], new Color(0.95f, 0.68f, 0.1f)));
                foreach (var (r, c) in (ReadOnlySpan<(float, Color)>)[(0.1f, Color.White), (0.065f, new Color(0.92f, 0.22f, 0.26f)), (0.03f, Color.White)])
                    shapes.Add((Circle(0.22f, 0.24f, r, r), c));
                break;
            }
            default:
            {
                // The swing carousel: a striped roof on its pole, a bright platform.
                var red = new Color(0.92f, 0.22f, 0.26f);
                // The pole is longer than the part that shows: the platform covers its foot and
                // the roof its top, so no gap can open at either join.
                shapes.Add((Box(0.47f, 0.3f, 0.53f, 0.8f), new Color(0.9f, 0.85f, 0.8f)));
                shapes.Add((Circle(0.5f, 0.82f, 0.36f, 0.07f), new Color(0.95f, 0.75f, 0.3f)));
                for (int i = 0; i < 6; i++)
                {
                    // Six wedges share the apex and split the span 0.1 to 0.9 evenly, each about
                    // 0.133 wide; the first runs from 0.1 to about 0.233. Touching edges leave no
                    // background between the stripes.
                    float x0 = 0.1f + i * 0.8f / 6f, x1 = x0 + 0.8f / 6f;
                    shapes.Add(([new(0.5f, 0.1f), new(x0, 0.34f), new(x1, 0.34f)], i % 2 == 0 ? red : cream));
                }
                foreach (var x in (ReadOnlySpan<float>)[0.16f, 0.36f, 0.64f, 0.84f])
                {
                    shapes.Add((Box(x - 0.004f, 0.34f, x + 0.004f, 0.56f), ink));
                    shapes.Add((Box(x - 0.04f, 0.56f, x + 0.04f, 0.6f), new Color(0.3f, 0.62f, 0.95f)));
                }
                break;
            }
        }
        // The invariant culture keeps the texture's name the same whatever the machine's number
        // format.
        return Paint(shapes, 128, "Booth " + level.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    static Texture2D BuildPadlock()
    {
        var shapes = new List<(System.Numerics.Vector2[] Polygon, Color Color)>();
        var metal = new Color(0.85f, 0.87f, 0.92f);
        var arc = new List<System.Numerics.Vector2>();
        // Outer edge of the shackle one way, inner edge back, closing into one band. Both radii
        // shrink by 0.08, so the bar is equally thick at its sides and top, and subtracting the
        // sine bends it upwards.
        for (int i = 0; i <= 16; i++) { var a = MathF.PI * i / 16f; arc.Add(new(0.5f + 0.2f * MathF.Cos(a), 0.46f - 0.24f * MathF.Sin(a))); }
        for (int i = 16; i >= 0; i--) { var a = MathF.PI * i / 16f; arc.Add(new(0.5f + 0.12f * MathF.Cos(a), 0.46f - 0.16f * MathF.Sin(a))); }
        shapes.Add(([.. arc], metal));
        // Its top at 0.44 lies above the shackle's ends at 0.46, so the body must come after the
        // shackle to hide them.
        shapes.Add((Box(0.24f, 0.44f, 0.76f, 0.84f), new Color(1f, 0.78f, 0.18f)));
        shapes.Add((Circle(0.5f, 0.6f, 0.05f, 0.05f, 12), new Color(0.3f, 0.2f, 0.1f)));
        shapes.Add((Box(0.48f, 0.6f, 0.52f, 0.72f), new Color(0.3f, 0.2f, 0.1f)));
        return Paint(shapes, 96, "Padlock");
    }

    // Polygons painted in order, the last on top, three by three samples a pixel.
    static Texture2D Paint(List<(System.Numerics.Vector2[] Polygon, Color Color)> shapes, int size, string name)
    {
        // Shapes use 0..1 coordinates, so one picture can be drawn at any size; parts outside that
        // range are simply never sampled.
        var texture = new Texture2D(size, size, name);
        const int n = 3;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Colour is averaged over the samples that hit a shape, and the share of hits goes
                // into the alpha. With 3 of 9 samples on gold, the pixel is full gold at alpha
                // 0.33; dividing by 9 would darken the edges as well as thin them. A shape's own
                // alpha is not read.
                float r = 0, g = 0, b = 0, cover = 0;
                for (int sy = 0; sy < n; sy++)
                    for (int sx = 0; sx < n; sx++)
                    {
                        float px = (x + (sx + 0.5f) / n) / size, py = (y + (sy + 0.5f) / n) / size;
                        // The last shape drawn is on top.
                        for (int k = shapes.Count - 1; k >= 0; k--)
                        {
                            // The search runs from the top shape down and stops at the first hit,
                            // so a sample counts once however many shapes overlap there.
                            if (!Inside(shapes[k].Polygon, px, py)) continue;
                            r += shapes[k].Color.R; g += shapes[k].Color.G; b += shapes[k].Color.B; cover++;
                            break;
                        }
                    }
                // The test for zero also guards the divisions by cover.
                Put(texture, x, y, cover == 0 ? Color.Clear : new Color(r / cover, g / cover, b / cover, cover / (n * n)));
            }
        return Finish(texture);
    }

    // Even-odd test of a point against a closed polygon.
    static bool Inside(ReadOnlySpan<System.Numerics.Vector2> polygon, float px, float py)
    {
        var inside = false;
        // j trails i by one corner and starts at the last, so the closing edge is tested without
        // repeating the first point in the list.
        for (int i = 0, j = polygon.Length - 1; i < polygon.Length; j = i++)
        {
            var a = polygon[i];
            var b = polygon[j];
            // Each edge crossed to the right of the point flips the answer, so an odd count means
            // inside. The strict comparison counts a corner lying exactly at py for just one side
            // of the line, and it skips level edges, so the division never meets b.Y equal to a.Y.
            if ((a.Y > py) != (b.Y > py) && px < (b.X - a.X) * (py - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }

    /// <summary>A vertical gradient, top to bottom.</summary>
    public static Texture2D Gradient(Color top, Color bottom, int height = 128) => gradients.Get((top, bottom, height));

    static Texture2D BuildGradient(Color top, Color bottom, int height)
    {
        // Colour changes only down the texture, so four columns are enough.
        var texture = new Texture2D(4, height, "Gradient");
        for (int y = 0; y < height; y++)
        {
            // Dividing by height - 1 makes the last row exactly the bottom colour: at 128 rows,
            // row 0 gives 0 and row 127 gives 1.
            var c = Color.Lerp(top, bottom, y / (float)(height - 1));
            for (int x = 0; x < 4; x++) Put(texture, x, y, c);
        }
        return Finish(texture);
    }

    /// <summary>
    /// Put changes only the bytes, so a builder calls this once, after its last write, to have the
    /// texture take them up.
    /// </summary>
    static Texture2D Finish(Texture2D texture)
    {
        texture.Apply();
        return texture;
    }

    // Writes straight into the pixel array: SetPixel bumps the version per call.
    // Darker or lighter, keeping the alpha: a colour times a number scales its alpha too, which made
    // stripe seams, grass blades and wood grain see-through.
    static Color Shaded(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);

    /// <summary>
    /// Shared with SignPainter, which likewise calls Apply after its last write. The coordinates
    /// are not checked: an x one past the row's end would land on the first pixel of the next row,
    /// so callers clip or wrap beforehand.
    /// </summary>
    internal static void Put(Texture2D t, int x, int y, Color c)
    {
        // Four bytes a pixel, row after row: in a texture 2048 wide, x = 1 and y = 2 start at (2 *
        // 2048 + 1) * 4 = 16388.
        var i = (y * t.Width + x) * 4;
        var p = t.Pixels;
        p[i] = c.R8; p[i + 1] = c.G8; p[i + 2] = c.B8; p[i + 3] = c.A8;
    }

    /// <summary>Repeatable pseudo-random 0..1 per integer point.</summary>
    static float Hash(int x, int y, int seed)
    {
        // The products overflow on purpose and the wrapped bits are the scramble; in a checked
        // context they would throw instead.
        unchecked
        {
            var h = (uint)(x * 374761393 + y * 668265263 + seed * 982451653);
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            // The low 24 bits fit a float exactly, so the result can be 0 but never reaches 1.
            // Callers that turn it into an index rely on that.
            return (h & 0xFFFFFF) / (float)0x1000000;
        }
    }

    /// <summary>Smooth noise on a grid of <paramref name="cell"/> pixels that tiles over <paramref name="size"/>.</summary>
    static float ValueNoise(int x, int y, int cell, int size, int seed)
    {
        // At size 128 and cell 16 there are 8 cells. Pixel 127 lies in cell 7, whose right
        // neighbour 8 wraps to 0, so the last column blends towards the first. This joins up only
        // when cell divides size. The floor of 1 avoids a remainder by zero when a cell is larger
        // than the texture.
        var cells = Math.Max(1, size / cell);
        float fx = x / (float)cell, fy = y / (float)cell;
        int x0 = (int)fx, y0 = (int)fy;
        // Easing the fractions flattens the slope at each grid line; a plain linear blend would
        // show the grid as creases.
        float tx = MathX.SmoothStep(fx - x0), ty = MathX.SmoothStep(fy - y0);
        float C(int cx, int cy) => Hash(cx % cells, cy % cells, seed);
        var top = MathX.Lerp(C(x0, y0), C(x0 + 1, y0), tx);
        var bottom = MathX.Lerp(C(x0, y0 + 1), C(x0 + 1, y0 + 1), tx);
        return MathX.Lerp(top, bottom, ty);
    }
}
