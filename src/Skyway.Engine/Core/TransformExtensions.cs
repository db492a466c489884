namespace Skyway.Engine;

/// <summary>Turning and orbiting helpers; +Z is forward and +Y up, as everywhere in the engine.</summary>
public static class TransformExtensions
{
    /// <summary>
    /// The rotation whose forward axis points along <paramref name="forward"/> and whose up axis is as
    /// close to <paramref name="up"/> as that allows. A zero direction gives no rotation.
    /// </summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-12f) return Quaternion.Identity;
        var z = Vector3.Normalize(forward);
        var x = Vector3.Cross(up, z);
        if (x.LengthSquared() < 1e-12f)
        {
            // Looking straight along the up axis: any side axis will do, keep it stable.
            x = Vector3.Cross(MathF.Abs(z.Z) < 0.9f ? Vector3.UnitZ : Vector3.UnitX, z);
        }
        x = Vector3.Normalize(x);
        return FromAxes(x, Vector3.Cross(z, x), z);
    }

    /// <summary>A rotation taking the local X, Y, Z axes onto <paramref name="right"/>, <paramref name="up"/>, <paramref name="forward"/>.</summary>
    public static Quaternion FromAxes(Vector3 right, Vector3 up, Vector3 forward)
    {
        var m = new Matrix4x4(
            right.X, right.Y, right.Z, 0f,
            up.X, up.Y, up.Z, 0f,
            forward.X, forward.Y, forward.Z, 0f,
            0f, 0f, 0f, 1f);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    extension(Transform t)
    {
        /// <summary>Turns the transform so that its forward axis points at <paramref name="worldPoint"/>, keeping world up up.</summary>
        public void LookAt(Vector3 worldPoint) => t.LookAt(worldPoint, Vector3.UnitY);

        public void LookAt(Vector3 worldPoint, Vector3 worldUp)
        {
            var direction = worldPoint - t.Position;
            if (direction.LengthSquared() < 1e-12f) return;
            t.Rotation = LookRotation(direction, worldUp);
        }

        /// <summary>Swings the transform round <paramref name="point"/> about a world axis, turning it by the same angle.</summary>
        public void RotateAround(Vector3 point, Vector3 axis, float degrees)
        {
            if (axis.LengthSquared() < 1e-12f || degrees == 0f) return;
            var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathF.PI / 180f);
            var position = point + Vector3.Transform(t.Position - point, q);
            t.SetPositionAndRotation(position, Quaternion.Normalize(Quaternion.Concatenate(t.Rotation, q)));
        }
    }
}
