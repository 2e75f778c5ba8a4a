/*
 * Checks that VehicleSuspension moves wheel colliders and lamps by camber, travel and offset,
 * measured from the template pose. Save writes the tuning for one vehicle to PlayerPrefs, and
 * Spawn then returns the new bus together with the wheel positions of the untouched template as
 * the baseline. Tests compare the colliders with that baseline, either straight after spawning or
 * after ApplySuspension or SetSuspension. Saved values must be in place before Spawn, because they
 * are read while the bus wakes.
 */
using Trayek.Content.Driving;
using Trayek.Content.Templates;
using Trayek.Engine.Physics;
using Trayek.Game.Common;
using Trayek.Game.Driving.Vehicle;
using Trayek.Testing;
using Xunit;

namespace Trayek.Game.Tests.Customisation;

/// <summary>Suspension tuning: saved values reach the wheel colliders and lamps, relative to the template pose.</summary>
public class VehicleSuspensionTests
{
    static TestEngine NewEngine()
    {
        var e = new TestEngine(new PhysicsSystem());
        BusTemplates.Reset();
        ContentTemplates.Register();
        BusDecorator.Register();
        SceneManager.Register("SuspensionTest", _ => { });
        SceneManager.LoadSceneNow("SuspensionTest");
        PlayerPrefs.SetString(SavedKeys.GameType, PlayModes.Offline);
        return e;
    }

    /// <summary>
    /// The positions are read from the template before it is instantiated. Reading them from the
    /// new bus would return values that saved tuning may already have moved.
    /// </summary>
    static (VehicleSuspension Suspension, Vector3[] TemplatePos) Spawn(int vehicle = 0)
    {
        var template = BusDecorator.Templates()[vehicle];
        var wheels = template.GetComponent<VehicleController>()!.wheels;
        var pos = new Vector3[wheels.Length];
        for (int i = 0; i < wheels.Length; i++) pos[i] = wheels[i].wheelCollider!.transform.localPosition;
        var bus = EngineObject.Instantiate(template);
        return (bus.GetComponent<VehicleSuspension>()!, pos);
    }

    /// <summary>
    /// The SetupWheel flag marks the tuning as bought. Without it the six values are ignored and
    /// the template pose stays.
    /// </summary>
    static void Save(int id, float camberF, float camberR, float travelF, float travelR, float offsetF, float offsetR)
    {
        PlayerPrefs.SetInt(SavedKeys.SetupWheel(id), 1);
        PlayerPrefs.SetFloat("CamberFront" + id, camberF);
        PlayerPrefs.SetFloat("CamberRear" + id, camberR);
        PlayerPrefs.SetFloat("TravelFront" + id, travelF);
        PlayerPrefs.SetFloat("TravelRear" + id, travelR);
        PlayerPrefs.SetFloat("OffsetFront" + id, offsetF);
        PlayerPrefs.SetFloat("OffsetRear" + id, offsetR);
    }

    // Signed tilt about the wheel's own forward axis, degrees.
    static float Tilt(Quaternion baseRot, Quaternion rot)
    {
        // Removing the base rotation first leaves only the turn added by the tuning, expressed in
        // the wheel's own axes.
        var delta = Quaternion.Inverse(baseRot) * rot;
        float z = delta.eulerAngles.Z;
        // Euler angles come back in the range 0 to 360, so a tilt of -2 reads as 358 and is
        // brought back to -2 here.
        return z > 180f ? z - 360f : z;
    }

