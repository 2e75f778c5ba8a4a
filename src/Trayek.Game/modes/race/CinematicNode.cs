using System.Globalization;

namespace Trayek.Game.Modes.Race;

/// <summary>Marks a camera position along a track; its number is the second word of its name ("Cam 3" is 3).</summary>
public class CinematicNode : Behaviour
{
    /// <summary>The marker's number, or -1 when the name has no number as its second word.</summary>
    public int NodeIndex
    {
        get
        {
            var parts = gameObject.name.Split(' ');
            return parts.Length > 1 && int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : -1;
        }
    }
}
