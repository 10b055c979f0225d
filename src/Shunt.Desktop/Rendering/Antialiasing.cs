using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using RShader = Raylib_cs.Shader;

namespace Shunt.Desktop;

/// <summary>How the 3D picture's edges are smoothed.</summary>
internal enum AntialiasMode
{
    /// <summary>The window's framebuffer is multisampled: the driver does it.</summary>
    Multisampling,
    /// <summary>No multisampling was granted: the picture is drawn off screen and smoothed by an edge filter on the way to the window.</summary>
    EdgeFilter,
}

/// <summary>
/// Smooth edges whatever the platform grants: with a multisampled window the 3D picture is drawn
/// straight into it; without one (software GL, Xvfb, some drivers) it is drawn into a target of
/// the view's size and copied to the window through <see cref="Shaders.EDGE_SMOOTH_FRAGMENT"/>.
/// The interface is drawn afterwards, straight into the window, so text is never filtered.
/// </summary>
internal sealed class Antialiasing : IDisposable
{
    private readonly RShader _filter;
    private readonly int _locTexel;
    private RenderTexture2D _target;
    // The filtered copy of _target, made on the first frame that shows a kept picture, so the
    // frames after it copy it plainly instead of filtering it again.
    private RenderTexture2D _filtered;
    private bool _filteredCurrent;
    // A frame drawn straight into the window left _target behind the picture last watched.
    private bool _targetStale;

    /// <param name="grantedSamples">The window framebuffer's samples per pixel, as OpenGL reports them.</param>
    /// <param name="smoothsEdges">Whether a slanted edge drawn into it actually came out smoothed (<see cref="ProbeMultisampling"/>).</param>
    public Antialiasing(int grantedSamples, bool smoothsEdges)
    {
        GrantedSamples = grantedSamples;
        Mode = grantedSamples >= 2 && smoothsEdges ? AntialiasMode.Multisampling : AntialiasMode.EdgeFilter;
        if (Mode != AntialiasMode.EdgeFilter)
            return;
        _filter = Raylib.LoadShaderFromMemory(null, Shaders.EDGE_SMOOTH_FRAGMENT);
        if (!Raylib.IsShaderValid(_filter))
            throw new InvalidOperationException("the edge-smoothing shader did not compile; see the log above");
        _locTexel = Raylib.GetShaderLocation(_filter, "_Texel");
    }

    public int GrantedSamples { get; }

    /// <summary>
    /// Draws a slanted white triangle on black into the window's back buffer and reads it back:
    /// true when its edge has pixels between the two, i.e. multisampling really happens. Some
    /// software drivers report samples for the framebuffer yet rasterise without them. Run
    /// between frames: the buffers are not swapped, so the probe is never shown, and the next
    /// frame draws over all of it.
    /// </summary>
    public static bool ProbeMultisampling()
    {
        const int SIZE = 48;
        Raylib.ClearBackground(new RColor(0, 0, 0, 255));
        var a = new Vector2(4, 4);
        var b = new Vector2(12, SIZE - 4);
        var c = new Vector2(SIZE - 4, SIZE - 12);
        // Both windings, so whichever way the culling faces one of them is drawn.
        Raylib.DrawTriangle(a, b, c, new RColor(255, 255, 255, 255));
        Raylib.DrawTriangle(a, c, b, new RColor(255, 255, 255, 255));
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        int partial = 0;
        for (int y = 0; y < SIZE && y < image.Height; y++)
        {
            for (int x = 0; x < SIZE && x < image.Width; x++)
            {
                var px = Raylib.GetImageColor(image, x, y);
                if (px.R is > 24 and < 232)
                    partial++;
            }
        }
        Raylib.UnloadImage(image);
        Raylib.ClearBackground(new RColor(0, 0, 0, 255));
        Rlgl.DrawRenderBatchActive();
        return partial >= 8;
    }

    public AntialiasMode Mode { get; }

    /// <summary>False draws straight into the window whatever the mode; the bench switches the filter off to price it.</summary>
    public bool Enabled { get; set; } = true;

    private bool Filtering => Enabled && Mode == AntialiasMode.EdgeFilter;

    /// <summary>
    /// Where the 3D picture of <paramref name="view"/> is to be drawn: the window itself, or the
    /// off-screen target (then the view becomes the whole target). Pair with <see cref="End"/>.
    /// </summary>
    public (PixelRect View, int Width, int Height) Begin(PixelRect view, int windowWidth, int windowHeight)
    {
        if (!Filtering)
        {
            _targetStale = true;
            return (view, windowWidth, windowHeight);
        }
        Fit(ref _target, view, TextureFilter.Bilinear);
        _filteredCurrent = false;
        _targetStale = false;
        Raylib.BeginTextureMode(_target);
        return (new PixelRect(0, 0, view.Width, view.Height), view.Width, view.Height);
    }

