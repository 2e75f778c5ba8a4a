namespace Trayek.Content.Templates;

/// <summary>The measurements and look of one player bus (metres; the bus faces +z, ground at y 0).</summary>
public sealed class BusDesign
{
    /// <summary>Template name.</summary>
    public string Name = "";
    /// <summary>Overall length, width and roof height.</summary>
    public float Length, Width, Top;
    /// <summary>Underside of the body above the ground.</summary>
    public float Bottom;
    /// <summary>Bottom and top of the window band.</summary>
    public float WindowBottom, WindowTop;
    /// <summary>A second row of windows (double-decker): bottom and top of the lower row; 0 when single deck.</summary>
    public float LowerRowTop, UpperRowBottom;
    /// <summary>Wheel radius and tyre width.</summary>
    public float WheelRadius = 0.5f, TyreWidth = 0.32f;
    /// <summary>Axle positions along z, front first; a third entry makes a six-wheeler.</summary>
    public float[] Axles = Array.Empty<float>();
    /// <summary>How far the windscreen leans back at the roof.</summary>
    public float Rake;
    /// <summary>Driver's floor height above the ground.</summary>
    public float Floor;
    /// <summary>Mass in kg.</summary>
    public float Mass;
    /// <summary>Index of the default livery design.</summary>
    public int Livery;

    /// <summary>Front and rear ends along z.</summary>
    public float Front => Length * 0.5f;
    /// <summary>Rear end along z.</summary>
    public float Rear => -Length * 0.5f;
    /// <summary>Half the width.</summary>
    public float Half => Width * 0.5f;
    /// <summary>Height where the arches end and the upper body begins.</summary>
    public float ArchTop => WheelRadius * 2f + 0.12f;

    /// <summary>The buses in vehicle-index order.</summary>
    public static readonly BusDesign[] All =
    {
        new() { Name = "Player0_CityBus", Length = 12f, Width = 2.5f, Top = 3.05f, Bottom = 0.32f, WindowBottom = 1.3f, WindowTop = 2.7f,
                Axles = new[] { 3.55f, -2.45f }, Rake = 0.12f, Floor = 0.45f, Mass = 11000f, Livery = 1 },
        new() { Name = "Player1_Coach", Length = 12.8f, Width = 2.5f, Top = 3.75f, Bottom = 0.42f, WindowBottom = 1.95f, WindowTop = 3.4f,
                WheelRadius = 0.52f, Axles = new[] { 4.25f, -2.55f, -3.75f }, Rake = 0.55f, Floor = 1.25f, Mass = 13500f, Livery = 2 },
        new() { Name = "Player2_DoubleDecker", Length = 11f, Width = 2.55f, Top = 4.35f, Bottom = 0.3f, WindowBottom = 1.2f, WindowTop = 4.0f,
                LowerRowTop = 2.15f, UpperRowBottom = 2.8f, Axles = new[] { 3.3f, -2.6f }, Rake = 0.08f, Floor = 0.4f, Mass = 12500f, Livery = 3 },
        new() { Name = "Player3_MiniBus", Length = 7.6f, Width = 2.2f, Top = 2.85f, Bottom = 0.36f, WindowBottom = 1.35f, WindowTop = 2.5f,
                WheelRadius = 0.42f, TyreWidth = 0.26f, Axles = new[] { 2.55f, -1.9f }, Rake = 0.45f, Floor = 0.7f, Mass = 5200f, Livery = 5 },
    };
}
