using Varkel.Engine.Logging;
using Varkel.Game.Input;

namespace Varkel.Game.Effects;

/// <summary>Keeps a node turned the way the main camera is turned, so it always faces the camera.</summary>
public sealed class Billboard
{
    private readonly CameraNode node;
    private GameCamera? mainCamera;

    public Billboard(CameraNode node)
    {
        this.node = node;
    }

    public void Start(GameCamera? main)
    {
        mainCamera = main;
        GameLog.Log("[TT] MainCamera: " + (main?.name ?? "none"));
    }

    public void Update()
    {
        if (mainCamera != null)
        {
            node.rotation = mainCamera.rotation;
        }
    }
}
