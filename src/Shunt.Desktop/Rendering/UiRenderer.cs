using System.Numerics;
using Raylib_cs;
using Shunt.Engine;
using EColor = Shunt.Engine.Color;
using EFont = Shunt.Engine.Font;
using EImage = Shunt.Engine.Image;
using RColor = Raylib_cs.Color;
using RFont = Raylib_cs.Font;
using RShader = Raylib_cs.Shader;
using RTexture = Raylib_cs.Texture2D;

namespace Shunt.Desktop;

/// <summary>
/// Draws the interface over the 3D picture: every live canvas in sorting order, each element in
/// its canvas's order, images as the triangles the toolkit gives them (tinted, sliced, filled,
/// with group alpha) and labels with TrueType fonts, each drawn from the atlas of the nearest
/// larger of a few sizes (<see cref="FontAtlasSizes"/>) scaled to its exact pixel size, so text
/// stays crisp at any window size and a tweened label builds no atlas per frame. Atlases not drawn
/// from for a while are released once there are many. Labels are laid out in the screen rectangle
/// their corners span; a label turned on screen is drawn upright.
/// </summary>
internal sealed unsafe class UiRenderer : IDisposable, IGlyphMeasure
{
    public const string CIRCLE_MASK_SHADER = "Shunt/UI/CircleMask";
    public const string SPOTLIGHT_SHADER = "Shunt/UI/Spotlight";
    public const string DEFAULT_FONT = "Fonts/Quicksand-Medium";
    public const string DEFAULT_BOLD_FONT = "Fonts/Quicksand-Bold";

    /// <summary>Latin text with the punctuation a casual game's labels use.</summary>
    private static readonly int[] s_codepoints = BuildCodepoints();

    /// <summary>
    /// What an atlas holds until a label asks for more: printable ASCII, every glyph the game's own
    /// texts use, at half the rasterising of the whole set (the first frame's three atlases are most
    /// of its interface cost).
    /// </summary>
    private static readonly int[] s_asciiCodepoints = s_codepoints[..(127 - 32)];

    private readonly TextWriter _log;
    /// <summary>Past this many atlases, those not drawn from in the last <see cref="ATLAS_IDLE_FRAMES"/> frames are released.</summary>
    public const int MAX_ATLASES = 12;
    public const int ATLAS_IDLE_FRAMES = 240;

    private readonly Dictionary<(string Path, int Pixels), (RFont Font, long LastUsed, bool Full)> _fonts = new();
    private readonly List<(string Path, int Pixels)> _idle = new();
    private long _frame;
    private readonly Dictionary<string, RTexture> _textures = new(StringComparer.Ordinal);
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _boldSiblings = new(StringComparer.Ordinal);
    private readonly List<UIVertex> _vertices = new(64);
    private readonly List<PlacedGlyph> _glyphs = new(64);
    private readonly TextLayout _layout = new();
    private readonly CircleShader _mask;
    private readonly CircleShader _spotlight;
    private readonly int _radiusId = Shunt.Engine.Shader.PropertyToID("_Radius");
    private readonly int _centerXId = Shunt.Engine.Shader.PropertyToID("_CenterX");
    private readonly int _centerYId = Shunt.Engine.Shader.PropertyToID("_CenterY");
    private readonly string _defaultRegular;
    private readonly string _defaultBold;
    private PixelRect _view;
    private string _measureRegular = "";
    private string _measureBold = "";

    public UiRenderer(TextWriter log)
    {
        _log = log;
        // The host's own font, read from beside the executable even when a scene moved the resource root.
        _defaultRegular = Path.Combine(Resources.DefaultRoot, DEFAULT_FONT + ".ttf");
        _defaultBold = Path.Combine(Resources.DefaultRoot, DEFAULT_BOLD_FONT + ".ttf");
        _mask = CircleShader.Load(Shaders.CIRCLE_MASK_FRAGMENT, "mask");
        _spotlight = CircleShader.Load(Shaders.SPOTLIGHT_FRAGMENT, "spotlight");
    }

