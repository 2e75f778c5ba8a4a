using Trayek.Engine.Core;

namespace Trayek.Engine.Animation;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on the joints below its object: one current state chosen by
/// name or by transitions over bool and float parameters, each state moving named joints procedurally on top
/// of their rest pose, with a short blend between states.
/// </summary>
public sealed class Animator : Behaviour
{
    /// <summary>The controller played (shared between copies).</summary>
    public AnimatorController? runtimeAnimatorController;
    /// <summary>Whether movement is left to root motion; carried for the walker, not used here.</summary>
    public bool applyRootMotion;
    /// <summary>Playback speed factor.</summary>
    public float speed = 1f;

    [NonSerialized] Dictionary<string, bool>? bools;
    [NonSerialized] Dictionary<string, float>? floats;
    [NonSerialized] AnimatorState? state;
    [NonSerialized] float stateTime;
    [NonSerialized] Binding[]? bindings;
    [NonSerialized] Dictionary<string, int>? bindingIndex;
    [NonSerialized] float blend = 1f, blendDuration;

    struct Binding
    {
        public Transform joint;
        public Quaternion restRotation, fromRotation;
        public Vector3 restPosition, fromPosition;
    }

    /// <summary>The current state's name, or "" before the first state.</summary>
    public string CurrentStateName { get { EnsureState(); return state?.name ?? ""; } }

    /// <summary>Whether the current state has this name.</summary>
    public bool IsInState(string stateName) => CurrentStateName == stateName;

    /// <summary>Time in the current state divided by its length (grows past 1 while it loops).</summary>
    public float NormalizedTime { get { EnsureState(); return state == null ? 0f : stateTime / MathF.Max(1e-4f, state.length); } }

    /// <summary>Sets a bool parameter.</summary>
    public void SetBool(string name, bool value) { EnsureParameters(); bools![name] = value; }
    /// <summary>Reads a bool parameter (false when unknown).</summary>
    public bool GetBool(string name) { EnsureParameters(); return bools!.TryGetValue(name, out var v) && v; }
    /// <summary>Sets a float parameter.</summary>
    public void SetFloat(string name, float value) { EnsureParameters(); floats![name] = value; }
    /// <summary>Reads a float parameter (0 when unknown).</summary>
    public float GetFloat(string name) { EnsureParameters(); return floats!.TryGetValue(name, out var v) ? v : 0f; }

    /// <summary>Enters a state by name at its start; an unknown name logs a warning and changes nothing.</summary>
    public void Play(string stateName)
    {
        var s = runtimeAnimatorController?.Find(stateName);
        if (s == null) { Debug.LogWarning($"[Animator] State '{stateName}' not found on {name}."); return; }
        Enter(s, 0.15f);
    }

    /// <summary>Finds the joints again below the object (after its model changed) and takes their rest poses.</summary>
    public void Rebind() { bindings = null; bindingIndex = null; }

    /// <summary>Moves the pose on by a time step; the engine calls it each frame, tests may call it directly.</summary>
    public void Step(float dt)
    {
        EnsureState();
        if (state == null || runtimeAnimatorController == null) return;
        stateTime += dt * speed;
        foreach (var tr in runtimeAnimatorController.transitions)
        {
            if (tr.to == state.name) continue;
            if (tr.from.Length > 0 && tr.from != state.name) continue;
            if (tr.hasExitTime && stateTime < state.length) continue;
            if (!Holds(tr.conditions)) continue;
            var next = runtimeAnimatorController.Find(tr.to);
            if (next != null) { Enter(next, tr.duration); break; }
        }
        if (blend < 1f) blend = blendDuration <= 0f ? 1f : MathF.Min(1f, blend + dt / blendDuration);
        Apply();
    }

    /// <inheritdoc/>
    protected internal override void Update() => Step(Time.deltaTime);

    bool Holds(AnimatorCondition[] conditions)
    {
        foreach (var c in conditions)
        {
            bool ok = c.mode switch
            {
                AnimatorConditionMode.If => GetBool(c.parameter),
                AnimatorConditionMode.IfNot => !GetBool(c.parameter),
                AnimatorConditionMode.Greater => GetFloat(c.parameter) > c.threshold,
                _ => GetFloat(c.parameter) < c.threshold,
            };
            if (!ok) return false;
        }
        return true;
    }

    void EnsureParameters()
    {
        if (bools != null) return;
        bools = new Dictionary<string, bool>(StringComparer.Ordinal);
        floats = new Dictionary<string, float>(StringComparer.Ordinal);
        if (runtimeAnimatorController == null) return;
        foreach (var kv in runtimeAnimatorController.bools) bools[kv.Key] = kv.Value;
        foreach (var kv in runtimeAnimatorController.floats) floats[kv.Key] = kv.Value;
    }

    void EnsureState()
    {
        if (state != null || runtimeAnimatorController == null || runtimeAnimatorController.states.Count == 0) return;
        state = runtimeAnimatorController.states[0];
        stateTime = 0f;
    }

    void Enter(AnimatorState next, float duration)
    {
        EnsureBindings();
        // Blend from wherever the joints are now.
        for (int i = 0; i < bindings!.Length; i++)
        {
            if (!bindings[i].joint.IsAlive()) continue;
            bindings[i].fromRotation = bindings[i].joint.localRotation;
            bindings[i].fromPosition = bindings[i].joint.localPosition;
        }
        state = next;
        stateTime = 0f;
        blend = duration > 0f ? 0f : 1f;
        blendDuration = duration;
    }

    void EnsureBindings()
    {
        if (bindings != null) return;
        var list = new List<Binding>();
        bindingIndex = new Dictionary<string, int>(StringComparer.Ordinal);
        if (runtimeAnimatorController != null)
            foreach (var s in runtimeAnimatorController.states)
                foreach (var m in s.motions)
                {
                    if (bindingIndex.ContainsKey(m.joint)) continue;
                    var j = transform.FindDeep(m.joint);
                    if (j == null) continue;
                    bindingIndex[m.joint] = list.Count;
                    list.Add(new Binding { joint = j, restRotation = j.localRotation, restPosition = j.localPosition, fromRotation = j.localRotation, fromPosition = j.localPosition });
                }
        bindings = list.ToArray();
    }

    void Apply()
    {
        EnsureBindings();
        if (state == null || bindings!.Length == 0) return;
        float n = state.length > 0f ? stateTime / state.length : 0f;
        if (!state.loop) n = MathF.Min(n, 1f);
        // Joints the state does not move return to rest.
        for (int i = 0; i < bindings.Length; i++) Pose(i, bindings[i].restRotation, bindings[i].restPosition);
        foreach (var m in state.motions)
        {
            if (!bindingIndex!.TryGetValue(m.joint, out int i)) continue;
            float w = m.shape == JointMotionShape.Pulse ? MathF.Sin(MathF.PI * Math.Clamp(n, 0f, 1f)) : MathF.Sin(MathF.Tau * (n * m.cycles + m.phase));
            var rot = bindings[i].restRotation * Quaternion.Euler(m.pose + m.swing * w);
            var pos = bindings[i].restPosition + m.offset + m.bob * w;
            Pose(i, rot, pos);
        }
    }

    void Pose(int i, Quaternion rot, Vector3 pos)
    {
        var b = bindings![i];
        if (!b.joint.IsAlive()) return;
        if (blend < 1f)
        {
            rot = Quaternion.Slerp(b.fromRotation, rot, blend);
            pos = Vector3.Lerp(b.fromPosition, pos, blend);
        }
        b.joint.SetLocalPositionAndRotation(pos, rot);
    }
}
