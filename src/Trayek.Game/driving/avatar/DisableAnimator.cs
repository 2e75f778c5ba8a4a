using Trayek.Engine.Animation;
using Trayek.Game.Common;

namespace Trayek.Game.Driving.Avatar;

/// <summary>Switches off a model's own animator in the "Play" scene, where the avatar object's animator drives it.</summary>
public class DisableAnimator : Behaviour
{
    /// <summary>The model's animator.</summary>
    [NonSerialized] public Animator? animator;

    /// <inheritdoc/>
    protected override void Awake()
    {
        animator = GetComponent<Animator>();
        if (animator != null && string.Equals(SceneManager.GetActiveScene()?.name, SceneNames.Play, StringComparison.OrdinalIgnoreCase))
            animator.enabled = false;
    }
}
