namespace Trayek.Engine.UI;

/// <summary>Which way a <see cref="Slider"/> grows.</summary>
public enum SliderDirection
{
#pragma warning disable CS1591
    LeftToRight, RightToLeft, BottomToTop, TopToBottom,
#pragma warning restore CS1591
}
