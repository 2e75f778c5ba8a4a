using System;
using System.IO;

namespace Trayek.Platform.Gallery;

/// <summary>The device gallery: the picker in use (the in-game one unless a test or host sets another).</summary>
public static class Gallery
{
    static IGalleryPicker? picker;

    /// <summary>The picker in use; the in-game picker over <see cref="DefaultFolder"/> when none was set.</summary>
    public static IGalleryPicker Picker
    {
        get => picker ??= new GalleryPicker(DefaultFolder());
        set => picker = value;
    }

    /// <summary>Back to the in-game picker (tests, engine reset).</summary>
    public static void Reset() => picker = null;

    /// <summary>The user's pictures folder, else the home folder.</summary>
    public static string DefaultFolder()
    {
        string pictures = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
        if (!string.IsNullOrEmpty(pictures) && Directory.Exists(pictures)) return pictures;
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string guess = Path.Combine(home, "Pictures");
        return Directory.Exists(guess) ? guess : home;
    }
}
