namespace Skyway.Engine;

/// <summary>An oriented box in world space: centre, three unit axes and half extents along them.</summary>
public readonly struct Obb(Vector3 center, Vector3 axisX, Vector3 axisY, Vector3 axisZ, Vector3 halfExtents)
{
    public Vector3 Center { get; } = center;
    public Vector3 AxisX { get; } = axisX;
    public Vector3 AxisY { get; } = axisY;
    public Vector3 AxisZ { get; } = axisZ;
    public Vector3 HalfExtents { get; } = halfExtents;

    /// <summary>Radius of the sphere around the box, for a cheap first test.</summary>
    public float BoundingRadius => HalfExtents.Length();

    public Vector3 Axis(int i) => i switch { 0 => AxisX, 1 => AxisY, _ => AxisZ };

    public float Extent(int i) => i switch { 0 => HalfExtents.X, 1 => HalfExtents.Y, _ => HalfExtents.Z };

    public bool Contains(Vector3 point)
    {
        var d = point - Center;
        return MathF.Abs(Vector3.Dot(d, AxisX)) <= HalfExtents.X
               && MathF.Abs(Vector3.Dot(d, AxisY)) <= HalfExtents.Y
               && MathF.Abs(Vector3.Dot(d, AxisZ)) <= HalfExtents.Z;
    }

    /// <summary>
    /// Whether the segment from <paramref name="origin"/> along the unit <paramref name="direction"/>
    /// for <paramref name="length"/> metres meets the box grown by <paramref name="margin"/> on every side.
    /// </summary>
    public static bool SegmentNear(in Obb box, Vector3 origin, Vector3 direction, float length, float margin)
    {
        var d = origin - box.Center;
        var enter = 0f;
        var leave = length + margin;
        for (var i = 0; i < 3; i++)
        {
            var axis = box.Axis(i);
            var e = box.Extent(i) + margin;
            var o = Vector3.Dot(d, axis);
            var v = Vector3.Dot(direction, axis);
            if (MathF.Abs(v) < 1e-9f)
            {
                if (MathF.Abs(o) > e) return false;
                continue;
            }
            var a = (-e - o) / v;
            var b = (e - o) / v;
            if (a > b) (a, b) = (b, a);
            if (a > enter) enter = a;
            if (b < leave) leave = b;
            if (enter > leave) return false;
        }
        return true;
    }

    /// <summary>Separating-axis test of two oriented boxes (touching counts as overlapping).</summary>
    public static bool Overlaps(in Obb a, in Obb b)
    {
        var ra = a.BoundingRadius;
        var rb = b.BoundingRadius;
        var t = b.Center - a.Center;
        if (t.LengthSquared() > (ra + rb) * (ra + rb)) return false;

        // Rotation of b in a's frame, and the centre offset in a's frame.
        Span<float> r = stackalloc float[9];
        Span<float> absR = stackalloc float[9];
        const float eps = 1e-5f;
        for (var i = 0; i < 3; i++)
        for (var j = 0; j < 3; j++)
        {
            var v = Vector3.Dot(a.Axis(i), b.Axis(j));
            r[i * 3 + j] = v;
            absR[i * 3 + j] = MathF.Abs(v) + eps;
        }
        Span<float> tt = stackalloc float[3];
        tt[0] = Vector3.Dot(t, a.AxisX);
        tt[1] = Vector3.Dot(t, a.AxisY);
        tt[2] = Vector3.Dot(t, a.AxisZ);

        var ea0 = a.HalfExtents.X; var ea1 = a.HalfExtents.Y; var ea2 = a.HalfExtents.Z;
        var eb0 = b.HalfExtents.X; var eb1 = b.HalfExtents.Y; var eb2 = b.HalfExtents.Z;

        // a's axes
        for (var i = 0; i < 3; i++)
        {
            var rA = a.Extent(i);
            var rB = eb0 * absR[i * 3] + eb1 * absR[i * 3 + 1] + eb2 * absR[i * 3 + 2];
            if (MathF.Abs(tt[i]) > rA + rB) return false;
        }
        // b's axes
        for (var j = 0; j < 3; j++)
        {
            var rA = ea0 * absR[j] + ea1 * absR[3 + j] + ea2 * absR[6 + j];
            var rB = b.Extent(j);
            var proj = tt[0] * r[j] + tt[1] * r[3 + j] + tt[2] * r[6 + j];
            if (MathF.Abs(proj) > rA + rB) return false;
        }
        // cross products a_i x b_j
        for (var i = 0; i < 3; i++)
        {
            var i1 = (i + 1) % 3;
            var i2 = (i + 2) % 3;
            for (var j = 0; j < 3; j++)
            {
                var j1 = (j + 1) % 3;
                var j2 = (j + 2) % 3;
                var rA = a.Extent(i1) * absR[i2 * 3 + j] + a.Extent(i2) * absR[i1 * 3 + j];
                var rB = b.Extent(j1) * absR[i * 3 + j2] + b.Extent(j2) * absR[i * 3 + j1];
                var proj = MathF.Abs(tt[i2] * r[i1 * 3 + j] - tt[i1] * r[i2 * 3 + j]);
                if (proj > rA + rB) return false;
            }
        }
        return true;
    }
}
