using Kelmora.Platform;

namespace Kelmora.Game;

/// <summary>A bar whose fill colour follows a gradient of how full it is.</summary>
public partial class HealthBar : Script
{
    public UiSlider slider = null!;
    public ColourGradient gradient = null!;
    public FillImage fill = null!;

    public void SetMaxHealth(float health) => HealthBars.SetMax(slider, fill, gradient, health);

    public void SetHealth(float health) => HealthBars.Set(slider, fill, gradient, health);
}
