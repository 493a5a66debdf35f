using System.Numerics;

namespace Varkel.Game.Input;

/// <summary>A scene node's pose: what the camera code moves and turns.</summary>
public class CameraNode
{
    public CameraNode(string name)
    {
        this.name = name;
    }

    public string name { get; }

    public Vector3 position { get; set; }

    public Quaternion rotation { get; set; } = Quaternion.Identity;

    public Vector3 forward => CameraMath.Forward(rotation);

    public Vector3 right => CameraMath.Right(rotation);

    public Vector3 up => CameraMath.Up(rotation);
}

/// <summary>The camera rig's virtual camera: the node the controls move; the real camera follows it.</summary>
public sealed class VirtualCamera : CameraNode
{
    public VirtualCamera(string name)
        : base(name)
    {
    }

    /// <summary>Vertical field of view in degrees handed to the real camera.</summary>
    public float fieldOfView { get; set; } = 40f;
}

/// <summary>Whether a camera draws first (base) or on top of the base camera's picture (overlay).</summary>
public enum CameraRenderType
{
    Base = 0,
    Overlay = 1,
}

/// <summary>How a base camera clears its picture before drawing.</summary>
public enum CameraClearFlags
{
    SolidColor = 0,
    Skybox = 1,
}

/// <summary>
/// A real camera: a perspective projection of a pose onto a picture of pixelWidth × pixelHeight.
/// Screen points are in pixels from the top-left corner, y growing downward; viewport points are
/// the same in the range 0..1.
/// </summary>
public sealed class GameCamera : CameraNode
{
    public GameCamera(string name)
        : base(name)
    {
    }

    public float fieldOfView { get; set; } = 40f;

    public float farClipPlane { get; set; } = 1000f;

    public int pixelWidth { get; set; } = 1280;

    public int pixelHeight { get; set; } = 720;

    /// <summary>Draw order among the cameras of a stack.</summary>
    public float depth { get; set; }

    public CameraRenderType renderType { get; set; } = CameraRenderType.Base;

    /// <summary>The overlay cameras drawn after this base camera, in order.</summary>
    public List<GameCamera> cameraStack { get; } = new();

    public CameraClearFlags clearFlags { get; set; } = CameraClearFlags.SolidColor;

    /// <summary>The skybox this camera clears to when its clear flags say so (content key or material).</summary>
    public object? skybox { get; set; }

    public float aspect => pixelHeight <= 0 ? 1f : pixelWidth / (float)pixelHeight;

    /// <summary>Takes the pose and lens of the rig's virtual camera.</summary>
    public void Follow(VirtualCamera virtualCamera)
    {
        position = virtualCamera.position;
        rotation = virtualCamera.rotation;
        fieldOfView = virtualCamera.fieldOfView;
    }

    public CameraRay ViewportPointToRay(Vector2 viewport)
    {
        var tanHalf = MathF.Tan(fieldOfView * CameraMath.Deg2Rad * 0.5f);
        var x = ((viewport.X * 2f) - 1f) * tanHalf * aspect;
        var y = (1f - (viewport.Y * 2f)) * tanHalf;
        var local = Vector3.Normalize(new Vector3(x, y, -1f));
        return new CameraRay(position, Vector3.Normalize(Vector3.Transform(local, rotation)));
    }

    public CameraRay ScreenPointToRay(Vector2 screen) =>
        ViewportPointToRay(new Vector2(screen.X / Math.Max(1, pixelWidth), screen.Y / Math.Max(1, pixelHeight)));

    /// <summary>Screen pixel of a world point; z is its distance in front of the camera (negative behind).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var local = Vector3.Transform(world - position, Quaternion.Conjugate(rotation));
        var depthAhead = -local.Z;
        if (MathF.Abs(depthAhead) < 1e-6f)
        {
            depthAhead = 1e-6f;
        }

        var tanHalf = MathF.Tan(fieldOfView * CameraMath.Deg2Rad * 0.5f);
        var ndcX = local.X / (depthAhead * tanHalf * aspect);
        var ndcY = local.Y / (depthAhead * tanHalf);
        return new Vector3((ndcX + 1f) * 0.5f * pixelWidth, (1f - ndcY) * 0.5f * pixelHeight, -local.Z);
    }
}
