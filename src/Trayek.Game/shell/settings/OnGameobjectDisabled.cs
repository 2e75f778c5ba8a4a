using Trayek.Engine.UI;

namespace Trayek.Game.Shell.Settings;

/// <summary>Raises an event whenever its object is disabled.</summary>
[NotInScene("our scenes hang no event on an object being disabled")]
public class OnGameobjectDisabled : Behaviour
{
    /// <summary>Invoked on every disable.</summary>
    public UIEvent? OnDisabledEvent;

    /// <inheritdoc/>
    protected override void OnDisable() => OnDisabledEvent?.Invoke();
}
