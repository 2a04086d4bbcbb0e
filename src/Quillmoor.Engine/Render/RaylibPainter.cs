using System.Numerics;
using Quillmoor.Engine.Text;
using Quillmoor.Engine.Ui;
using Raylib_cs;

namespace Quillmoor.Engine.Render;

/// <summary>Draws through Raylib into the current frame. Coordinates are window pixels, y down.</summary>
public sealed class RaylibPainter : IPainter, IDisposable
{
    private readonly GlyphAtlasCache glyphs = new();
    /// <summary>
    /// The clip now in force, null when no scissor is open. SetClip relies on it to pair scissor
    /// begins with ends.
    /// </summary>
    private Rect? clip;

    /// <summary>Added to everything drawn (the vibration shake).</summary>
    public Vector2 Offset { get; set; }
    public int GlyphAtlasRebuilds => glyphs.Rebuilds;
    /// <summary>
    /// 4 &lt;&lt; 20 is 4,194,304 bytes, exactly one 1024 × 1024 picture at four bytes a pixel.
    /// </summary>
    private readonly UploadBudget uploads = new(4 << 20);
    /// <summary>Bytes of pictures copied to the GPU in one frame at most (beyond the first picture); the rest are drawn from a later frame.</summary>
    public long UploadBytesPerFrame { get => uploads.BytesPerFrame; set => uploads.BytesPerFrame = value; }
    /// <summary>Pictures whose first drawing waited for a later frame.</summary>
    public int UploadsDeferred => uploads.Deferred;

    /// <summary>
    /// Text of the frame just drawn came from an atlas of a near size (sizes were changing): frames must
    /// go on until it is drawn again from its own size, or a resting window keeps the blurred text.
    /// </summary>
    public bool ApproximatedText { get; private set; }

    // a picture not yet on the GPU is drawn once the frame's upload budget allows
    private bool Ready(Texture t) => t.IsUploaded || uploads.TryTake(t.ByteSize);
    public int DrawCalls { get; private set; }

    private static Color C(Colour c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new Color(r, g, b, a);
    }

    /// <summary>
    /// Adds Offset, so callers pass unshifted rects; passing a shifted one would move it twice.
    /// </summary>
    private Rectangle R(Rect r) => new(r.X + Offset.X, r.Y + Offset.Y, r.Width, r.Height);

    public void Rectangle(Rect r, Colour c, float radius)
    {
        if (r.Width <= 0 || r.Height <= 0 || c.A <= 0) return;
        DrawCalls++;
        // Raylib takes roundness as a share of half the shorter side. On a 100 × 40 rect, radius
        // 10 gives 20 / 40 = 0.5, and radius 30 gives 1.5, clamped to 1, a pill shape.
        float m = Math.Min(r.Width, r.Height);
        if (radius > 0.5f && m > 0)
            Raylib.DrawRectangleRounded(R(r), Math.Clamp(radius * 2 / m, 0, 1), Segments(radius), C(c));
        else
            Raylib.DrawRectangleRec(R(r), C(c));
    }

    public void RectangleOutline(Rect r, Colour c, float radius, float thickness)
    {
        if (r.Width <= 0 || r.Height <= 0 || c.A <= 0) return;
        DrawCalls++;
        // raylib's rounded lines grow outward from the rectangle given: inset it by the whole
        // thickness, so the band lies inside r as the square lines do
        thickness = Math.Min(thickness, Math.Min(r.Width, r.Height) / 2);
        var inner = new Rect(r.X + thickness, r.Y + thickness, r.Width - 2 * thickness, r.Height - 2 * thickness);
        float m = Math.Min(inner.Width, inner.Height);
        float innerRadius = Math.Max(1, radius - thickness);
        if (radius > 0.5f && m > 0)
            Raylib.DrawRectangleRoundedLinesEx(R(inner), Math.Clamp(innerRadius * 2 / m, 0, 1), Segments(radius), thickness, C(c));
        else
            Raylib.DrawRectangleLinesEx(R(r), thickness, C(c));
    }

    /// <summary>
    /// Corner smoothness grows with the radius within limits: radius 8 gives 4, raised to 6; radius
    /// 30 gives 15; radius 60 gives 30, cut to 24.
    /// </summary>
    private static int Segments(float radius) => Math.Clamp((int)(radius / 2), 6, 24);

