namespace Trayek.Engine.Core;

/// <summary>A scene load in progress: progress runs from 0 to 0.9 while loading, then 1 once activated.</summary>
public sealed class AsyncOperation : CustomYieldInstruction
{
    /// <summary>Load progress, 0..1.</summary>
    public float progress { get; internal set; }
    /// <summary>True once the scene has been activated (or the load failed).</summary>
    public bool isDone { get; internal set; }
    /// <summary>When false, the load stops at 0.9 until it is set again.</summary>
    public bool allowSceneActivation { get; set; } = true;
    /// <summary>The canonical name of the scene being loaded.</summary>
    public string SceneName { get; }
    /// <summary>Called once the operation is done.</summary>
    public event Action<AsyncOperation>? completed;

    internal AsyncOperation(string sceneName) => SceneName = sceneName;

    /// <inheritdoc/>
    public override bool keepWaiting => !isDone;

    internal void Complete()
    {
        progress = 1f;
        isDone = true;
        try { completed?.Invoke(this); } catch (Exception e) { Debug.LogException(e); }
    }
}
