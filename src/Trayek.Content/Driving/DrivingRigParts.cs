using Trayek.Game.Driving;
using Trayek.Game.Driving.Cameras;

namespace Trayek.Content.Driving;

/// <summary>
/// What <see cref="DrivingRig.Build"/> made: the mode builders that add to a driving scene wire from
/// these instead of looking objects up again by name or type (a lookup misses inactive objects).
/// </summary>
/// <param name="Hud">The offline HUD on "CanvasOffline".</param>
/// <param name="Manager">The offline game manager.</param>
/// <param name="Camera">The camera rig's controller.</param>
/// <param name="CanvasOffline">The offline canvas root.</param>
/// <param name="Online">The online play objects.</param>
public sealed record DrivingRigParts(DrivingHud Hud, GameManager Manager, CameraController Camera, GameObject CanvasOffline, OnlineRigParts Online);
