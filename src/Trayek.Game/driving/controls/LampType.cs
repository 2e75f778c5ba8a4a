namespace Trayek.Game.Driving.Controls;

/// <summary>Kind of lamp a <see cref="LampIndicator"/> describes.</summary>
public enum LampType
{
    Head = 0,
    Tail = 1,
    Reverse = 2,
    TurnLeft = 3,
    TurnRight = 4,
}
