namespace Shunt.Desktop;

/// <summary>The GLSL the desktop renderer draws with (OpenGL 3.3 core).</summary>
internal static class Shaders
{
    public const int MAX_PLANES = 30;

    /// <summary>
    /// The level shader. Vertices arrive in the engine's left-handed model space; the model matrix
    /// carries the mirror to OpenGL's frame, so the world position and normal are mirrored back
    /// here and lighting and cut planes work in the engine's own coordinates, where the game
    /// publishes them. The light is worked out once per corner, not per pixel: the models are
    /// flat-lit facets (one normal per face, so the two agree exactly) and the rounded parts are a
    /// few pixels across, while software GL pays for every pixel's shading. <c>fragLit</c> is the
    /// lit colour the material's picture (if any) is multiplied by.
    /// </summary>
    public const string LIT_VERTEX = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 _BaseColor;
        uniform float _Unlit;
        uniform vec3 _LightDirection;
        uniform vec3 _LightColor;
        uniform vec3 _AmbientSky;
        uniform vec3 _AmbientGround;
        out vec3 fragWorld;
        out vec4 fragLit;
        out vec2 fragTexCoord;
        void main()
        {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            fragWorld = vec3(world.x, world.y, -world.z);
            vec3 m = (matNormal * vec4(vertexNormal, 0.0)).xyz;
            vec3 n = normalize(vec3(m.x, m.y, -m.z));
            float diffuse = max(dot(n, -_LightDirection), 0.0);
            vec3 ambient = mix(_AmbientGround, _AmbientSky, n.y * 0.5 + 0.5);
            vec3 light = mix(ambient + _LightColor * diffuse, vec3(1.0), _Unlit);
            fragLit = vec4(_BaseColor.rgb * light, _BaseColor.a);
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>What the level fragment shaders share: the inputs from <see cref="LIT_VERTEX"/>. Each adds its own <c>main</c>.</summary>
    private const string LIT_PRELUDE = """
        #version 330
        in vec3 fragWorld;
        in vec4 fragLit;
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        out vec4 finalColor;

        """;

    public const string LIT_FRAGMENT = LIT_PRELUDE + """
        uniform int _PlaneCount;
        uniform vec4 _PlanePosArr[30];
        uniform vec4 _PlaneArr[30];
        void main()
        {
            // Cut planes: hide what lies within a plane's radius on the side its normal points to.
            int count = min(_PlaneCount, 30);
            for (int i = 0; i < count; i++)
            {
                vec3 d = fragWorld - _PlanePosArr[i].xyz;
                if (dot(d, d) < _PlanePosArr[i].w && dot(_PlaneArr[i].xyz, fragWorld) + _PlaneArr[i].w > 0.0)
                    discard;
            }
            finalColor = texture(texture0, fragTexCoord) * fragLit;
        }
        """;

    /// <summary>
    /// The level shader for what no cut plane reaches: the same light, without the plane loop and
    /// without <c>discard</c>, so the depth test can reject hidden pixels before they are shaded.
    /// </summary>
    public const string LIT_FRAGMENT_UNCUT = LIT_PRELUDE + """
        void main()
        {
            finalColor = texture(texture0, fragTexCoord) * fragLit;
        }
        """;

    /// <summary>
    /// <see cref="LIT_FRAGMENT_UNCUT"/> for a material without a picture (nearly all of them): the
    /// lit colour as it comes, no texture read per pixel.
    /// </summary>
    public const string LIT_FRAGMENT_PLAIN = LIT_PRELUDE + """
        void main()
        {
            finalColor = fragLit;
        }
        """;

    /// <summary>
    /// What the two circle shaders share: the uniforms, and <c>d</c>, the fragment's offset from the
    /// circle's centre in half view heights. Each ends <c>main</c> with its own cover.
    /// </summary>
    private const string CIRCLE_PRELUDE = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform vec4 _View;        // x, y of the view's bottom-left in framebuffer pixels, width, height
        uniform float _Radius;
        uniform float _CenterX;
        uniform float _CenterY;
        out vec4 finalColor;
        void main()
        {
            vec2 ndc = (gl_FragCoord.xy - _View.xy) / _View.zw * 2.0 - 1.0;
            float aspect = _View.z / _View.w;
            vec2 d = vec2((ndc.x - _CenterX) * aspect, ndc.y - _CenterY);

        """;

    /// <summary>
    /// A cover with a round hole: clear within <c>_Radius</c> (in half view heights) of the centre
    /// (<c>_CenterX</c>, <c>_CenterY</c>, −1…1 across the view), covered outside it, with a soft edge
    /// of a few pixels. Radius 1.25 clears a 9:16 view entirely, 0 covers it.
    /// </summary>
    public const string CIRCLE_MASK_FRAGMENT = CIRCLE_PRELUDE + """
            float edge = 3.0 / _View.w;
            float cover = smoothstep(_Radius - edge, _Radius + edge, length(d));
            finalColor = vec4(fragColor.rgb, fragColor.a * cover);
        }
        """;

    /// <summary>
    /// A spotlight: the overlay's colour everywhere but a soft circle of radius <c>_Radius</c> (in
    /// screen heights, as the mask above) around <c>_CenterX</c>, <c>_CenterY</c> (−1…1 across the
    /// view), clear inside and fading to the full colour over the next third of the radius.
    /// </summary>
    public const string SPOTLIGHT_FRAGMENT = CIRCLE_PRELUDE + """
            float cover = smoothstep(_Radius, _Radius * 1.35 + 2.0 / _View.w, length(d));
            finalColor = vec4(fragColor.rgb, fragColor.a * cover);
        }
        """;

    /// <summary>
    /// Edge smoothing for a picture drawn without multisampling: where the four diagonal
    /// neighbours say an edge crosses the pixel, it is blended along the edge's direction, and the
    /// wider blend is kept only while it stays within the neighbourhood's brightness range (so
    /// thin lines and texture detail are not smeared). <c>_Texel</c> is one pixel in texture units.
    /// </summary>
    public const string EDGE_SMOOTH_FRAGMENT = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 _Texel;
        out vec4 finalColor;
        const float REDUCE_MIN = 1.0 / 128.0;
        const float REDUCE_MUL = 1.0 / 8.0;
        const float SPAN_MAX = 8.0;
        float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }
        void main()
        {
            vec2 uv = fragTexCoord;
            // The picture is copied pixel for pixel, so the pixel and its neighbours are whole
            // texels: fetched as they are (cheaper than filtered reads; the same values), clamped
            // at the edges as the sampler is.
            ivec2 size = textureSize(texture0, 0);
            ivec2 at = ivec2(uv * vec2(size));
            vec3 m = texelFetch(texture0, clamp(at, ivec2(0), size - 1), 0).rgb;
            float lm = luma(m);
            float nw = luma(texelFetch(texture0, clamp(at + ivec2(-1, -1), ivec2(0), size - 1), 0).rgb);
            float ne = luma(texelFetch(texture0, clamp(at + ivec2(1, -1), ivec2(0), size - 1), 0).rgb);
            float sw = luma(texelFetch(texture0, clamp(at + ivec2(-1, 1), ivec2(0), size - 1), 0).rgb);
            float se = luma(texelFetch(texture0, clamp(at + ivec2(1, 1), ivec2(0), size - 1), 0).rgb);
            float lo = min(lm, min(min(nw, ne), min(sw, se)));
            float hi = max(lm, max(max(nw, ne), max(sw, se)));
            if (hi - lo < 0.04)
            {
                finalColor = vec4(m, 1.0);
                return;
            }
            vec2 dir = vec2(-((nw + ne) - (sw + se)), (nw + sw) - (ne + se));
            float reduce = max((nw + ne + sw + se) * 0.25 * REDUCE_MUL, REDUCE_MIN);
            float scale = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
            dir = clamp(dir * scale, vec2(-SPAN_MAX), vec2(SPAN_MAX)) * _Texel;
            vec3 a = 0.5 * (texture(texture0, uv + dir * (1.0 / 3.0 - 0.5)).rgb
                          + texture(texture0, uv + dir * (2.0 / 3.0 - 0.5)).rgb);
            vec3 b = a * 0.5 + 0.25 * (texture(texture0, uv - dir * 0.5).rgb
                                     + texture(texture0, uv + dir * 0.5).rgb);
            float lb = luma(b);
            finalColor = vec4((lb < lo || lb > hi) ? a : b, 1.0);
        }
        """;
}
