using System.Numerics;
using Raylib_cs;

namespace Plummet.Desktop.Rendering;

/// <summary>
/// A half of the unit sphere, parted exactly at the horizon (y = 0), for the sky dome's two programs.
/// Its tessellation does not show: the dome is centred on the eye, so the direction to any point of
/// it is the view direction, however coarse its faces.
/// </summary>
internal static class SkyDome
{
    public static unsafe Mesh Half(bool upper, int rings = 12, int slices = 32)
    {
        var mesh = new Mesh((rings + 1) * (slices + 1), rings * slices * 2);
        mesh.AllocVertices();
        mesh.AllocIndices();
        var positions = mesh.VerticesAs<Vector3>();
        var indices = mesh.IndicesAs<ushort>();
        float side = upper ? 1f : -1f;
        for (int r = 0; r <= rings; r++)
        {
            // Ring 0 lies on the horizon itself, so no face of either half reaches across it.
            float elevation = r * MathF.PI / 2f / rings;
            float y = r == 0 ? 0f : side * MathF.Sin(elevation), across = MathF.Cos(elevation);
            for (int s = 0; s <= slices; s++)
            {
                float azimuth = s * 2f * MathF.PI / slices;
                positions[r * (slices + 1) + s] = new Vector3(across * MathF.Cos(azimuth), y, across * MathF.Sin(azimuth));
            }
        }
        int i = 0;
        for (int r = 0; r < rings; r++)
        {
            for (int s = 0; s < slices; s++)
            {
                int a = r * (slices + 1) + s, b = a + slices + 1;
                // Both sides are drawn (the eye is inside), so the winding is free.
                indices[i++] = (ushort)a;
                indices[i++] = (ushort)b;
                indices[i++] = (ushort)(a + 1);
                indices[i++] = (ushort)(a + 1);
                indices[i++] = (ushort)b;
                indices[i++] = (ushort)(b + 1);
            }
        }
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }
}
