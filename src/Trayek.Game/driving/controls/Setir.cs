using Trayek.Engine.UI;

namespace Trayek.Game.Driving.Controls;

/// <summary>
/// The on-screen steering wheel: turned with one finger, it rotates its image, springs back when released
/// and offers its angle as a steering value (<see cref="GetInput"/>). The angle is shared by every instance.
/// </summary>
public class Setir : Behaviour
{
    /// <summary>Degrees each way (one and a half turns).</summary>
    public static float maxAngle = 540f;
    /// <summary>Current wheel angle, degrees, positive = right.</summary>
    public static float wheelAngle;

    /// <summary>The wheel image (it carries a canvas group and an event trigger).</summary>
    public Image? setir;
    /// <summary>The named axis the wheel's value feeds for the vehicle input.</summary>
    public string feedAxis = "Horizontal";
    /// <summary>Degrees per frame of spring-back.</summary>
    public float wheelFreeSpeed = 40f;
    /// <summary>Screen pixels around the centre in which drags do not turn.</summary>
    public float centerDeadZoneRadius = 5f;
    /// <summary>Image opacity while not held.</summary>
    public float defaultAlpha = 0.5f;
    /// <summary>Opacity while held.</summary>
    public float activeAlpha = 1f;
    /// <summary>False: touches do not turn the wheel.</summary>
    public bool Interactable = true;
    /// <summary>Finger angle of the previous frame, degrees.</summary>
    public float wheelTempAngle;
    /// <summary>Finger angle of the current frame, degrees.</summary>
    public float wheelNewAngle;
    /// <summary>True while a finger holds the wheel.</summary>
    public bool isHold;
    /// <summary>The wheel's centre on screen.</summary>
    public Vector2 wheelCenter;
    /// <summary>The last pointer position.</summary>
    public Vector2 touchPos;

    [NonSerialized] public RectTransform? wheelRect;
    [NonSerialized] public CanvasGroup? canvasGroup;
    [NonSerialized] public EventTrigger? eventTrigger;

    /// <summary>The screen's up direction in pointer coordinates.</summary>
    public static readonly Vector2 ScreenUp = new(0f, 1f);

    /// <summary>The wheel as a steering value, -1..1, rounded to three decimals (halves to even).</summary>
    public static float GetInput() => MathF.Round(wheelAngle / maxAngle, 3, MidpointRounding.ToEven);

    /// <summary>The whole-degree wheel angle (floor).</summary>
    public int GetAngle() => (int)MathF.Floor(wheelAngle);

    /// <summary>True while held.</summary>
    public bool isPressed() => isHold;

    /// <summary>Unsigned angle in degrees between the screen's up direction and the pointer seen from the centre.</summary>
    public float FingerAngle(Vector2 pointer)
    {
        var d = pointer - wheelCenter;
        float len = d.Length();
        if (len < 1e-15f) return 0f;
        float c = Math.Clamp(Vector2.Dot(d / len, ScreenUp), -1f, 1f);
        return MathF.Acos(c) * (180f / MathF.PI);
    }

    /// <summary>A finger goes down on the wheel.</summary>
    public void PointerDown(Vector2 position)
    {
        isHold = true;
        touchPos = position;
        wheelTempAngle = FingerAngle(touchPos);
    }

    /// <summary>The finger moves.</summary>
    public void Drag(Vector2 position) => touchPos = position;

    /// <summary>The drag ends: the wheel is released.</summary>
    public void EndDrag() => isHold = false;

    /// <summary>
    /// The finger lifts. A tap without any drag gets no end-of-drag, so the release happens here too;
    /// otherwise the wheel would stay held and never spring back.
    /// </summary>
    public void PointerUp() => isHold = false;

    /// <summary>One frame of the wheel: turn with the finger while held, spring back while free.</summary>
    public void StepWheel()
    {
        if (isHold)
        {
            if (!Interactable) return;
            wheelNewAngle = FingerAngle(touchPos);
            if ((touchPos - wheelCenter).Length() > centerDeadZoneRadius)
            {
                if (touchPos.X > wheelCenter.X) wheelAngle += wheelNewAngle - wheelTempAngle;
                else wheelAngle -= wheelNewAngle - wheelTempAngle;
            }
            wheelAngle = Math.Clamp(wheelAngle, -maxAngle, maxAngle);
            wheelTempAngle = wheelNewAngle;
            return;
        }
        if (MathF.Abs(wheelAngle) < MathF.Max(MathF.Abs(wheelAngle) * 1e-6f, float.Epsilon * 8f)) return;
        if (MathF.Abs(wheelAngle) < MathF.Abs(wheelFreeSpeed)) { wheelAngle = 0f; return; }
        if (wheelAngle > 0f) wheelAngle -= wheelFreeSpeed; else wheelAngle += wheelFreeSpeed;
    }

    /// <inheritdoc/>
    protected override void Start()
    {
        if (setir == null)
        {
            Debug.LogWarning("[Setir] No wheel image set; the steering wheel stays idle.");
            return;
        }
        wheelRect = setir.rectTransform;
        canvasGroup = setir.GetComponent<CanvasGroup>() ?? setir.gameObject.AddComponent<CanvasGroup>();
        wheelCenter = wheelRect.screenCenter;
        canvasGroup.alpha = defaultAlpha;
        eventTrigger = setir.GetComponent<EventTrigger>() ?? setir.gameObject.AddComponent<EventTrigger>();
        eventTrigger.Add(EventTriggerType.PointerDown, OnPointerDownEvent);
        eventTrigger.Add(EventTriggerType.Drag, OnDragEvent);
        eventTrigger.Add(EventTriggerType.EndDrag, _ => EndDrag());
        eventTrigger.Add(EventTriggerType.PointerUp, _ => PointerUp());
    }

    void OnPointerDownEvent(BaseEventData e)
    {
        e.Use();
        // The layout may not have run when the wheel started: take the centre from the current layout.
        if (wheelRect != null) wheelCenter = wheelRect.screenCenter;
        if (e is PointerEventData p) PointerDown(p.position);
    }

    void OnDragEvent(BaseEventData e)
    {
        e.Use();
        if (e is PointerEventData p) Drag(p.position);
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        float before = wheelAngle;
        bool springing = !isHold;
        StepWheel();
        if (canvasGroup != null) canvasGroup.alpha = isHold && Interactable ? activeAlpha : (isHold ? canvasGroup.alpha : defaultAlpha);
        // The frame the spring-back snaps to zero the image keeps its angle and catches up next frame.
        bool snapped = springing && before != 0f && wheelAngle == 0f && MathF.Abs(before) < MathF.Abs(wheelFreeSpeed);
        if (wheelRect != null && !snapped) wheelRect.localEulerAngles = new Vector3(0f, 0f, -wheelAngle);
        if (!string.IsNullOrEmpty(feedAxis)) VirtualInput.SetHeldAxis(this, feedAxis, GetInput());
    }

    /// <inheritdoc/>
    protected override void OnDisable()
    {
        isHold = false;
        VirtualInput.ReleaseAll(this);
    }
}
