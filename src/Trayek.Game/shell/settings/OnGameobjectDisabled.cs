using Trayek.Engine.UI;

namespace Trayek.Game.Shell.Settings;

/// <summary>Raises an event whenever its object is disabled.</summary>
public class OnGameobjectDisabled : Behaviour
{
    /// <summary>Invoked on every disable.</summary>
    public UIEvent? OnDisabledEvent;

    /// <inheritdoc/>
    protected override void OnDisable() => OnDisabledEvent?.Invoke();
}
