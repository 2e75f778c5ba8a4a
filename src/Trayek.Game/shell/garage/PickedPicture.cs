using Trayek.Engine.Rendering;
using Trayek.Game.Driving.Vehicle;

namespace Trayek.Game.Shell.Garage;

/// <summary>
/// A picture the player picked from outside the game, checked at the door: a regular file (no folder, device
/// or link) of at most <see cref="MaxBytes"/>, a PNG or JPEG by its header, at most <see cref="MaxDimension"/>
/// on a side before anything is decoded. The bytes are read once, so what was checked is what gets copied.
/// </summary>
public sealed class PickedPicture
{
    /// <summary>Largest file accepted.</summary>
    public const long MaxBytes = VehicleMod.CustomLiveryMaxBytes;
    /// <summary>Largest side accepted, in pixels.</summary>
    public const int MaxDimension = VehicleMod.CustomLiveryMaxSize;

    /// <summary>The full path it was read from.</summary>
    public string Path { get; }
    /// <summary>The file's bytes.</summary>
    public byte[] Bytes { get; }
    /// <summary>Pixel size from the header.</summary>
    public int Width { get; }
    /// <summary>Pixel size from the header.</summary>
    public int Height { get; }
    /// <summary>Width equals height.</summary>
    public bool IsSquare => Width == Height;

    PickedPicture(string path, byte[] bytes, int w, int h) { Path = path; Bytes = bytes; Width = w; Height = h; }

    /// <summary>
    /// Reads and checks a picked file, which must lie inside <paramref name="root"/> (the picture folder the
    /// picker shows); null with the reason when it cannot be used.
    /// </summary>
    public static PickedPicture? TryRead(string? path, string root, out string error)
    {
        error = "";
        if (string.IsNullOrWhiteSpace(path)) { error = "No file."; return null; }
        string full;
        FileInfo info;
        try
        {
            full = System.IO.Path.GetFullPath(path);
            info = new FileInfo(full);
            string top = System.IO.Path.GetFullPath(root);
            if (!top.EndsWith(System.IO.Path.DirectorySeparatorChar)) top += System.IO.Path.DirectorySeparatorChar;
            if (!full.StartsWith(top, StringComparison.Ordinal)) { error = "The file is outside the picture folder."; return null; }
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException or IOException or UnauthorizedAccessException)
        {
            error = "Bad path: " + e.Message;
            return null;
        }
        if (!info.Exists) { error = "File not found."; return null; }
        if ((info.Attributes & (FileAttributes.Directory | FileAttributes.ReparsePoint | FileAttributes.Device)) != 0 || info.LinkTarget != null)
        {
            error = "Not a regular file.";
            return null;
        }
        if (info.Length <= 0 || info.Length > MaxBytes) { error = "File too large."; return null; }
        byte[] bytes;
        try
        {
            using var fs = new FileStream(full, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (fs.Length > MaxBytes) { error = "File too large."; return null; }
            bytes = new byte[fs.Length];
            fs.ReadExactly(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return null;
        }
        if (!LiveryPictureSize.TryRead(bytes, out int w, out int h)) { error = "Not a PNG or JPEG picture."; return null; }
        if (w > MaxDimension || h > MaxDimension) { error = "Picture too large."; return null; }
        return new PickedPicture(full, bytes, w, h);
    }

    /// <summary>Decodes the picture into a new texture; null when the decoder refuses it.</summary>
    public Texture2D? Decode()
    {
        var tex = new Texture2D(2, 2, TextureFormat.ARGB32, false) { name = System.IO.Path.GetFileNameWithoutExtension(Path) };
        if (!tex.LoadImage(Bytes)) return null;
        tex.Apply();
        return tex;
    }

    /// <summary>Writes the picture atomically into the data folder under <paramref name="fileName"/>, returns the full path.</summary>
    /// <exception cref="IOException">The folder cannot be written.</exception>
    public string CopyToDataFolder(string fileName)
    {
        string target = DataFolder.Resolve(fileName) ?? throw new IOException("The livery file name is not inside the data folder.");
        AtomicFile.WriteAllBytes(target, Bytes);
        return target;
    }
}
