using Trayek.Engine.Rendering;

namespace Trayek.Game.Driving.Controls;

/// <summary>Data a lamp object can carry: its kind, renderer and emission.</summary>
[NotInScene("data only, and nothing reads it")]
public class LampIndicator : Behaviour
{
    public LampType lampType;
    public Renderer? lampRenderer;
    public Color emissionColor = new(1f, 1f, 1f, 1f);
    public float emissionIntensity = 2f;
}
