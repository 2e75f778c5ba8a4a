// Temporary stand-in until physics lands on main; removed at the merge.
namespace Trayek.Game.Tools;

public sealed class PhysicMaterial { public string name = ""; }
