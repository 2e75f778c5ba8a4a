using Trayek.Engine.Core;
using Trayek.Engine.Input;
using Trayek.Engine.Storage;

namespace Trayek.Testing;

/// <summary>
/// A fresh engine for one test: state reset, a temporary data folder, a seeded random and the
/// headless frame loop. Dispose it at the end of the test.
/// </summary>
public sealed class TestEngine : IDisposable
{
    /// <summary>The temporary data folder.</summary>
    public string DataDir { get; }

    /// <summary>Resets the engine and installs the input system plus the given systems.</summary>
    public TestEngine(params EngineSystem[] systems)
    {
        GameLoop.Reset();
        Resources.Clear();
        Debug.ResetCounts();
        Debug.ConsoleEnabled = false;
        DataDir = Path.Combine(Path.GetTempPath(), "trayek-test-" + Guid.NewGuid().ToString("N"));
        DataFolder.Use(DataDir);
        Device.Reset();
        PlayerPrefs.Open();
        Trayek.Engine.Core.Random.InitState(12345);
        GameLoop.Headless = true;
        GameLoop.AddSystem(new InputSystem());
        foreach (var s in systems) GameLoop.AddSystem(s);
    }

    /// <summary>Runs frames of a fixed length.</summary>
    public void Frames(int count, float dt = 1f / 60f)
    {
        for (int i = 0; i < count; i++) GameLoop.Frame(dt);
    }

    /// <summary>Runs frames until a condition holds or the limit is reached; returns whether it held.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 600, float dt = 1f / 60f)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            GameLoop.Frame(dt);
        }
        return condition();
    }

    /// <inheritdoc/>
    public void Dispose()
    {
        GameLoop.Reset();
        Resources.Clear();
        PlayerPrefs.Close();
        Debug.ConsoleEnabled = true;
        try { Directory.Delete(DataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
