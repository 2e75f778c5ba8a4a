// Temporary stand-ins until the renderer and physics land on main; removed at the merge.
namespace Trayek.Game.Tools;

public sealed class Material { public string name = ""; }
public sealed class PhysicMaterial { public string name = ""; }
