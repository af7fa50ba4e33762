/*
 * Paints a scene's widgets with raylib and supplies the fonts they use. Each Draw call first
 * rebuilds the flat paint order if the scene or its widget count has changed, then sets a
 * canvas-to-window transform and hands each active widget to a drawing routine for its type. Texts
 * go through a cached TextLayout, which splits, wraps and measures lines into byte buffers that
 * raylib reads through pointers. UIFonts loads three font atlases up front, and text drawing asks
 * it for one by size, so a change of window scale can change the font and force a new layout.
 */
using System.Numerics;
using System.Text;
using Raylib_cs;
using SkyBus.Engine;
using SkyBus.Engine.Scene;
using SkyBus.Engine.UI;
using UIImage = SkyBus.Engine.UI.Image;
using UIText = SkyBus.Engine.UI.Text;

namespace SkyBus.Desktop.Rendering;

/// <summary>
/// Draws the scene's widgets over the 3D view in scene-tree order, in canvas units under one transform that fits
/// the 1280×720 canvas into the window (letterboxed). Texts are laid out again only when their content changes.
/// </summary>
public sealed unsafe class UIRenderer : IDisposable
{
    /// <summary>
    /// Segments of a rounded corner's quarter circle: at our corner radii six are within half a pixel of the arc (the
    /// HUD's pictures with twelve differ in about a hundred edge pixels), and every triangle is set up on the CPU.
    /// </summary>
    private const int RoundSegments = 6;

    private readonly UIFonts _fonts;
    /// <summary>
    /// May be null; an image that names a texture is then filled with its plain colour instead.
    /// </summary>
    private readonly ProceduralTextures? _textures;
    /// <summary>
    /// Paint order from the last Reorder: later entries cover earlier ones.
    /// </summary>
    private readonly List<Widget> _ordered = new();
    /// <summary>
    /// Keyed by the text widget itself, so each text keeps its buffers from frame to frame.
    /// </summary>
    private readonly Dictionary<UIText, TextLayout> _layouts = new();
    private Scene? _scene;
    private int _seenWidgets = -1;

    public UIRenderer(UIFonts fonts, ProceduralTextures? textures = null)
    {
        _fonts = fonts;
        _textures = textures;
    }

    public void Draw(Scene scene, CanvasFit fit)
    {
        if (scene != _scene || scene.UI.Widgets.Count != _seenWidgets) Reorder(scene);
        // Sends whatever was batched before, so the widgets begin a batch of their own; the flush
        // at the end submits them before the matrix is popped.
        Rlgl.DrawRenderBatchActive();
        Rlgl.PushMatrix();
        // The call made last acts on a point first, so canvas point p lands at Offset + Scale * p:
        // with offset 100 and scale 1.5, canvas x 200 is drawn at window x 400.
        Rlgl.Translatef(fit.OffsetX, fit.OffsetY, 0f);
        Rlgl.Scalef(fit.Scale, fit.Scale, 1f);
        var list = _ordered;
        for (int i = 0; i < list.Count; i++)
        {
            var w = list[i];
            if (!w.IsActive) continue;
            // Computed afresh each frame, so moved or resized widgets need no Reorder.
            Rect r = w.ComputeRect();
            // A dimmer or background reaches past the canvas into the bars beside it.
            float deg = w.RotationDegrees;
            // Angles this close to a whole turn are drawn unrotated, which saves a matrix push and
            // pop.
            bool rotated = deg > 0.01f && deg < 359.99f;
            if (rotated)
            {
                // Pivot is a fraction of the rectangle, measured here from its top left corner: a
                // 200×40 widget at (100, 50) with pivot (0.5, 0.5) turns about (200, 70).
                Vector2 p = new Vector2(r.X, r.Y) + w.Pivot * new Vector2(r.W, r.H);
                Rlgl.PushMatrix();
                Rlgl.Translatef(p.X, p.Y, 0f);
                // The widget's angle turns counter-clockwise on screen; screen y runs down.
                Rlgl.Rotatef(-deg, 0f, 0f, 1f);
                // Read from the bottom up, the three calls move the pivot to the origin, turn
                // about it and move it back, so the pivot point itself stays where it was.
                Rlgl.Translatef(-p.X, -p.Y, 0f);
            }
            switch (w)
            {
                case UIImage img: DrawImage(img, r); break;
                case UIText txt: DrawText(txt, r, fit.Scale); break;
                case Button b: DrawButton(b, r); break;
                case Slider s: DrawSlider(s, r); break;
                case Joystick j: DrawJoystick(j, r); break;
            }
            // Must match the push above, or this widget's turn would carry over to the widgets
            // after it.
            if (rotated) Rlgl.PopMatrix();
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.PopMatrix();
    }

    private void Reorder(Scene scene)
    {
        // The cached layouts belong to the old scene's texts; dropping them lets those widgets be
        // collected. A mere change of widget count keeps them.
        if (scene != _scene) _layouts.Clear();
        _scene = scene;
        _ordered.Clear();
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++) Collect(roots[i]);
        _seenWidgets = scene.UI.Widgets.Count;
    }

