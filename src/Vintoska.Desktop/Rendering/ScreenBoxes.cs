using System.Numerics;
using Vintoska.Platform;

namespace Vintoska.Desktop.Rendering;

/// <summary>
/// Where a box of the world lies on the screen: the pixels round its eight corners as the camera
/// sees them, a little wider for the edges' smoothing. A box that reaches behind the camera may
/// cover anything, so it is the whole screen.
/// </summary>
public sealed class ScreenBoxes
{
    /// <summary>Pixels added on every side.</summary>
    public const int Margin = 2;

    private Matrix4x4 _view;
    private float _sx, _sy, _near;
    private bool _orthographic;
    private int _width, _height;

    public void Begin(Camera cam, int width, int height)
    {
        _view = cam.View;
        _width = width;
        _height = height;
        float aspect = height > 0 ? (float)width / height : 1f;
        _orthographic = cam.Orthographic;
        _near = Math.Max(0.01f, cam.Near);
        if (_orthographic)
        {
            float size = Math.Max(1e-4f, cam.OrthographicSize);
            _sx = 1f / (size * aspect);
            _sy = 1f / size;
        }
        else
        {
            float t = MathF.Tan(Math.Clamp(cam.FieldOfView, 1f, 179f) * MathF.PI / 360f);
            _sx = 1f / (t * aspect);
            _sy = 1f / t;
        }
    }

    /// <summary>The screen box of the box <paramref name="min"/> … <paramref name="max"/> placed by <paramref name="world"/>.</summary>
    public PixelBox Box(Vector3 min, Vector3 max, in Matrix4x4 world)
    {
        var toView = world * _view;
        Span<Vector3> v = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++)
            v[i] = Vector3.Transform(new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z), toView);
        _x0 = _y0 = float.MaxValue;
        _x1 = _y1 = float.MinValue;
        bool any = false;
        for (int i = 0; i < 8; i++)
        {
            if (!_orthographic && -v[i].Z < _near) continue;
            Add(v[i]);
            any = true;
        }
        if (!_orthographic)
            // A box reaching behind the camera: where its edges cross the near plane bounds what shows of it.
            for (int i = 0; i < 8; i++)
                for (int bit = 1; bit < 8; bit <<= 1)
                {
                    int j = i | bit;
                    if (j == i) continue;
                    float di = -v[i].Z, dj = -v[j].Z;
                    if ((di < _near) == (dj < _near)) continue;
                    float t = (_near - di) / (dj - di);
                    Add(Vector3.Lerp(v[i], v[j], t));
                    any = true;
                }
        if (!any || _x1 < -Margin || _y1 < -Margin || _x0 > _width + Margin || _y0 > _height + Margin) return default;
        return PixelBox.Around(Math.Max(-Margin, _x0) - Margin, Math.Max(-Margin, _y0) - Margin,
            Math.Min(_width + Margin, _x1) + Margin, Math.Min(_height + Margin, _y1) + Margin);
    }

    private float _x0, _y0, _x1, _y1;

    private void Add(Vector3 v)
    {
        float nx, ny;
        if (_orthographic)
        {
            nx = v.X * _sx;
            ny = v.Y * _sy;
        }
        else
        {
            float depth = MathF.Max(-v.Z, _near);
            nx = v.X * _sx / depth;
            ny = v.Y * _sy / depth;
        }
        float px = (nx + 1f) * 0.5f * _width, py = (1f - ny) * 0.5f * _height;
        _x0 = MathF.Min(_x0, px); _y0 = MathF.Min(_y0, py); _x1 = MathF.Max(_x1, px); _y1 = MathF.Max(_y1, py);
    }

    /// <summary>
    /// The tiles of <paramref name="damage"/>'s grid that the triangles of <paramref name="mesh"/>,
    /// placed by <paramref name="world"/>, cover on the screen, as runs along each row of tiles;
    /// false when a triangle reaches behind the camera (the caller falls back to the mesh's box).
    /// </summary>
    public bool Footprint(MeshData mesh, in Matrix4x4 world, int tile, List<PixelBox> runs)
    {
        runs.Clear();
        int cols = (_width + tile - 1) / tile, rows = (_height + tile - 1) / tile;
        if (cols <= 0 || rows <= 0) return true;
        if (_mask.Length < cols * rows) _mask = new bool[cols * rows];
        else Array.Clear(_mask, 0, cols * rows);
        var toView = world * _view;
        var positions = mesh.Positions;
        int n = positions.Count - positions.Count % 3;
        for (int t = 0; t < n; t += 3)
        {
            _x0 = _y0 = float.MaxValue;
            _x1 = _y1 = float.MinValue;
            for (int k = 0; k < 3; k++)
            {
                var v = Vector3.Transform(positions[t + k], toView);
                if (!_orthographic && -v.Z < _near) return false;
                Add(v);
            }
            if (_x1 < -Margin || _y1 < -Margin || _x0 > _width + Margin || _y0 > _height + Margin) continue;
            int c0 = Math.Clamp((int)MathF.Floor(_x0 - Margin) / tile, 0, cols - 1), c1 = Math.Clamp((int)MathF.Floor(_x1 + Margin) / tile, 0, cols - 1);
            int r0 = Math.Clamp((int)MathF.Floor(_y0 - Margin) / tile, 0, rows - 1), r1 = Math.Clamp((int)MathF.Floor(_y1 + Margin) / tile, 0, rows - 1);
            for (int r = r0; r <= r1; r++)
                for (int c = c0; c <= c1; c++) _mask[r * cols + c] = true;
        }
        for (int r = 0; r < rows; r++)
        {
            int c = 0;
            while (c < cols)
            {
                if (!_mask[r * cols + c]) { c++; continue; }
                int start = c;
                while (c < cols && _mask[r * cols + c]) c++;
                runs.Add(new PixelBox(start * tile, r * tile, Math.Min(_width, c * tile), Math.Min(_height, (r + 1) * tile)));
            }
        }
        return true;
    }

    private bool[] _mask = Array.Empty<bool>();
}
