namespace Trayek.Engine.Physics;

/// <summary>The running state of one touching or overlapping pair of colliders (a has the lower id).</summary>
internal sealed class ContactPair
{
    public long key;
    public Collider a = null!, b = null!;
    public bool trigger;
    public int seenStep;
    public bool active;
    public bool dead;
    public bool bothAsleep;
    public GameObject? bodyObjA, bodyObjB;
    public ContactPoint[] points = new ContactPoint[4];
    public int count;
    public Vector3 relativeVelocity;
    public Vector3 impulseOnA;
    public readonly Collision forA = new(), forB = new();

    public void AddPoint(in ContactPoint p)
    {
        if (count == points.Length) Array.Resize(ref points, points.Length * 2);
        points[count++] = p;
    }

    public static long MakeKey(int idA, int idB) => ((long)idA << 32) | (uint)idB;
}
