using Raylib_cs;

namespace Quillmoor.Engine.Render;

/// <summary>
/// A picture decoded from PNG or JPEG bytes. Decoding happens at once (any thread); the GPU copy
/// is made by the renderer the first time the texture is drawn, so textures can be built before
/// a window exists and in headless tests.
/// </summary>
public sealed class Texture : IDisposable
{
    private Image image;
    private bool hasImage;
    private Texture2D gpu;
    private bool uploaded;
    private readonly object gate = new();

    private Texture(string name, Image img)
    {
        Name = name;
        image = img;
        hasImage = true;
        Width = img.Width;
        Height = img.Height;
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public bool IsDisposed { get; private set; }
    /// <summary>Whether the GPU copy exists (drawing it costs no upload).</summary>
    public bool IsUploaded => uploaded;
    /// <summary>Bytes the GPU copy takes (RGBA).</summary>
    public long ByteSize => (long)Width * Height * 4;

    /// <summary>Decodes PNG or JPEG bytes. Throws <see cref="FormatException"/> for anything else.</summary>
    public static Texture FromBytes(byte[] bytes, string name = "texture")
    {
        ArgumentNullException.ThrowIfNull(bytes);
        string type = SniffType(bytes) ?? throw new FormatException($"{name}: not a PNG or JPEG picture");
        var img = Raylib.LoadImageFromMemory(type, bytes);
        if (img.Width <= 0 || img.Height <= 0) throw new FormatException($"{name}: the picture could not be decoded");
        return new Texture(name, img);
    }

    public static Texture FromFile(string path) => FromBytes(File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path));

    /// <summary>A texture from raw RGBA8 pixels (width × height × 4 bytes).</summary>
    public static unsafe Texture FromPixels(int width, int height, ReadOnlySpan<byte> rgba, string name = "pixels")
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("pixel data must be width × height × 4 bytes");
        var img = Raylib.GenImageColor(width, height, Color.Blank);
        fixed (byte* src = rgba) Buffer.MemoryCopy(src, img.Data, rgba.Length, rgba.Length);
        return new Texture(name, img);
    }

    /// <summary>PNG or JPEG bytes decoded and scaled to width × height RGBA8 pixels (colours sampled from a picture; any thread).</summary>
    public static unsafe byte[] ScaledPixels(byte[] bytes, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        string type = SniffType(bytes) ?? throw new FormatException("not a PNG or JPEG picture");
        var img = Raylib.LoadImageFromMemory(type, bytes);
        try
        {
            if (img.Width <= 0 || img.Height <= 0) throw new FormatException("the picture could not be decoded");
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            Raylib.ImageResize(ref img, width, height);
            return new ReadOnlySpan<byte>(img.Data, width * height * 4).ToArray();
        }
        finally { Raylib.UnloadImage(img); }
    }

    public static string? SniffType(byte[] b)
    {
        if (b.Length > 8 && b[0] == 0x89 && b[1] == 0x50 && b[2] == 0x4E && b[3] == 0x47) return ".png";
        if (b.Length > 3 && b[0] == 0xFF && b[1] == 0xD8 && b[2] == 0xFF) return ".jpg";
        return null;
    }

    /// <summary>The GPU texture; uploads on first use. Call only on the render thread with a window open.</summary>
    internal Texture2D Gpu()
    {
        if (uploaded) return gpu;
        lock (gate)
        {
            if (!uploaded && hasImage && !IsDisposed)
            {
                long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
                gpu = Raylib.LoadTextureFromImage(image);
                Raylib.SetTextureFilter(gpu, TextureFilter.Bilinear);
                Raylib.SetTextureWrap(gpu, TextureWrap.Clamp);
                uploaded = true;
                Raylib.UnloadImage(image);
                hasImage = false;
                RenderStats.Upload(t0);
            }
        }
        return gpu;
    }

    public void Dispose()
    {
        lock (gate)
        {
            if (IsDisposed) return;
            IsDisposed = true;
            if (hasImage) { Raylib.UnloadImage(image); hasImage = false; }
            if (uploaded && Raylib.IsWindowReady()) Raylib.UnloadTexture(gpu);
            uploaded = false;
        }
    }
}

/// <summary>A drawable picture: a whole texture or a region of it (pixels, origin top-left).</summary>
public sealed class Sprite
{
    public Sprite(Texture texture, Rect region, string? name = null)
    {
        Texture = texture;
        Region = region;
        Name = name ?? texture.Name;
    }

    public Texture Texture { get; }
    public Rect Region { get; }
    public string Name { get; }
    public float Width => Region.Width;
    public float Height => Region.Height;
    public float Aspect => Region.Height <= 0 ? 1 : Region.Width / Region.Height;

    public static Sprite Whole(Texture texture) => new(texture, new Rect(0, 0, texture.Width, texture.Height), texture.Name);

    /// <summary>A sprite of the whole picture in PNG or JPEG bytes.</summary>
    public static Sprite FromBytes(byte[] bytes, string name = "sprite") => Whole(Texture.FromBytes(bytes, name));

    public override string ToString() => Name;
}

/// <summary>One sheet texture with named regions; sprites are made once and shared.</summary>
public sealed class TextureAtlas
{
    private readonly Dictionary<string, Sprite> sprites = new(StringComparer.Ordinal);

    public TextureAtlas(string name, Texture texture, IEnumerable<KeyValuePair<string, Rect>> regions)
    {
        Name = name;
        Texture = texture;
        foreach (var (n, r) in regions)
        {
            if (r.X < 0 || r.Y < 0 || r.XMax > texture.Width || r.YMax > texture.Height || r.Width <= 0 || r.Height <= 0)
                throw new FormatException($"atlas {name}: region '{n}' {r} lies outside the {texture.Width}x{texture.Height} sheet");
            sprites[n] = new Sprite(texture, r, n);
        }
    }

    public string Name { get; }
    public Texture Texture { get; }
    public int Count => sprites.Count;
    public IEnumerable<string> SpriteNames => sprites.Keys;

    /// <summary>Sheet bytes (PNG or JPEG) plus regions as x, y, width, height in pixels.</summary>
    public static TextureAtlas FromBytes(string name, byte[] sheet, IEnumerable<KeyValuePair<string, int[]>> regions) =>
        new(name, Texture.FromBytes(sheet, name), regions.Select(kv =>
            kv.Value is { Length: 4 } r ? KeyValuePair.Create(kv.Key, new Rect(r[0], r[1], r[2], r[3]))
                : throw new FormatException($"atlas {name}: region '{kv.Key}' needs x, y, width, height")));

    public Sprite? GetSprite(string name) => sprites.TryGetValue(name, out var s) ? s : null;
    public bool HasSprite(string name) => sprites.ContainsKey(name);
}

/// <summary>Encodes raw RGBA8 pixels as PNG bytes (for generated art and tests).</summary>
public static class PngEncoder
{
    public static unsafe byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("pixel data must be width × height × 4 bytes");
        var img = Raylib.GenImageColor(width, height, Color.Blank);
        try
        {
            fixed (byte* src = rgba) Buffer.MemoryCopy(src, img.Data, rgba.Length, rgba.Length);
            int size = 0;
            var type = System.Text.Encoding.ASCII.GetBytes(".png\0");
            byte* data;
            fixed (byte* t = type) data = Raylib.ExportImageToMemory(img, (sbyte*)t, &size);
            if (data == null || size <= 0) throw new InvalidOperationException("PNG encoding failed");
            var bytes = new ReadOnlySpan<byte>(data, size).ToArray();
            Raylib.MemFree(data);
            return bytes;
        }
        finally { Raylib.UnloadImage(img); }
    }
}
