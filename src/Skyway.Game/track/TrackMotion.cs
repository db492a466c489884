using System.Numerics;

namespace Skyway.Game;

/// <summary>Small motion steps shared by the track's movers.</summary>
internal static class TrackMotion
{
    /// <summary>From <paramref name="from"/> towards <paramref name="to"/> by at most <paramref name="maxStep"/>, never past it.</summary>
    public static Vector3 MoveTowards(Vector3 from, Vector3 to, float maxStep)
    {
        var d = to - from;
        var len = d.Length();
        if (len <= maxStep || len < 1e-6f) return to;
        return from + d / len * maxStep;
    }

    /// <summary>A rotation whose forward (+Z) points along <paramref name="forward"/>, up kept near world up.</summary>
    public static Quaternion LookRotation(Vector3 forward)
    {
        if (forward.LengthSquared() < 1e-10f) return Quaternion.Identity;
        var z = Vector3.Normalize(forward);
        var x = Vector3.Cross(Vector3.UnitY, z);
        if (x.LengthSquared() < 1e-10f) x = Vector3.Cross(Vector3.UnitX, z);
        x = Vector3.Normalize(x);
        var y = Vector3.Cross(z, x);
        var m = new Matrix4x4(x.X, x.Y, x.Z, 0, y.X, y.Y, y.Z, 0, z.X, z.Y, z.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }
}
