using System.Numerics;

namespace Kelmora.Platform;

public enum TextAlign { Left, Centre, Right }

/// <summary>
/// Where a UI element sits on screen: an anchor point in its parent's rectangle (0..1, y down), a pivot in
/// itself, an offset and a size in reference pixels (1280×720, scaled to the window). A stretched element
/// fills its parent less the insets. Root elements are laid out on the whole screen.
/// </summary>
public sealed class UiRect : Component
{
    public Vector2 Anchor = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 Offset;
    public Vector2 Size = new(100, 30);
    public bool Stretch;
    /// <summary>Insets when stretched: left, top, right, bottom.</summary>
    public Vector4 Insets;
    /// <summary>Drawn after (over) elements of a lower order; ties in creation order.</summary>
    public int Order;
}

/// <summary>A fillable image: a coloured rectangle drawn with a fill fraction, whose alpha can fade to a target over time.</summary>
public class FillImage : Component
{
    /// <summary>Tint, 1 being full intensity (script name: the scripts recolour bars and icons).</summary>
    public Colour colour = Colour.White;
    /// <summary>0..1; how much of the image shows (left to right unless <see cref="FillVertical"/>). Script name.</summary>
    public float fillAmount = 1f;
    public bool FillVertical;
    /// <summary>A rounded disc instead of a rectangle (joystick knobs, crosshair dots).</summary>
    public bool Round;
    /// <summary>An optional glyph or icon name the host draws inside (weapon silhouettes).</summary>
    public string? Icon;

    private float _fadeFrom = 1f, _fadeTo = 1f;
    private double _fadeStart, _fadeLength;

    /// <summary>Fades the image's alpha multiplier from its current value to <paramref name="alpha"/> over <paramref name="seconds"/> of game time.</summary>
    public void CrossFadeAlpha(float alpha, float seconds)
    {
        double now = Engine?.Clock.GameTimePrecise ?? 0;
        _fadeFrom = FadeAlpha;
        _fadeTo = alpha;
        _fadeStart = now;
        _fadeLength = Math.Max(0f, seconds);
    }

    /// <summary>The fade's current alpha multiplier (1 when never faded).</summary>
    public float FadeAlpha
    {
        get
        {
            if (_fadeLength <= 0) return _fadeTo;
            double now = Engine?.Clock.GameTimePrecise ?? _fadeStart;
            double t = Math.Clamp((now - _fadeStart) / _fadeLength, 0, 1);
            return (float)(_fadeFrom + (_fadeTo - _fadeFrom) * t);
        }
    }

    /// <summary>The alpha the screen shows: colour alpha times the fade.</summary>
    public float ShownAlpha => Math.Clamp(colour.a, 0f, 1f) * FadeAlpha;
}

/// <summary>A text label.</summary>
public sealed class TextLabel : Component
{
    /// <summary>What it says (script name: the scripts write it, runner checks read it).</summary>
    public string text = "";
    /// <summary>Script name: the loadout screen recolours prices.</summary>
    public Colour colour = Colour.White;
    public float FontSize = 22;
    public TextAlign Align = TextAlign.Left;
}

/// <summary>A slider: a value clamped into [min, max] that drives a fill image.</summary>
public sealed class UiSlider : Component
{
    private float _min, _max = 1f, _value;
    /// <summary>The image this slider fills (script name, as the members below: the health bars drive them).</summary>
    public FillImage? fillRect;

    public float minValue { get => _min; set { _min = value; if (_max < _min) _max = _min; Clamp(); } }
    public float maxValue { get => _max; set { _max = value; if (_min > _max) _min = _max; Clamp(); } }
    public float value { get => _value; set { _value = value; Clamp(); } }

    /// <summary>(value − min) ÷ (max − min); 0 for an empty range.</summary>
    public float normalizedValue
    {
        get => _max > _min ? (_value - _min) / (_max - _min) : 0f;
        set => this.value = _min + (_max - _min) * Math.Clamp(value, 0f, 1f);
    }

    private void Clamp()
    {
        _value = Math.Clamp(float.IsNaN(_value) ? _min : _value, _min, _max);
        if (fillRect != null) fillRect.fillAmount = normalizedValue;
    }
}

/// <summary>A button whose press and release run a script's public operations by name.</summary>
public sealed class UiButton : Component
{
    public Script? PressTarget;
    public string? PressOperation;
    public Script? ReleaseTarget;
    public string? ReleaseOperation;
    public bool Interactable = true;

    /// <summary>Held down by the pointer right now (for drawing).</summary>
    public bool IsHeld { get; internal set; }

    /// <summary>Counts presses that took effect, so the host hears a click even when press and release fall between two frames.</summary>
    public long Presses { get; private set; }

    public UiButton OnPress(Script target, string operation) { PressTarget = target; PressOperation = operation; return this; }
    public UiButton OnRelease(Script target, string operation) { ReleaseTarget = target; ReleaseOperation = operation; return this; }

    /// <summary>Runs the press operation inside the containment boundary. Inactive or switched-off buttons do nothing.</summary>
    public void Press()
    {
        if (!IsLive || !Interactable) return;
        IsHeld = true;
        Presses++;
        if (!Engine.InFrame) Engine.InputWitness?.ButtonPressed(this);
        if (PressTarget != null && PressOperation != null) Engine.Call(PressTarget, PressOperation);
    }

    public void Release()
    {
        bool was = IsHeld;
        IsHeld = false;
        if (!was || IsDestroyedOrGone()) return;
        if (!Engine.InFrame) Engine.InputWitness?.ButtonReleased(this);
        if (ReleaseTarget != null && ReleaseOperation != null) Engine.Call(ReleaseTarget, ReleaseOperation);
    }

    private bool IsDestroyedOrGone() => Object == null || Object.IsDestroyed;

    protected internal override void OnLiveChanged(bool live)
    {
        if (!live) IsHeld = false;
    }
}

/// <summary>An on-screen joystick control: horizontal and vertical values in -1..1.</summary>
public sealed class Joystick : Component
{
    private float _h, _v;
    public float Horizontal => _h;
    public float Vertical => _v;

    /// <summary>Set by the device (drag, gamepad stick, mouse look) or a script; clamped to the unit range.</summary>
    public void SetValues(float horizontal, float vertical)
    {
        _h = Math.Clamp(float.IsNaN(horizontal) ? 0 : horizontal, -1f, 1f);
        _v = Math.Clamp(float.IsNaN(vertical) ? 0 : vertical, -1f, 1f);
    }

    /// <summary>The knob is being dragged (for drawing).</summary>
    public bool Dragging { get; set; }
}
