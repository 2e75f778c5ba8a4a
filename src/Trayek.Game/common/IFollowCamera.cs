namespace Trayek.Game.Common;

/// <summary>A camera that follows a target transform (the walking camera follows the driver).</summary>
public interface IFollowCamera
{
    /// <summary>The followed transform.</summary>
    Transform? target { get; set; }
}