    /// <summary>Draws the canvases of <paramref name="world"/> over the picture, by sorting order.</summary>
    public void Draw(World world, PixelRect view, int framebufferHeight)
    {
        _view = view;
        _frame++;
        // The previous frame's draws are flushed, so no pending batch still samples an atlas
        // released here.
        if (_fonts.Count > MAX_ATLASES)
            ReleaseIdleAtlases();
        var list = UIDrawList.Shared;
        list.Build(world);
        if (list.Items.Count == 0)
            return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Raylib.BeginScissorMode(view.X, view.Y, view.Width, view.Height);
        var items = list.Items;
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            switch (item.Graphic)
            {
                case EImage image:
                    DrawImage(item, image, framebufferHeight);
                    break;
                case Text text:
                    DrawText(item, text);
                    break;
            }
        }
        Raylib.EndScissorMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private void DrawImage(in UIDrawItem item, EImage image, int framebufferHeight)
    {
        image.PopulateMesh(_vertices);
        if (_vertices.Count == 0)
            return;
        var color = item.Color;
        var material = image.material;
        CircleShader? circle = material?.ShaderName switch
        {
            CIRCLE_MASK_SHADER => _mask,
            SPOTLIGHT_SHADER => _spotlight,
            _ => null,
        };
        if (material is not null)
            color *= material.color;
        if (color.A <= 0f)
            return;
        if (circle is { } c)
        {
            Raylib.BeginShaderMode(c.Shader);
            var viewVector = new Vector4(_view.X, framebufferHeight - _view.Y - _view.Height, _view.Width, _view.Height);
            Raylib.SetShaderValue(c.Shader, c.View, viewVector, ShaderUniformDataType.Vec4);
            Raylib.SetShaderValue(c.Shader, c.Radius, material!.GetFloat(_radiusId), ShaderUniformDataType.Float);
            Raylib.SetShaderValue(c.Shader, c.CenterX, material.GetFloat(_centerXId), ShaderUniformDataType.Float);
            Raylib.SetShaderValue(c.Shader, c.CenterY, material.GetFloat(_centerYId), ShaderUniformDataType.Float);
        }
        // A plain fill over the whole picture (or the spotlight, a dim with a lit hole) dims the
        // game: it dims the bars beside it too, so the window reads as one screen under the
        // overlay, with no bright strip at an edge. The transition's iris stays in the picture:
        // fully open, its corners would reach into the bars.
        if (circle != _mask && image.sprite is null && CoversView(item))
        {
            Raylib.EndScissorMode();
            Raylib.DrawRectangle(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), SceneRenderer.ToRaylib(color));
            Raylib.BeginScissorMode(_view.X, _view.Y, _view.Width, _view.Height);
            if (circle is not null)
                Raylib.EndShaderMode();
            return;
        }
        uint texture = image.sprite is { } sprite ? TextureFor(sprite.Texture.FullPath).Id : Rlgl.GetTextureIdDefault();
        // Raylib keeps the texture only while the draw mode stays the same (labels draw quads), so
        // each triangle goes in as a quad with its last corner repeated.
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4f(color.R, color.G, color.B, color.A);
        for (int v = 0; v + 2 < _vertices.Count; v += 3)
        {
            for (int corner = 0; corner < 4; corner++)
            {
                var vertex = _vertices[v + Math.Min(corner, 2)];
                var p = ToWindow(item.LocalToScreen(vertex.Position));
                Rlgl.TexCoord2f(vertex.Uv.X, vertex.Uv.Y);
                Rlgl.Vertex2f(p.X, p.Y);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        if (circle is not null)
            Raylib.EndShaderMode();
    }

    /// <summary>Whether the triangles in <see cref="_vertices"/>, placed by <paramref name="item"/>, reach every edge of the view.</summary>
    private bool CoversView(in UIDrawItem item)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int v = 0; v < _vertices.Count; v++)
        {
            var p = ToWindow(item.LocalToScreen(_vertices[v].Position));
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        // Half a pixel either way: the fill's own edges land on the view's within rounding.
        return min.X <= _view.X + 0.5f && min.Y <= _view.Y + 0.5f
            && max.X >= _view.X + _view.Width - 0.5f && max.Y >= _view.Y + _view.Height - 0.5f;
    }

