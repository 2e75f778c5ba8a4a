using Trayek.Engine.UI;

namespace Trayek.Game.Driving.Controls;

/// <summary>Press feedback: the button grows to <see cref="to"/> while pressed and returns to <see cref="from"/>.</summary>
public sealed class ButtonScaleOnClick : Behaviour
{
    public Vector3 from = Vector3.One;
    public Vector3 to = new(1.05f, 1.05f, 1.05f);

    /// <inheritdoc/>
    protected override void Start()
    {
        transform.localScale = from;
        var trigger = GetComponent<EventTrigger>() ?? gameObject.AddComponent<EventTrigger>();
        trigger.Add(EventTriggerType.PointerDown, _ => transform.localScale = to);
        trigger.Add(EventTriggerType.PointerUp, _ => transform.localScale = from);
    }
}
