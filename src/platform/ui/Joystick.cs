using System.Numerics;
using Shoreline.Platform.Input;

namespace Shoreline.Platform.UI;

/// <summary>
/// The floating on-screen joystick: it appears where a press starts (unless the press began on a button or
/// a blocking panel), its knob follows the pointer within its radius, and its scaled value is (x, y) in
/// [-1, 1] with y up the screen. Keys steer it directly.
/// </summary>
public sealed class Joystick : Behaviour
{
    /// <summary>Radius in reference pixels (scaled with the screen like the rest of the UI).</summary>
    public float radius = 90f;

    /// <summary>Deflections below this share of the radius read as zero.</summary>
    public float deadZone = 0.1f;

    public bool isActive { get; private set; }
    public Vector2 basePosition { get; private set; }
    public Vector2 knobPosition { get; private set; }
    public bool fromKeys { get; private set; }

    private Vector2 _value;

    public float Horizontal => _value.X;
    public float Vertical => _value.Y;
    public Vector2 Direction => _value;

    /// <summary>When set, the joystick reads this value whatever the pointer does (tests, the automatic player).</summary>
    public Vector2? overrideValue;

    // Hidden mid-drag, it must not keep steering: the UI system no longer tracks it.
    protected override void OnDeactivate()
    {
        isActive = false;
        _value = Vector2.Zero;
    }

    /// <summary>Updated by the UI system each frame, before behaviours update.</summary>
    internal void Track(InputState input, bool pressStartedOnUi, float uiScale)
    {
        if (overrideValue.HasValue)
        {
            _value = overrideValue.Value;
            return;
        }
        var r = radius * uiScale;
        if (input.PointerDown)
        {
            fromKeys = !input.PointerPressIsMouse;
            isActive = fromKeys || !pressStartedOnUi;
            basePosition = input.PointerPosition;
            knobPosition = basePosition;
        }
        if (!input.PointerHeld)
        {
            isActive = false;
            _value = Vector2.Zero;
            return;
        }
        if (!isActive)
        {
            _value = Vector2.Zero;
            return;
        }
        if (input.KeysHeld && !input.PointerPressIsMouse)
        {
            fromKeys = true;
            var k = input.KeyAxis;
            if (k.LengthSquared() > 1f) k = Vector2.Normalize(k);
            _value = k;
            knobPosition = basePosition + new Vector2(k.X, -k.Y) * r;
            return;
        }
        var delta = input.PointerPosition - basePosition;
        var len = delta.Length();
        if (len > r && len > 0f) delta *= r / len;
        knobPosition = basePosition + delta;
        var scaled = r > 0f ? delta / r : Vector2.Zero;
        _value = scaled.Length() < deadZone ? Vector2.Zero : new Vector2(scaled.X, -scaled.Y);
    }
}