    private void DrawText(in UIDrawItem item, Text text)
    {
        var plain = text.PlainChars;
        if (plain.Length == 0)
            return;
        Span<Vector2> corners = stackalloc Vector2[4];
        item.GetScreenCorners(corners);
        var min = Vector2.Min(Vector2.Min(ToWindow(corners[0]), ToWindow(corners[1])), Vector2.Min(ToWindow(corners[2]), ToWindow(corners[3])));
        var max = Vector2.Max(Vector2.Max(ToWindow(corners[0]), ToWindow(corners[1])), Vector2.Max(ToWindow(corners[2]), ToWindow(corners[3])));
        float scale = item.PixelsPerUnit;
        float labelPixels = text.fontSize * scale;
        if (labelPixels < 1f)
            return;

        string regular = FontPath(text.font, bold: false);
        string bold = FontPath(text.font, bold: true);
        _measureRegular = text.fontStyle == FontStyle.Bold ? bold : regular;
        _measureBold = bold;
        var runs = text.Runs;
        _layout.Layout(plain, runs, labelPixels, scale, text.lineSpacing, text.wrap, max.X - min.X, max.Y - min.Y,
            text.HorizontalAlignment, text.VerticalAlignment, this, _glyphs);

        var labelColor = item.Color;
        var tint = text.Tint;
        float groupAlpha = item.Groups.Alpha;
        if (text.material is not null)
            labelColor *= text.material.color;
        for (int g = 0; g < _glyphs.Count; g++)
        {
            var glyph = _glyphs[g];
            var run = runs[glyph.Run];
            var c = run.HasColor ? run.Color * tint : labelColor;
            if (run.HasColor)
                c = c with { A = c.A * groupAlpha };
            if (c.A <= 0f)
                continue;
            var font = FontAt(run.Bold ? bold : _measureRegular, glyph.PixelSize, glyph.Codepoint);
            // Whole pixels keep the glyphs as sharp as they were rasterised.
            var at = new Vector2(MathF.Round(min.X + glyph.X), MathF.Round(min.Y + glyph.Y));
            Raylib.DrawTextCodepoint(font, glyph.Codepoint, at, glyph.PixelSize, SceneRenderer.ToRaylib(c));
        }
    }

    float IGlyphMeasure.Advance(int codepoint, float pixelSize, bool bold)
    {
        var font = FontAt(bold ? _measureBold : _measureRegular, pixelSize, codepoint);
        int index = Raylib.GetGlyphIndex(font, codepoint);
        var info = font.Glyphs[index];
        float advance = info.AdvanceX != 0 ? info.AdvanceX : font.Recs[index].Width;
        // The atlas is drawn scaled to the label's size, and so are its advances.
        return advance * pixelSize / font.BaseSize;
    }

    private string FontPath(EFont? font, bool bold)
    {
        if (font is null)
            return bold ? _defaultBold : _defaultRegular;
        if (!bold)
            return font.FullPath;
        if (_boldSiblings.TryGetValue(font.FullPath, out var known))
            return known;
        // A face named "Name-Regular" or "Name-Medium" has its bold beside it as "Name-Bold".
        string dir = Path.GetDirectoryName(font.FullPath) ?? "";
        string name = Path.GetFileNameWithoutExtension(font.FullPath);
        int dash = name.LastIndexOf('-');
        string family = dash > 0 ? name[..dash] : name;
        string candidate = Path.Combine(dir, family + "-Bold" + Path.GetExtension(font.FullPath));
        string found = File.Exists(candidate) ? candidate : font.FullPath;
        _boldSiblings.Add(font.FullPath, found);
        return found;
    }

    private RFont FontAt(string path, float pixelSize, int codepoint)
    {
        int pixels = FontAtlasSizes.For(pixelSize);
        bool ascii = codepoint is >= 32 and < 127;
        if (_fonts.TryGetValue((path, pixels), out var known))
        {
            if (known.Full || ascii)
            {
                _fonts[(path, pixels)] = (known.Font, _frame, known.Full);
                return known.Font;
            }
            // A glyph past ASCII: the atlas is made again with the whole set, once. Draws
            // already batched from the old atlas go out before it is released.
            Rlgl.DrawRenderBatchActive();
            Raylib.UnloadFont(known.Font);
            _fonts.Remove((path, pixels));
        }
        RFont font;
        bool full = !ascii;
        if (File.Exists(path))
        {
            var set = full ? s_codepoints : s_asciiCodepoints;
            // The checked bytes, kept since start: the rasteriser never meets a damaged file.
            byte[] bytes = AssetFile.FontBytes(path, path);
            font = Raylib.LoadFontFromMemory(Path.GetExtension(path).ToLowerInvariant(), bytes, pixels, set, set.Length);
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        }
        else
        {
            if (_reported.Add(path))
                _log.WriteLine($"warning: font {path} is missing; labels use the built-in font");
            font = Raylib.GetFontDefault();
            full = true;
        }
        _fonts.Add((path, pixels), (font, _frame, full));
        return font;
    }

