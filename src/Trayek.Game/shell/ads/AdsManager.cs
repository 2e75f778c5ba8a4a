using Trayek.Engine.Rendering;
using Trayek.Platform.Ads;

namespace Trayek.Game.Shell.Ads;

/// <summary>
/// Puts the promotional picture on the shared billboard material once per run: downloaded from the https
/// address setting (size capped, decoded with the texture's dimension cap), else the shipped picture. Only a
/// settled picture counts: a failed download, or one cut off by a scene change, is tried again by the next
/// scene's billboard (the shipped picture shows meanwhile).
/// </summary>
public sealed class AdsManager : Behaviour
{
    /// <summary>Set once the picture is settled for this run (downloaded, or no address to download from).</summary>
    public static bool isInitialized;

    /// <summary>The download (the https fetch; tests put their own).</summary>
    public static Func<string, int, TimeSpan, Task<BillboardFetch.Result>> Download = BillboardFetch.FetchAsync;

    /// <summary>The shared billboard material ("ads").</summary>
    public Material? adsMaterial;
    /// <summary>The shipped picture (resource texture "ads").</summary>
    public Texture2D? fallbackPicture;

    /// <inheritdoc/>
    protected override void Start()
    {
        if (isInitialized) return;
        if (adsMaterial == null)
        {
            Debug.LogError("[AdsManager] The \"ads\" material is missing; the billboard keeps its picture.");
            return;
        }
        var s = AdNetwork.Settings;
        if (string.IsNullOrWhiteSpace(s.BillboardUrl)) { UseFallback(); isInitialized = true; return; }
        StartCoroutine(Fetch(s.BillboardUrl, s.BillboardMaxBytes, TimeSpan.FromSeconds(s.BillboardTimeoutSeconds)));
    }

    System.Collections.IEnumerator Fetch(string url, int maxBytes, TimeSpan timeout)
    {
        var task = Download(url, maxBytes, timeout);
        while (!task.IsCompleted) yield return null;
        var result = task.Status == TaskStatus.RanToCompletion ? task.Result : new BillboardFetch.Result(null, "the download failed");
        if (result.Bytes == null)
        {
            Debug.LogWarning("[AdsManager] Billboard picture not downloaded (" + result.Error + "); using the shipped picture.");
            UseFallback();
            yield break;
        }
        var tex = new Texture2D(2, 2) { name = "ads" };
        // A picture that arrived but does not decode will not decode next time either: settle on the shipped one.
        if (!tex.LoadImage(result.Bytes)) { UseFallback(); isInitialized = true; yield break; }
        Apply(tex);
        isInitialized = true;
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
