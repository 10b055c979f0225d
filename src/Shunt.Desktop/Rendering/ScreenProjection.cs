using System.Numerics;
using Shunt.Engine;

namespace Shunt.Desktop;

/// <summary>
/// Where a world-space box lands in the view, in pixels (top-left origin): the box round its
/// eight corners as the camera projects them, or the whole view when a corner is not in front
/// of the near plane or there is no camera. It errs towards more: what is drawn of the box lies
/// inside the box it gives.
/// </summary>
internal sealed class ScreenProjection
{
    private bool _camera;
    private Matrix4x4 _view;
    private bool _perspective;
    private float _tanHalf, _orthoHalf, _near;
    private int _width, _height;

    public int Width => _width;

    public int Height => _height;

    /// <summary>Takes the lens of <paramref name="cam"/> (none: every box is the whole view) over a view of this size.</summary>
    public void Set(Camera? cam, int width, int height)
    {
        _width = width;
        _height = height;
        _camera = cam is not null;
        if (cam is null)
            return;
        _view = cam.WorldToCameraMatrix;
        _perspective = !cam.orthographic;
        _tanHalf = MathF.Tan(cam.fieldOfView * 0.5f * Rotations.DEG2RAD);
        _orthoHalf = cam.orthographicSize;
        _near = cam.nearClipPlane;
    }

    /// <summary>The eight corners of <paramref name="b"/> on screen; all of it when a corner is not in front of the near plane.</summary>
    public ScreenArea Project(in Bounds b)
    {
        if (!_camera)
            return ScreenArea.All;
        var area = ScreenArea.Empty;
        var min = b.Min;
        var max = b.Max;
        float aspect = _height == 0 ? 1f : (float)_width / _height;
        for (int c = 0; c < 8; c++)
        {
            var corner = new Vector3((c & 1) == 0 ? min.X : max.X, (c & 2) == 0 ? min.Y : max.Y, (c & 4) == 0 ? min.Z : max.Z);
            var p = Vector3.Transform(corner, _view);
            float halfH;
            if (_perspective)
            {
                if (!(p.Z >= _near))
                    return ScreenArea.All;
                halfH = p.Z * _tanHalf;
            }
            else
            {
                halfH = _orthoHalf;
            }
            float halfW = halfH * aspect;
            if (!(halfH > 0f))
                return ScreenArea.All;
            float x = (p.X / halfW * 0.5f + 0.5f) * _width;
            float y = (0.5f - p.Y / halfH * 0.5f) * _height;
            if (!float.IsFinite(x) || !float.IsFinite(y))
                return ScreenArea.All;
            area = area.Union(new ScreenArea(x, y, x, y));
        }
        return area;
    }

    /// <summary>Whether what is drawn of <paramref name="b"/> can reach a pixel of <paramref name="clip"/> (view pixels).</summary>
    public bool Reaches(in Bounds b, in PixelRect clip) => Project(b).Meets(clip);
}

/// <summary>A box of view pixels (top-left origin, floats), empty, or the whole view.</summary>
internal readonly record struct ScreenArea(float X0, float Y0, float X1, float Y1, bool IsWhole = false)
{
    public static readonly ScreenArea Empty = new(float.PositiveInfinity, float.PositiveInfinity, float.NegativeInfinity, float.NegativeInfinity);
    public static readonly ScreenArea All = new(0, 0, 0, 0, true);

    public bool IsEmpty => !IsWhole && (X1 < X0 || Y1 < Y0);

    public ScreenArea Union(in ScreenArea o)
    {
        if (IsWhole || o.IsWhole)
            return All;
        return new ScreenArea(MathF.Min(X0, o.X0), MathF.Min(Y0, o.Y0), MathF.Max(X1, o.X1), MathF.Max(Y1, o.Y1));
    }

    /// <summary>
    /// Whether this box shares a pixel with <paramref name="clip"/>; a pixel's worth of slack on
    /// every side covers the rasteriser's rounding of the edges.
    /// </summary>
    public bool Meets(in PixelRect clip)
    {
        if (IsWhole)
            return true;
        if (IsEmpty)
            return false;
        return X0 - 1f < clip.X + clip.Width && X1 + 1f > clip.X && Y0 - 1f < clip.Y + clip.Height && Y1 + 1f > clip.Y;
    }
}

/// <summary>
/// On a frame that draws one part of the picture again: whether something whose world box is
/// given can reach that part. On a frame that draws it all, nothing is missed.
/// </summary>
internal readonly struct PartCull(ScreenProjection projection, PixelRect? part)
{
    public bool Active => part is not null;

    public bool Misses(in Bounds world) => part is { } p && !projection.Reaches(world, p);
}
