using System.Numerics;

namespace Varkel.Engine.Scenes;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent, and the world
/// values derived from the parent chain.
/// </summary>
public sealed class Transform
{
    internal Transform(SceneObject owner)
    {
        gameObject = owner;
    }

    public SceneObject gameObject { get; }

    public Vector3 localPosition { get; set; }

    public Quaternion localRotation { get; set; } = Quaternion.Identity;

    public Vector3 localScale { get; set; } = Vector3.One;

    public Transform? parent => gameObject.parent?.transform;

    /// <summary>Local-to-parent matrix (scale, then rotation, then translation).</summary>
    public Matrix4x4 localMatrix =>
        Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);

    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            // Vectors are rows here, so the leftmost matrix applies first: own, then parent, then
            // grandparent. Local (1,0,0) under a root at (10,0,0) with scale 2 ends at (12,0,0).
            var m = localMatrix;
            for (var p = parent; p != null; p = p.parent)
            {
                m *= p.localMatrix;
            }

            return m;
        }
    }

    /// <summary>
    /// The world position. Worked out point by point up the parent chain (each parent's scale, rotation,
    /// then translation) rather than through matrices, so the many objects read and moved each frame stay cheap.
    /// </summary>
    public Vector3 position
    {
        get
        {
            var p = localPosition;
            for (var t = parent; t != null; t = t.parent)
            {
                p = t.PlainPose() ? p + t.localPosition : Vector3.Transform(p * t.localScale, t.localRotation) + t.localPosition;
            }

            return p;
        }

        set
        {
            var p = parent;
            if (p == null)
            {
                localPosition = value;
                return;
            }

            if (!p.HasInvertibleChain())
            {
                // A zero scale somewhere above: the matrix inverse says what becomes of the point.
                Matrix4x4.Invert(p.localToWorldMatrix, out var inverse);
                localPosition = Vector3.Transform(value, inverse);
                return;
            }

            localPosition = p.WorldToLocalPoint(value);
        }
    }

    public Quaternion rotation
    {
        get
        {
            var r = localRotation;
            for (var p = parent; p != null; p = p.parent)
            {
                // A quaternion product applies its right factor first, so ancestors are multiplied
                // on the left. Scale plays no part.
                r = p.localRotation * r;
            }

            return r;
        }
        set
        {
            var parentRotation = parent?.rotation ?? Quaternion.Identity;
            // Solves parent * local = value for local, which is why the inverse stands on the
            // left.
            localRotation = Quaternion.Inverse(parentRotation) * value;
        }
    }

    /// <summary>A world point in this transform's own space (the inverse of its chain, root first).</summary>
    private Vector3 WorldToLocalPoint(Vector3 world)
    {
        var p = parent == null ? world : parent.WorldToLocalPoint(world);
        return PlainPose() ? p - localPosition : Vector3.Transform(p - localPosition, Quaternion.Inverse(localRotation)) / localScale;
    }

    /// <summary>Not turned and not scaled (most parents): its pose only moves a point.</summary>
    private bool PlainPose() => localRotation.IsIdentity && localScale == Vector3.One;

    private bool HasInvertibleChain()
    {
        for (var t = this; t != null; t = t.parent)
        {
            var s = t.localScale;
            if (s.X == 0 || s.Y == 0 || s.Z == 0)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Rotation as Euler angles in degrees (x pitch, y yaw, z roll), applied yaw, pitch, roll.</summary>
    public Vector3 localEulerAngles
    {
        get => ToEuler(localRotation);
        set => localRotation = FromEuler(value);
    }

    public Vector3 forward => Vector3.Transform(Vector3.UnitZ, rotation);

    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);

    public static Quaternion FromEuler(Vector3 degrees)
    {
        const float toRad = MathF.PI / 180f;
        return Quaternion.CreateFromYawPitchRoll(degrees.Y * toRad, degrees.X * toRad, degrees.Z * toRad);
    }

    public static Vector3 ToEuler(Quaternion q)
    {
        const float toDeg = 180f / MathF.PI;
        var sinPitch = 2f * (q.W * q.X - q.Y * q.Z);
        // Rounding can push the sine slightly past 1, where Asin gives NaN, so the pitch is pinned
        // to 90 degrees with its sign kept.
        var pitch = MathF.Abs(sinPitch) >= 1f ? MathF.CopySign(MathF.PI / 2f, sinPitch) : MathF.Asin(sinPitch);
        var yaw = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
        var roll = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        return new Vector3(Normalize(pitch * toDeg), Normalize(yaw * toDeg), Normalize(roll * toDeg));
    }

    private static float Normalize(float degrees)
    {
        // The remainder keeps the sign of its input, so negatives are shifted: -90 becomes 270,
        // and 450 becomes 90.
        degrees %= 360f;
        return degrees < 0 ? degrees + 360f : degrees;
    }
}
