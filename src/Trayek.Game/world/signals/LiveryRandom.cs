using Trayek.Engine.Rendering;

namespace Trayek.Game.World.Signals;

/// <summary>Puts a random preset livery from the "Livery" folder on the object's own material at start.</summary>
public class LiveryRandom : Behaviour
{
    /// <summary>The textures to choose from.</summary>
    public List<Texture2D> textureList = new();
    /// <summary>The object's renderer.</summary>
    [MayBeEmpty("found on its own object at start")]
    public Renderer? rendererComponent;

    /// <inheritdoc/>
    protected override void Start()
    {
        rendererComponent = GetComponent<Renderer>();
        LoadTexturesFromResources();
        if (textureList.Count == 0)
        {
            Debug.LogError("No textures found in the list.");
            return;
        }
        LoadRandomTexture();
    }

    /// <summary>Fills the list with the 2D textures of the "Livery" folder, in load order.</summary>
    public void LoadTexturesFromResources()
    {
        textureList.Clear();
        foreach (var o in Resources.LoadAll<object>("Livery"))
            if (o is Texture2D t) textureList.Add(t);
    }

    /// <summary>Sets one texture of the list, picked at random, as the "_BaseMap" of the renderer's own material.</summary>
    public void LoadRandomTexture()
    {
        if (textureList.Count == 0 || rendererComponent == null) return;
        rendererComponent.material?.SetTexture("_BaseMap", textureList[Random.Range(0, textureList.Count)]);
    }
}
