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

    public void Update(World world, float dt)
    {
        var ui = world.GetSystem<UiEventSystem>();
        bool pad = Raylib.IsGamepadAvailable(Pad);
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        bool enter = Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter);
        FullscreenToggleRequested = Raylib.IsKeyPressed(KeyboardKey.F11) || (alt && enter);

        if (Raylib.IsKeyPressed(KeyboardKey.Escape) || PadPressed(pad, GamepadButton.RightFaceRight))
            world.Navigation.Raise(NavigationCommand.Back);
        if (PadPressed(pad, GamepadButton.MiddleRight))
            world.Navigation.Raise(NavigationCommand.Pause);

        bool bendKeys = Raylib.IsKeyDown(KeyboardKey.Space) || Raylib.IsKeyDown(KeyboardKey.Down) ||
                        (pad && Raylib.IsGamepadButtonDown(Pad, GamepadButton.RightFaceDown));
        if (!bendKeys) waitForRelease = false;

        if (ui != null && !pointer.IsDown)
        {
            if (Raylib.IsKeyPressed(KeyboardKey.Tab))
            {
                bool shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
                ui.MoveFocus(shift ? FocusMove.Previous : FocusMove.Next);
            }
            if (ui.FocusVisible)
            {
                if (Pressed(pad, KeyboardKey.Up, GamepadButton.LeftFaceUp)) ui.MoveFocus(FocusMove.Up);
                if (Pressed(pad, KeyboardKey.Down, GamepadButton.LeftFaceDown)) ui.MoveFocus(FocusMove.Down);
                if (Pressed(pad, KeyboardKey.Left, GamepadButton.LeftFaceLeft)) ui.MoveFocus(FocusMove.Left);
                if (Pressed(pad, KeyboardKey.Right, GamepadButton.LeftFaceRight)) ui.MoveFocus(FocusMove.Right);
                if ((enter && !alt) || Raylib.IsKeyPressed(KeyboardKey.Space) || PadPressed(pad, GamepadButton.RightFaceDown))
                    ui.ActivateFocused();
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
        if (pointer.IsDown || pointerWasDown)
        {
            world.Pointer.SetRaw(pointer.IsDown, pointer.Position);
            if (pointer.IsDown) ui?.ClearFocus();
        }
        OwnsPointer = pointer.IsDown || pointerWasDown;
        pointerWasDown = pointer.IsDown;
    }

    /// <summary>Whether the keys or the gamepad set the pointer this frame (the mouse must not).</summary>
    public bool OwnsPointer { get; private set; }

    static bool PadPressed(bool pad, GamepadButton button) => pad && Raylib.IsGamepadButtonPressed(Pad, button);

    static bool Pressed(bool pad, KeyboardKey key, GamepadButton button) => Raylib.IsKeyPressed(key) || PadPressed(pad, button);
}
