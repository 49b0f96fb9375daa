using System.Runtime.CompilerServices;
using Knotless.Desktop.Render;
using Knotless.Engine;
using Knotless.Engine.UI;
using Raylib_cs;

namespace Knotless.Desktop.UI;

/// <summary>
/// Draws the user-interface canvases of a scene over the 3D picture with Raylib, in the canvas's drawing order.
/// Text is drawn with <see cref="UiFonts"/> at the exact pixel size (crisp at every window size) and each label's
/// UTF-8 copy and measurement are redone only when its string or pixel size changes, so steady frames allocate
/// nothing. Call <see cref="Load"/> once the window exists, <see cref="Draw"/> between BeginDrawing and EndDrawing
/// after the 3D pass, and <see cref="Unload"/> before the window closes.
/// </summary>
public sealed unsafe class UiRenderer : IDisposable
{
    /// <summary>
    /// What is remembered for one label. Pixels and FitWidth are the requested size and box width
    /// the fit was made for; FitPixels and Size are its result. The values of -1 mark an entry that
    /// has not been filled yet.
    /// </summary>
    sealed class TextCache : IDisposable
    {
        public readonly NativeText Native = new();
        public int Version = -1;
        public int Pixels = -1;
        public Vec2 Size;
        public int FitPixels;
        public float FitWidth = -1f;
        public void Dispose() => Native.Dispose();
    }

    /// <summary>
    /// Native copies of a scroll view's lines. The list grows but does not shrink when the view
    /// gets shorter, so it may hold more entries than the view has lines.
    /// </summary>
    sealed class LinesCache : IDisposable
    {
        public readonly List<NativeText> Lines = new();
        public int Version = -1;
        public void Dispose()
        {
            foreach (var l in Lines) l.Dispose();
            Lines.Clear();
        }
    }

    readonly UiFonts _fonts = new();
    /// <summary>
    /// Filled and emptied within one canvas's drawing; kept as a field so its storage is reused.
    /// </summary>
    readonly List<UiGraphic> _drawList = new();
    /// <summary>
    /// Weak keys, so a cache entry does not keep a discarded widget alive.
    /// </summary>
    readonly ConditionalWeakTable<UiText, TextCache> _texts = new();
    readonly ConditionalWeakTable<UiScrollView, LinesCache> _lines = new();
    /// <summary>
    /// Holds every cache created, so native buffers are released in Unload and not when their
    /// widget goes away.
    /// </summary>
    readonly List<IDisposable> _owned = new();
    bool _loaded;
    /// <summary>
    /// Framebuffer pixels per window pixel, refreshed for each canvas and read by FontFor.
    /// </summary>
    float _pixelRatio = 1f;

    public UiFonts Fonts => _fonts;

    /// <summary>Number of label encodings done so far (each string change of a drawn label costs one).</summary>
    public int TextEncodings { get; private set; }

    public void Load(string? fontPath = null)
    {
        // Further calls are ignored until Unload, even with another font path.
        if (_loaded) return;
        _fonts.Load(fontPath);
        _loaded = true;
    }

