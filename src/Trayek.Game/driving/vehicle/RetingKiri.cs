namespace Trayek.Game.Driving.Vehicle;

/// <summary>Turn-signal flip-book (both sides use the "Kanan" frames), 10 frames a second, loaded once.</summary>
public class RetingKiri : StroboFlipBook
{
    /// <summary>A new signal flip-book runs at 10 frames a second.</summary>
    public RetingKiri() { Timer = 10f; }

    /// <inheritdoc/>
    protected override string Folder => "Kanan";

    /// <inheritdoc/>
    protected override void Start()
    {
        TakeMaterial();
        LoadFolder();
    }

    /// <inheritdoc/>
    protected override void OnDisable() => ShowFirst();
}