    private void ReleaseIdleAtlases()
    {
        _idle.Clear();
        foreach (var (key, entry) in _fonts)
        {
            if (_frame - entry.LastUsed > ATLAS_IDLE_FRAMES)
                _idle.Add(key);
        }
        uint defaultId = Raylib.GetFontDefault().Texture.Id;
        foreach (var key in _idle)
        {
            var font = _fonts[key].Font;
            if (font.Texture.Id != defaultId)
                Raylib.UnloadFont(font);
            _fonts.Remove(key);
        }
    }

    private Queue<string>? _picturesAhead;

    /// <summary>
    /// Loads the content's pictures onto the graphics card, a few a call until
    /// <paramref name="seconds"/> have passed, so a panel's first frame (the HUD as a level opens)
    /// finds its pictures there. True once all are.
    /// </summary>
    public bool LoadPicturesAhead(double seconds)
    {
        _picturesAhead ??= new Queue<string>(Resources.List<Shunt.Engine.Texture2D>());
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        while (_picturesAhead.Count > 0 && System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalSeconds < seconds)
        {
            if (Resources.Load<Shunt.Engine.Texture2D>(_picturesAhead.Dequeue()) is { } picture)
                TextureFor(picture.FullPath);
        }
        return _picturesAhead.Count == 0;
    }

    private RTexture TextureFor(string fullPath)
    {
        if (_textures.TryGetValue(fullPath, out var tex))
            return tex;
        tex = PictureTexture.Load(fullPath, fullPath);
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        // Interface pictures never tile: with the default repeat, filtering at an edge blends in
        // the opposite edge's texels, a hairline of the card's header under its bottom edge.
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        _textures.Add(fullPath, tex);
        return tex;
    }

    /// <summary>Engine screen coordinates (view pixels, origin bottom-left, Y up) to window pixels (origin top-left, Y down).</summary>
    private Vector2 ToWindow(Vector2 screen) => new(_view.X + screen.X, _view.Y + _view.Height - screen.Y);

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++)
            list.Add(c);
        for (int c = 160; c < 256; c++)
            list.Add(c);
        foreach (char c in "–—‘’‚“”„•…€™←↑→↓")
            list.Add(c);
        return list.ToArray();
    }

    public void Dispose()
    {
        var defaultFont = Raylib.GetFontDefault();
        foreach (var (font, _, _) in _fonts.Values)
        {
            if (font.Texture.Id != defaultFont.Texture.Id)
                Raylib.UnloadFont(font);
        }
        _fonts.Clear();
        foreach (var t in _textures.Values)
            Raylib.UnloadTexture(t);
        _textures.Clear();
        Raylib.UnloadShader(_mask.Shader);
        Raylib.UnloadShader(_spotlight.Shader);
    }

    /// <summary>An interface shader drawn around a circle: the transition's mask, the tutorial's spotlight.</summary>
    private readonly record struct CircleShader(RShader Shader, int View, int Radius, int CenterX, int CenterY)
    {
        public static CircleShader Load(string fragment, string what)
        {
            var shader = Raylib.LoadShaderFromMemory(null, fragment);
            if (!Raylib.IsShaderValid(shader))
                throw new InvalidOperationException($"the interface {what} shader did not compile; see the log above");
            return new CircleShader(shader, Raylib.GetShaderLocation(shader, "_View"), Raylib.GetShaderLocation(shader, "_Radius"),
                Raylib.GetShaderLocation(shader, "_CenterX"), Raylib.GetShaderLocation(shader, "_CenterY"));
        }
    }
}
