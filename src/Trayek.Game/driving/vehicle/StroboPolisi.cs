namespace Trayek.Game.Driving.Vehicle;

/// <summary>Police strobe: red and blue every 0.2 s on the shared material, so every lamp using it changes together.</summary>
[NotInScene("for police vehicles; our fleet has none")]
public class StroboPolisi : StroboFlipBook
{
    /// <inheritdoc/>
    protected override string Folder => "Strobo/StroboAtas";

    /// <inheritdoc/>
    protected override void Start()
    {
        TakeMaterial(shared: true);
        StartCoroutine(PoliceColors());
        StartCoroutine(LoadLoop(2f));
    }
}
