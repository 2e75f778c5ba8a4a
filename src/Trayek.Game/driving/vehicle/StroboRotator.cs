namespace Trayek.Game.Driving.Vehicle;

/// <summary>Rotating beacon: a flip-book of the rear strobe frames, reloaded every 2 s.</summary>
public class StroboRotator : StroboFlipBook
{
    /// <inheritdoc/>
    protected override string Folder => "Strobo/StroboBelakang";

    /// <inheritdoc/>
    protected override void Start()
    {
        TakeMaterial();
        StartCoroutine(LoadLoop(2f));
    }

    /// <inheritdoc/>
    protected override void OnDisable() => ShowFirst();
}
