using System.Numerics;
using Varkel.Engine.Scenes;

namespace Varkel.Engine.Input;

/// <summary>
/// What takes the fingers before the gestures do: the UI of the host. It plugs itself into the
/// host's input model when it is made; the input model knows nothing more of it.
/// </summary>
internal interface IPointerRouter
{
    /// <summary>While true, every pointer is swallowed.</summary>
    bool blockAllPointers { get; }

    /// <summary>Routes this frame's fingers and wheel; a finger that begins keeps what was found under it (<see cref="Finger.uiHit"/>).</summary>
    void ProcessInput(InputState input);

    /// <summary>The object under a screen point that takes pointers, or null.</summary>
    SceneObject? HitTest(Vector2 screenPoint);
}
