/*
 * Turns trigger and collision callbacks into public flags and object references that can be
 * polled. Pickup, Finish and Penumpang are set again for as long as the overlap lasts, while
 * FuelPump and Laut are set once on entry. Exits change flags only: the references keep the last
 * object found, so check the flag before using its object.
 */
using Trayek.Engine.Physics;
using Trayek.Game.Common;

namespace Trayek.Game.Driving.Vehicle;

/// <summary>Trigger and collision flags of the vehicle by the other collider's tag.</summary>
public class VehicleSensor : Behaviour
{
    [MayBeEmpty("found when a passenger stop is entered")]
    public GameObject? Barang;
    [MayBeEmpty("the passenger stop being entered")]
    public GameObject? ObjectPenumpang;
    [MayBeEmpty("the passenger stop being entered")]
    public GameObject? Parent;
    [MayBeEmpty("found when a passenger stop is entered")]
    public GameObject? Tanda;
    public bool Pickup, Penumpang, Finish, FuelPump, Crash, Laut;

    /// <inheritdoc/>
    protected override void OnTriggerStay(Collider other)
    {
        var parent = other.transform.parent;
        if (other.CompareTag(Tags.Pickup))
        {
            Pickup = true;
            // The lookup depends on child order under the trigger's parent: index 0 becomes Tanda
            // and index 1 becomes Barang. With a single child only Tanda is updated, and Barang
            // keeps its earlier value.
            if (parent != null && parent.childCount > 0) Tanda = parent.GetChild(0).gameObject;
            if (parent != null && parent.childCount > 1) Barang = parent.GetChild(1).gameObject;
        }
        if (other.CompareTag(Tags.Penumpang))
        {
            Penumpang = true;
            ObjectPenumpang = other.gameObject;
        }
        else Penumpang = false;
        if (other.CompareTag(Tags.Finish))
        {
            Finish = true;
            if (parent != null && parent.childCount > 0) Tanda = parent.GetChild(0).gameObject;
        }
    }

    /// <inheritdoc/>
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(Tags.POM)) FuelPump = true;
        // No method here resets Laut, so it stays true after the vehicle has left the trigger.
        if (other.CompareTag(Tags.Laut)) Laut = true;
    }

    /// <inheritdoc/>
    protected override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag(Tags.Pickup)) Pickup = false;
        if (other.CompareTag(Tags.Penumpang)) { Penumpang = false; Debug.Log("keluar "); }
        if (other.CompareTag(Tags.Finish)) Finish = false;
        if (other.CompareTag(Tags.POM)) FuelPump = false;
    }

    /// <inheritdoc/>
    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.gameObject.CompareTag(Tags.Car)) Crash = true;
    }

    /// <inheritdoc/>
    protected override void OnCollisionExit(Collision collision) => Crash = false;
}