    /// <summary>
    /// Walks depth first, an object's own widgets before its children's, so children paint over
    /// their parent and later siblings over earlier ones.
    /// </summary>
    private void Collect(SceneObject o)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++) if (comps[i] is Widget w) _ordered.Add(w);
        var ch = o.Children;
        for (int i = 0; i < ch.Count; i++) Collect(ch[i]);
    }

    private static Color C(Color4 c) => new(c.R, c.G, c.B, c.A);

    private void DrawImage(UIImage img, Rect r)
    {
        if (r.W <= 0 || r.H <= 0) return;
        Color col = C(img.Color);
        if (img.FillMode == FillMode.Radial)
        {
            float rad = MathF.Min(r.W, r.H) * 0.5f;
            // Angle 0 points right and grows clockwise on screen, so the sector starts at the top:
            // Fill 0.25 runs from -90° to 0° and covers the upper right quarter.
            if (img.Fill > 0f) Raylib.DrawCircleSector(r.Center, rad, -90f, -90f + 360f * img.Fill, 48, col);
            return;
        }
        // The filled share of the rectangle. Horizontal fill keeps the left edge and vertical fill
        // the bottom one: at height 100 and Fill 0.25, the part starts 75 below the top and is 25
        // high.
        Rect part = r;
        if (img.FillMode == FillMode.Horizontal) part = r with { W = r.W * img.Fill };
        else if (img.FillMode == FillMode.Vertical) part = new Rect(r.X, r.Y + r.H * (1f - img.Fill), r.W, r.H * img.Fill);
        // An all but empty fill ends the drawing here, outline included.
        if (part.W <= 0.01f || part.H <= 0.01f) return;

        if (img.Round)
        {
            if (img.Color.A > 0) Raylib.DrawEllipse((int)MathF.Round(part.Center.X), (int)MathF.Round(part.Center.Y), part.W * 0.5f, part.H * 0.5f, col);
            if (img.OutlineWidth > 0 && img.Outline.A > 0)
            {
                // Uses the whole rectangle, not the filled part; the ring's width grows inwards,
                // so it stays inside the widget.
                float rad = MathF.Min(r.W, r.H) * 0.5f;
                Raylib.DrawRing(r.Center, rad - img.OutlineWidth, rad, 0f, 360f, 48, C(img.Outline));
            }
            return;
        }
        var rec = new Rectangle(part.X, part.Y, part.W, part.H);
        // Worked out from the filled part, so a bar's corners keep their radius in canvas units as
        // it shrinks, until the radius reaches half its shorter side.
        float roundness = Roundness(img.CornerRadius, part);
        if (img.Color.A > 0)
        {
            if (img.Texture != null && _textures != null && _textures.Has(img.Texture))
            {
                var tex = _textures.Get(img.Texture);
                // The source rectangle maps 64 canvas units to one full texture, so the pattern
                // keeps its scale whatever the widget's size; a part 128 wide asks for two texture
                // widths and relies on the wrap mode to repeat.
                Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width * part.W / 64f, tex.Height * part.H / 64f), rec, Vector2.Zero, 0f, col);
            }
            else if (roundness > 0f) Raylib.DrawRectangleRounded(rec, roundness, RoundSegments, col);
            else Raylib.DrawRectangleRec(rec, col);
        }
        if (img.OutlineWidth > 0 && img.Outline.A > 0)
        {
            // The outline frames the full rectangle, so a partly filled bar still shows its whole
            // extent.
            var full = new Rectangle(r.X, r.Y, r.W, r.H);
            float rr = Roundness(img.CornerRadius, r);
            if (rr > 0f) Raylib.DrawRectangleRoundedLinesEx(full, rr, RoundSegments, img.OutlineWidth, C(img.Outline));
            else Raylib.DrawRectangleLinesEx(full, img.OutlineWidth, C(img.Outline));
        }
    }

    /// <summary>
    /// Turns a corner radius in canvas units into raylib's 0 to 1 roundness, a share of half the
    /// shorter side: radius 12 on an 80×40 rectangle gives 12 / 20 = 0.6. Larger radii stop at 1,
    /// and an empty rectangle gives 0 rather than a division by zero.
    /// </summary>
    private static float Roundness(float radius, Rect r)
    {
        if (radius <= 0f) return 0f;
        float half = MathF.Min(r.W, r.H) * 0.5f;
        return half <= 0f ? 0f : MathF.Min(1f, radius / half);
    }

    private void DrawButton(Button b, Rect r)
    {
        if (!b.Interactable) return;
        // The button's shape is its own image or its background's (a child), so the highlight follows its corners.
        var img = b.Owner.GetComponent<UIImage>();
        var children = b.Owner.Children;
        // The button's own image wins; otherwise the first direct child that has one. Deeper
        // descendants are not searched.
        for (int i = 0; img == null && i < children.Count; i++) img = children[i].GetComponent<UIImage>();
        float roundness = img != null ? (img.Round ? 1f : Roundness(img.CornerRadius, r)) : 0f;
        var rec = new Rectangle(r.X, r.Y, r.W, r.H);
        // Held takes precedence over hovered, while the focus ring below is independent and can
        // appear with either.
        if (b.IsHeld) Raylib.DrawRectangleRounded(rec, roundness, RoundSegments, new Color(0, 0, 0, 60));
        else if (b.IsHovered) Raylib.DrawRectangleRounded(rec, roundness, RoundSegments, new Color(255, 255, 255, 56));
        if (b.IsFocused) Raylib.DrawRectangleRoundedLinesEx(rec, roundness, RoundSegments, 3f, new Color(255, 214, 64, 255));
    }

    private static void DrawSlider(Slider s, Rect r)
    {
        // Position along the track, 0 to 1 while Value is within its range: 15 between 10 and 30
        // gives 0.25. An empty or reversed range gives 0 and avoids dividing by zero.
        float t = s.Max > s.Min ? (s.Value - s.Min) / (s.Max - s.Min) : 0f;
        var track = new Rectangle(r.X, r.Y, r.W, r.H);
        Raylib.DrawRectangleRounded(track, 1f, RoundSegments, C(s.TrackColor));
        Vector2 knob;
        if (s.Vertical)
        {
            // Screen y runs down, so the maximum is at the top: for a track from y 100 to 300, t =
            // 0.25 puts the knob at 250 and the fill covers the 50 units below it.
            float y = r.Y + r.H * (1f - t);
            knob = new Vector2(r.Center.X, y);
            var fill = new Rectangle(r.X + r.W * 0.25f, y, r.W * 0.5f, r.Y + r.H - y);
            Raylib.DrawRectangleRounded(fill, 1f, RoundSegments, C(s.HandleColor.WithAlpha(150)));
        }
        else
        {
            float x = r.X + r.W * t;
            knob = new Vector2(x, r.Center.Y);
            var fill = new Rectangle(r.X, r.Y + r.H * 0.25f, x - r.X, r.H * 0.5f);
            Raylib.DrawRectangleRounded(fill, 1f, RoundSegments, C(s.HandleColor.WithAlpha(150)));
        }
        // Slightly more than half the track's thickness, so the knob stands out on both sides: a
        // track 20 thick gets a knob 22 across, plus a dark rim of 2.
        float kr = MathF.Min(r.W, r.H) * 0.55f;
        Raylib.DrawCircleV(knob, kr + 2f, new Color(20, 20, 24, 160));
        Raylib.DrawCircleV(knob, kr, C(s.HandleColor));
    }

    private static void DrawJoystick(Joystick j, Rect r)
    {
        float rad = MathF.Min(r.W, r.H) * 0.5f;
        Raylib.DrawCircleV(r.Center, rad, new Color(16, 20, 28, 90));
        Raylib.DrawRing(r.Center, rad - 3f, rad, 0f, 360f, 48, new Color(255, 255, 255, 120));
        // Value.Y counts upwards, hence the sign change. At a deflection of 1 the knob's centre
        // moves 0.6 of the radius; with its own 0.38 it reaches 0.98 and stays inside the base.
        Vector2 k = r.Center + new Vector2(j.Value.X, -j.Value.Y) * (rad * 0.6f);
        Raylib.DrawCircleV(k, rad * 0.38f, new Color(255, 255, 255, j.IsDragging ? 220 : 160));
    }

    private void DrawText(UIText t, Rect r, float scale)
    {
        if (t.Content.Length == 0 || t.Color.A == 0) return;
        // The first argument is the size in window pixels, the second the size in canvas units;
        // the scale therefore affects which atlas is used.
        Font font = _fonts.For(t.FontSize * scale, t.FontSize);
        if (!_layouts.TryGetValue(t, out var lay)) { lay = new TextLayout(); _layouts[t] = lay; }
        // Everything that affects line breaks or widths is compared here. Alignment, colour and
        // shadow are applied while drawing, so changing them needs no new layout.
        if (lay.Version != t.Version || lay.FontId != font.Texture.Id || lay.Wrap != t.Wrap || lay.Size != t.FontSize || lay.Width != r.W)
            lay.Build(t, font, r.W);
        float lineH = t.FontSize * 1.18f;
        // Centres the block of lines vertically, then centres the glyph height within its line:
        // two lines of size 20 in a height of 100 take 47.2, so top is 26.4 + 1.8 = 28.2 below the
        // rectangle's edge.
        float top = r.Y + (r.H - lineH * lay.Count) * 0.5f + (lineH - t.FontSize) * 0.5f;
        Color col = C(t.Color);
        // Scaled by the text's own alpha, so the shadow fades along with it.
        Color shadow = new(0, 0, 0, (int)(t.Color.A * 0.55f));
        float sh = MathF.Max(1f, t.FontSize * 0.06f);
        for (int i = 0; i < lay.Count; i++)
        {
            var line = lay.Lines[i];
            float x = t.Align switch
            {
                TextAlign.Left => r.X,
                TextAlign.Right => r.X + r.W - line.Width,
                _ => r.X + (r.W - line.Width) * 0.5f,
            };
            var pos = new Vector2(x, top + i * lineH);
            // Pinned because raylib gets a raw pointer into a managed array; it reads from the
            // line's start up to that line's zero byte.
            fixed (byte* all = lay.Utf8)
            {
                sbyte* p = (sbyte*)(all + line.Start);
                if (t.Shadow) Raylib.DrawTextEx(font, p, pos + new Vector2(sh, sh), t.FontSize, UIFonts.Spacing, shadow);
                Raylib.DrawTextEx(font, p, pos, t.FontSize, UIFonts.Spacing, col);
            }
        }
    }

    /// <summary>
    /// The fonts and textures were passed in and are not released here.
    /// </summary>
    public void Dispose() => _layouts.Clear();

    /// <summary>
    /// A text's lines as null-terminated UTF-8 with their widths, laid out again when the content changes, into
    /// buffers that are kept and only ever grow: a clock or a cash count that changes every frame allocates nothing.
    /// </summary>
    private sealed class TextLayout
    {
        public int Version = -1;
        public uint FontId;
        public bool Wrap;
        public float Size, Width;
        /// <summary>Every line's bytes and its terminating zero, one after another.</summary>
        public byte[] Utf8 = new byte[64];
        /// <summary>
        /// Start is a byte offset into Utf8 rather than a pointer, so it stays valid when that
        /// array is replaced by a larger one. Only the first Count entries are current.
        /// </summary>
        public (int Start, float Width)[] Lines = new (int, float)[2];
        public int Count;
        private int _used;
        private byte[] _scratch = new byte[64];

        public void Build(UIText t, Font font, float width)
        {
            Version = t.Version; FontId = font.Texture.Id; Wrap = t.Wrap; Size = t.FontSize; Width = width;
            Count = 0; _used = 0;
            string s = t.Content;
            int paraStart = 0;
            // Runs one step past the end so that the last paragraph is closed like the others.
            // "a\n\nb" gives three lines, the middle one empty, which keeps its height when drawn.
            for (int i = 0; i <= s.Length; i++)
            {
                if (i < s.Length && s[i] != '\n') continue;
                var para = s.AsSpan(paraStart, i - paraStart);
                if (t.Wrap) WrapParagraph(para, font, t.FontSize, width);
                else Add(para, font, t.FontSize);
                paraStart = i + 1;
            }
        }

        /// <summary>
        /// Words are added to a line while it fits; a word that doesn't starts the next. The spaces between words are
        /// kept as written; those before a line's first word are dropped.
        /// </summary>
        private void WrapParagraph(ReadOnlySpan<char> para, Font font, float size, float width)
        {
            // The current line is para[lineStart..lineEnd]. With "big red bus" and room for only
            // "big red", the end moves from 3 to 7; at 11 the text is too wide, so 0..7 is added
            // and the new line is 8..11.
            int lineStart = 0, lineEnd = 0;
            int wordStart = 0;
            for (int i = 0; i <= para.Length; i++)
            {
                if (i < para.Length && para[i] != ' ') continue;
                int wordEnd = i;
                // An empty line takes the next word unmeasured, so a word wider than the widget
                // gets a line of its own and is not broken.
                if (lineEnd <= lineStart) { lineStart = wordStart; lineEnd = wordEnd; }
                else if (Measure(para[lineStart..wordEnd], font, size) > width)
                {
                    Add(para[lineStart..lineEnd], font, size);
                    lineStart = wordStart; lineEnd = wordEnd;
                }
                else lineEnd = wordEnd;
                wordStart = i + 1;
            }
            // The line still open is added after the loop; an empty paragraph also arrives here
            // and yields one empty line.
            Add(para[lineStart..System.Math.Max(lineStart, lineEnd)], font, size);
        }

        private void Add(ReadOnlySpan<char> line, Font font, float size)
        {
            // Reserves the upper bound for UTF-8 plus the zero, so GetBytes cannot run out of
            // room; _used then advances only by the bytes really written.
            int need = _used + Encoding.UTF8.GetMaxByteCount(line.Length) + 1;
            if (need > Utf8.Length) Array.Resize(ref Utf8, System.Math.Max(need, Utf8.Length * 2));
            int start = _used;
            _used += Encoding.UTF8.GetBytes(line, Utf8.AsSpan(_used));
            Utf8[_used++] = 0;
            if (Count == Lines.Length) Array.Resize(ref Lines, Lines.Length * 2);
            float w;
            fixed (byte* p = Utf8) w = Raylib.MeasureTextEx(font, (sbyte*)(p + start), size, UIFonts.Spacing).X;
            Lines[Count++] = (start, w);
        }

        /// <summary>
        /// Measures a trial line in the scratch buffer, leaving the finished lines in Utf8
        /// untouched. Its old contents are never needed, so growing it copies nothing.
        /// </summary>
        private float Measure(ReadOnlySpan<char> text, Font font, float size)
        {
            int need = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
            if (need > _scratch.Length) _scratch = new byte[System.Math.Max(need, _scratch.Length * 2)];
            int n = Encoding.UTF8.GetBytes(text, _scratch);
            _scratch[n] = 0;
            fixed (byte* p = _scratch) return Raylib.MeasureTextEx(font, (sbyte*)p, size, UIFonts.Spacing).X;
        }
    }
}

