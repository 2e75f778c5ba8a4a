using Trayek.Engine.Rendering;
using Trayek.Platform.Ads;

namespace Trayek.Game.Shell.Ads;

/// <summary>
/// Puts the promotional picture on the shared billboard material once per run: downloaded from the https
/// address setting (size capped, decoded with the texture's dimension cap), else the shipped picture.
/// </summary>
public sealed class AdsManager : Behaviour
{
    /// <summary>Set once the picture has been asked for in this run.</summary>
    public static bool isInitialized;

    /// <summary>The shared billboard material ("ads").</summary>
    public Material? adsMaterial;
    /// <summary>The shipped picture (resource texture "ads").</summary>
    public Texture2D? fallbackPicture;

    /// <inheritdoc/>
    protected override void Start()
    {
        if (isInitialized) return;
        isInitialized = true;
        if (adsMaterial == null)
        {
            Debug.LogError("[AdsManager] The \"ads\" material is missing; the billboard keeps its picture.");
            return;
        }
        var s = AdNetwork.Settings;
        if (string.IsNullOrWhiteSpace(s.BillboardUrl)) { UseFallback(); return; }
        StartCoroutine(Fetch(s.BillboardUrl, s.BillboardMaxBytes, TimeSpan.FromSeconds(s.BillboardTimeoutSeconds)));
    }

    System.Collections.IEnumerator Fetch(string url, int maxBytes, TimeSpan timeout)
    {
        var task = BillboardFetch.FetchAsync(url, maxBytes, timeout);
        while (!task.IsCompleted) yield return null;
        var result = task.Status == TaskStatus.RanToCompletion ? task.Result : new BillboardFetch.Result(null, "the download failed");
        if (result.Bytes == null)
        {
            Debug.LogWarning("[AdsManager] Billboard picture not downloaded (" + result.Error + "); using the shipped picture.");
            UseFallback();
            yield break;
        }
        var tex = new Texture2D(2, 2) { name = "ads" };
        if (!tex.LoadImage(result.Bytes)) { UseFallback(); yield break; }
        Apply(tex);
    }

    void UseFallback()
    {
        if (fallbackPicture != null) Apply(fallbackPicture);
        else Debug.LogWarning("[AdsManager] The \"ads\" picture is missing.");
    }

    void Apply(Texture2D tex)
    {
        if (adsMaterial == null) return;
        adsMaterial.mainTexture = tex;
    }
}
