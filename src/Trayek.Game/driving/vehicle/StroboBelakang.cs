namespace Trayek.Game.Driving.Vehicle;

/// <summary>Rear strobe: reloads its frames every 4 s, random colour every 0.2 s, started once.</summary>
public class StroboBelakang : StroboFlipBook
{
    /// <inheritdoc/>
    protected override string Folder => "Strobo/StroboBelakang";

    /// <inheritdoc/>
    protected override void Start()
    {
        TakeMaterial();
        StartCoroutine(RandomColors());
        StartCoroutine(LoadLoop(4f));
    }

    /// <inheritdoc/>
    protected override void OnDisable() => ShowFirst();
}
