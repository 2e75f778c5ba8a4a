using Trayek.Engine.Rendering;
using Trayek.Engine.UI;
using Trayek.Game.Common;

namespace Trayek.Game.Shell.Garage;

/// <summary>A button in the 3D scene on a mod area of the vehicle: faces the camera and opens its mod key's list.</summary>
public class ModButton : Behaviour
{
    /// <summary>Its own button.</summary>
    [NonSerialized] public Button? button;
    /// <summary>The scene's body-mod shop.</summary>
    [NonSerialized] public ModificationManager? modificationManager;

    /// <inheritdoc/>
    protected override void Awake()
    {
        button = GetComponent<Button>();
        modificationManager = FindObjectOfType<ModificationManager>();
        if (button == null) return;
        button.onClick.RemoveAllListeners();
        button.onClick.AddListener(ShellSeams.Click);
        if (modificationManager != null) button.onClick.AddListener(modificationManager.ShowModListAuto);
        else Debug.LogWarning("[ModButton] Tidak menemukan ModificationManager di scene!");
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        var cam = Camera.main;
        if (cam == null) return;
        transform.LookAt(cam.transform);
        transform.Rotate(0f, 180f, 0f);
    }
}
