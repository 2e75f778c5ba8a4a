using System.Collections;
using Trayek.Engine.Rendering;

namespace Trayek.Game.Driving.Vehicle;

/// <summary>
/// Base of the strobe and signal flip-books: loads the textures of a resource folder and shows them one after
/// another as the main texture of the mesh's material, at <see cref="Timer"/> frames per second of game time.
/// The members differ in folder, rate, colour routine and when they load and start.
/// </summary>
public abstract class StroboFlipBook : Behaviour
{
    /// <summary>Red of the police strobe.</summary>
    public static readonly Color PoliceRed = new(1f, 0f, 0f, 1f);
    /// <summary>Blue of the police strobe.</summary>
    public static readonly Color PoliceBlue = new(0f, 0f, 1f, 1f);
    /// <summary>Seconds between colour changes.</summary>
    public const float ColorInterval = 0.2f;

    /// <summary>The material the frames are shown on.</summary>
    [NonSerialized] public Material? material;
    /// <summary>The flip-book frames in load order.</summary>
    [NonSerialized] public List<Texture> loadedTextures = new();
    /// <summary>Frames per second.</summary>
    public float Timer = 20f;

    /// <summary>The resource folder of the frames.</summary>
    protected abstract string Folder { get; }

    /// <summary>Whether an empty load logs a warning.</summary>
    protected virtual bool WarnWhenEmpty => false;

    /// <summary>The frame shown at engine time <paramref name="time"/> with <paramref name="count"/> frames at <paramref name="fps"/>.</summary>
    public static int FrameIndex(float time, float fps, int count) => count <= 0 ? 0 : (int)(time * fps) % count;

    /// <summary>Takes the mesh renderer's own material (or its shared one); leaves it empty without a renderer.</summary>
    protected void TakeMaterial(bool shared = false)
    {
        var r = GetComponent<MeshRenderer>();
        material = r == null ? null : shared ? r.sharedMaterial : r.material;
    }

    /// <summary>Loads the folder into <see cref="loadedTextures"/>.</summary>
    protected void LoadFolder()
    {
        // Into the same list every time: reloading every few seconds makes nothing new.
        Resources.LoadAll(Folder, loadedTextures);
        if (loadedTextures.Count == 0 && WarnWhenEmpty) Debug.LogWarning($"⚠️ Tidak ada texture ditemukan di Resources/{Folder}");
    }

    /// <summary>Shows the first frame when there is one.</summary>
    protected void ShowFirst()
    {
        if (material != null && loadedTextures.Count > 0) material.mainTexture = loadedTextures[0];
    }

    /// <summary>Shows the frame of the current engine time.</summary>
    protected void ShowFrame()
    {
        if (material == null || loadedTextures.Count == 0) return;
        var t = loadedTextures[FrameIndex(Time.time, Timer, loadedTextures.Count)];
        if (t != null) material.mainTexture = t;
    }

    /// <inheritdoc/>
    protected override void Update() => ShowFrame();

    /// <summary>Reloads the folder every <paramref name="interval"/> seconds, starting now.</summary>
    protected IEnumerator LoadLoop(float interval)
    {
        var wait = new WaitForSeconds(interval);
        while (true)
        {
            LoadFolder();
            yield return wait;
        }
    }

    /// <summary>Sets a random opaque colour every 0.2 s.</summary>
    protected IEnumerator RandomColors()
    {
        var wait = new WaitForSeconds(ColorInterval);
        while (true)
        {
            if (material != null) material.color = new Color(Random.value, Random.value, Random.value, 1f);
            yield return wait;
        }
    }

    /// <summary>Red and blue in turn every 0.2 s, red first.</summary>
    protected IEnumerator PoliceColors()
    {
        var wait = new WaitForSeconds(ColorInterval);
        bool red = true;
        while (true)
        {
            if (material != null) material.color = red ? PoliceRed : PoliceBlue;
            red = !red;
            yield return wait;
        }
    }
}
