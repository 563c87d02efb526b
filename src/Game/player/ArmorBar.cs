using Kelmora.Platform;

namespace Kelmora.Game;

/// <summary>The armour bar; its operations carry the health bar's names.</summary>
public partial class ArmorBar : Script
{
    public UiSlider aSlider = null!;
    public ColorGradient aGradient = null!;
    public FillImage aFill = null!;

    public void SetMaxHealth(float armor)
    {
        aSlider.maxValue = armor;
        aSlider.value = armor;
        aFill.color = aGradient.Evaluate(1f);
    }

    public void SetHealth(float armor)
    {
        aSlider.value = armor;
        aFill.color = aGradient.Evaluate(aSlider.normalizedValue);
    }
}
