/*
 * Enabling the mode gathers the tagged points into a list, which Update scans each frame by
 * squared distance to the vehicle. The rig takes the winner's position and turns to the centre
 * view, or to the player when that view is gone. The field of view then eases toward a value
 * derived from the distance. Initialize has to run first, or the lens is left alone.
 */
using Trayek.Engine.Rendering;
using Trayek.Game.Common;
using Trayek.Game.Driving.Vehicle;

namespace Trayek.Game.Driving.Cameras;

/// <summary>Roadside cinematic points: the rig jumps to the point closest to the vehicle and watches it.</summary>
[Serializable]
public sealed class CameraCinematic : CameraMode
{
    public Transform? centerView;
    public List<Transform> cameraPositions = new();
    public Transform? closestPosition;
    [NonSerialized] Camera? m_camera;
    [NonSerialized] float nextSearch;

    /// <inheritdoc/>
    public override void SetViewConfig(VehicleView view) => centerView = view.centerView;
    /// <inheritdoc/>
    public override void Initialize(Transform rig) => m_camera = FindCamera(rig);
    /// <inheritdoc/>
    public override void OnEnable(Transform rig, Transform? target) => Refresh();

    void Refresh()
    {
        cameraPositions.Clear();
        foreach (var go in GameObject.FindGameObjectsWithTag(Tags.Cinematic)) cameraPositions.Add(go.transform);
    }

    /// <inheritdoc/>
    public override void Update(Transform rig, Transform? player)
    {
        var target = centerView.IsAlive() ? centerView : player;
        if (target == null) return;
        // A scene without cinematic spots is searched again at most once a second, not every frame.
        if (cameraPositions.Count == 0 && Time.unscaledTime >= nextSearch)
        {
            Refresh();
            nextSearch = Time.unscaledTime + 1f;
        }
        var tp = target.position;
        closestPosition = null;
        float best = float.PositiveInfinity;
        for (int i = 0; i < cameraPositions.Count; i++)
        {
            var c = cameraPositions[i];
            // Points destroyed since the last search are skipped, and the strict comparison keeps
            // the earlier of two equally near points.
            if (!c.IsAlive()) continue;
            float d2 = Vector3.DistanceSquared(c.position, tp);
            if (d2 < best) { best = d2; closestPosition = c; }
        }
        // With no live point the rig stays where it was.
        if (closestPosition == null) return;
        rig.position = closestPosition.position;
        rig.LookAt(tp);
        float d = Vector3.Distance(tp, rig.position);
        if (m_camera != null)
        {
            // Up to 70 units away this gives 40 degrees, at 140 units 47.5, and farther out it
            // nears 55; the test on d avoids dividing by zero.
            float want = 55f - 15f * MathF.Min(1f, d > 0f ? 70f / d : 1f);
            m_camera.fieldOfView = Mathf.Lerp(m_camera.fieldOfView, want, Mathf.Clamp01(Time.unscaledDeltaTime));
        }
    }
}
