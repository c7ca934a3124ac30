using Raylib_cs;
using Zupplo.Engine;

namespace Zupplo.Desktop.Input;

/// <summary>
/// The keyboard and the first gamepad, read once a frame before the world steps. They give the same
/// pointer a finger would (<see cref="VirtualPointer"/>), move and use the buttons' keyboard focus,
/// and raise the back and pause commands. While the focus ring shows, Space, Enter and A press the
/// focused button and the arrows move it; otherwise Space, Down and A bend the pole, and the left
/// stick or the right trigger pulls it. Nothing here allocates, and a gamepad that is missing or
/// unplugged mid-game simply reads as released.
/// </summary>
public sealed class DesktopInput
{
    const int Pad = 0;
    readonly VirtualPointer pointer = new();
    bool pointerWasDown;
    // A key that pressed a button bends nothing until it is let go.
    bool waitForRelease;

    /// <summary>F11 or Alt+Enter was pressed this frame.</summary>
    public bool FullscreenToggleRequested { get; private set; }

    // Keys pressed since the last frame, from raylib's queue: a press and release quicker than a
    // frame never shows in the held state, but it is in the queue.
    readonly bool[] pressed = new bool[512];
    readonly int[] pressedList = new int[32];
    int pressedCount;

    void DrainPressedKeys()
    {
        for (int i = 0; i < pressedCount; i++) pressed[pressedList[i]] = false;
        pressedCount = 0;
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            if (k < 0 || k >= pressed.Length || pressed[k] || pressedCount == pressedList.Length) continue;
            pressed[k] = true;
            pressedList[pressedCount++] = k;
        }
    }

    bool KeyPressed(KeyboardKey key) => pressed[(int)key];

    // Held, or tapped so quickly that only the queue saw it: held for this one frame.
    bool KeyHeld(KeyboardKey key) => Raylib.IsKeyDown(key) || pressed[(int)key];

    public void Update(World world, float dt)
    {
        DrainPressedKeys();
        var ui = world.GetSystem<UiEventSystem>();
        bool pad = Raylib.IsGamepadAvailable(Pad);
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        bool enter = KeyPressed(KeyboardKey.Enter) || KeyPressed(KeyboardKey.KpEnter);
        FullscreenToggleRequested = KeyPressed(KeyboardKey.F11) || (alt && enter);

        if (KeyPressed(KeyboardKey.Escape) || PadPressed(pad, GamepadButton.RightFaceRight))
            world.Navigation.Raise(NavigationCommand.Back);
        if (PadPressed(pad, GamepadButton.MiddleRight))
            world.Navigation.Raise(NavigationCommand.Pause);

        bool bendKeys = KeyHeld(KeyboardKey.Space) || KeyHeld(KeyboardKey.Down) ||
                        (pad && Raylib.IsGamepadButtonDown(Pad, GamepadButton.RightFaceDown));
        if (!bendKeys) waitForRelease = false;

        if (enter && !alt && ui is { FocusVisible: false }) world.Navigation.Raise(NavigationCommand.Activate);
        if (ui != null && !pointer.IsDown)
        {
            if (KeyPressed(KeyboardKey.Tab))
            {
                bool shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
                world.Navigation.Raise(shift ? NavigationCommand.FocusPrevious : NavigationCommand.FocusNext);
            }
            if (ui.FocusVisible)
            {
                var nav = world.Navigation;
                if (Pressed(pad, KeyboardKey.Up, GamepadButton.LeftFaceUp)) nav.Raise(NavigationCommand.FocusUp);
                if (Pressed(pad, KeyboardKey.Down, GamepadButton.LeftFaceDown)) nav.Raise(NavigationCommand.FocusDown);
                if (Pressed(pad, KeyboardKey.Left, GamepadButton.LeftFaceLeft)) nav.Raise(NavigationCommand.FocusLeft);
                if (Pressed(pad, KeyboardKey.Right, GamepadButton.LeftFaceRight)) nav.Raise(NavigationCommand.FocusRight);
                if ((enter && !alt) || KeyPressed(KeyboardKey.Space) || PadPressed(pad, GamepadButton.RightFaceDown))
                    nav.Raise(NavigationCommand.Activate);
                waitForRelease = bendKeys;
            }
        }

        bool navigating = ui is { FocusVisible: true } && !pointer.IsDown;
        float analog = 0f;
        if (pad && !navigating)
        {
            analog = MathF.Max(Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.LeftY),
                (Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.RightTrigger) + 1f) * 0.5f);
        }
        pointer.Update(dt, bendKeys && !navigating && !waitForRelease, navigating ? 0f : analog);

        // The virtual finger owns the pointer while down and on the frame it lifts; the mouse otherwise.
        if (pointer.IsDown || pointerWasDown) world.Pointer.SetRaw(pointer.IsDown, pointer.Position);
        OwnsPointer = pointer.IsDown || pointerWasDown;
        pointerWasDown = pointer.IsDown;
    }

    /// <summary>Whether the keys or the gamepad set the pointer this frame (the mouse must not).</summary>
    public bool OwnsPointer { get; private set; }

    static bool PadPressed(bool pad, GamepadButton button) => pad && Raylib.IsGamepadButtonPressed(Pad, button);

    bool Pressed(bool pad, KeyboardKey key, GamepadButton button) => KeyPressed(key) || PadPressed(pad, button);
}
