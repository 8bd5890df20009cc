using System.Numerics;
using Funfair.Desktop.Rendering;
using Funfair.Engine;
using Raylib_cs;
using static Raylib_cs.Raylib;
using EngineColor = Funfair.Engine.Color;
using EngineImage = Funfair.Engine.Image;
using RlColor = Raylib_cs.Color;

namespace Funfair.Desktop.Ui;

/// <summary>
/// Draws the engine's UI over the 3-D pass: call <see cref="Draw"/> inside BeginDrawing/EndDrawing,
/// after EndMode3D. Panels are rounded rectangles with an optional soft shadow and outline, fills are
/// clipped (bars) or circle sectors (radial), textures go through <see cref="GpuResources"/>, and text
/// is laid out once per change and then drawn from cached codepoints.
/// </summary>
public sealed class UiRenderer : IDisposable
{
    readonly GpuResources textures;
    readonly bool ownsTextures;
    readonly SignLetterer letterer;
    readonly bool ownsLetterer;
    int frames;
    bool disposed;

    public const string LetteringLateWarning = SignLetterer.LateWarning;

    /// <summary>
    /// Loads fonts; after the window exists. Pass the 3-D renderer's uploads to share textures with it,
    /// and the letterer installed before the window opened; without one the UI installs its own in the
    /// current world.
    /// </summary>
    public UiRenderer(GpuResources? sharedTextures = null, SignLetterer? signLetterer = null)
    {
        UiFonts.Load();
        RoundedTextureShader.Load();
        ownsTextures = sharedTextures == null;
        textures = sharedTextures ?? new GpuResources();
        ownsLetterer = signLetterer == null;
        letterer = signLetterer ?? new SignLetterer();
        // The park's signs letter in the UI's own bold face.
        if (ownsLetterer) letterer.Install(World.Current);
        letterer.Start();
    }

    public void Draw()
    {
        UiDrawList.Refresh();
        var focused = EventSystem.Focused;
        // The ring goes round the control's face (a check box, not its whole row with the label).
        if (focused != null && focused.GetComponent<Selectable>()?.TargetGraphic is { IsDestroyed: false } face) focused = face.GameObject;
        var items = UiDrawList.Items;
        // A window's solid panel hides what was drawn before it: those graphics are drawn in up to four
        // bands round the panel's inside and not under it. Every pixel still gets the same graphics in
        // the same order, but software GL no longer fills (and blends) the hidden ones.
        var (cover, hole) = LargestCover(items);
        if (cover > 0)
        {
            Span<(int X, int Y, int W, int H)> bands =
            [
                (0, 0, Screen.Width, hole.Y), (0, hole.Y + hole.H, Screen.Width, Screen.Height - hole.Y - hole.H),
                (0, hole.Y, hole.X, hole.H), (hole.X + hole.W, hole.Y, Screen.Width - hole.X - hole.W, hole.H),
            ];
            foreach (var b in bands)
            {
                if (b.W <= 0 || b.H <= 0) continue;
                band = b;
                BeginScissorMode(b.X, b.Y, b.W, b.H);
                DrawRange(items[..cover], focused);
                EndScissorMode();
            }
            band = null;
        }
        DrawRange(items[cover..], focused);
        if (ownsTextures && ++frames % 600 == 0) textures.Sweep();
    }

    // The scissor band being drawn, while the graphics behind a window are drawn round it.
    (int X, int Y, int W, int H)? band;

    /// <summary>A window panel must hide this share of the screen or more to be worth drawing round.</summary>
    const float CoverShare = 0.1f;

