using Varkel.Engine.Logging;

namespace Varkel.Game.Input;

/// <summary>Tells other parts which camera draws the game and which draws the UI.</summary>
public interface ICameraControl
{
    GameCamera? gameCamera { get; }

    GameCamera? uiCamera { get; }

    void RegisterCamera(CameraEntity entity);

    void UnregisterCamera(CameraEntity entity);
}

/// <summary>The camera registry: camera entities by their object, and the shared game and UI cameras.</summary>
public sealed class CameraControl : ICameraControl
{
    private readonly CameraStackShared stack;
    private readonly Dictionary<object, CameraEntity> camerDict = new(ReferenceEqualityComparer.Instance);
    private GameCamera? registeredGameCamera;

    public CameraControl(CameraStackShared stack)
    {
        this.stack = stack;
    }

    /// <summary>The target camera of the stack's shared game camera, or none.</summary>
    public GameCamera? gameCamera => stack.gameCamera?.targetCamera ?? registeredGameCamera;

    /// <summary>The target camera of the stack's shared UI camera, or none.</summary>
    public GameCamera? uiCamera => stack.uiCamera?.targetCamera;

    public int count => camerDict.Count;

    public void RegisterCamera(CameraEntity entity)
    {
        if (camerDict.ContainsKey(entity.owner))
        {
            GameLog.LogWarning("[CameraControl] RegisterCamera: repeat register camera.");
            return;
        }

        camerDict.Add(entity.owner, entity);
        if (entity.isGameCamera)
        {
            registeredGameCamera = entity.targetCamera;
        }
    }

    public void UnregisterCamera(CameraEntity entity)
    {
        if (!camerDict.Remove(entity.owner))
        {
            GameLog.LogWarning("[CameraControl] UnregisterCamera: not found camera entity.");
            return;
        }

        if (registeredGameCamera != null && ReferenceEquals(registeredGameCamera, entity.targetCamera))
        {
            registeredGameCamera = null;
        }
    }
}

/// <summary>The registry's view of a camera object: it registers itself once it has its registry and leaves when destroyed.</summary>
public sealed class CameraEntity
{
    public CameraEntity(object owner)
    {
        this.owner = owner;
    }

    /// <summary>The scene object the entity sits on; one entry per object.</summary>
    public object owner { get; }

    public ICameraControl? cameraCtl { get; private set; }

    public bool isVirtualCamera;

    public bool isGameCamera;

    public GameCamera? targetCamera;

    public VirtualCamera? targetVitualCamera;

    public void InitDP(ICameraControl cameraCtl)
    {
        this.cameraCtl = cameraCtl;
        cameraCtl.RegisterCamera(this);
    }

    public void OnDestroy()
    {
        cameraCtl?.UnregisterCamera(this);
    }
}
