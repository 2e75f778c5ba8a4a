using Trayek.Game.Modes.Online;

namespace Trayek.Content.Driving;

/// <summary>What <see cref="OnlineRig.Build"/> made.</summary>
/// <param name="Manager">The online play manager.</param>
/// <param name="Hud">The online HUD on "CanvasOnline".</param>
public sealed record OnlineRigParts(OnlineManager Manager, DrivingHud Hud);
