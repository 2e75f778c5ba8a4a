namespace Trayek.Game.Driving.Vehicle;

/// <summary>Roof strobe: reloads its frames when enabled and every 2 s, random colour every 0.2 s.</summary>
public class StroboAtas : StroboFlipBook
{
    /// <inheritdoc/>
    protected override string Folder => "Strobo/StroboAtas";
    /// <inheritdoc/>
    protected override bool WarnWhenEmpty => true;

    /// <inheritdoc/>
    protected override void Awake()
    {
        TakeMaterial();
        LoadFolder();
    }

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        LoadFolder();
        ShowFirst();
        StartCoroutine(RandomColors());
        StartCoroutine(LoadLoop(2f));
    }

    /// <inheritdoc/>
    protected override void OnDisable() => ShowFirst();
}