    /// <summary>Copies the off-screen picture into <paramref name="view"/> of the window through the edge filter.</summary>
    public void End(PixelRect view)
    {
        if (!Filtering)
            return;
        Raylib.EndTextureMode();
        Copy(_target, view, filter: true);
    }

    /// <summary>True when the last picture drawn off screen is kept, at the size of <paramref name="view"/>, and can be shown again.</summary>
    public bool KeepsPicture(PixelRect view) =>
        Filtering && !_targetStale && _target.Id != 0 && _target.Texture.Width == view.Width && _target.Texture.Height == view.Height;

    /// <summary>
    /// Opens the kept off-screen picture (<see cref="KeepsPicture"/> must hold) for drawing part
    /// of it again, without forgetting its filtered copy; returns the view as the target sees it.
    /// Pair with <see cref="EndPart"/>.
    /// </summary>
    public (PixelRect View, int Width, int Height) BeginPart(PixelRect view)
    {
        Raylib.BeginTextureMode(_target);
        return (new PixelRect(0, 0, view.Width, view.Height), view.Width, view.Height);
    }

    /// <summary>Ends a <see cref="BeginPart"/> that drew nothing any pixel shows: the kept pictures stay as they are.</summary>
    public void EndUntouched() => Raylib.EndTextureMode();

    /// <summary>
    /// Brings the kept filtered picture up to date in <paramref name="area"/> (all of it when it
    /// was not current) and copies it into <paramref name="view"/> of the window. The area must
    /// hold every pixel the filter reads for the pixels that changed.
    /// </summary>
    public void EndPart(PixelRect view, PixelRect area)
    {
        Raylib.EndTextureMode();
        Refilter(view, _filteredCurrent ? area : null);
        Copy(_filtered, view, filter: false);
    }

    /// <summary>
    /// Shows the kept off-screen picture in <paramref name="view"/> again: filtered once into a
    /// second target on the first such frame, then copied from there as it is.
    /// </summary>
    public void Present(PixelRect view)
    {
        if (!_filteredCurrent)
            Refilter(view, null);
        Copy(_filtered, view, filter: false);
    }

    /// <summary>Filters the kept picture into the second target, in <paramref name="area"/> alone or all of it.</summary>
    private void Refilter(PixelRect view, PixelRect? area)
    {
        // Copied pixel for pixel: nearest sampling is the cheaper read.
        Fit(ref _filtered, view, TextureFilter.Point);
        Raylib.BeginTextureMode(_filtered);
        if (area is { } a)
            Raylib.BeginScissorMode(a.X, a.Y, a.Width, a.Height);
        Copy(_target, new PixelRect(0, 0, view.Width, view.Height), filter: true);
        if (area is not null)
            Raylib.EndScissorMode();
        Raylib.EndTextureMode();
        _filteredCurrent = true;
    }

    /// <summary>
    /// Copies <paramref name="source"/> into <paramref name="view"/> of what is being drawn into,
    /// with blending off: the picture is opaque, and reading back the pixels under it (four
    /// samples each in a multisampled window) would cost as much as writing them.
    /// </summary>
    private void Copy(RenderTexture2D source, PixelRect view, bool filter)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        if (filter)
        {
            var texel = new Vector2(1f / view.Width, 1f / view.Height);
            Raylib.BeginShaderMode(_filter);
            Raylib.SetShaderValue(_filter, _locTexel, texel, ShaderUniformDataType.Vec2);
        }
        // Render targets are stored bottom row first: a negative height reads them upright.
        var rect = new Rectangle(0, 0, view.Width, -view.Height);
        Raylib.DrawTextureRec(source.Texture, rect, new Vector2(view.X, view.Y), new RColor(255, 255, 255, 255));
        if (filter)
            Raylib.EndShaderMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    private static void Fit(ref RenderTexture2D target, PixelRect view, TextureFilter sampling)
    {
        if (target.Id != 0 && target.Texture.Width == view.Width && target.Texture.Height == view.Height)
            return;
        if (target.Id != 0)
            Raylib.UnloadRenderTexture(target);
        target = Raylib.LoadRenderTexture(view.Width, view.Height);
        Raylib.SetTextureFilter(target.Texture, sampling);
        Raylib.SetTextureWrap(target.Texture, TextureWrap.Clamp);
    }

    public void Dispose()
    {
        if (_target.Id != 0)
            Raylib.UnloadRenderTexture(_target);
        if (_filtered.Id != 0)
            Raylib.UnloadRenderTexture(_filtered);
        if (_filter.Id != 0)
            Raylib.UnloadShader(_filter);
    }
}
