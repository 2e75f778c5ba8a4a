namespace Trayek.Game.Driving.Controls;

/// <summary>Marks the root of an on-screen control set; it has no fields and no behaviour.</summary>
public sealed class CommonOnScreenControl : Behaviour
{
}
