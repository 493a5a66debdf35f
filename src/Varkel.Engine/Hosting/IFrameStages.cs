namespace Varkel.Engine.Hosting;

/// <summary>
/// The scene layer's share of a host's frame. The host knows nothing of scenes, components or
/// composition contexts: the layer above plugs this in once (<see cref="GameHost.Attach"/>) and
/// the host calls it at fixed points of every frame, and once in its last frame.
/// </summary>
internal interface IFrameStages
{
    /// <summary>After the waits, before <see cref="GameHost.PreUpdate"/>: the starts of newly enabled components.</summary>
    void RunStarts();

    /// <summary>After <see cref="GameHost.PreUpdate"/>: the updates, then the ticks.</summary>
    void RunUpdates();

    /// <summary>After the updates: the late updates, then the late ticks.</summary>
    void RunLateUpdates();

    /// <summary>Last work of the frame, just before <see cref="GameHost.FrameEnded"/>.</summary>
    void EndFrame();

    /// <summary>In the host's last frame, after <see cref="GameHost.Quitting"/>: unload and dispose everything.</summary>
    void Shutdown();
}