/// <summary>The shipped DejaVu Sans, loaded large at a few sizes with bilinear filtering; texts pick the nearest.</summary>
public sealed unsafe class UIFonts : IDisposable
{
    /// <summary>
    /// Shared by measuring and drawing; if the two differed, wrapping and alignment would no longer
    /// match the drawn text.
    /// </summary>
    public const float Spacing = 0f;
    private readonly Font _small, _medium, _bold;

    public UIFonts(string fontDir)
    {
        string regular = Path.Combine(fontDir, "DejaVuSans.ttf"), bold = Path.Combine(fontDir, "DejaVuSans-Bold.ttf");
        // Checked before loading so that a missing file is reported with its path.
        foreach (var f in new[] { regular, bold })
            if (!File.Exists(f)) throw new FileNotFoundException($"the game's font is missing: {f}", f);
        int[] cps = Codepoints();
        _small = Load(regular, 32, cps);
        _medium = Load(regular, 64, cps);
        _bold = Load(bold, 96, cps);
    }

    /// <summary>Headings (36 canvas units and up) use the bold face; body text the regular one at the atlas size nearest its pixel size.</summary>
    public Font For(float pixelSize, float canvasSize)
    {
        if (canvasSize >= 36f) return _bold;
        // At canvas size 24, scale 1 asks for 24 pixels and gets the 32 atlas, while scale 2 asks
        // for 48 and gets the 64 one.
        return pixelSize <= 36f ? _small : _medium;
    }

