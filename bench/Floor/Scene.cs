/*
 * Uploads a level's triangles to the graphics card twice, as one mesh a colour for whole draws and
 * as one mesh a colour and ground square for partial ones, and draws them lit. DrawInto draws into
 * the current target, and DrawKept points it at the off-screen _picture. Copy carries _picture
 * through the edge filter, to the window or into _filtered, which ShowKept presents again
 * unfiltered. Both pictures persist between frames, so a partial redraw relies on DrawKept(null)
 * and FilterKept having filled them first. The window must be open from construction until
 * Dispose.
 */
using System.Numerics;
using Raylib_cs;

/// <summary>The level's geometry on the graphics card, whole (one draw a colour) and by tile, and the pictures it is drawn into.</summary>
internal sealed unsafe class Scene : IDisposable
{
    /// <summary>
    /// Side of a ground square in world units, measured along x and z; height plays no part in the
    /// grouping.
    /// </summary>
    private const float TILE = 5f;

    /// <summary>
    /// Raylib binds vertexPosition, vertexNormal, mvp and colDiffuse by these names, so renaming
    /// one disconnects it. Light is worked out per corner: a face pointing straight up gets red 0.6
    /// + 0.55 * 0.85, about 1.07 times its own, so the brightest colours clip at full.
    /// </summary>
    private const string VERTEX = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform vec4 colDiffuse;
        out vec4 lit;
        // The sun from above, behind the viewer's left shoulder, in OpenGL's frame.
        const vec3 SUN = normalize(vec3(0.35, -1.0, -0.5));
        void main()
        {
            vec3 n = normalize(vertexNormal);
            float diffuse = max(dot(n, -SUN), 0.0);
            vec3 ambient = mix(vec3(0.38, 0.36, 0.36), vec3(0.6, 0.62, 0.68), n.y * 0.5 + 0.5);
            lit = vec4(colDiffuse.rgb * (ambient + vec3(0.55, 0.53, 0.5) * diffuse), 1.0);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FRAGMENT = """
        #version 330
        in vec4 lit;
        out vec4 finalColor;
        void main() { finalColor = lit; }
        """;

    // Five whole-texel reads; where they differ, two more along the edge (a common fast smoothing filter).
    private const string FILTER = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 texel;
        out vec4 finalColor;
        float grey(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }
        vec3 at(ivec2 p, ivec2 size) { return texelFetch(texture0, clamp(p, ivec2(0), size - 1), 0).rgb; }
        void main()
        {
            ivec2 size = textureSize(texture0, 0);
            ivec2 p = ivec2(fragTexCoord * vec2(size));
            vec3 c = at(p, size);
            float g = grey(c);
            float a = grey(at(p + ivec2(-1, -1), size)), b = grey(at(p + ivec2(1, -1), size));
            float d = grey(at(p + ivec2(-1, 1), size)), e = grey(at(p + ivec2(1, 1), size));
            float lo = min(g, min(min(a, b), min(d, e))), hi = max(g, max(max(a, b), max(d, e)));
            if (hi - lo < 0.04) { finalColor = vec4(c, 1.0); return; }
            vec2 dir = vec2(-((a + b) - (d + e)), (a + d) - (b + e));
            dir = clamp(dir / (min(abs(dir.x), abs(dir.y)) + max((a + b + d + e) / 32.0, 1.0 / 128.0)), vec2(-8.0), vec2(8.0)) * texel;
            vec3 near = 0.5 * (texture(texture0, fragTexCoord - dir / 6.0).rgb + texture(texture0, fragTexCoord + dir / 6.0).rgb);
            vec3 far = near * 0.5 + 0.25 * (texture(texture0, fragTexCoord - dir * 0.5).rgb + texture(texture0, fragTexCoord + dir * 0.5).rgb);
            float gf = grey(far);
            finalColor = vec4((gf < lo || gf > hi) ? near : far, 1.0);
        }
        """;

    private readonly Level _level;
    private readonly int _width, _height;
    private readonly Shader _lit, _filter;
    /// <summary>
    /// Location of the filter's texel uniform, looked up once and set again by each filtering Copy.
    /// </summary>
    private readonly int _texelAt;
    private Material _material;
    private readonly List<(Mesh Mesh, Color Colour)> _whole = new();
    /// <summary>
    /// The box comes from the corners themselves, not from the square, because a triangle filed by
    /// its middle can reach into neighbouring squares.
    /// </summary>
    private readonly List<(Mesh Mesh, Color Colour, Vector3 Min, Vector3 Max)> _tiles = new();
    /// <summary>
    /// _picture holds the unfiltered scene and _filtered its smoothed copy; the filter needs both,
    /// since a shader cannot reliably read the texture it is writing.
    /// </summary>
    private readonly RenderTexture2D _picture, _filtered;
    /// <summary>
    /// Takes a world position to clip space on the processor, so that Meets can place a tile's box
    /// on the screen.
    /// </summary>
    private readonly Matrix4x4 _toClip;

    public Scene(Level level, int width, int height)
    {
        _level = level;
        (_width, _height) = (width, height);
        _lit = Raylib.LoadShaderFromMemory(VERTEX, FRAGMENT);
        // The null vertex stage selects raylib's default one, which supplies the fragTexCoord that
        // the filter reads.
        _filter = Raylib.LoadShaderFromMemory(null, FILTER);
        _texelAt = Raylib.GetShaderLocation(_filter, "texel");
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _lit;
        _picture = Raylib.LoadRenderTexture(width, height);
        _filtered = Raylib.LoadRenderTexture(width, height);
        // The filter samples between texels along an edge; without bilinear reads those samples
        // would snap to one texel and smooth little.
        Raylib.SetTextureFilter(_picture.Texture, TextureFilter.Bilinear);
        // The matrices are as the graphics library takes them (it multiplies column vectors).
        _toClip = Matrix4x4.Transpose(level.ModelView) * Matrix4x4.Transpose(level.Projection);
        foreach (var (colour, corners) in level.Groups)
        {
            // The cast truncates, so a channel of 0.5 becomes 127; channels are expected within 0
            // to 1.
            var c = new Color((byte)(colour.X * 255), (byte)(colour.Y * 255), (byte)(colour.Z * 255), (byte)255);
            _whole.Add((Upload(corners, null), c));
            Triangles += corners.Length / 18;
            var byTile = new Dictionary<(int, int), List<int>>();
            // A corner is six floats, position then normal, so a triangle is 18 and its corners
            // start at offsets 0, 6 and 12.
            for (int t = 0; t < corners.Length / 18; t++)
            {
                float x = (corners[t * 18] + corners[t * 18 + 6] + corners[t * 18 + 12]) / 3f;
                float z = (corners[t * 18 + 2] + corners[t * 18 + 8] + corners[t * 18 + 14]) / 3f;
                // Floor rather than a plain cast keeps squares equal across zero: x = -1 gives -1
                // and x = 1 gives 0, where a cast would put both in square 0.
                var key = ((int)MathF.Floor(x / TILE), (int)MathF.Floor(z / TILE));
                if (!byTile.TryGetValue(key, out var list))
                    byTile.Add(key, list = new List<int>());
                list.Add(t);
            }
            foreach (var list in byTile.Values)
            {
                // Starting from the infinities lets the first corner set both bounds; a list
                // exists only once it has a triangle, so the box ends up finite.
                var min = new Vector3(float.PositiveInfinity);
                var max = new Vector3(float.NegativeInfinity);
                foreach (int t in list)
                {
                    for (int k = 0; k < 3; k++)
                    {
                        var p = new Vector3(corners[t * 18 + k * 6], corners[t * 18 + k * 6 + 1], corners[t * 18 + k * 6 + 2]);
                        min = Vector3.Min(min, p);
                        max = Vector3.Max(max, p);
                    }
                }
                _tiles.Add((Upload(corners, list), c, min, max));
            }
        }
        Groups = _whole.Count;
    }

    /// <summary>
    /// Counted from the whole meshes alone; the tiles hold the same triangles again and are not
    /// added.
    /// </summary>
    public long Triangles { get; }

    public int Groups { get; }

    /// <summary>
    /// Set by the latest partial DrawInto and left alone by whole draws, so it stays 0 until a part
    /// has been drawn.
    /// </summary>
    public int LastPartDraws { get; private set; }

    /// <summary>
    /// Counts a ground square once for each colour found in it, as each such pair is a separate
    /// mesh and draw.
    /// </summary>
    public int TileCount => _tiles.Count;

    public long LastPartTriangles { get; private set; }

    private static Mesh Upload(float[] corners, List<int>? triangles)
    {
        // With no triangle list the mesh takes every corner in the array.
        int count = triangles?.Count * 3 ?? corners.Length / 6;
        var mesh = new Mesh { VertexCount = count, TriangleCount = count / 3 };
        // Raylib's own allocator is required here because UnloadMesh frees these arrays with it.
        mesh.Vertices = (float*)Raylib.MemAlloc((uint)(count * 3 * sizeof(float)));
        mesh.Normals = (float*)Raylib.MemAlloc((uint)(count * 3 * sizeof(float)));
        for (int k = 0; k < count; k++)
        {
            // Maps a mesh corner back to its source: with triangles 4 and 9 listed, k = 5 is the
            // last corner of triangle 9, so 9 * 3 + 2 = 29.
            int src = triangles is null ? k : triangles[k / 3] * 3 + k % 3;
            for (int j = 0; j < 3; j++)
            {
                mesh.Vertices[k * 3 + j] = corners[src * 6 + j];
                mesh.Normals[k * 3 + j] = corners[src * 6 + 3 + j];
            }
        }
        // Writes the buffer ids into the struct, so the mesh must be uploaded before it is
        // returned and copied into a list.
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    /// <summary>Draws the scene into what is being drawn into (<paramref name="part"/> alone, and only what meets it, when given).</summary>
    public void DrawInto(Rect? part, int width, int height)
    {
        // The scissor goes on before the clear, so that colour and depth outside the part survive.
        if (part is { } p)
            Raylib.BeginScissorMode(p.X, p.Y, p.Width, p.Height);
        Raylib.ClearBackground(_level.Sky);
        // Raylib queues 2D shapes and draws them with the matrices in force at the flush, so
        // anything pending must go out before the level's camera is set.
        Rlgl.DrawRenderBatchActive();
        var projection = Rlgl.GetMatrixProjection();
        var modelView = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(_level.Projection);
        Rlgl.SetMatrixModelView(_level.ModelView);
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        if (part is null)
        {
            foreach (var (mesh, colour) in _whole)
                Draw(mesh, colour);
        }
        else
        {
            LastPartDraws = 0;
            LastPartTriangles = 0;
            foreach (var (mesh, colour, min, max) in _tiles)
            {
                if (!Meets(min, max, part.Value))
                    continue;
                Draw(mesh, colour);
                LastPartDraws++;
                LastPartTriangles += mesh.TriangleCount;
            }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        if (part is not null)
            Raylib.EndScissorMode();
        // Restores the 2D matrices; otherwise the picture copy and the interface would be drawn
        // through the level's camera.
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(modelView);
        Rlgl.Viewport(0, 0, width, height);
    }

    private void Draw(Mesh mesh, Color colour)
    {
        // Maps points to memory shared by every draw, so the colour has to be set anew before each
        // mesh; it reaches the shader as colDiffuse.
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = colour;
        Raylib.DrawMesh(mesh, _material, Matrix4x4.Identity);
    }

    /// <summary>
    /// Compares the screen rectangle around the box's eight projected corners with the part. It can
    /// accept a tile that only comes near, which costs a draw but loses no pixels.
    /// </summary>
    private bool Meets(Vector3 min, Vector3 max, Rect part)
    {
        float x0 = float.PositiveInfinity, y0 = float.PositiveInfinity, x1 = float.NegativeInfinity, y1 = float.NegativeInfinity;
        for (int c = 0; c < 8; c++)
        {
            // The three bits of c choose min or max for each axis: c = 5 takes max X, min Y and
            // max Z.
            var corner = new Vector4((c & 1) == 0 ? min.X : max.X, (c & 2) == 0 ? min.Y : max.Y, (c & 4) == 0 ? min.Z : max.Z, 1f);
            var clip = Vector4.Transform(corner, _toClip);
            // A corner at or behind the eye has no usable projection, so the tile is drawn rather
            // than risk dropping it.
            if (clip.W <= 0f)
                return true;
            float x = (clip.X / clip.W * 0.5f + 0.5f) * _width;
            // Clip y points up while the part is measured from the top, so y / w = 1 maps to row
            // 0.
            float y = (0.5f - clip.Y / clip.W * 0.5f) * _height;
            (x0, y0, x1, y1) = (MathF.Min(x0, x), MathF.Min(y0, y), MathF.Max(x1, x), MathF.Max(y1, y));
        }
        // The extra pixel on each side absorbs rounding: with part.X = 200, a tile ending at 199.5
        // is kept and one ending at 198 is skipped.
        return x0 - 1 < part.X + part.Width && x1 + 1 > part.X && y0 - 1 < part.Y + part.Height && y1 + 1 > part.Y;
    }

    /// <summary>The scene (or a part of it) into the kept off-screen picture.</summary>
    public void DrawKept(Rect? part)
    {
        Raylib.BeginTextureMode(_picture);
        DrawInto(part, _width, _height);
        Raylib.EndTextureMode();
    }

    /// <summary>The kept picture filtered into the window (when <paramref name="part"/> is given, that part filtered into the kept filtered picture, which is copied).</summary>
    public void CopyFiltered(Rect? part)
    {
        // The whole path goes straight to the window and leaves _filtered as it was, so ShowKept
        // would not show this picture.
        if (part is not { } p)
        {
            Copy(_picture, filter: true);
            return;
        }
        Raylib.BeginTextureMode(_filtered);
        // Copy still submits the full-size quad; the scissor limits the filter's work to the part,
        // and the rest of _filtered keeps its earlier content.
        Raylib.BeginScissorMode(p.X, p.Y, p.Width, p.Height);
        Copy(_picture, filter: true);
        Raylib.EndScissorMode();
        Raylib.EndTextureMode();
        Copy(_filtered, filter: false);
    }

    /// <summary>The target and its filtered copy into the window, with nothing drawn in it.</summary>
    public void Shell()
    {
        // This replaces the kept scene with plain sky, so DrawKept(null) must run before a partial
        // redraw can build on _picture again.
        Raylib.BeginTextureMode(_picture);
        Raylib.ClearBackground(_level.Sky);
        Raylib.EndTextureMode();
        Copy(_picture, filter: true);
    }

    public void ShowKept() => Copy(_filtered, filter: false);

    /// <summary>The whole kept picture filtered into the kept filtered one.</summary>
    public void FilterKept()
    {
        Raylib.BeginTextureMode(_filtered);
        Copy(_picture, filter: true);
        Raylib.EndTextureMode();
    }

    private void Copy(RenderTexture2D source, bool filter)
    {
        // Flushes on both sides keep the blend switch to this copy alone. With blending off, the
        // source replaces the target's pixels whatever its alpha.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        if (filter)
        {
            Raylib.BeginShaderMode(_filter);
            Raylib.SetShaderValue(_filter, _texelAt, new Vector2(1f / _width, 1f / _height), ShaderUniformDataType.Vec2);
        }
        // Render textures are stored bottom row first, so the negative height turns the picture
        // upright.
        Raylib.DrawTextureRec(source.Texture, new Rectangle(0, 0, _width, -_height), Vector2.Zero, Color.White);
        if (filter)
            Raylib.EndShaderMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    /// <summary>What stands for the game's interface: its buttons, labels and counters over the picture.</summary>
    public void DrawInterface()
    {
        // The layout is laid out for a width of 540 and scales by width alone, vertical positions
        // included: at 1080 wide, a centre of (42, 47) moves to (84, 94).
        float u = _width / 540f;
        var orange = new Color(255, 150, 40, 255);
        var blue = new Color(60, 90, 200, 255);
        Raylib.DrawCircle((int)(42 * u), (int)(47 * u), 28 * u, blue);
        Raylib.DrawCircle((int)(110 * u), (int)(47 * u), 28 * u, orange);
        Raylib.DrawRectangleRounded(new Rectangle(165 * u, 15 * u, 210 * u, 60 * u), 0.5f, 8, orange);
        Raylib.DrawRectangleRounded(new Rectangle(190 * u, 80 * u, 160 * u, 36 * u), 0.5f, 8, new Color(60, 70, 90, 255));
        Raylib.DrawRectangleRounded(new Rectangle(393 * u, 25 * u, 135 * u, 45 * u), 0.5f, 8, new Color(60, 70, 90, 255));
        Raylib.DrawRectangleRounded(new Rectangle(155 * u, 820 * u, 100 * u, 100 * u), 0.2f, 8, Color.White);
        Raylib.DrawRectangleRounded(new Rectangle(285 * u, 820 * u, 100 * u, 100 * u), 0.2f, 8, new Color(200, 200, 200, 255));
        Raylib.DrawText("LEVEL 10", (int)(215 * u), (int)(30 * u), (int)(30 * u), Color.White);
        Raylib.DrawText("MOVES: 5", (int)(225 * u), (int)(88 * u), (int)(20 * u), Color.White);
        Raylib.DrawText("0", (int)(470 * u), (int)(35 * u), (int)(26 * u), Color.White);
        Raylib.DrawText("Claw", (int)(185 * u), (int)(890 * u), (int)(20 * u), Color.DarkGray);
        // Sends the queued shapes now, so that a screen read before EndDrawing includes them.
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>
    /// Must run while the window is still open, since unloading needs its graphics context.
    /// </summary>
    public void Dispose()
    {
        foreach (var (mesh, _) in _whole)
            Raylib.UnloadMesh(mesh);
        foreach (var t in _tiles)
            Raylib.UnloadMesh(t.Mesh);
        Raylib.UnloadRenderTexture(_picture);
        Raylib.UnloadRenderTexture(_filtered);
        Raylib.UnloadShader(_lit);
        Raylib.UnloadShader(_filter);
    }
}
