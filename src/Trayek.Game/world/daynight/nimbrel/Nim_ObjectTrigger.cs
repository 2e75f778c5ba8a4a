namespace Trayek.Game.World.DayNight.Nimbrel;

/// <summary>
/// A decal lamp without the night and distance rule: set-up and fades only, day or night. The light budget
/// and the trigger volume leave it alone.
/// </summary>
[NotInScene("our street lamps all light at night through the light trigger; no lamp stays lit by day")]
public class Nim_ObjectTrigger : Nim_LampBase
{
    /// <inheritdoc/>
    protected override string SizeWarning =>
        "[Nimbrel] Manual decal size is not set (Projector Size/Depth must be > 0). Using a small fallback size. Fix this on the component.";
}