    public unsafe void Sprite(Sprite sprite, Rect dst, Colour tint, Rect uv, float radius = 0)
    {
        // Ready comes last because it may spend upload budget, which an invisible or disposed
        // sprite must not do. It must also pass before Gpu(), which uploads on first use.
        if (dst.Width <= 0 || dst.Height <= 0 || tint.A <= 0 || sprite.Texture.IsDisposed || !Ready(sprite.Texture)) return;
        DrawCalls++;
        var tex = sprite.Texture.Gpu();
        var reg = sprite.Region;
        // uv is a fraction of the sprite's region, not of the sheet. Region (64, 0, 32, 32) with
        // uv (0.5, 0, 0.5, 1) reads sheet pixels (80, 0, 16, 32).
        var src = new Rectangle(reg.X + uv.X * reg.Width, reg.Y + uv.Y * reg.Height, uv.Width * reg.Width, uv.Height * reg.Height);
        var d = R(dst);
        bool rounded = radius > 0.5f && RoundMask() is { } sh;
        if (rounded)
        {
            var shader = roundShader!.Value;
            // the mask works in the frame's device pixels
            float density = PixelDensity;
            var r4 = new Vector4(d.X, d.Y, d.Width, d.Height) * density;
            // The radius is capped at half the shorter side, then scaled to device pixels like r4.
            // The shader needs h because gl_FragCoord.y counts up from the bottom while rect
            // counts down from the top.
            float rad = Math.Min(radius, Math.Min(d.Width, d.Height) / 2) * density, h = Raylib.GetRenderHeight();
            Raylib.BeginShaderMode(shader);
            Raylib.SetShaderValue(shader, roundRectLoc, &r4, ShaderUniformDataType.Vec4);
            Raylib.SetShaderValue(shader, roundRadiusLoc, &rad, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(shader, roundHeightLoc, &h, ShaderUniformDataType.Float);
        }
        Raylib.DrawTexturePro(tex, src, d, Vector2.Zero, 0, C(tint));
        // Leaving shader mode flushes the batch, so this quad is drawn with its own uniforms
        // before another sprite changes them.
        if (rounded) Raylib.EndShaderMode();
    }

    // A mask for pictures with rounded corners: coverage from the distance to a rounded rectangle.
    private const string ROUND_FS = @"#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform vec4 rect;
uniform float radius;
uniform float screenHeight;
out vec4 finalColor;
void main()
{
    vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
    vec2 p = vec2(gl_FragCoord.x, screenHeight - gl_FragCoord.y);
    vec2 halfSize = rect.zw * 0.5;
    vec2 q = abs(p - (rect.xy + halfSize)) - (halfSize - vec2(radius));
    float d = length(max(q, 0.0)) + min(max(q.x, q.y), 0.0) - radius;
    finalColor = vec4(c.rgb, c.a * clamp(0.5 - d, 0.0, 1.0));
}";
    private Shader? roundShader;
    private bool roundTried;
    private int roundRectLoc, roundRadiusLoc, roundHeightLoc;

    private Shader? RoundMask()
    {
        if (roundTried) return roundShader;
        roundTried = true;
        var sh = Raylib.LoadShaderFromMemory(null, ROUND_FS);
        if (!Raylib.IsShaderValid(sh)) { Log.Warning("RaylibPainter > Rounded pictures | the mask shader did not compile; corners stay square"); return null; }
        roundRectLoc = Raylib.GetShaderLocation(sh, "rect");
        roundRadiusLoc = Raylib.GetShaderLocation(sh, "radius");
        roundHeightLoc = Raylib.GetShaderLocation(sh, "screenHeight");
        roundShader = sh;
        return sh;
    }

    public void RadialFill(Rect r, Sprite? sprite, Colour c, float amount, FillOrigin origin, bool clockwise)
    {
        if (r.Width <= 0 || r.Height <= 0 || c.A <= 0 || amount <= 0) return;
        if (amount >= 1)
        {
            if (sprite == null) Rectangle(r, c, 0); else Sprite(sprite, r, c, new Rect(0, 0, 1, 1));
            return;
        }
        if (sprite != null && (sprite.Texture.IsDisposed || !Ready(sprite.Texture))) return;
        DrawCalls++;
        var pts = PainterGeometry.RadialPolygon(r, amount, origin, clockwise);
        var col = C(c);
        var off = Offset;
        if (sprite == null)
        {
            for (int i = 1; i + 1 < pts.Count; i++)
            {
                // Raylib wants counter-clockwise triangles in screen space
                var a = pts[0] + off; var b = pts[i] + off; var d = pts[i + 1] + off;
                if (Cross(b - a, d - a) < 0) Raylib.DrawTriangle(a, b, d, col); else Raylib.DrawTriangle(a, d, b, col);
            }
            return;
        }
        var tex = sprite.Texture.Gpu();
        var reg = sprite.Region;
        Vector2 Uv(Vector2 p) => new((reg.X + (p.X - r.X) / r.Width * reg.Width) / tex.Width, (reg.Y + (p.Y - r.Y) / r.Height * reg.Height) / tex.Height);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        for (int i = 1; i + 1 < pts.Count; i++)
        {
            var a = pts[0]; var b = pts[i]; var d = pts[i + 1];
            if (Cross(b - a, d - a) > 0) (b, d) = (d, b);
            foreach (var p in new[] { a, b, d, d })
            {
                var uv = Uv(p);
                Rlgl.TexCoord2f(uv.X, uv.Y);
                Rlgl.Vertex2f(p.X + off.X, p.Y + off.Y);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>Device pixels per window pixel (a high-DPI display's scale): glyphs are rasterised at that density.</summary>
    public static float PixelDensity { get; set; } = 1;

    public unsafe void Glyph(GlyphFace face, int codepoint, float emPixels, float scale, Vector2 baseline, Colour c)
    {
        var file = face.File;
        if (file == null || emPixels < 1 || c.A <= 0) return;
        // above a density of 1 the atlas holds device pixels and the glyph is drawn at its size in window pixels
        float d = PixelDensity > 1.01f ? PixelDensity : 1;
        // sizes snap to whole pixels; a scaled glyph (animation) reuses the nearest atlas
        var atlas = glyphs.Get(file, emPixels * d, codepoint);
        if (!atlas.Index.TryGetValue(codepoint, out int idx))
        {
            // no loaded font has it: an empty box where it stands, never another character
            if (Drawable(codepoint)) MissingGlyph(emPixels * scale, baseline, c);
            return;
        }
        var font = atlas.Font;
        var rec = font.Recs[idx];
        var gi = font.Glyphs[idx];
        float pad = font.GlyphPadding;
        float atlasEm = atlas.PixelHeight * file.UnitsPerEm / (float)(file.Ascender - file.Descender);
        float k = emPixels * scale / atlasEm;
        bool exact = d == 1 && MathF.Abs(k - 1) < 0.02f;
        if (exact) k = 1;
        float x = baseline.X + (gi.OffsetX - pad) * k + Offset.X;
        float y = baseline.Y + (gi.OffsetY - atlas.AscentPx - pad) * k + Offset.Y;
        if (exact || d > 1) { x = MathF.Round(x * d) / d; y = MathF.Round(y * d) / d; }
        var src = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad);
        var dst = new Rectangle(x, y, src.Width * k, src.Height * k);
        var col = C(c);
        Raylib.DrawTexturePro(font.Texture, src, dst, Vector2.Zero, 0, col);
        if (face.FauxBold)
        {
            dst.X += Math.Max(1 / d, emPixels * scale / 28);
            Raylib.DrawTexturePro(font.Texture, src, dst, Vector2.Zero, 0, col);
        }
        DrawCalls++;
    }

    // Spaces, controls and zero-width marks have nothing to show.
    private static bool Drawable(int codepoint) => codepoint > 32 && System.Globalization.CharUnicodeInfo.GetUnicodeCategory(codepoint)
        is not (System.Globalization.UnicodeCategory.Format or System.Globalization.UnicodeCategory.Control
            or System.Globalization.UnicodeCategory.SpaceSeparator or System.Globalization.UnicodeCategory.LineSeparator
            or System.Globalization.UnicodeCategory.ParagraphSeparator or System.Globalization.UnicodeCategory.NonSpacingMark);

    private void MissingGlyph(float em, Vector2 baseline, Colour c)
    {
        var box = new Rectangle(baseline.X + em * 0.08f + Offset.X, baseline.Y - em * 0.7f + Offset.Y, em * 0.42f, em * 0.7f);
        Raylib.DrawRectangleLinesEx(box, Math.Max(1, em / 16), C(c));
        DrawCalls++;
    }

    public void SetClip(Rect? r)
    {
        if (r == clip) return;
        if (clip != null) Raylib.EndScissorMode();
        clip = r;
        if (r is { } v)
        {
            int x0 = (int)MathF.Floor(v.X + Offset.X), y0 = (int)MathF.Floor(v.Y + Offset.Y);
            int x1 = (int)MathF.Ceiling(v.XMax + Offset.X), y1 = (int)MathF.Ceiling(v.YMax + Offset.Y);
            Raylib.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        }
    }

    private sealed class CacheEntry
    {
        public RenderTexture2D Target;
        // the picture's capacity, and the part of it in use
        public int Capacity, CapacityHeight, Width, Height;
        public long Version = long.MinValue;
        public int LastUsed;
        // painted with glyphs of a neighbouring size: paint again once sizes settle
        public int RetryAt = -1;
    }

    private readonly Dictionary<object, CacheEntry> caches = new(ReferenceEqualityComparer.Instance);
    private readonly List<object> expired = new();
    private readonly TargetPool<RenderTexture2D> targets = new(NewTarget, t => Raylib.UnloadRenderTexture(t));
    private int frame;
    private const int GL_ONE = 1, GL_SRC_ALPHA = 0x0302, GL_ONE_MINUS_SRC_ALPHA = 0x0303, GL_FUNC_ADD = 0x8006;
    private const int MAX_CACHE_SIDE = 4096;

    private static RenderTexture2D NewTarget(int w, int h)
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        var t = Raylib.LoadRenderTexture(w, h);
        Raylib.SetTextureFilter(t.Texture, TextureFilter.Bilinear);
        RenderStats.RenderTarget(t0);
        return t;
    }

    /// <summary>Kept pictures painted again (text that changed).</summary>
    public int CacheRepaints { get; private set; }

    public void Cached(object owner, long version, Rect bounds, float alpha, Action<IPainter> draw)
    {
        // the size follows the bounds' size alone, so a picture moved by part of a pixel is not made again
        int x = (int)MathF.Floor(bounds.X), y = (int)MathF.Floor(bounds.Y);
        int w = (int)MathF.Ceiling(bounds.Width) + 1, h = (int)MathF.Ceiling(bounds.Height) + 1;
        if (bounds.Width <= 0 || bounds.Height <= 0 || alpha <= 0) return;
        if (w > MAX_CACHE_SIDE || h > MAX_CACHE_SIDE) { draw(this); return; }
        if (!caches.TryGetValue(owner, out var e)) caches[owner] = e = new CacheEntry();
        e.LastUsed = frame;
        var shake = Offset;
        if (e.Version != version || e.Width != w || e.Height != h || e.Target.Id == 0 || (e.RetryAt >= 0 && frame >= e.RetryAt))
        {
            if (e.Target.Id == 0 || !TargetPool<RenderTexture2D>.Fits(e.Capacity, e.CapacityHeight, w, h))
            {
                if (e.Target.Id != 0) targets.Give(e.Target, e.Capacity, e.CapacityHeight);
                (e.Target, e.Capacity, e.CapacityHeight) = targets.Take(w, h);
            }
            e.Width = w; e.Height = h;
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            var keepClip = clip;
            SetClip(null);
            Raylib.BeginTextureMode(e.Target);
            Raylib.ClearBackground(Color.Blank);
            // colour blends as usual, coverage adds up: the picture holds premultiplied colour
            Rlgl.SetBlendFactorsSeparate(GL_SRC_ALPHA, GL_ONE_MINUS_SRC_ALPHA, GL_ONE, GL_ONE_MINUS_SRC_ALPHA, GL_FUNC_ADD, GL_FUNC_ADD);
            Raylib.BeginBlendMode(BlendMode.CustomSeparate);
            Offset = new Vector2(-x, -y);
            glyphs.UsedApproximation = false;
            try { draw(this); }
            finally
            {
                Offset = shake;
                Raylib.EndBlendMode();
                Raylib.EndTextureMode();
                SetClip(keepClip);
            }
            e.Version = version;
            e.RetryAt = glyphs.UsedApproximation ? frame + 20 : -1;
            CacheRepaints++;
            RenderStats.Repaint(t0);
        }
        byte a = (byte)Math.Clamp((int)MathF.Round(alpha * 255), 0, 255);
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        // painted from the top-left corner; render textures are stored bottom-up
        Raylib.DrawTexturePro(e.Target.Texture, new Rectangle(0, e.CapacityHeight - h, w, -h), new Rectangle(x + shake.X, y + shake.Y, w, h), Vector2.Zero, 0, new Color(a, a, a, a));
        Raylib.EndBlendMode();
        DrawCalls++;
    }

    public void BeginFrame() { DrawCalls = 0; uploads.BeginFrame(); }

    public void EndFrame()
    {
        SetClip(null);
        bool retrying = false;
        foreach (var e in caches.Values) if (e.RetryAt >= 0 && e.LastUsed == frame) { retrying = true; break; }
        ApproximatedText = glyphs.TakeApproximated() || retrying;
        glyphs.EndFrame();
        if (++frame % 120 != 0) return;
        // pictures not drawn for a while go back to the pool for other labels
        foreach (var (key, e) in caches) if (frame - e.LastUsed > 240) expired.Add(key);
        foreach (var key in expired)
        {
            var e = caches[key];
            if (e.Target.Id != 0) targets.Give(e.Target, e.Capacity, e.CapacityHeight);
            caches.Remove(key);
        }
        expired.Clear();
    }

    public void Dispose()
    {
        glyphs.Dispose();
        if (roundShader is { } sh) Raylib.UnloadShader(sh);
        roundShader = null;
        foreach (var e in caches.Values) if (e.Target.Id != 0) Raylib.UnloadRenderTexture(e.Target);
        caches.Clear();
        targets.Clear();
    }
}
