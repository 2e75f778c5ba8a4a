using Raylib_cs;
using StbImageSharp;

namespace Trayek.Engine.Rendering;

/// <summary>
/// A picture held on the CPU as RGBA bytes (rows bottom-up) and uploaded to the GPU when first drawn
/// in a window, and again after a change. Without a window it never touches the GPU.
/// </summary>
public sealed class Texture2D : Texture
{
    /// <summary>Largest side accepted by <see cref="LoadImage"/> for decoded pictures.</summary>
    public const int MaxImageDimension = 8192;
    /// <summary>Largest side of a texture made in code.</summary>
    public const int MaxDimension = 16384;

    int w, h;
    byte[] store;
    int dataVersion;
    [NonSerialized] GpuTexture? gpu;
    // Paints the pixels the first time anything needs them (drawing, reading or editing).
    Func<byte[]>? painter;

    // The pixels, painted first if they are still to come; assigning drops a pending painter.
    byte[] data
    {
        get { if (painter != null) Paint(); return store; }
        set { painter = null; store = value; }
    }

    /// <summary>A texture of the given size, filled with opaque white.</summary>
    public Texture2D(int width, int height)
    {
        CheckSize(width, height);
        w = width; h = height;
        store = new byte[w * h * 4];
        Array.Fill(store, (byte)255);
    }

    Texture2D(int width, int height, Func<byte[]> paint)
    {
        CheckSize(width, height);
        w = width; h = height;
        store = Array.Empty<byte>();
        painter = paint;
    }

    /// <summary>
    /// A texture whose pixels (raw RGBA, rows bottom-up, width x height x 4 bytes) are painted only when
    /// first drawn, read or edited, so pictures that are never shown cost nothing.
    /// </summary>
    public static Texture2D Painted(int width, int height, Func<byte[]> paint)
    {
        ArgumentNullException.ThrowIfNull(paint);
        return new Texture2D(width, height, paint);
    }

    /// <summary>True while the pixels are still to be painted.</summary>
    public bool IsPaintPending => painter != null;

    void Paint()
    {
        var paint = painter!;
        painter = null;
        byte[]? bytes = null;
        try { bytes = paint(); }
        catch (Exception e) { Debug.LogException(e); }
        if (bytes == null || bytes.Length != w * h * 4)
        {
            if (bytes != null) Debug.LogError($"[Texture2D] {name}: the painted picture has {bytes.Length} bytes, not {w * h * 4}; it stays white.");
            bytes = new byte[w * h * 4];
            Array.Fill(bytes, (byte)255);
        }
        store = bytes;
        dataVersion++;
    }

    /// <summary>A texture of the given size; the extra arguments are accepted for familiarity and ignored.</summary>
    public Texture2D(int width, int height, TextureFormat format, bool mipChain) : this(width, height) { }

    static void CheckSize(int width, int height)
    {
        if (width < 1 || height < 1 || width > MaxDimension || height > MaxDimension)
            throw new ArgumentOutOfRangeException(nameof(width), $"Texture size {width}x{height} is outside 1..{MaxDimension}.");
    }

    /// <inheritdoc/>
    public override int width => w;
    /// <inheritdoc/>
    public override int height => h;

    /// <summary>Bumped on every pixel change.</summary>
    internal int DataVersion => dataVersion;

    /// <summary>The texel at (x, y), y counted from the bottom; coordinates are clamped.</summary>
    public Color GetPixel(int x, int y)
    {
        int i = Index(x, y);
        return Color.FromBytes(data[i], data[i + 1], data[i + 2], data[i + 3]);
    }

