namespace Varkel.Game.Input;

/// <summary>
/// The state every <see cref="MainBaseCamera"/> of one game shares: the master camera that owns
/// the rendering stack and the cameras that draw the game and the UI. One per game host.
/// </summary>
public sealed class CameraStackShared
{
    public MainBaseCamera? masterCamera { get; internal set; }

    public MainBaseCamera? gameCamera { get; internal set; }

    public MainBaseCamera? uiCamera { get; internal set; }

    /// <summary>Cameras that bring a skybox, in the order they were added.</summary>
    public List<MainBaseCamera> skyboxList { get; } = new();
}

/// <summary>
/// Combines the real cameras into one rendering stack: the master is the base camera and every
/// other camera becomes an overlay in its stack, sorted by depth. The deepest camera with a
/// skybox sets what the master clears to.
/// </summary>
public sealed class MainBaseCamera
{
    private readonly CameraStackShared shared;
    private bool destroyed;

    public MainBaseCamera(CameraStackShared shared, GameCamera camera)
    {
        this.shared = shared;
        targetCamera = camera;
    }

    public bool autoInit = true;

    public bool IsMasterCamera;

    /// <summary>Draw order of a non-master camera.</summary>
    public int cameraDepth;

    public bool isUICamera;

    public bool isGameCamera;

    /// <summary>The skybox this camera asks for, or none.</summary>
    public object? skyboxMat;

    public GameCamera targetCamera { get; }

    /// <summary>The cameras of the master's stack (the master's own camera stack).</summary>
    public List<GameCamera> cameraStack => targetCamera.cameraStack;

    /// <summary>When the camera wakes: a non-master takes its draw depth.</summary>
    public void Awake()
    {
        if (!IsMasterCamera)
        {
            targetCamera.depth = cameraDepth;
        }
    }

    /// <summary>When the camera starts.</summary>
    public void Start()
    {
        if (autoInit)
        {
            Init();
        }
    }

    /// <summary>Joins the stack: a non-master adds itself to the master; a second master destroys itself.</summary>
    public void Init()
    {
        if (destroyed)
        {
            return;
        }

        if (!IsMasterCamera)
        {
            shared.masterCamera?.AddChild(this);
            return;
        }

        if (shared.masterCamera != null && !ReferenceEquals(shared.masterCamera, this))
        {
            OnDestroy();
            return;
        }

        shared.masterCamera = this;
        targetCamera.renderType = CameraRenderType.Base;
        if (isGameCamera)
        {
            shared.gameCamera = this;
        }

        if (isUICamera)
        {
            shared.uiCamera = this;
        }
    }

    /// <summary>True once the camera's object has been destroyed.</summary>
    public bool isDestroyed => destroyed;

    private void AddChild(MainBaseCamera child)
    {
        var childCamera = child.targetCamera;
        if (childCamera.renderType == CameraRenderType.Base)
        {
            childCamera.renderType = CameraRenderType.Overlay;
            if (!cameraStack.Contains(childCamera))
            {
                cameraStack.Add(childCamera);
            }
        }

        foreach (var c in childCamera.cameraStack)
        {
            if (!cameraStack.Contains(c))
            {
                cameraStack.Add(c);
            }
        }

        SortStack();
        if (child.skyboxMat != null)
        {
            if (!shared.skyboxList.Contains(child))
            {
                shared.skyboxList.Add(child);
            }

            UpdateSkybox();
        }

        if (child.isGameCamera)
        {
            shared.gameCamera = child;
        }

        if (child.isUICamera)
        {
            shared.uiCamera = child;
        }
    }

    private void RemoveChild(MainBaseCamera child)
    {
        foreach (var c in child.targetCamera.cameraStack)
        {
            cameraStack.Remove(c);
        }

        cameraStack.Remove(child.targetCamera);
        if (shared.skyboxList.Remove(child))
        {
            UpdateSkybox();
        }

        if (ReferenceEquals(shared.gameCamera, child))
        {
            shared.gameCamera = null;
        }

        if (ReferenceEquals(shared.uiCamera, child))
        {
            shared.uiCamera = null;
        }
    }

    private void SortStack()
    {
        // Stable sort by depth; the comparison rounds the depth difference half to even.
        var ordered = cameraStack
            .Select((camera, index) => (camera, index))
            .OrderBy(e => e, Comparer<(GameCamera camera, int index)>.Create((a, b) =>
            {
                var c = (int)Math.Round(a.camera.depth - b.camera.depth, MidpointRounding.ToEven);
                return c != 0 ? c : a.index.CompareTo(b.index);
            }))
            .Select(e => e.camera)
            .ToList();
        cameraStack.Clear();
        cameraStack.AddRange(ordered);
    }

    private void UpdateSkybox()
    {
        var sorted = shared.skyboxList.OrderBy(m => m.targetCamera.depth).ToList();
        shared.skyboxList.Clear();
        shared.skyboxList.AddRange(sorted);
        var wanted = sorted.Count > 0 ? sorted[^1].skyboxMat : null;
        if (!Equals(wanted, targetCamera.skybox))
        {
            targetCamera.skybox = wanted;
            targetCamera.clearFlags = wanted != null ? CameraClearFlags.Skybox : CameraClearFlags.SolidColor;
        }
    }

    /// <summary>When the camera's object is destroyed: leaves the master's stack, or clears the master.</summary>
    public void OnDestroy()
    {
        if (destroyed)
        {
            return;
        }

        destroyed = true;
        var master = shared.masterCamera;
        if (ReferenceEquals(master, this))
        {
            shared.masterCamera = null;
            return;
        }

        master?.RemoveChild(this);
    }
}
