namespace Zupplo.Engine;

/// <summary>Requests that are not pointer input: leave the top screen, pause.</summary>
public enum NavigationCommand { Back, Pause }

/// <summary>
/// Commands the host raises from keys or a gamepad (Esc, Start), sampled with the pointer at the
/// start of a frame: a request shows for exactly one frame, even when the game reads it late in
/// the frame or at time scale 0.
/// </summary>
public sealed class NavigationInput
{
    const int Count = 2;
    readonly bool[] raised = new bool[Count];
    readonly bool[] now = new bool[Count];

    /// <summary>Host side: the command was asked for since the last frame.</summary>
    public void Raise(NavigationCommand command) => raised[(int)command] = true;

    /// <summary>Whether the command was asked for this frame.</summary>
    public bool WasRequested(NavigationCommand command) => now[(int)command];

    /// <summary>Marks a command handled, so a second listener in the same frame leaves it alone.</summary>
    public void Consume(NavigationCommand command) => now[(int)command] = false;

    internal void Sample()
    {
        for (int i = 0; i < Count; i++)
        {
            now[i] = raised[i];
            raised[i] = false;
        }
    }
}
