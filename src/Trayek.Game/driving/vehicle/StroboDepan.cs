using System.Collections;

namespace Trayek.Game.Driving.Vehicle;

/// <summary>Front strobe: 10 frames a second, also set every 0.1 s by its own routine; no colour change.</summary>
[NotInScene("the strobe set-up gives every front and roof strobe the roof flip-book; no bus takes this variant")]
public class StroboDepan : StroboFlipBook
{
    /// <summary>A new front strobe runs at 10 frames a second.</summary>
    public StroboDepan() { Timer = 10f; }

    /// <inheritdoc/>
    protected override string Folder => "Strobo/StroboDepan";
    /// <inheritdoc/>
    protected override bool WarnWhenEmpty => true;

    /// <inheritdoc/>
    protected override void Awake()
    {
        TakeMaterial();
        LoadFolder();
    }

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        LoadFolder();
        ShowFirst();
        StartCoroutine(Frames());
    }

    IEnumerator Frames()
    {
        var wait = new WaitForSeconds(0.1f);
        while (true)
        {
            ShowFrame();
            yield return wait;
        }
    }

    /// <inheritdoc/>
    protected override void OnDisable() => ShowFirst();
}
