using System.Numerics;

namespace SkyBus.Desktop.Rendering;

/// <summary>Culling: a pass's volume as six planes, and whether a sphere or a box can touch it.</summary>
internal static class Culling
{
    /// <summary>The six planes bounding a clip volume, inside where dot(xyz, p) + w ≥ 0, unit normals; row-vector matrix.</summary>
    internal static void ExtractPlanes(in Matrix4x4 m, Vector4[] planes)
    {
        Vector4 c1 = new(m.M11, m.M21, m.M31, m.M41), c2 = new(m.M12, m.M22, m.M32, m.M42);
        Vector4 c3 = new(m.M13, m.M23, m.M33, m.M43), c4 = new(m.M14, m.M24, m.M34, m.M44);
        planes[0] = c4 + c1; planes[1] = c4 - c1;
        planes[2] = c4 + c2; planes[3] = c4 - c2;
        planes[4] = c4 + c3; planes[5] = c4 - c3;
        for (int i = 0; i < 6; i++)
        {
            var p = planes[i];
            float l = new Vector3(p.X, p.Y, p.Z).Length();
            planes[i] = l > 1e-12f ? p / l : new Vector4(0, 0, 0, 1);
        }
    }

    internal static bool SphereInside(Vector4[] planes, Vector3 c, float radius)
    {
        for (int i = 0; i < planes.Length; i++)
        {
            var p = planes[i];
            if (p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W < -radius) return false;
        }
        return true;
    }

    /// <summary>False when the box lies wholly outside one plane (its corner farthest along the plane's normal is outside).</summary>
    internal static bool BoxInside(Vector4[] planes, Vector3 min, Vector3 max)
    {
        for (int i = 0; i < planes.Length; i++)
        {
            var p = planes[i];
            float x = p.X >= 0 ? max.X : min.X, y = p.Y >= 0 ? max.Y : min.Y, z = p.Z >= 0 ? max.Z : min.Z;
            if (p.X * x + p.Y * y + p.Z * z + p.W < 0f) return false;
        }
        return true;
    }
}
