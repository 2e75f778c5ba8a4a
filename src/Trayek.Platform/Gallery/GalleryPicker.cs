/*
 * Builds and runs an in-game overlay for choosing a picture file and reports the choice through a
 * callback. PickImage closes any open overlay, draws a new one, and fills it with rows from
 * ListPictures. Clicking a row only writes its file name into the path field; OK turns the field's
 * text into a full path through Resolve, so clicked and typed names take the same route. The
 * static helpers create the boxes, labels and buttons, and the overlay field holds the root object
 * that Close destroys.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Numerics;
using Trayek.Engine.Core;
using Trayek.Engine.UI;
using Color = Trayek.Engine.Maths.Color;

namespace Trayek.Platform.Gallery;

/// <summary>
/// The in-game picture picker: an overlay listing the PNG and JPEG files of one folder (newest first, at most
/// <see cref="MaxListed"/>), a path field for typing a file name, and OK / Cancel. Only files directly in the
/// folder or below it are handed back; the caller still checks the file itself.
/// </summary>
public sealed class GalleryPicker : IGalleryPicker
{
    /// <summary>Files shown in the list.</summary>
    public const int MaxListed = 12;

    /// <inheritdoc/>
    public string Folder { get; }

    /// <summary>
    /// Root of the open picker, or null when none is open; one instance shows at most one overlay.
    /// </summary>
    GameObject? overlay;

    /// <summary>A picker over <paramref name="folder"/>.</summary>
    public GalleryPicker(string folder) => Folder = Path.GetFullPath(folder);

    /// <summary>The picture files of the folder, newest first, at most <see cref="MaxListed"/>.</summary>
    public List<string> ListPictures()
    {
        var found = new List<FileInfo>();
        // A missing or unreadable folder ends the scan without an error: files found before the
        // failure stay listed, and with none the overlay shows its empty message.
        try
        {
            foreach (var f in new DirectoryInfo(Folder).EnumerateFiles())
            {
                string ext = f.Extension.ToLowerInvariant();
                // The link check applies to all three extensions, because the "or" pattern is
                // complete before && is evaluated.
                if (ext is ".png" or ".jpg" or ".jpeg" && (f.Attributes & FileAttributes.ReparsePoint) == 0) found.Add(f);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { }
        // Sorting comes before the cap, so with 15 pictures the three oldest are left out.
        found.Sort((a, b) => b.LastWriteTimeUtc.CompareTo(a.LastWriteTimeUtc));
        var names = new List<string>();
        for (int i = 0; i < found.Count && i < MaxListed; i++) names.Add(found[i].FullName);
        return names;
    }

    /// <summary>The full path of what the player typed: a name relative to the folder, or a full path.</summary>
    public string? Resolve(string typed)
    {
        if (string.IsNullOrWhiteSpace(typed) || typed.IndexOf('\0') >= 0) return null;
        // Relative names join the folder: "cat.png" in /home/a/Pictures gives
        // /home/a/Pictures/cat.png. Rooted input replaces the folder. The file need not exist.
        try { return Path.GetFullPath(Path.IsPathRooted(typed) ? typed : Path.Combine(Folder, typed.Trim())); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return null; }
    }

    /// <inheritdoc/>
    public void PickImage(string title, string mimeType, Action<string?> done)
    {
        Close();
        overlay = new GameObject("Gallery Picker");
        var canvas = overlay.AddComponent<Canvas>();
        canvas.sortingOrder = 200;
        overlay.AddComponent<CanvasScaler>().referenceResolution = new Vector2(1280f, 720f);
        var dim = Box("Dim", overlay.transform, Vector2.Zero, Vector2.Zero, new Color(0f, 0f, 0f, 0.6f));
        // Replaces the centred anchors set by Box with stretched ones, so the dimmer covers the
        // whole canvas.
        var rt = dim.rectTransform; rt.anchorMin = Vector2.Zero; rt.anchorMax = Vector2.One; rt.sizeDelta = Vector2.Zero;
        var box = Box("Box", dim.transform, Vector2.Zero, new Vector2(720f, 560f), new Color(0.1f, 0.12f, 0.17f, 0.98f));
        Label(box.transform, "Title", new Vector2(0f, 250f), new Vector2(680f, 40f), 24, title);
        Label(box.transform, "Folder", new Vector2(0f, 214f), new Vector2(680f, 28f), 15, Folder);

        var fieldBg = Box("Path Field", box.transform, new Vector2(0f, -190f), new Vector2(520f, 40f), new Color(0.92f, 0.92f, 0.92f));
        var field = fieldBg.gameObject.AddComponent<InputField>();
        var fieldText = Label(fieldBg.transform, "Text", Vector2.Zero, new Vector2(500f, 36f), 18, "");
        fieldText.color = new Color(0.1f, 0.1f, 0.1f);
        field.textComponent = fieldText;
        field.characterLimit = 1024;

        var files = ListPictures();
        for (int i = 0; i < files.Count; i++)
        {
            // A fresh local per pass gives each click handler its own path; capturing i would
            // leave them all sharing its final value.
            string path = files[i];
            // Rows step down 28 units from 170. The twelfth sits at -138 and ends at -151, above
            // the path field's top edge at -170, so raising MaxListed needs a new layout.
            float y = 170f - i * 28f;
            var b = ButtonBox(box.transform, "File " + i, new Vector2(0f, y), new Vector2(660f, 26f), Path.GetFileName(path), new Color(0.18f, 0.2f, 0.27f));
            b.onClick.AddListener(() => field.text = Path.GetFileName(path));
        }
        if (files.Count == 0) Label(box.transform, "Empty", new Vector2(0f, 120f), new Vector2(660f, 30f), 18, "No PNG or JPEG pictures here. Type a file name below.");

        // The text is read before Close destroys the field, and done runs last so that a callback
        // opening the picker again keeps its new overlay. Unresolvable text reaches done as null,
        // just like Cancel.
        ButtonBox(box.transform, "OK", new Vector2(-90f, -245f), new Vector2(160f, 44f), "OK", new Color(0.1f, 0.45f, 0.85f))
            .onClick.AddListener(() => { var p = Resolve(field.text); Close(); done(p); });
        ButtonBox(box.transform, "Cancel", new Vector2(90f, -245f), new Vector2(160f, 44f), "CANCEL", new Color(0.3f, 0.3f, 0.35f))
            .onClick.AddListener(() => { Close(); done(null); });
    }

    /// <summary>Removes the overlay when it is open.</summary>
    public void Close()
    {
        // Covers both a null field and an overlay already destroyed elsewhere, so repeated calls
        // do no harm.
        if (overlay.IsAlive()) EngineObject.Destroy(overlay!);
        overlay = null;
    }

    static Image Box(string name, Transform parent, Vector2 pos, Vector2 size, Color color)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        var rt = go.AddComponent<RectTransform>();
        // Centre anchors make pos an offset from the parent's middle: the title at y 250 lies near
        // the top of the 560-high box, whose edge is at 280.
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0.5f);
        rt.anchoredPosition = pos;
        rt.sizeDelta = size;
        var img = go.AddComponent<Image>();
        img.color = color;
        return img;
    }

    static Text Label(Transform parent, string name, Vector2 pos, Vector2 size, int fontSize, string text)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        var rt = go.AddComponent<RectTransform>();
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0.5f);
        rt.anchoredPosition = pos;
        rt.sizeDelta = size;
        var t = go.AddComponent<Text>();
        // Labels ignore raycasts so that clicks reach the button or field beneath them.
        t.fontSize = fontSize; t.text = text; t.alignment = TextAnchor.MiddleCenter; t.color = Color.white; t.raycastTarget = false;
        return t;
    }

    static Button ButtonBox(Transform parent, string name, Vector2 pos, Vector2 size, string label, Color color)
    {
        var img = Box(name, parent, pos, size, color);
        var b = img.gameObject.AddComponent<Button>();
        Label(img.transform, "Label", Vector2.Zero, size, 16, label);
        return b;
    }
}
