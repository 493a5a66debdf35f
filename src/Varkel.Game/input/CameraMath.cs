using System.Numerics;

namespace Varkel.Game.Input;

/// <summary>A ray: an origin and a unit direction.</summary>
public readonly record struct CameraRay(Vector3 origin, Vector3 direction)
{
    public Vector3 GetPoint(float distance) => origin + (direction * distance);
}

/// <summary>A plane given by its unit normal and a point on it.</summary>
public readonly record struct GroundPlane(Vector3 normal, Vector3 point)
{
    /// <summary>The ground: normal straight up, through the origin (y = 0).</summary>
    public static readonly GroundPlane ground = new(Vector3.UnitY, Vector3.Zero);

    /// <summary>Distance along the ray to the plane; false when the ray is parallel or points away.</summary>
    public bool Raycast(CameraRay ray, out float enter)
    {
        var denom = Vector3.Dot(normal, ray.direction);
        if (MathF.Abs(denom) < 1e-6f)
        {
            enter = 0;
            return false;
        }

        enter = Vector3.Dot(point - ray.origin, normal) / denom;
        return enter > 0;
    }
}

/// <summary>An axis-aligned box given by its centre and size.</summary>
public readonly record struct CameraBounds(Vector3 min, Vector3 max)
{
    public static CameraBounds FromCorners(Vector3 a, Vector3 b) => new(Vector3.Min(a, b), Vector3.Max(a, b));

    public Vector3 size => max - min;

    public Vector3 center => (min + max) * 0.5f;
}

/// <summary>Rotations, euler angles and the critically damped spring the camera code shares.</summary>
public static class CameraMath
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    /// <summary>A camera looks down its local -Z axis; +X is its right and +Y its up.</summary>
    public static Vector3 Forward(Quaternion rotation) => Vector3.Transform(-Vector3.UnitZ, rotation);

    public static Vector3 Right(Quaternion rotation) => Vector3.Transform(Vector3.UnitX, rotation);

    public static Vector3 Up(Quaternion rotation) => Vector3.Transform(Vector3.UnitY, rotation);

    /// <summary>
    /// The rotation of a camera with the given heading (degrees about the vertical axis,
    /// 0 looking along -Z, growing counter-clockwise seen from above) and tilt (degrees below
    /// the horizon; 90 looks straight down).
    /// </summary>
    public static Quaternion FromHeadingTilt(float heading, float tilt)
    {
        var yaw = Quaternion.CreateFromAxisAngle(Vector3.UnitY, heading * Deg2Rad);
        var pitch = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -tilt * Deg2Rad);
        return Quaternion.Normalize(Quaternion.Concatenate(pitch, yaw));
    }

    /// <summary>Heading in (-180, 180] degrees of a camera rotation.</summary>
    public static float Heading(Quaternion rotation)
    {
        var f = Forward(rotation);
        if ((f.X * f.X) + (f.Z * f.Z) < 1e-8f)
        {
            // Looking straight up or down: the heading is where the camera's up points.
            var u = Up(rotation);
            var sign = f.Y < 0 ? 1f : -1f;
            return MathF.Atan2(-u.X * sign, -u.Z * sign) * Rad2Deg;
        }

        return MathF.Atan2(-f.X, -f.Z) * Rad2Deg;
    }

    /// <summary>Tilt in [-90, 90] degrees below the horizon of a camera rotation.</summary>
    public static float Tilt(Quaternion rotation)
    {
        var f = Forward(rotation);
        return MathF.Asin(Math.Clamp(-f.Y, -1f, 1f)) * Rad2Deg;
    }

    /// <summary>Turns a pose about a world axis through a point (position and rotation together).</summary>
    public static void RotateAround(ref Vector3 position, ref Quaternion rotation, Vector3 point, Vector3 axis, float degrees)
    {
        if (degrees == 0 || axis.LengthSquared() < 1e-12f)
        {
            return;
        }

        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * Deg2Rad);
        position = point + Vector3.Transform(position - point, q);
        rotation = Quaternion.Normalize(Quaternion.Concatenate(rotation, q));
    }

    /// <summary>
    /// One step of a critically damped spring from <paramref name="current"/> towards
    /// <paramref name="target"/> with the given smooth time and no speed limit.
    /// </summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float deltaTime)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        if (deltaTime <= 0)
        {
            return current;
        }

        var omega = 2f / smoothTime;
        var x = omega * deltaTime;
        var exp = 1f / (1f + x + (0.48f * x * x) + (0.235f * x * x * x));
        var change = current - target;
        var temp = (velocity + (omega * change)) * deltaTime;
        velocity = (velocity - (omega * temp)) * exp;
        var output = target + ((change + temp) * exp);

        // Never overshoot the target.
        if ((target - current > 0f) == (output > target))
        {
            output = target;
            velocity = (output - target) / deltaTime;
        }

        return output;
    }

    public static float Component(Vector3 v, int axis) => axis switch
    {
        0 => v.X,
        1 => v.Y,
        _ => v.Z,
    };

    public static Vector3 WithComponent(Vector3 v, int axis, float value)
    {
        switch (axis)
        {
            case 0: v.X = value; break;
            case 1: v.Y = value; break;
            default: v.Z = value; break;
        }

        return v;
    }
}
