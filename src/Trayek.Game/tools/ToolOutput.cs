namespace Trayek.Game.Tools;

/// <summary>Marks a folder made by a level tool, so that tools sharing a parent clear only their own output.</summary>
public sealed class ToolOutput : Component
{
    /// <summary>The tool that made the folder.</summary>
    public Component? owner;
}
