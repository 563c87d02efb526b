using Kelmora.Platform;

namespace Kelmora.Game;

/// <summary>
/// The health bar pattern every bar in the game follows (the player's two and each enemy's): a slider, its fill
/// image and a gradient that colours the fill by how full the slider is.
/// </summary>
public static class HealthBars
{
    public static void SetMax(UiSlider slider, FillImage fill, ColourGradient gradient, float max)
    {
        slider.maxValue = max;
        slider.value = max;
        fill.colour = gradient.Evaluate(1f);
    }

    public static void Set(UiSlider slider, FillImage fill, ColourGradient gradient, float value)
    {
        slider.value = value;
        fill.colour = gradient.Evaluate(slider.normalizedValue);
    }
}