    public static string FontDir => Path.Combine(AppContext.BaseDirectory, "assets", "fonts");

    private static Font Load(string path, int size, int[] cps)
    {
        Font f = Raylib.LoadFontEx(path, size, cps, cps.Length);
        if (f.Texture.Id == 0 || f.GlyphCount == 0) throw new InvalidOperationException($"could not load the font {path}");
        // Mipmapped, so text drawn far below the atlas size (a small window) keeps its thin strokes, the I of RADIO too.
        Raylib.GenTextureMipmaps(ref f.Texture);
        // Trilinear filtering blends between mipmap levels, so they have to be generated first.
        Raylib.SetTextureFilter(f.Texture, TextureFilter.Trilinear);
        return f;
    }

    /// <summary>
    /// The characters baked into every atlas: printable ASCII, the upper Latin-1 range and a list
    /// of punctuation, currency signs, arrows and symbols. A text that needs another character
    /// needs its code added here.
    /// </summary>
    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x20B9, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606, 0x2713, 0x00D7, 0x25B2, 0x25BC, 0x25B6, 0x25C0, 0x25CF, 0x25A0, 0x25C6, 0x2691 });
        return list.ToArray();
    }

    /// <summary>
    /// Frees the atlas textures on the GPU, so it has to run while raylib's window is still open.
    /// </summary>
    public void Dispose()
    {
        Raylib.UnloadFont(_small);
        Raylib.UnloadFont(_medium);
        Raylib.UnloadFont(_bold);
    }
}
