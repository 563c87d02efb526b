using Kelmora.Platform;

namespace Kelmora.Game;

/// <summary>The armour bar; its operations carry the health bar's names.</summary>
public partial class ArmorBar : Script
{
    public UiSlider aSlider = null!;
    public ColourGradient aGradient = null!;
    public FillImage aFill = null!;

    public void SetMaxHealth(float armor) => HealthBars.SetMax(aSlider, aFill, aGradient, armor);

    public void SetHealth(float armor) => HealthBars.Set(aSlider, aFill, aGradient, armor);
}
