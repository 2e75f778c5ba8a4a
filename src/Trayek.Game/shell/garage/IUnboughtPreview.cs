namespace Trayek.Game.Shell.Garage;

/// <summary>A garage shop whose previews the customisation tabs put back to the stored state on every tab change.</summary>
public interface IUnboughtPreview
{
    /// <summary>Puts the preview vehicle back to what is stored and closes any purchase popup.</summary>
    void CancelUnboughtPreview();
}