    /// <summary>Sets the texel at (x, y); out-of-range coordinates are ignored.</summary>
    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)w || (uint)y >= (uint)h) return;
        var (r, g, b, a) = c.ToBytes();
        int i = (y * w + x) * 4;
        data[i] = r; data[i + 1] = g; data[i + 2] = b; data[i + 3] = a;
        dataVersion++;
    }

    int Index(int x, int y) => (Math.Clamp(y, 0, h - 1) * w + Math.Clamp(x, 0, w - 1)) * 4;

    /// <summary>All texels, row by row from the bottom.</summary>
    public Color32[] GetPixels32()
    {
        var res = new Color32[w * h];
        for (int i = 0; i < res.Length; i++) res[i] = new Color32(data[i * 4], data[i * 4 + 1], data[i * 4 + 2], data[i * 4 + 3]);
        return res;
    }

    /// <summary>All texels as float colours, row by row from the bottom.</summary>
    public Color[] GetPixels()
    {
        var res = new Color[w * h];
        for (int i = 0; i < res.Length; i++) res[i] = Color.FromBytes(data[i * 4], data[i * 4 + 1], data[i * 4 + 2], data[i * 4 + 3]);
        return res;
    }

    /// <summary>Replaces all texels (row by row from the bottom). A wrong length logs an error and changes nothing.</summary>
    public void SetPixels32(Color32[] pixels)
    {
        if (pixels == null || pixels.Length != w * h) { Debug.LogError($"[Texture2D] SetPixels32 needs {w * h} pixels."); return; }
        for (int i = 0; i < pixels.Length; i++)
        {
            var p = pixels[i];
            data[i * 4] = p.r; data[i * 4 + 1] = p.g; data[i * 4 + 2] = p.b; data[i * 4 + 3] = p.a;
        }
        dataVersion++;
    }

    /// <summary>Replaces all texels (row by row from the bottom). A wrong length logs an error and changes nothing.</summary>
    public void SetPixels(Color[] pixels)
    {
        if (pixels == null || pixels.Length != w * h) { Debug.LogError($"[Texture2D] SetPixels needs {w * h} pixels."); return; }
        for (int i = 0; i < pixels.Length; i++)
        {
            var (r, g, b, a) = pixels[i].ToBytes();
            data[i * 4] = r; data[i * 4 + 1] = g; data[i * 4 + 2] = b; data[i * 4 + 3] = a;
        }
        dataVersion++;
    }

    /// <summary>Replaces all texels from raw RGBA bytes (rows bottom-up). A wrong length logs an error and changes nothing.</summary>
    public void LoadRawTextureData(byte[] rgba)
    {
        if (rgba == null || rgba.Length != w * h * 4) { Debug.LogError($"[Texture2D] LoadRawTextureData needs {w * h * 4} bytes."); return; }
        if (painter != null) data = new byte[rgba.Length]; // every pixel is replaced: no need to paint first
        Buffer.BlockCopy(rgba, 0, data, 0, rgba.Length);
        dataVersion++;
    }

    /// <summary>A copy of the raw RGBA bytes (rows bottom-up).</summary>
    public byte[] GetRawTextureData() => (byte[])data.Clone();

    /// <summary>Sends the pixel changes to the GPU at the next draw (changes are also picked up without it).</summary>
    public void Apply(bool updateMipmaps = true, bool makeNoLongerReadable = false) => dataVersion++;

    /// <summary>Changes the size; the contents become opaque white.</summary>
    public bool Reinitialize(int width, int height)
    {
        if (width < 1 || height < 1 || width > MaxDimension || height > MaxDimension) return false;
        w = width; h = height;
        data = new byte[w * h * 4];
        Array.Fill(data, (byte)255);
        dataVersion++;
        return true;
    }

    /// <summary>
    /// Decodes a PNG or JPEG and takes its size and pixels. Pictures larger than
    /// <see cref="MaxImageDimension"/> on a side, truncated JPEGs and undecodable data are refused:
    /// the texture stays as it was and the result is false.
    /// </summary>
    public bool LoadImage(byte[] encoded, bool markNonReadable = false)
    {
        if (!TryDecode(encoded, out int iw, out int ih, out var rgba, out string? why))
        {
            Debug.LogWarning("[Texture2D] LoadImage refused the picture: " + why);
            return false;
        }
        w = iw; h = ih;
        // Decoded rows run top-down; ours run bottom-up.
        FlipRows(rgba, w * 4, h);
        data = rgba;
        dataVersion++;
        return true;
    }

    /// <summary>Reverses the order of the rows of a picture in place (top-down to bottom-up and back), without a second copy.</summary>
    public static void FlipRows(byte[] pixels, int rowBytes, int rows)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        if (rowBytes <= 0 || rows < 2 || (long)rowBytes * rows > pixels.Length) return;
        Span<byte> swap = rowBytes <= 16384 ? stackalloc byte[rowBytes] : new byte[rowBytes];
        for (int y = 0, z = rows - 1; y < z; y++, z--)
        {
            var a = pixels.AsSpan(y * rowBytes, rowBytes);
            var b = pixels.AsSpan(z * rowBytes, rowBytes);
            a.CopyTo(swap); b.CopyTo(a); swap.CopyTo(b);
        }
    }

    /// <summary>A texture from a PNG or JPEG file, or null (with a warning) when it cannot be read.</summary>
    public static Texture2D? LoadFromFile(string path)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Debug.LogWarning($"[Texture2D] Cannot read {path}: {e.Message}");
            return null;
        }
        var t = new Texture2D(1, 1) { name = Path.GetFileNameWithoutExtension(path) };
        return t.LoadImage(bytes) ? t : null;
    }

    static bool TryDecode(byte[] encoded, out int width, out int height, out byte[] rgba, out string? why)
    {
        width = height = 0; rgba = Array.Empty<byte>(); why = null;
        if (encoded == null || encoded.Length < 8) { why = "no data"; return false; }
        ImageInfo? info;
        try { using var ms = new MemoryStream(encoded, false); info = ImageInfo.FromStream(ms); }
        catch (Exception e) when (e is InvalidOperationException or IOException or ArgumentException) { info = null; }
        if (info == null) { why = "not a PNG or JPEG"; return false; }
        var i = info.Value;
        if (i.Width < 1 || i.Height < 1 || i.Width > MaxImageDimension || i.Height > MaxImageDimension)
        { why = $"size {i.Width}x{i.Height} is outside 1..{MaxImageDimension}"; return false; }
        bool jpeg = encoded[0] == 0xFF && encoded[1] == 0xD8;
        if (jpeg && !HasJpegEnd(encoded)) { why = "the JPEG is truncated"; return false; }
        try
        {
            var img = ImageResult.FromMemory(encoded, ColorComponents.RedGreenBlueAlpha);
            if (img == null || img.Data == null || img.Data.Length != img.Width * img.Height * 4) { why = "undecodable"; return false; }
            width = img.Width; height = img.Height; rgba = img.Data;
            return true;
        }
        catch (Exception e) when (e is InvalidOperationException or IndexOutOfRangeException or ArgumentException or OverflowException)
        {
            why = e.Message;
            return false;
        }
    }

    static bool HasJpegEnd(byte[] b)
    {
        // The end marker may be followed by a little padding.
        int stop = Math.Max(1, b.Length - 64);
        for (int i = b.Length - 1; i >= stop; i--) if (b[i] == 0xD9 && b[i - 1] == 0xFF) return true;
        return false;
    }

    /// <inheritdoc/>
    internal override bool TryGetGpu(out Raylib_cs.Texture2D texture)
    {
        texture = default;
        if (!Window.IsOpen) return false;
        if (gpu != null && gpu.Generation != GpuResources.ContextGeneration) gpu = null;
        if (gpu == null || gpu.Tex.Width != w || gpu.Tex.Height != h)
        {
            gpu?.Dispose();
            gpu = GpuTexture.Create(data, w, h);
            if (gpu == null) return false;
            gpu.DataVersion = dataVersion;
            gpu.SamplingVersion = -1;
        }
        else if (gpu.DataVersion != dataVersion)
        {
            gpu.Update(data);
            gpu.DataVersion = dataVersion;
        }
        if (gpu.SamplingVersion != SamplingVersion)
        {
            ApplySampling(gpu.Tex, false);
            gpu.SamplingVersion = SamplingVersion;
        }
        texture = gpu.Tex;
        return true;
    }

    /// <summary>The GPU copy of a texture, freed on the main thread once collected.</summary>
    sealed class GpuTexture
    {
        public Raylib_cs.Texture2D Tex;
        public int Generation;
        public int DataVersion;
        public int SamplingVersion;
        bool disposed;

        public static unsafe GpuTexture? Create(byte[] data, int w, int h)
        {
            uint id;
            fixed (byte* p = data) id = Rlgl.LoadTexture(p, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
            if (id == 0) return null;
            return new GpuTexture
            {
                Tex = new Raylib_cs.Texture2D { Id = id, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
                Generation = GpuResources.ContextGeneration,
            };
        }

        public unsafe void Update(byte[] data)
        {
            fixed (byte* p = data) Raylib.UpdateTexture(Tex, p);
        }

        public void Dispose()
        {
            if (disposed) return;
            disposed = true;
            GC.SuppressFinalize(this);
            GpuResources.ReleaseTexture(Tex.Id, Generation);
        }

        ~GpuTexture() { if (!disposed) GpuResources.ReleaseTexture(Tex.Id, Generation); }
    }
}
