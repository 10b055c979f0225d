namespace Shunt.Desktop;

/// <summary>The GLSL the desktop renderer draws with (OpenGL 3.3 core).</summary>
internal static class Shaders
{
    public const int MAX_PLANES = 30;

    /// <summary>
    /// The level shader. Vertices arrive in the engine's left-handed model space; the model matrix
    /// carries the mirror to OpenGL's frame, so the world position and normal are mirrored back
    /// here and lighting and cut planes work in the engine's own coordinates, where the game
    /// publishes them.
    /// </summary>
    public const string LIT_VERTEX = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragWorld;
        out vec3 fragNormal;
        out vec2 fragTexCoord;
        void main()
        {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            fragWorld = vec3(world.x, world.y, -world.z);
            vec3 n = (matNormal * vec4(vertexNormal, 0.0)).xyz;
            fragNormal = vec3(n.x, n.y, -n.z);
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string LIT_FRAGMENT = """
        #version 330
        in vec3 fragWorld;
        in vec3 fragNormal;
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec4 _BaseColor;
        uniform float _Unlit;
        uniform int _PlaneCount;
        uniform vec4 _PlanePosArr[30];
        uniform vec4 _PlaneArr[30];
        uniform vec3 _LightDirection;
        uniform vec3 _LightColor;
        uniform vec3 _AmbientSky;
        uniform vec3 _AmbientGround;
        out vec4 finalColor;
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
            vec4 base = texture(texture0, fragTexCoord) * _BaseColor;
            vec3 n = normalize(fragNormal);
            float diffuse = max(dot(n, -_LightDirection), 0.0);
            vec3 ambient = mix(_AmbientGround, _AmbientSky, n.y * 0.5 + 0.5);
            vec3 lit = base.rgb * (ambient + _LightColor * diffuse);
            finalColor = vec4(mix(lit, base.rgb, _Unlit), base.a);
        }
        """;

    /// <summary>
    /// A cover with a round hole: clear within <c>_Radius</c> (in half view heights) of the centre
    /// (<c>_CenterX</c>, <c>_CenterY</c>, −1…1 across the view), covered outside it, with a soft edge
    /// of a few pixels. Radius 1.25 clears a 9:16 view entirely, 0 covers it.
    /// </summary>
    public const string CIRCLE_MASK_FRAGMENT = """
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
            float edge = 3.0 / _View.w;
            float cover = smoothstep(_Radius - edge, _Radius + edge, length(d));
            finalColor = vec4(fragColor.rgb, fragColor.a * cover);
        }
        """;
}