    [Theory]
    [InlineData(0, 3f, 0f, 0.05f, 0f, 0f, 0.1f)] // four wheels
    [InlineData(1, 0f, -2f, 0f, 0.04f, 0.06f, 0f)] // six wheels: 2..5 take the rear values
    public void Saved_tuning_reaches_the_wheel_colliders_on_spawn(int vehicle, float cf, float cr, float tf, float tr, float of, float or)
    {
        using var e = NewEngine();
        Save(vehicle, cf, cr, tf, tr, of, or);
        var (s, basePos) = Spawn(vehicle);
        Assert.Equal(basePos.Length, s.colliders.Count);
        Assert.Equal(vehicle == 1 ? 6 : 4, s.colliders.Count);
        for (int i = 0; i < s.colliders.Count; i++)
        {
            bool front = i < 2;
            // Offset and camber are mirrored between the sides. With a rear offset of 0.1, a wheel
            // at negative X moves by -0.1 and one at positive X by +0.1, so both move outward.
            float side = basePos[i].X < 0 ? -1f : 1f;
            var p = s.colliders[i].transform.localPosition;
            Assert.Equal(basePos[i].X + side * (front ? of : or), p.X, 4);
            // Travel is subtracted from the height: a front travel of 0.05 puts the front
            // colliders 0.05 lower on both sides.
            Assert.Equal(basePos[i].Y - (front ? tf : tr), p.Y, 4);
            Assert.Equal(basePos[i].Z, p.Z, 4);
            Assert.Equal(side * (front ? cf : cr), Tilt(s.baseRot[i], s.colliders[i].transform.localRotation), 2);
        }
    }

    [Fact]
    public void Applying_is_absolute_and_lamps_follow_the_last_travel()
    {
        using var e = NewEngine();
        var (s, basePos) = Spawn();
        var lamp = new GameObject("LampFront");
        lamp.transform.SetParent(s.transform, false);
        lamp.transform.localPosition = new Vector3(0.2f, 1f, 5f);
        s.LampFront = lamp;
        // Re-take the lamp base the way a template-set lamp is taken when the vehicle wakes.
        var copy = EngineObject.Instantiate(s.gameObject).GetComponent<VehicleSuspension>()!;
        // The loop applies travels from 0 to 0.09. If each call moved the parts from where they
        // stood, the drops would add up to 0.45. Since each starts from the stored base, only the
        // last travel counts, and the lamp ends at 1 - 0.05 = 0.95.
        for (int k = 0; k < 10; k++)
        {
            copy.TravelFront = 0.01f * k;
            copy.ApplySuspension();
        }
        copy.TravelFront = 0.05f;
        copy.ApplySuspension();
        // Applying the same travel twice must change nothing.
        copy.ApplySuspension();
        Assert.Equal(new Vector3(0.2f, 0.95f, 5f), copy.LampFront!.transform.localPosition);
        Assert.Equal(basePos[0].Y - 0.05f, copy.colliders[0].transform.localPosition.Y, 4);
    }

    [Fact]
    public void Whole_numbers_from_the_command_line_and_the_remote_call_both_apply()
    {
        using var e = NewEngine();
        PlayerPrefs.SetInt(SavedKeys.SetupWheel(0), 1);
        PlayerPrefs.SetInt("CamberFront0", 2); // "--set CamberFront0=2" stores an int
        var (s, basePos) = Spawn();
        Assert.Equal(2f, s.CamberFront);
        // The fourth argument is the rear travel, so collider 3 drops by 0.1. The zero front
        // camber replaces the saved 2, which is why the tilt of wheel 0 must return to zero.
        s.SetSuspension(0f, 0f, 0f, 0.1f, 0f, 0f);
        Assert.Equal(basePos[3].Y - 0.1f, s.colliders[3].transform.localPosition.Y, 4);
        Assert.Equal(0f, Tilt(s.baseRot[0], s.colliders[0].transform.localRotation), 2);
    }

    [Fact]
    public void Without_a_saved_tuning_the_template_pose_stays()
    {
        using var e = NewEngine();
        PlayerPrefs.SetFloat("TravelFront0", 0.2f); // no "SetupWheel0": not bought
        var (s, basePos) = Spawn();
        // The comparison is exact, without rounding, because the colliders are not to be moved at
        // all.
        for (int i = 0; i < basePos.Length; i++) Assert.Equal(basePos[i], s.colliders[i].transform.localPosition);
    }
}
