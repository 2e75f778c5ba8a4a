namespace Trayek.Content.Driving;

/// <summary>Adds the driving components to every bus template.</summary>
public static class BusDecorator
{
    /// <summary>The bus templates in vehicle-id order.</summary>
    public static GameObject[] Templates() => Array.Empty<GameObject>();
}