    /// <summary>True when the pointer at <paramref name="screenPoint"/> (pixels) is over a widget that catches it
    /// on any canvas of <paramref name="scene"/>; hand it to the input source as its pointer-over-UI test.</summary>
    public static bool IsPointerOverUi(Scene scene, Vec2 screenPoint)
    {
        // Only components on the root objects themselves are checked, as in Draw; a canvas on a
        // child object is not found.
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            var canvas = roots[i].GetComponent<UiCanvas>();
            if (canvas is not null && canvas.IsActiveAndEnabled && canvas.IsPointerOverUI(screenPoint)) return true;
        }
        return false;
    }

    /// <summary>Draws every active canvas among the scene's top-level objects, then the keys' focus over them.</summary>
    public void Draw(Scene scene)
    {
        if (!_loaded) Load();
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            var canvas = roots[i].GetComponent<UiCanvas>();
            if (canvas is not null && canvas.IsActiveAndEnabled) Draw(canvas);
        }
        if (!ReferenceEquals(scene, _menuScene))
        {
            _menuScene = scene;
            _menuKeys = scene.FindComponent<MenuKeys>();
        }
        if (_menuKeys is { } keys && keys.TryGetFocusBox(out var focus)) DrawFocus(focus, (float)scene.Clock.UnscaledTime);
    }

    Scene? _menuScene;
    MenuKeys? _menuKeys;

    /// <summary>Pixels between a focused widget's edge and its focus ring, and the width of each of the ring's two bands.</summary>
    public const float FocusGap = 6f, FocusBand = 5f;

    /// <summary>The keys' focus: a ring of two bands, dark outside and light inside, around the widget's box (rounded
    /// as the box is), breathing a little, so it reads on light cards and dark backdrops alike.</summary>
    static void DrawFocus(UiBox box, float time)
    {
        float grow = FocusGap + 2f * (0.5f + 0.5f * MathF.Sin(time * 5f));
        var inner = new UiBox(box.X - grow, box.Y - grow, box.Width + 2f * grow, box.Height + 2f * grow);
        var outer = new UiBox(inner.X - FocusBand, inner.Y - FocusBand, inner.Width + 2f * FocusBand, inner.Height + 2f * FocusBand);
        float round = Roundness(MathF.Min(inner.Width, inner.Height) * 0.5f, inner);
        Raylib.DrawRectangleRoundedLinesEx(R(outer), Roundness(MathF.Min(outer.Width, outer.Height) * 0.5f, outer), 24, FocusBand, new Color(12, 16, 40, 255));
        Raylib.DrawRectangleRoundedLinesEx(R(inner), round, 24, FocusBand, new Color(255, 214, 64, 255));
    }

    /// <summary>
    /// Unlike the scene overload this one does not load the font: without an earlier Load, text
    /// appears in the built-in font.
    /// </summary>
    public void Draw(UiCanvas canvas)
    {
        // On a high-density screen the window's pixels are larger than the framebuffer's: glyphs are rasterised at
        // the framebuffer's size and drawn at the window's, so they land 1:1 on real pixels.
        var dpi = Raylib.GetWindowScaleDPI();
        // A scale outside 1 to 8 counts as 1. At 1.5, a 20 pixel label uses glyphs rasterised at
        // 30.
        _pixelRatio = dpi.X >= 1f && dpi.X <= 8f ? dpi.X : 1f;
        canvas.CollectVisible(_drawList);
        float scale = canvas.ScaleFactor;
        for (int i = 0; i < _drawList.Count; i++)
        {
            var g = _drawList[i];
            var box = g.Rect.Box.Scaled(scale);
            // A graphic of another type is skipped.
            switch (g)
            {
                case UiImage img: DrawImage(img, box, scale); break;
                case UiText text: DrawText(text, box, scale); break;
                case UiSlider slider: DrawSlider(slider, box); break;
                case UiToggle toggle: DrawToggle(toggle, box); break;
                case UiScrollView scroll: DrawScroll(scroll, box, scale); break;
                case UiConfetti confetti: DrawConfetti(confetti, box, scale); break;
            }
        }
        // Drops the references so the list does not keep widgets alive between frames.
        _drawList.Clear();
    }

    static Rectangle R(UiBox b) => new(b.X, b.Y, b.Width, b.Height);

    /// <summary>
    /// Raylib wants rounding as a share of half the shorter side: radius 18 on a 100 by 40 box
    /// gives 36 / 40 = 0.9. An empty box gives 0, which also avoids dividing by zero.
    /// </summary>
    static float Roundness(float radius, UiBox b)
    {
        float m = MathF.Min(b.Width, b.Height);
        return m <= 0f ? 0f : Math.Clamp(radius * 2f / m, 0f, 1f);
    }

    static void DrawImage(UiImage img, UiBox box, float scale)
    {
        // Other pictures go into the largest centred square, so a 120 by 80 box gives size 80.
        // Corner radius, shadow and outline apply to Box only.
        if (img.Picture != UiPicture.Box)
        {
            float size = MathF.Min(box.Width, box.Height);
            UiPictures.Draw(img.Picture, box.Center, size, img.RotationDegrees, img.Color, img.Alpha);
            return;
        }
        float radius = img.CornerRadius * scale;
        float round = Roundness(radius, box);
        const int segments = 16;
        if (img.ShadowOffset > 0f)
        {
            float s = img.ShadowOffset * scale;
            var shadow = new UiBox(box.X, box.Y + s, box.Width, box.Height);
            // Painted before the box, so only the strip below it shows. It fades with the image:
            // at half opacity 0.22 becomes 0.11.
            Raylib.DrawRectangleRounded(R(shadow), round, segments, UiPictures.ToColor(new Rgba(0f, 0f, 0f, 0.22f), img.Color.A * img.Alpha));
        }
        var color = UiPictures.ToColor(img.Color, img.Alpha);
        if (round <= 0f) Raylib.DrawRectangleRec(R(box), color);
        else Raylib.DrawRectangleRounded(R(box), round, segments, color);
        // The outline follows the image's Alpha but not its Color.A, so it can frame a fully
        // transparent fill.
        if (img.OutlineWidth > 0f)
            Raylib.DrawRectangleRoundedLinesEx(R(box), round, segments, img.OutlineWidth * scale, UiPictures.ToColor(img.OutlineColor, img.Alpha));
    }

    void DrawText(UiText text, UiBox box, float scale)
    {
        // Returns before touching the cache; a later string is picked up by the version check.
        if (text.Text.Length == 0) return;
        if (!_texts.TryGetValue(text, out var cache))
        {
            cache = new TextCache();
            _texts.Add(text, cache);
            _owned.Add(cache);
        }
        int px = Math.Max(6, (int)MathF.Round(text.FontSize * scale));
        // A new string may have the same size and box width as the old one, so both keys are reset
        // to force a new measurement below.
        if (cache.Version != text.Version)
        {
            cache.Native.Set(text.Text);
            cache.Version = text.Version;
            cache.Pixels = -1;
            cache.FitWidth = -1f;
            TextEncodings++;
        }
        // Shrink to the box once per change of string, size or box width.
        if (cache.Pixels != px || cache.FitWidth != box.Width)
        {
            cache.Pixels = px;
            cache.FitWidth = box.Width;
            int fit = px;
            var size = Measure(cache.Native, fit);
            if (text.ShrinkToFit && size.X > box.Width && size.X > 0f)
            {
                // Scales by the overflow: 40 pixels measuring 200 in a box of 150 gives 30.
                // Rounding down favours fitting, and the text is measured again because glyph
                // widths need not scale exactly. At the 6 pixel minimum it may still be wider than
                // the box.
                fit = Math.Max(6, (int)MathF.Floor(px * box.Width / size.X));
                size = Measure(cache.Native, fit);
            }
            cache.FitPixels = fit;
            cache.Size = size;
            text.DrawnPixels = fit;
        }
        // Fetched every time instead of stored in the cache, because UiFonts may unload an old
        // size to make room.
        var font = FontFor(cache.FitPixels);
        float spacing = _fonts.Spacing(cache.FitPixels);
        float x = text.Align switch
        {
            UiTextAlign.Left => box.X,
            UiTextAlign.Right => box.Right - cache.Size.X,
            _ => box.X + (box.Width - cache.Size.X) * 0.5f,
        };
        float y = box.Y + (box.Height - cache.Size.Y) * 0.5f;
        // Whole pixels keep the glyphs on the pixel grid, where they stay sharp.
        var pos = new Vec2(MathF.Round(x), MathF.Round(y));
        if (text.ShadowColor.A > 0f)
        {
            // At least one pixel, so a small scale does not hide the shadow under the text.
            float o = MathF.Max(1f, MathF.Round(text.ShadowOffset * scale));
            Raylib.DrawTextEx(font, cache.Native.Pointer, pos + new Vec2(0, o), cache.FitPixels, spacing, UiPictures.ToColor(text.ShadowColor, text.Alpha));
        }
        Raylib.DrawTextEx(font, cache.Native.Pointer, pos, cache.FitPixels, spacing, UiPictures.ToColor(text.Color, text.Alpha));
    }

    /// <summary>
    /// Takes a size in window pixels. Drawing and measuring still pass that size to Raylib; only
    /// the rasterised glyphs use the framebuffer's.
    /// </summary>
    Font FontFor(int px) => _fonts.Get((int)MathF.Round(px * _pixelRatio));

    /// <summary>
    /// Must use the same font and spacing as the drawing calls, or alignment and fitting would be
    /// off.
    /// </summary>
    Vec2 Measure(NativeText native, int px) => Raylib.MeasureTextEx(FontFor(px), native.Pointer, px, _fonts.Spacing(px));

    static void DrawSlider(UiSlider slider, UiBox box)
    {
        float round = 1f;
        Raylib.DrawRectangleRounded(R(box), round, 16, UiPictures.ToColor(slider.BackgroundColor, slider.Alpha));
        float f = slider.Fraction;
        if (slider.ShowKnob)
        {
            // A knob on the fill's end, larger than the bar, so the bar reads as something to move.
            var knob = new Vec2(box.X + box.Height * 0.5f + (box.Width - box.Height) * f, box.Y + box.Height * 0.5f);
            if (f > 0f)
            {
                var filled = new UiBox(box.X, box.Y, knob.X - box.X, box.Height);
                Raylib.DrawRectangleRounded(R(filled), round, 16, UiPictures.ToColor(slider.FillColor, slider.Alpha));
            }
            float r = box.Height * 0.8f;
            Raylib.DrawCircleV(knob + new Vec2(0, r * 0.12f), r, new Color(0, 0, 0, 60));
            Raylib.DrawCircleV(knob, r, new Color(255, 255, 255, (int)(255 * slider.Alpha)));
            Raylib.DrawRing(knob, r * 0.78f, r, 0, 360, 32, UiPictures.ToColor(slider.FillColor, slider.Alpha));
            return;
        }
        if (f <= 0f) return;
        float inset = MathF.Max(2f, box.Height * 0.12f);
        var inner = new UiBox(box.X + inset, box.Y + inset, box.Width - 2 * inset, box.Height - 2 * inset);
        float w = MathF.Max(inner.Height, inner.Width * f);
        var fill = new UiBox(inner.X, inner.Y, MathF.Min(w, inner.Width), inner.Height);
        Raylib.DrawRectangleRounded(R(fill), round, 16, UiPictures.ToColor(slider.FillColor, slider.Alpha));
        var shine = new UiBox(fill.X + fill.Height * 0.3f, fill.Y + fill.Height * 0.15f, MathF.Max(0f, fill.Width - fill.Height * 0.6f), fill.Height * 0.25f);
        if (shine.Width > 0f) Raylib.DrawRectangleRounded(R(shine), 1f, 8, new Color(255, 255, 255, 70));
    }

    static void DrawToggle(UiToggle toggle, UiBox box)
    {
        var track = toggle.isOn ? toggle.OnColor : toggle.OffColor;
        Raylib.DrawRectangleRounded(R(box), 1f, 20, UiPictures.ToColor(track, toggle.Alpha));
        float r = box.Height * 0.4f;
        // The knob's centre lies half a height from the end, matching the track's round cap: in an
        // 80 by 40 box at x = 0 it is 60 when on and 20 when off.
        float cx = toggle.isOn ? box.Right - box.Height * 0.5f : box.X + box.Height * 0.5f;
        var c = new Vec2(cx, box.Y + box.Height * 0.5f);
        Raylib.DrawCircleV(c + new Vec2(0, r * 0.12f), r, new Color(0, 0, 0, 50));
        Raylib.DrawCircleV(c, r, new Color(255, 255, 255, (int)(255 * toggle.Alpha)));
    }

    void DrawScroll(UiScrollView view, UiBox box, float scale)
    {
        Raylib.DrawRectangleRounded(R(box), Roundness(18f * scale, box), 12, UiPictures.ToColor(view.BackgroundColor, view.Alpha));
        if (!_lines.TryGetValue(view, out var cache))
        {
            cache = new LinesCache();
            _lines.Add(view, cache);
            _owned.Add(cache);
        }
        var lines = view.Lines;
        // Any change encodes all lines again, reusing existing buffers, and counts as one
        // encoding. Left-over buffers beyond the view's line count are not read.
        if (cache.Version != view.Version)
        {
            while (cache.Lines.Count < lines.Count) cache.Lines.Add(new NativeText());
            for (int i = 0; i < lines.Count; i++) cache.Lines[i].Set(lines[i]);
            cache.Version = view.Version;
            TextEncodings++;
        }
        int px = Math.Max(6, (int)MathF.Round(view.FontSize * scale));
        var font = FontFor(px);
        float spacing = _fonts.Spacing(px);
        float step = view.FontSize * view.LineSpacing * scale;
        float pad = 12f * scale;
        // Cuts off text that runs past the box. It must be paired with EndScissorMode, or later
        // widgets would be clipped too.
        Raylib.BeginScissorMode((int)box.X, (int)box.Y, (int)box.Width, (int)box.Height);
        // Near the end fewer lines remain than fit; a negative count just skips the loop.
        int first = view.FirstVisibleLine, count = Math.Min(lines.Count - first, view.VisibleLineCount);
        var color = UiPictures.ToColor(view.Color, view.Alpha);
        for (int i = 0; i < count; i++)
        {
            var pos = new Vec2(MathF.Round(box.X + pad), MathF.Round(box.Y + pad + i * step));
            Raylib.DrawTextEx(font, cache.Lines[first + i].Pointer, pos, px, spacing, color);
        }
        Raylib.EndScissorMode();
    }

    static void DrawConfetti(UiConfetti confetti, UiBox box, float scale)
    {
        var emitter = confetti.Emitter;
        var pieces = emitter.Particles;
        for (int i = 0; i < pieces.Length; i++)
        {
            ref readonly var p = ref pieces[i];
            float size = emitter.SizeOf(p);
            float w = size * scale, h = size * 0.55f * scale;
            var rect = new Rectangle(box.X + p.Position.X * scale, box.Y + p.Position.Y * scale, w, h);
            // The origin at half the size makes the piece's position its centre and turning point.
            // A size of 10 at scale 2 gives a 20 by 11 rectangle.
            Raylib.DrawRectanglePro(rect, new Vec2(w * 0.5f, h * 0.5f), p.Rotation, UiPictures.ToColor(emitter.ColorOf(p), confetti.Alpha));
        }
    }

    public void Unload()
    {
        // The tables are cleared along with the buffers, since a later Draw would otherwise find
        // entries whose native text is already disposed. The window must still exist, because the
        // fonts are unloaded through Raylib.
        foreach (var o in _owned) o.Dispose();
        _owned.Clear();
        _texts.Clear();
        _lines.Clear();
        _fonts.Unload();
        _loaded = false;
    }

    public void Dispose() => Unload();
}
