namespace Trayek.Game.Common;

/// <summary>
/// What the driving HUD needs from the driver avatar on the vehicle: its door-zone flag, getting out and in,
/// and the dances. The avatar's character manager implements it.
/// </summary>
public interface IDriverAvatar
{
    /// <summary>True while the walking driver stands in the vehicle's door zone.</summary>
    bool SensorButtonDriving { get; }
    /// <summary>True while the driver sits in the vehicle.</summary>
    bool Driving { get; }
    /// <summary>Gets out of the vehicle.</summary>
    void turunKendaraan();
    /// <summary>Gets into the vehicle.</summary>
    void naikKendaraan();
    /// <summary>Plays dance number <paramref name="gerakan"/>.</summary>
    void PlayDancing(int gerakan);
}