    /// <summary>
    /// The plain panel drawn fully opaque that hides the most, and the whole pixels it surely paints
    /// (its rectangle less its corner radius all round); index 0 when none is worth it.
    /// </summary>
    internal static (int Index, (int X, int Y, int W, int H) Hole) LargestCover(ReadOnlySpan<UiDrawItem> items)
    {
        int best = 0;
        (int X, int Y, int W, int H) hole = default;
        var bestArea = (long)(Screen.Width * (double)Screen.Height * CoverShare);
        for (int i = 1; i < items.Length; i++)
        {
            ref readonly var item = ref items[i];
            if (item.Graphic is not EngineImage { Texture: null } image || item.Color.A8 != 255) continue;
            if (image.FillMethod != ImageFillMethod.None && image.FillAmount < 1f) continue;
            var r = ToRectangle(item.Rect);
            var radius = MathF.Min(MathF.Max(0f, image.CornerRadius * item.Scale), MathF.Min(r.Width, r.Height) * 0.5f);
            int x0 = Math.Max(0, (int)MathF.Ceiling(r.X + radius)), y0 = Math.Max(0, (int)MathF.Ceiling(r.Y + radius));
            int x1 = Math.Min(Screen.Width, (int)MathF.Floor(r.X + r.Width - radius)), y1 = Math.Min(Screen.Height, (int)MathF.Floor(r.Y + r.Height - radius));
            var area = (long)Math.Max(0, x1 - x0) * Math.Max(0, y1 - y0);
            if (area <= bestArea) continue;
            bestArea = area;
            best = i;
            hole = (x0, y0, x1 - x0, y1 - y0);
        }
        return (best, hole);
    }

    void DrawRange(ReadOnlySpan<UiDrawItem> items, GameObject? focused)
    {
        foreach (ref readonly var item in items)
        {
            if (item.Rect.Width <= 0f || item.Rect.Height <= 0f) continue;
            // A control may be a clear panel round its parts: the ring still shows.
            var isFocused = focused != null && ReferenceEquals(item.Graphic.GameObject, focused);
            if (item.Color.A <= 0.003f)
            {
                if (isFocused) DrawFocus(in item);
                continue;
            }
            switch (item.Graphic)
            {
                case EngineImage image: DrawImage(in item, image); break;
                case RawImage raw: DrawRawImage(in item, raw); break;
                case Text text: DrawText(in item, text); break;
            }
            if (isFocused) DrawFocus(in item);
        }
    }

    static readonly Raylib_cs.Color FocusGold = new((byte)255, (byte)214, (byte)64, (byte)255);
    static readonly Raylib_cs.Color FocusInk = new((byte)38, (byte)24, (byte)58, (byte)255);

    /// <summary>
    /// A bright ring just outside the control the keyboard or gamepad works, edged in dark ink on both
    /// sides: gold alone reads on the dark panels but vanishes on the light ones (the privacy dialog).
    /// </summary>
    static void DrawFocus(in UiDrawItem item)
    {
        var pad = 5f * item.Scale;
        var r = ToRectangle(item.Rect);
        var ring = new Rectangle(r.X - pad, r.Y - pad, r.Width + 2 * pad, r.Height + 2 * pad);
        var radius = item.Graphic is EngineImage image ? image.CornerRadius * item.Scale + pad : pad;
        var roundness = Math.Clamp(2f * radius / MathF.Max(1f, MathF.Min(ring.Width, ring.Height)), 0f, 1f);
        var width = MathF.Max(3f, 4f * item.Scale);
        var edge = MathF.Max(1.5f, 1.5f * item.Scale);
        var under = new Rectangle(ring.X + edge, ring.Y + edge, ring.Width - 2 * edge, ring.Height - 2 * edge);
        Raylib.DrawRectangleRoundedLinesEx(under, roundness, 12, width + 2 * edge, FocusInk);
        Raylib.DrawRectangleRoundedLinesEx(ring, roundness, 12, width, FocusGold);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        letterer.Stop();
        if (ownsLetterer) letterer.Uninstall(World.Current);
        UiFonts.Unload();
        RoundedTextureShader.Unload();
        PanelShadow.Unload();
        if (ownsTextures) textures.Dispose();
    }

    // ---- images ----

