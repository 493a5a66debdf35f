using System.Numerics;

namespace Varkel.Desktop.Rendering;

/// <summary>
/// The camera's view as five planes (left, right, bottom, top, near) facing inwards, to leave out
/// what the camera cannot see before it is written or drawn. The far plane is left out: the market
/// is far smaller than the camera's reach.
/// </summary>
internal readonly struct Frustum
{
    private readonly Vector4 left;
    private readonly Vector4 right;
    private readonly Vector4 bottom;
    private readonly Vector4 top;
    private readonly Vector4 near;

    /// <summary>The planes of a view-projection matrix that maps row vectors (<c>Vector4.Transform(p, m)</c>) to clip space.</summary>
    public Frustum(Matrix4x4 m)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        left = Normalised(c4 + c1);
        right = Normalised(c4 - c1);
        bottom = Normalised(c4 + c2);
        top = Normalised(c4 - c2);
        near = Normalised(c3); // depth runs from 0 at the near plane
    }

    /// <summary>The view of a camera at <paramref name="eye"/> looking along <paramref name="forward"/> with a vertical field of view in degrees.</summary>
    public static Frustum Of(Vector3 eye, Vector3 forward, Vector3 up, float fovYDegrees, float aspect, float nearPlane)
    {
        var view = Matrix4x4.CreateLookAt(eye, eye + forward, up);
        var projection = Matrix4x4.CreatePerspectiveFieldOfView(Math.Clamp(fovYDegrees, 1f, 179f) * MathF.PI / 180f, MathF.Max(aspect, 1e-3f), nearPlane, nearPlane * 4000f);
        return new Frustum(view * projection);
    }

    /// <summary>False only when the sphere is wholly outside the view.</summary>
    public bool Sees(Vector3 centre, float radius)
    {
        var p = new Vector4(centre, 1f);
        return Vector4.Dot(left, p) >= -radius && Vector4.Dot(right, p) >= -radius
            && Vector4.Dot(bottom, p) >= -radius && Vector4.Dot(top, p) >= -radius
            && Vector4.Dot(near, p) >= -radius;
    }

    /// <summary>False only when the box is wholly outside the view.</summary>
    public bool Sees(Vector3 min, Vector3 max)
    {
        var centre = (min + max) * 0.5f;
        var half = (max - min) * 0.5f;
        return Inside(left, centre, half) && Inside(right, centre, half) && Inside(bottom, centre, half)
            && Inside(top, centre, half) && Inside(near, centre, half);
    }

    private static bool Inside(Vector4 plane, Vector3 centre, Vector3 half)
    {
        var reach = (MathF.Abs(plane.X) * half.X) + (MathF.Abs(plane.Y) * half.Y) + (MathF.Abs(plane.Z) * half.Z);
        return Vector4.Dot(plane, new Vector4(centre, 1f)) >= -reach;
    }

    private static Vector4 Normalised(Vector4 plane)
    {
        var length = new Vector3(plane.X, plane.Y, plane.Z).Length();
        return length > 1e-12f ? plane / length : plane;
    }
}
