using System;

namespace Trayek.Platform.Gallery;

/// <summary>Picks one picture from the device's pictures.</summary>
public interface IGalleryPicker
{
    /// <summary>The folder the picker shows and the only place picked files may come from.</summary>
    string Folder { get; }

    /// <summary>Shows the picker; <paramref name="done"/> gets the picked file's path, or null when the player cancels.</summary>
    void PickImage(string title, string mimeType, Action<string?> done);
}
