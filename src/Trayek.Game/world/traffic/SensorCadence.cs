namespace Trayek.Game.World.Traffic;

/// <summary>
/// Spreads the periodic looks of many cars over the frames: the first look comes at once, the next ones
/// every interval at a phase taken from the car's name, so every run of a scene spreads them the same way.
/// </summary>
public struct SensorCadence
{
    float clock, elapsed;
    bool started;

    /// <summary>
    /// Advances by <paramref name="dt"/>; true when a look is due, with the seconds since the last look in
    /// <paramref name="sinceLast"/>. Looks of other kinds on the same car (<paramref name="kind"/> 1 and 2) take a phase a
    /// third and two thirds of an interval on from kind 0's. The phase counts from each kind's own first look, so
    /// the kinds fall on different frames only when they start together.
    /// </summary>
    public bool Due(float dt, float interval, string name, out float sinceLast, int kind = 0)
    {
        if (!started)
        {
            started = true;
            clock = interval + Phase(name, kind) * interval;
        }
        clock += dt;
        elapsed += dt;
        sinceLast = elapsed;
        if (clock < interval) return false;
        elapsed = 0f;
        clock = clock >= 2f * interval ? 0f : clock - interval;
        return true;
    }

    // A fraction of the interval, from the name, the same in every run. A pool names its cars after the template
    // with a running number; successive numbers step by the golden ratio, which keeps the cars of one pool spread
    // evenly over the interval however many there are. The rest of the name (a hash) sets where a pool starts.
    internal static float Phase(string name, int kind)
    {
        int end = name.Length;
        while (end > 0 && char.IsAsciiDigit(name[end - 1])) end--;
        uint h = 2166136261;
        for (int i = 0; i < end; i++) h = (h ^ name[i]) * 16777619;
        long number = 0;
        for (int i = end; i < name.Length && i < end + 9; i++) number = number * 10 + (name[i] - '0');
        double f = h / 4294967296.0 + number * 0.6180339887498949 + kind / 3.0;
        return (float)(f - Math.Floor(f));
    }
}
