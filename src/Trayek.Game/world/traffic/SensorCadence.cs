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
    /// <paramref name="sinceLast"/>.
    /// </summary>
    public bool Due(float dt, float interval, string name, out float sinceLast)
    {
        if (!started)
        {
            started = true;
            clock = interval + Phase(name, interval);
        }
        clock += dt;
        elapsed += dt;
        sinceLast = elapsed;
        if (clock < interval) return false;
        elapsed = 0f;
        clock = clock >= 2f * interval ? 0f : clock - interval;
        return true;
    }

    // One of eight phases, from a hash of the name that does not change between runs.
    static float Phase(string name, float interval)
    {
        uint h = 2166136261;
        foreach (char c in name) h = (h ^ c) * 16777619;
        return h % 8 * (interval / 8f);
    }
}
