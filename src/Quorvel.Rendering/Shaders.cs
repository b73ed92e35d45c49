namespace Quorvel.Rendering;

/// <summary>The GLSL 330 sources the renderer compiles.</summary>
internal static class Shaders
{
    private const string _LitVertexBody = """
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec4 fragColor;
        """;

    /// <summary>Lit meshes drawn one by one: raylib passes mvp, matModel and matNormal.</summary>
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        """ + "\n" + _LitVertexBody + "\n" + """
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>Lit meshes drawn many at once: the model matrix comes per instance.</summary>
    public const string LitInstancedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        """ + "\n" + _LitVertexBody + "\n" + """
        void main()
        {
            fragPosition = vec3(instanceTransform * vec4(vertexPosition, 1.0));
            // The normal matrix without an inverse per vertex: the cofactors of the model matrix
            // are its inverse transpose times its determinant, so only the determinant's sign matters.
            mat3 m = mat3(instanceTransform);
            vec3 c0 = cross(m[1], m[2]);
            mat3 cofactors = mat3(c0, cross(m[2], m[0]), cross(m[0], m[1]));
            fragNormal = normalize(cofactors * vertexNormal) * sign(dot(m[0], c0));
            fragColor = vertexColor;
            gl_Position = mvp * vec4(fragPosition, 1.0);
        }
        """;

    /// <summary>
    /// One directional light with a soft wrap, a sky/ground ambient, a faint highlight and rim,
    /// and a gentle fade to the fog colour with distance. unlit = 1 skips the lighting.
    /// </summary>
    public const string LitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform vec4 colDiffuse;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 skyColor;
        uniform vec3 groundColor;
        uniform vec3 viewPosition;
        uniform vec3 fogColor;
        uniform float fogDensity;
        uniform float unlit;
        out vec4 finalColor;
        void main()
        {
            vec4 base = colDiffuse * fragColor;
            vec3 n = normalize(fragNormal);
            vec3 l = -lightDirection; // arrives normalised
            vec3 toView = viewPosition - fragPosition;
            float d = length(toView);
            vec3 v = toView / d;
            float wrap = max((dot(n, l) + 0.25) / 1.25, 0.0);
            vec3 ambient = mix(groundColor, skyColor, n.y * 0.5 + 0.5);
            vec3 h = normalize(l + v);
            // Whole powers by multiplying: a software rasteriser's pow is a logarithm and an exponential per pixel.
            float s2 = max(dot(n, h), 0.0);
            s2 *= s2;
            float s4 = s2 * s2;
            float s16 = s4 * s4;
            s16 *= s16;
            float spec = s16 * s16 * s16 * 0.10;
            float r1 = 1.0 - max(dot(n, v), 0.0);
            float rim = r1 * r1 * r1 * 0.10;
            vec3 lit = base.rgb * (ambient + lightColor * wrap) + lightColor * spec + skyColor * rim;
            vec3 rgb = mix(lit, base.rgb, unlit);
            float fog = 1.0 - exp(-fogDensity * fogDensity * d * d);
            rgb = mix(rgb, fogColor, clamp(fog, 0.0, 1.0));
            finalColor = vec4(rgb, base.a);
        }
        """;

    /// <summary>Vertex stage for full-screen passes (raylib's 2D batch).</summary>
    public const string PassVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The built-in full-screen grade: the picture times the material's "_Color", then mixed towards
    /// grey by "_Saturation" (1 keeps colours) and darkened at the edges by "_Vignette"; the colour's
    /// alpha says how much of the grade shows.
    /// </summary>
    public const string PassFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 _Color;
        uniform float _Saturation;
        uniform float _Vignette;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * fragColor;
            vec3 rgb = c.rgb * _Color.rgb;
            float grey = dot(rgb, vec3(0.299, 0.587, 0.114));
            rgb = mix(vec3(grey), rgb, _Saturation);
            vec2 q = fragTexCoord - 0.5;
            rgb *= 1.0 - _Vignette * dot(q, q) * 2.0;
            finalColor = vec4(mix(c.rgb, rgb, _Color.a), 1.0);
        }
        """;
}
