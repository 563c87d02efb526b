using System.Numerics;
using Kelmora.Platform;

namespace Kelmora.Game;

/// <summary>
/// Shows an enemy's health slider in the world: a thin bar over its head whose length and colour follow the
/// slider and its fill, since sliders themselves are drawn only on the screen.
/// </summary>
public partial class EnemyBarView : Script
{
    public UiSlider slider = null!;
    public FillImage fill = null!;
    public Visual bar = null!;
    /// <summary>The bar's dark back, gone with the health: a dead enemy's body stays, its bar does not.</summary>
    public Visual? back;
    public float length = 0.8f;

    protected override void FrameStep()
    {
        float t = Math.Clamp(slider.normalizedValue, 0f, 1f);
        bar.Size = new Vector3(length * t, bar.Size.Y, bar.Size.Z);
        bar.Offset = new Vector3(-length * (1f - t) / 2f, 0, 0); // shrinks towards its left end
        bar.Colour = fill.colour;
        if (back != null) back.Enabled = t > 0f;
    }
}
