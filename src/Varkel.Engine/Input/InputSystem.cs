using Varkel.Engine.Hosting;

namespace Varkel.Engine.Input;

/// <summary>
/// The input model of one game host. Every frame, before the updates, it turns the contacts the
/// host reported into fingers (<see cref="state"/>), lets the UI take its pointers, then runs the
/// gesture recognisers on what the UI left to the game.
/// </summary>
public sealed class InputSystem
{
    private InputSystem(GameHost host)
    {
        this.host = host;
        gestures = new GestureSystem(this);
        host.PreUpdate += ProcessFrame;
    }

    public GameHost host { get; }

    /// <summary>The fingers and mouse of the current frame; the host feeds it between frames.</summary>
    public InputState state { get; } = new();

    public GestureSystem gestures { get; }

    /// <summary>The host's UI, once it is made; it takes its pointers before the gestures run.</summary>
    internal IPointerRouter? pointerRouter { get; set; }

    /// <summary>The input model of a host (made on first use).</summary>
    public static InputSystem Of(GameHost host) => host.Services.GetOrAdd(host, static h => new InputSystem(h));

    /// <summary>Whether the input model of a host has been made.</summary>
    public static bool Exists(GameHost host) => host.Services.Get<InputSystem>() != null;

    private void ProcessFrame()
    {
        state.BeginFrame(host.Time.realtimeSinceStartup);
        pointerRouter?.ProcessInput(state);
        gestures.Process(state, host.Time.unscaledDeltaTime);
    }
}
