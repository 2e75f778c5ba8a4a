namespace Trayek.Engine.UI;

/// <summary>Data passed with a UI event.</summary>
public class BaseEventData
{
    /// <summary>True once a handler marked the event as used.</summary>
    public bool used { get; private set; }
    /// <summary>Marks the event as used.</summary>
    public void Use() => used = true;
    /// <summary>Clears the used mark.</summary>
    public void Reset() => used = false;
    /// <summary>The selected object when the event was sent.</summary>
    public GameObject? selectedObject => EventSystem.current?.currentSelectedGameObject;
}
