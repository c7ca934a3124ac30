using System.Numerics;

namespace Zupplo.Desktop.Input;

/// <summary>
/// Turns a held key or button and an analog pull into the pointer a finger would give: held means
/// pressed at the press point, and the pointer travels down as a drag would. A key drags at a steady
/// rate that reaches the full bend in <see cref="SecondsToFullBend"/>; an analog pull (stick down,
/// trigger) drags by its amount and keeps its strongest pull until let go, so letting a spring-loaded
/// trigger snap back launches with the bend the player pulled, like letting go of a slingshot.
/// The game sees only a pointer, so its rules for a press, a drag and a tap stay as they are.
/// </summary>
public sealed class VirtualPointer
{
    /// <summary>Where the virtual finger presses, in viewport coordinates (the play area of the menu).</summary>
    public static readonly Vector2 PressPoint = new(0.5f, 0.6f);
    /// <summary>Downward travel, as a share of the screen height, that gives the full bend (a hair past it, so it is reached).</summary>
    public const float FullBendTravel = 0.1915f;
    public const float SecondsToFullBend = 0.6f;
    /// <summary>Analog values below this are rest (stick noise, a trigger not quite home).</summary>
    public const float AnalogDeadZone = 0.15f;

    float keyTravel;
    float analogPeak;
    Vector2 position = PressPoint;

    public bool IsDown { get; private set; }
    public Vector2 Position => position;

    /// <param name="dt">Real seconds since the last frame.</param>
    /// <param name="held">A bend key or button is held (Space, Down, gamepad A).</param>
    /// <param name="analog">The analog pull, 0 at rest to 1 fully pulled.</param>
    public void Update(float dt, bool held, float analog)
    {
        analog = Math.Clamp(float.IsNaN(analog) ? 0f : analog, 0f, 1f);
        bool pulled = analog > AnalogDeadZone;
        bool down = held || pulled;
        if (!down)
        {
            IsDown = false;
            keyTravel = 0f;
            analogPeak = 0f;
            return;
        }
        if (!IsDown)
        {
            // The press frame is where the drag is measured from: travel starts on the next frame.
            IsDown = true;
            position = PressPoint;
            return;
        }
        if (held) keyTravel = MathF.Min(keyTravel + MathF.Max(dt, 0f) * FullBendTravel / SecondsToFullBend, FullBendTravel);
        if (pulled) analogPeak = MathF.Max(analogPeak, (analog - AnalogDeadZone) / (1f - AnalogDeadZone));
        float travel = MathF.Max(keyTravel, analogPeak * FullBendTravel);
        position = new Vector2(PressPoint.X, PressPoint.Y - travel);
    }
}