    void DrawImage(in UiDrawItem item, EngineImage image)
    {
        var rect = ToRectangle(item.Rect);
        var radius = MathF.Max(0f, image.CornerRadius * item.Scale);
        var alpha = item.Color.A;

        if (image.Shadow) PanelShadow.Draw(rect, radius, item.Scale, alpha);

        var fill = image.FillMethod == ImageFillMethod.None ? 1f : image.FillAmount;
        if (fill <= 0f) { DrawOutline(image, rect, radius, item.Scale, alpha); return; }

        if (image.FillMethod == ImageFillMethod.Radial360 && fill < 1f)
        {
            var centre = new Vector2(rect.X + rect.Width * 0.5f, rect.Y + rect.Height * 0.5f);
            var r = MathF.Min(rect.Width, rect.Height) * 0.5f;
            var sweep = 360f * fill;
            // Screen y points down, so growing angles turn clockwise; -90 is the top.
            var (from, to) = image.FillFromEnd ? (-90f - sweep, -90f) : (-90f, -90f + sweep);
            DrawCircleSector(centre, r, from, to, Math.Max(8, (int)(sweep / 6f)), ToRl(item.Color));
            return;
        }

        var clipped = fill < 1f && image.FillMethod is ImageFillMethod.Horizontal or ImageFillMethod.Vertical;
        if (clipped)
        {
            var clip = rect;
            if (image.FillMethod == ImageFillMethod.Horizontal)
            {
                clip.Width = rect.Width * fill;
                if (image.FillFromEnd) clip.X = rect.X + rect.Width - clip.Width;
            }
            else
            {
                // Bars fill upwards unless asked to fill from the top.
                clip.Height = rect.Height * fill;
                if (!image.FillFromEnd) clip.Y = rect.Y + rect.Height - clip.Height;
            }
            var x0 = (int)MathF.Floor(clip.X);
            var y0 = (int)MathF.Floor(clip.Y);
            var x1 = (int)MathF.Ceiling(clip.X + clip.Width);
            var y1 = (int)MathF.Ceiling(clip.Y + clip.Height);
            if (band is { } b)
            {
                x0 = Math.Max(x0, b.X); y0 = Math.Max(y0, b.Y);
                x1 = Math.Min(x1, b.X + b.W); y1 = Math.Min(y1, b.Y + b.H);
            }
            if (x1 <= x0 || y1 <= y0) return;
            BeginScissorMode(x0, y0, x1 - x0, y1 - y0);
        }

        if (image.Texture != null)
        {
            var source = image.Texture;
            var dest = image.PreserveAspect ? Fit(rect, source.Width, source.Height) : rect;
            var gpu = textures.Get(source, mipmaps: Shrunk(dest.Width, dest.Height, source.Width, source.Height));
            if (radius > 0.5f) RoundedTextureShader.Draw(gpu.Texture, dest, radius, ToRl(item.Color));
            else DrawPicture(gpu, new Rectangle(0, 0, gpu.Width, gpu.Height), dest, item.Color);
        }
        else
        {
            DrawBox(rect, radius, ToRl(item.Color));
        }

        if (clipped)
        {
            // Back to the band being drawn, if any.
            if (band is { } b) BeginScissorMode(b.X, b.Y, b.W, b.H);
            else EndScissorMode();
        }
        DrawOutline(image, rect, radius, item.Scale, alpha);
    }

    static void DrawOutline(EngineImage image, Rectangle rect, float radius, float scale, float alpha)
    {
        if (image.OutlineColor is not { } outline || image.OutlineWidth <= 0f) return;
        var thick = MathF.Max(1f, image.OutlineWidth * scale);
        var color = outline.WithAlpha(outline.A * alpha);
        if (radius <= 0.5f) DrawRectangleLinesEx(rect, thick, ToRl(color));
        else DrawRectangleRoundedLinesEx(rect, Roundness(rect, radius), Segments(radius), thick, ToRl(color));
    }

    static void DrawBox(Rectangle rect, float radius, RlColor color)
    {
        if (radius <= 0.5f) DrawRectangleRec(rect, color);
        else DrawRectangleRounded(rect, Roundness(rect, radius), Segments(radius), color);
    }

    // Raylib's roundness is the radius as a fraction of half the shorter side.
    static float Roundness(Rectangle rect, float radius)
    {
        var shorter = MathF.Min(rect.Width, rect.Height);
        return shorter <= 0f ? 0f : MathF.Min(1f, 2f * radius / shorter);
    }

    static int Segments(float radius) => Math.Clamp((int)(radius * 0.6f), 6, 24);

