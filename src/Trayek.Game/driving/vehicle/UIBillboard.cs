/*
 * Copies the main camera's rotation to the label every frame, so it lies parallel to the view
 * plane rather than turning toward the camera's position.
 */
using Trayek.Engine.Rendering;

namespace Trayek.Game.Driving.Vehicle;

/// <summary>A world-space label kept parallel to the screen, optionally scaled with the camera distance.</summary>
public class UIBillboard : Behaviour
{
    public bool scaleWithDistance;
    public float scaleMultiplier = 1f;
    [NonSerialized] public Transform? camTrans;
    [NonSerialized] public Transform? trans;
    [NonSerialized] public float size;

    /// <inheritdoc/>
    protected override void Awake()
    {
        var cam = Camera.main;
        camTrans = cam != null ? cam.transform : null;
        trans = transform;
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        // A label that woke without a main camera looks for one again each frame and stays
        // unturned until it finds one.
        if (camTrans == null || trans == null)
        {
            var cam = Camera.main;
            if (cam == null) return;
            camTrans = cam.transform;
            trans ??= transform;
        }
        trans.rotation = Quaternion.LookRotation(camTrans.forward, camTrans.up);
        if (scaleWithDistance)
        {
            size = Vector3.Distance(camTrans.position, trans.position);
            // Replaces the object's own scale: 50 units away with multiplier 1 gives 0.5.
            trans.localScale = Vector3.One * (size * scaleMultiplier / 100f);
        }
    }
}
