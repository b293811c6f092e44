using System.Numerics;

namespace Engine.Physics3D;

/// <summary>The ray-against-box test both physics worlds use (2D boxes pass a z of 0 throughout).</summary>
internal static class RaySlab
{
    /// <summary>
    /// Where the ray <paramref name="o"/> + t·<paramref name="d"/> enters the box from <paramref name="min"/> to
    /// <paramref name="max"/>: false for a miss; <paramref name="near"/> ≤ 0 when it starts inside, else the entry t
    /// and the <paramref name="axis"/> of the face it enters through.
    /// </summary>
    public static bool Intersect(Vector3 o, Vector3 d, Vector3 min, Vector3 max, out float near, out int axis)
    {
        near = float.NegativeInfinity;
        axis = -1;
        float far = float.PositiveInfinity;
        for (int i = 0; i < 3; i++)
        {
            float oi = o[i], di = d[i], lo = min[i], hi = max[i];
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < lo || oi > hi) return false;
                continue;
            }
            float t1 = (lo - oi) / di, t2 = (hi - oi) / di;
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > near) { near = t1; axis = i; }
            if (t2 < far) far = t2;
            if (near > far) return false;
        }
        return far >= 0;
    }
}