    static Rectangle Fit(Rectangle rect, int width, int height)
    {
        var k = MathF.Min(rect.Width / width, rect.Height / height);
        var w = width * k;
        var h = height * k;
        return new Rectangle(rect.X + (rect.Width - w) * 0.5f, rect.Y + (rect.Height - h) * 0.5f, w, h);
    }

    void DrawRawImage(in UiDrawItem item, RawImage raw)
    {
        var rect = ToRectangle(item.Rect);
        if (raw.Texture == null)
        {
            DrawRectangleRec(rect, ToRl(item.Color));
            return;
        }
        var uv = raw.UvRect;
        var gpu = textures.Get(raw.Texture, mipmaps: Shrunk(rect.Width, rect.Height, MathF.Abs(uv.Width) * raw.Texture.Width, MathF.Abs(uv.Height) * raw.Texture.Height));
        var source = new Rectangle(uv.X * gpu.Width, uv.Y * gpu.Height, uv.Width * gpu.Width, uv.Height * gpu.Height);
        DrawPicture(gpu, source, rect, item.Color);
    }

    /// <summary>
    /// A picture in a rectangle. A fully opaque one at full alpha covers what is under it whatever the
    /// blend, so it goes without: a blend reads every pixel back, and backdrops fill the whole screen.
    /// </summary>
    static void DrawPicture(GpuTexture gpu, Rectangle source, Rectangle dest, EngineColor color)
    {
        var solid = gpu.Opaque && color.A8 == 255;
        if (solid)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableColorBlend();
        }
        DrawTexturePro(gpu.Texture, source, dest, Vector2.Zero, 0f, ToRl(color));
        if (solid)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
        }
    }

    /// <summary>True when a picture is drawn smaller than its texels along either side: only then does it need mipmaps.</summary>
    internal static bool Shrunk(float width, float height, float texelsWide, float texelsHigh) => width < texelsWide || height < texelsHigh;

    // ---- text ----

    static unsafe void DrawText(in UiDrawItem item, Text text)
    {
        var size = MathF.Max(1f, MathF.Round(text.FontSize * item.Scale));
        var face = (text.Bold ? UiFonts.Bold : UiFonts.Regular).Pick(size);
        if (text.RendererData is not TextLayout layout)
        {
            layout = new TextLayout();
            text.RendererData = layout;
        }
        var rect = item.Rect;
        if (!layout.IsCurrent(text, face, size, rect.Width, rect.Height)) layout.Build(text, face, size, rect.Width, rect.Height);
        if (layout.SegmentCount == 0) return;

        var origin = new Vector2(MathF.Round(rect.X), MathF.Round(rect.Y));
        var spacing = face.SpacingFor(size);
        fixed (int* codepoints = layout.Codepoints)
        {
            if (text.Shadow)
            {
                var offset = new Vector2(0f, MathF.Max(1f, MathF.Round(size * 0.06f)));
                var shade = ToRl(new EngineColor(0.02f, 0.03f, 0.08f, 0.55f * item.Color.A));
                for (int s = 0; s < layout.SegmentCount; s++)
                {
                    ref readonly var seg = ref layout.Segments[s];
                    DrawTextCodepoints(face.Font, codepoints + seg.Start, seg.Count, origin + offset + new Vector2(seg.X, seg.Y), size, spacing, shade);
                }
            }
            for (int s = 0; s < layout.SegmentCount; s++)
            {
                ref readonly var seg = ref layout.Segments[s];
                var color = item.Color;
                if (layout.RunColors[seg.Run] is { } run) color = new EngineColor(run.R, run.G, run.B, run.A * item.Color.A);
                DrawTextCodepoints(face.Font, codepoints + seg.Start, seg.Count, origin + new Vector2(seg.X, seg.Y), size, spacing, ToRl(color));
            }
        }
    }

    // ---- conversions ----

    static Rectangle ToRectangle(Engine.Rect r)
    {
        // Negative sizes (anchors crossed) draw as their positive extent.
        var min = r.Min;
        var max = r.Max;
        return new Rectangle(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    static RlColor ToRl(EngineColor c) => SceneRenderer.ToRaylib(c);
}
