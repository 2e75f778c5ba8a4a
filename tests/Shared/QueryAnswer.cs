using Trayek.Engine.Physics;

namespace Trayek.Testing;

/// <summary>What one physics query answered, comparable as a whole: hit, distance, point, normal, collider, colliders found.</summary>
public readonly record struct QueryAnswer(bool Hit, float Distance, Vector3 Point, Vector3 Normal, Collider? Collider, string Found)
{
    public static QueryAnswer Ray(Vector3 at, Vector3 dir, float len)
    {
        bool hit = Engine.Physics.Physics.Raycast(at, dir, out var h, len);
        return new QueryAnswer(hit, h.distance, h.point, h.normal, h.collider, "");
    }

    public static QueryAnswer Sphere(Vector3 at, float radius, Vector3 dir, float len)
    {
        bool hit = Engine.Physics.Physics.SphereCast(at, radius, dir, out var h, len);
        return new QueryAnswer(hit, h.distance, h.point, h.normal, h.collider, "");
    }

    /// <summary>A ray, or a sphere of <paramref name="radius"/>, cast with a mask, a trigger rule and bodies to skip.</summary>
    public static QueryAnswer Cast(bool sphere, Vector3 at, Vector3 dir, float len, float radius, int mask, QueryTriggerInteraction q, ISet<Rigidbody>? ignore)
    {
        RaycastHit h;
        bool hit = sphere
            ? Engine.Physics.Physics.SphereCast(at, radius, dir, out h, len, mask, q, ignore)
            : Engine.Physics.Physics.Raycast(at, dir, out h, len, mask, q, ignore);
        return new QueryAnswer(hit, h.distance, h.point, h.normal, h.collider, "");
    }

    /// <summary>
    /// The cast through the short cut for casts off the town's layers and again through the tree walk; asserts that
    /// both answer the same and returns the tree's answer. Leaves the short cut on.
    /// </summary>
    internal static QueryAnswer CastBothWays(QueryRunner runner, bool sphere, Vector3 at, Vector3 dir, float len, float radius, int mask, QueryTriggerInteraction q, ISet<Rigidbody>? ignore)
    {
        runner.movingOnly = true;
        var shortCut = Cast(sphere, at, dir, len, radius, mask, q, ignore);
        runner.movingOnly = false;
        var walked = Cast(sphere, at, dir, len, radius, mask, q, ignore);
        runner.movingOnly = true;
        Xunit.Assert.True(shortCut == walked, $"{(sphere ? "sphere" : "ray")} from {at} along {dir}, mask {mask}: short cut {shortCut}, tree {walked}");
        return walked;
    }

    /// <summary>The colliders found, by instance id in the order they came.</summary>
    public static QueryAnswer Of(Collider[] found) => new(found.Length > 0, 0f, default, default, null, string.Join(",", found.Select(c => c.GetInstanceID())));
}
