namespace Skyway.Engine;

/// <summary>Euler angles in degrees in the order <see cref="Transform.Euler(Vector3)"/> builds them (Z, then X, then Y).</summary>
public static class EulerAngles
{
    private const float Deg = 180f / MathF.PI;

    /// <summary>The angles (each 0..360) that <see cref="Transform.Euler(Vector3)"/> turns back into <paramref name="q"/>.</summary>
    public static Vector3 FromRotation(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        var forward = Vector3.Transform(Vector3.UnitZ, q);
        var right = Vector3.Transform(Vector3.UnitX, q);
        var up = Vector3.Transform(Vector3.UnitY, q);
        var pitch = MathF.Asin(Math.Clamp(-forward.Y, -1f, 1f));
        float yaw, roll;
        if (MathF.Abs(forward.Y) < 0.99999f)
        {
            yaw = MathF.Atan2(forward.X, forward.Z);
            roll = MathF.Atan2(right.Y, up.Y);
        }
        else
        {
            // Looking straight up or down: roll and yaw turn about the same axis; give it all to yaw.
            roll = 0f;
            yaw = MathF.Atan2(-right.Z, right.X);
        }
        return new Vector3(Wrap360(pitch * Deg), Wrap360(yaw * Deg), Wrap360(roll * Deg));
    }

    /// <summary>The signed shortest turn from <paramref name="from"/> to <paramref name="to"/>, in -180..180 degrees.</summary>
    public static float DeltaAngle(float from, float to)
    {
        var d = Wrap360(to - from);
        return d > 180f ? d - 360f : d;
    }

    public static float Wrap360(float degrees)
    {
        var r = degrees % 360f;
        if (r < 0f) r += 360f;
        return r >= 360f ? 0f : r;
    }
}
