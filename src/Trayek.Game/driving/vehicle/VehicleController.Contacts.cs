/*
 * Collision callbacks pass through ProcessContacts, which rates each contact point by its speed
 * along the contact normal. Impacts are added to vehicle-local sums that wait until HandleImpacts,
 * called from FixedUpdate, averages them, raises onImpact and clears them. Scrapes go straight to
 * UpdateDragState, which smooths them into the current drag state. Both paths need processContacts
 * to be on.
 */
using Trayek.Engine.Physics;

namespace Trayek.Game.Driving.Vehicle;

// Body contacts sorted into impacts and scrapes for the vehicle sound.
public sealed partial class VehicleController
{
    // Room for the points of a crash into several things at once, so the first one does not grow it mid-race.
    [NonSerialized] readonly List<ContactPoint> m_contactScratch = new(16);

    /// <inheritdoc/>
    protected override void OnCollisionEnter(Collision collision)
    {
        // Noted even when processContacts is off, so this time does not depend on contact
        // processing.
        if (collision.relativeVelocity.Length() > 4f) m_lastStrongImpactTime = Time.time;
        if (processContacts) ProcessContacts(collision, isFirst: true);
    }

    /// <inheritdoc/>
    protected override void OnCollisionStay(Collision collision)
    {
        if (processContacts) ProcessContacts(collision, isFirst: false);
    }

    void ProcessContacts(Collision col, bool isFirst)
    {
        var rb = m_rigidbody;
        if (rb == null) return;
        m_contactScratch.Clear();
        col.GetContacts(m_contactScratch);
        int impactCount = 0, dragCount = 0, impactHardness = 0, dragHardness = 0;
        Vector3 impactPos = default, impactVel = default, dragPos = default, dragVel = default;
        var other = col.rigidbody;
        foreach (var c in m_contactScratch)
        {
            var gm = ImpactGroundMaterial(c.otherCollider);
            // Each point votes: hard +1, other surfaces -1, no ground material 0. A sum of zero or
            // more reads as hard, so ties and unknown surfaces count as hard.
            int hardness = gm == null ? 0 : gm.surfaceType == GroundMaterial.SurfaceType.Hard ? 1 : -1;
            var v = rb.GetPointVelocity(c.point);
            if (other != null) v -= other.GetPointVelocity(c.point);
            float n = Vector3.Dot(v, c.normal);
            // A negative n means moving against the normal. With a threshold of 0.6, -1 is an
            // impact, 0.2 a scrape and 0.9 neither; a first touch faster than impactMinSpeed is an
            // impact whatever n is.
            if (n < -impactThreeshold || (isFirst && col.relativeVelocity.Length() > impactMinSpeed))
            {
                impactCount++; impactPos += c.point; impactVel += col.relativeVelocity; impactHardness += hardness;
            }
            else if (n < impactThreeshold)
            {
                dragCount++; dragPos += c.point; dragVel += v; dragHardness += hardness;
            }
        }
        var t = cachedTransform;
        if (impactCount > 0)
        {
            // One sample per callback, however many points it had, so HandleImpacts averages over
            // callbacks and not over points.
            m_sumImpactCount++;
            m_sumImpactPosition += t.InverseTransformPoint(impactPos / impactCount);
            m_sumImpactVelocity += t.InverseTransformDirection(impactVel / impactCount);
            m_sumImpactHardness += impactHardness;
        }
        if (dragCount > 0)
            UpdateDragState(t.InverseTransformPoint(dragPos / dragCount), t.InverseTransformDirection(dragVel / dragCount), dragHardness);
    }

    GroundMaterial? ImpactGroundMaterial(Collider? c)
    {
        if (c == null || m_groundMaterialManager == null) return null;
        var mat = c.sharedMaterial;
        // The manager is asked only when the material changes; successive contacts with one
        // material reuse the last answer.
        if (mat != m_lastImpactedMaterial)
        {
            m_lastImpactedMaterial = mat;
            m_impactedGroundMaterial = m_groundMaterialManager.GetGroundMaterial(mat);
        }
        return m_impactedGroundMaterial;
    }

    void UpdateDragState(Vector3 position, Vector3 velocity, int hardness)
    {
        float dt = Time.deltaTime;
        if (velocity.LengthSquared() > 0.001f)
        {
            // With a step of 0.02 s this closes 20% of the gap per call, and the velocity below
            // closes 40%.
            m_localDragPosition = Vector3.Lerp(m_localDragPosition, position, Mathf.Clamp01(dt * 10f));
            m_localDragHardness = hardness;
            m_localDragVelocity = Vector3.Lerp(m_localDragVelocity, velocity, Mathf.Clamp01(dt * 20f));
        }
        else m_localDragVelocity = Vector3.Lerp(m_localDragVelocity, Vector3.Zero, Mathf.Clamp01(dt * 10f));
    }

    void HandleImpacts()
    {
        float now = Time.time;
        if (now - m_lastImpactTime >= impactInterval && m_sumImpactCount > 0)
        {
            float inv = 1f / m_sumImpactCount;
            m_localImpactPosition = m_sumImpactPosition * inv;
            m_localImpactVelocity = m_sumImpactVelocity * inv;
            m_isHardImpact = m_sumImpactHardness >= 0;
            // Handlers can read the reporting vehicle from current; the finally block clears it
            // even when one throws.
            current = this;
            try { onImpact?.Invoke(); }
            finally { current = null; }
            m_sumImpactCount = 0;
            m_sumImpactPosition = Vector3.Zero;
            m_sumImpactVelocity = Vector3.Zero;
            m_sumImpactHardness = 0;
            // The random share shifts the next report: an interval of 0.2 with a random share of
            // 0.4 gives a wait between 0.12 and 0.28.
            m_lastImpactTime = now + impactInterval * Random.Range(-impactIntervalRandom, impactIntervalRandom);
        }
    }
}
