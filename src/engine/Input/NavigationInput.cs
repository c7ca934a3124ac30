namespace Zupplo.Engine;

/// <summary>
/// Input that is not the pointer: leaving the top screen, pausing, and moving or using the buttons'
/// keyboard focus. The UI takes the focus commands itself; the game reads the others.
/// </summary>
public enum NavigationCommand { Back, Pause, FocusNext, FocusPrevious, FocusUp, FocusDown, FocusLeft, FocusRight, Activate }

/// <summary>
/// Something the host draws over the game that may take a command (an advertisement card takes the
/// keys while it is up): it sees every command as it is raised and returns whether it took it.
/// </summary>
public interface INavigationFilter
{
    bool Take(NavigationCommand command);
}

/// <summary>
/// Commands the host raises between frames (from keys or a gamepad), sampled with the pointer at the
/// start of a frame: each shows for exactly that one frame, in the order raised, even when the game
/// reads it late in the frame or at time scale 0. Raising and reading allocate nothing.
/// </summary>
public sealed class NavigationInput
{
    const int Capacity = 16;
    const int Kinds = (int)NavigationCommand.Activate + 1;
    readonly NavigationCommand[] raised = new NavigationCommand[Capacity];
    readonly NavigationCommand[] frame = new NavigationCommand[Capacity];
    readonly bool[] requested = new bool[Kinds];
    int raisedCount, frameCount;

    /// <summary>Called with every command as it is raised (a recorder of the run's input).</summary>
    public Action<NavigationCommand>? Raised;

    /// <summary>Host side: sees every command before the game does; null lets all of them through.</summary>
    public INavigationFilter? Filter { get; set; }

    /// <summary>Host side: the command was asked for since the last frame. Beyond a frame's capacity, later ones are dropped.</summary>
    public void Raise(NavigationCommand command)
    {
        if ((uint)command >= Kinds || raisedCount == Capacity) return;
        Raised?.Invoke(command);
        if (Filter != null && Filter.Take(command)) return;
        raised[raisedCount++] = command;
    }

    /// <summary>Whether the command was asked for this frame (and nobody consumed it yet).</summary>
    public bool WasRequested(NavigationCommand command) => (uint)command < Kinds && requested[(int)command];

    /// <summary>Marks a command handled, so a second listener in the same frame leaves it alone.</summary>
    public void Consume(NavigationCommand command)
    {
        if ((uint)command < Kinds) requested[(int)command] = false;
    }

    /// <summary>This frame's commands in the order raised.</summary>
    public ReadOnlySpan<NavigationCommand> ThisFrame => frame.AsSpan(0, frameCount);

    internal void Sample()
    {
        Array.Clear(requested);
        Array.Copy(raised, frame, raisedCount);
        frameCount = raisedCount;
        raisedCount = 0;
        for (int i = 0; i < frameCount; i++) requested[(int)frame[i]] = true;
    }
}
