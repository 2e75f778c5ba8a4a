using Trayek.Engine.UI;

namespace Trayek.Game.Driving.Controls;

/// <summary>
/// An on-screen button that holds a named axis at a value (and the button of the same name) while pressed:
/// the arrow buttons, pedals and handbrake of the driving HUD.
/// </summary>
public class TouchAxis : Behaviour
{
    /// <summary>The named axis (and button) to hold.</summary>
    public string axis = "Vertical";
    /// <summary>The value held while pressed.</summary>
    public float value = 1f;
    /// <summary>Opacity while not pressed (the image's canvas group).</summary>
    public float idleAlpha = 0.75f;
    [NonSerialized] CanvasGroup? group;
    [NonSerialized] bool pressed;

    /// <summary>True while pressed.</summary>
    public bool isPressed => pressed;

    /// <inheritdoc/>
    protected override void Start()
    {
        group = GetComponent<CanvasGroup>() ?? gameObject.AddComponent<CanvasGroup>();
        group.alpha = idleAlpha;
        var trigger = GetComponent<EventTrigger>() ?? gameObject.AddComponent<EventTrigger>();
        trigger.Add(EventTriggerType.PointerDown, e => { e.Use(); Press(true); });
        trigger.Add(EventTriggerType.PointerUp, _ => Press(false));
    }

    /// <summary>Presses or releases the control.</summary>
    public void Press(bool down)
    {
        pressed = down;
        VirtualInput.SetHeldAxis(this, axis, down ? value : 0f);
        VirtualInput.SetHeldButton(this, axis, down);
        if (group != null) group.alpha = down ? 1f : idleAlpha;
    }

    /// <inheritdoc/>
    protected override void OnDisable()
    {
        if (pressed) Press(false);
    }
}
