namespace Quell.Backend.Raylib.Shaders;

/// <summary>
/// GLSL 3.30 sources of the shipped programs. Attribute locations match <see cref="Resources.VertexLayout"/>.
/// Texture coordinates follow the scene's convention, (0, 0) at the picture's bottom-left; <c>texFlipV</c> is 1
/// for textures whose rows were uploaded top row first.
/// </summary>
internal static class ShaderSources
{
    public const int MaxBones = 128;
    public const int MaxLights = 8;

    /// <summary>
    /// The vertex stage of every 3D program; <c>SKINNED</c> adds bone blending. Without <paramref name="coloured"/>
    /// the vertex colour is not passed on (meshes without colours: white, one interpolated value fewer for every
    /// pixel); the fragment stage then takes <see cref="Uncoloured"/> of its source. With <paramref name="vertexLit"/>
    /// it also sums the lights (<paramref name="lightSlots"/> of them) for the lit fragment stage's vertex-lit form.
    /// </summary>
    public static string SceneVertex(bool skinned, bool coloured = true, bool vertexLit = false, int lightSlots = MaxLights) => $$"""
        #version 330
        {{(skinned ? $"#define SKINNED\n#define MAX_BONES {MaxBones}" : "")}}
        {{(coloured ? "#define COLOURED" : "")}}
        {{(vertexLit ? "#define VERTEX_LIT\n" + Lighting(lightSlots) : "")}}
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 1) in vec2 vertexTexCoord;
        layout(location = 2) in vec3 vertexNormal;
        layout(location = 3) in vec4 vertexColor;
        #ifdef SKINNED
        layout(location = 6) in vec4 vertexBoneIds;
        layout(location = 7) in vec4 vertexBoneWeights;
        uniform mat4 bones[MAX_BONES];
        #endif
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform float texFlipV;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        #ifdef COLOURED
        out vec4 fragColor;
        #endif
        #ifdef VERTEX_LIT
        out vec3 fragDiffuse;
        out vec3 fragHighlight;
        #endif
        void main()
        {
            vec4 position = vec4(vertexPosition, 1.0);
            vec4 normal = vec4(vertexNormal, 0.0);
        #ifdef SKINNED
            ivec4 ids = clamp(ivec4(vertexBoneIds), ivec4(0), ivec4(MAX_BONES - 1));
            mat4 skin = bones[ids.x] * vertexBoneWeights.x
                      + bones[ids.y] * vertexBoneWeights.y
                      + bones[ids.z] * vertexBoneWeights.z
                      + bones[ids.w] * vertexBoneWeights.w;
            float total = vertexBoneWeights.x + vertexBoneWeights.y + vertexBoneWeights.z + vertexBoneWeights.w;
            if (total > 0.0001) { position = skin * position; normal = skin * normal; }
        #endif
            fragPosition = (matModel * position).xyz;
            fragNormal = (matNormal * normal).xyz;
            fragTexCoord = vec2(vertexTexCoord.x, mix(vertexTexCoord.y, 1.0 - vertexTexCoord.y, texFlipV));
        #ifdef COLOURED
            fragColor = vertexColor;
        #endif
        #ifdef VERTEX_LIT
            lightSum(fragPosition, normalize(fragNormal), fragDiffuse, fragHighlight);
        #endif
            gl_Position = mvp * position;
        }
        """;

    /// <summary>
    /// The light uniforms and the lighting sum shared by the per-pixel and the per-vertex lit programs. Every
    /// kind of light goes through the same steps, so the loop has no branch on the light's kind (a software
    /// rasterizer runs both sides of a branch for a whole block of pixels or vertices): a directional light is
    /// one whose position lies at its direction's far end (<c>lightLocal</c> 0) with no range and no cone, a
    /// point light one with a cone that takes everything (<see cref="Rendering.LightSet"/> fills them in).
    /// The program sums a fixed number of light slots, so the loop unrolls and every uniform is read at a known
    /// place; slots past the scene's lights hold a black light, which adds exactly nothing, so a program with
    /// more slots draws the very same pixels.
    /// </summary>
    private static string Lighting(int lightSlots) => $$"""
        #define LIGHT_SLOTS {{lightSlots}}
        uniform float _Glossiness;
        uniform vec3 cameraPosition;
        uniform int lightMask;
        uniform vec3 lightColor[LIGHT_SLOTS];
        uniform vec3 lightPosition[LIGHT_SLOTS];
        uniform float lightLocal[LIGHT_SLOTS];
        uniform vec3 lightDirection[LIGHT_SLOTS];
        uniform float lightInverseRange[LIGHT_SLOTS];
        uniform vec2 lightSpot[LIGHT_SLOTS];
        void lightSum(vec3 position, vec3 n, out vec3 diffuse, out vec3 specular)
        {
            vec3 toEye = normalize(cameraPosition - position);
            float shininess = mix(4.0, 256.0, clamp(_Glossiness, 0.0, 1.0));
            diffuse = vec3(0.0);
            specular = vec3(0.0);
            for (int i = 0; i < LIGHT_SLOTS; i++)
            {
                vec3 colour = lightColor[i] * float((lightMask >> i) & 1);
                vec3 d = lightPosition[i] - position * lightLocal[i];
                float distance = length(d);
                vec3 l = d / max(distance, 0.00001);
                float r = distance * lightInverseRange[i];
                float attenuation = clamp(1.0 - r * r, 0.0, 1.0);
                attenuation *= attenuation;
                attenuation *= smoothstep(lightSpot[i].x, lightSpot[i].y, dot(-l, lightDirection[i]));
                float ndl = max(dot(n, l), 0.0);
                diffuse += colour * (ndl * attenuation);
                vec3 halfway = l + toEye;
                vec3 h = halfway * inversesqrt(max(dot(halfway, halfway), 1e-12));
                float lit = ndl > 0.0 ? attenuation * _Glossiness : 0.0;
                specular += colour * (pow(max(dot(n, h), 0.0), shininess) * lit);
            }
        }
        """;

    /// <summary>
    /// The lit fragment stage. <paramref name="opaque"/> leaves out the cutout test and the alpha (a program
    /// without a discard lets the rasterizer test depth before it shades); <paramref name="vertexLit"/> takes
    /// the light sums the vertex stage made (<see cref="SceneVertex"/> with vertex lighting) instead of
    /// summing the lights for every pixel. <paramref name="lightSlots"/>: see the lighting sum.
    /// </summary>
    public static string LitFragment(bool opaque = false, bool vertexLit = false, int lightSlots = MaxLights) => $$"""
        #version 330
        {{(opaque ? "#define OPAQUE" : "")}}
        {{(vertexLit ? "#define VERTEX_LIT" : Lighting(lightSlots))}}
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;
        #ifdef VERTEX_LIT
        in vec3 fragDiffuse;
        in vec3 fragHighlight;
        #endif
        uniform sampler2D _MainTex;
        uniform float hasTexture;
        uniform vec4 _Color;
        uniform vec4 _EmissionColor;
        uniform float _Mode;
        uniform float _Cutoff;
        uniform float _Metallic;
        uniform vec3 ambientColor;
        out vec4 finalColor;
        void main()
        {
            vec4 base = _Color * fragColor;
            if (hasTexture > 0.5) base *= texture(_MainTex, fragTexCoord);
        #ifndef OPAQUE
            if (_Mode > 0.5 && _Mode < 1.5 && base.a < _Cutoff) discard;
        #endif
        #ifdef VERTEX_LIT
            vec3 diffuse = fragDiffuse;
            vec3 specular = fragHighlight;
        #else
            vec3 diffuse, specular;
            lightSum(fragPosition, normalize(fragNormal), diffuse, specular);
        #endif
            vec3 reflectance = mix(vec3(0.04), base.rgb, clamp(_Metallic, 0.0, 1.0));
            vec3 rgb = base.rgb * (1.0 - 0.5 * _Metallic) * (ambientColor + diffuse) + specular * reflectance + _EmissionColor.rgb;
        #ifdef OPAQUE
            finalColor = vec4(rgb, 1.0);
        #else
            finalColor = vec4(rgb, _Mode > 1.5 ? base.a : 1.0);
        #endif
        }
        """;

    /// <summary>A scene fragment source for a vertex stage without colours: the colour is white.</summary>
    public static string Uncoloured(string fragment) => fragment.Replace("in vec4 fragColor;", "const vec4 fragColor = vec4(1.0);", StringComparison.Ordinal);

    /// <summary>
    /// The camera picture behind a camera's view: a screen-filling quad in clip space that only samples its
    /// texture. It is the largest thing most frames draw, so it carries nothing the picture does not need (no
    /// model matrices, normals, colours or alpha test), which a software rasterizer pays for at every pixel.
    /// </summary>
    public const string PictureVertex = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 1) in vec2 vertexTexCoord;
        uniform float texFlipV;
        out vec2 fragTexCoord;
        void main()
        {
            fragTexCoord = vec2(vertexTexCoord.x, mix(vertexTexCoord.y, 1.0 - vertexTexCoord.y, texFlipV));
            gl_Position = vec4(vertexPosition, 1.0);
        }
        """;

    public const string PictureFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D _MainTex;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(_MainTex, fragTexCoord);
        }
        """;

    /// <summary>Unlit colour, optionally times a texture (the "Quell/Unlit", "Quell/UnlitTexture" and "Quell/Sprite" programs).</summary>
    public const string UnlitFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D _MainTex;
        uniform float hasTexture;
        uniform vec4 _Color;
        uniform float alphaClip;
        out vec4 finalColor;
        void main()
        {
            vec4 colour = _Color * fragColor;
            if (hasTexture > 0.5) colour *= texture(_MainTex, fragTexCoord);
            if (colour.a < alphaClip) discard;
            finalColor = colour;
        }
        """;

    /// <summary>
    /// The vertex stage of interface drawing: positions in canvas pixels, and in the normal's x and y the
    /// point's place inside its own rectangle (0 to 1), which the rounded-rectangle program reads.
    /// </summary>
    public const string InterfaceVertex = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 1) in vec2 vertexTexCoord;
        layout(location = 2) in vec3 vertexNormal;
        layout(location = 3) in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec2 fragLocal;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragLocal = vertexNormal.xy;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string InterfaceFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec2 fragLocal;
        in vec4 fragColor;
        uniform sampler2D _MainTex;
        uniform float hasTexture;
        uniform float alphaTexture;
        uniform vec4 _Color;
        out vec4 finalColor;
        void main()
        {
            vec4 colour = _Color * fragColor;
            if (hasTexture > 0.5)
            {
                vec4 texel = texture(_MainTex, fragTexCoord);
                // Glyph atlases carry coverage in alpha only.
                colour *= alphaTexture > 0.5 ? vec4(1.0, 1.0, 1.0, texel.a) : texel;
            }
            finalColor = colour;
        }
        """;

    /// <summary>
    /// Cuts the corners of the rectangle: "_RoundRadius" (0 to 0.5) is the corner radius as a fraction of the
    /// shorter side of the "_Width" × "_Height" rectangle; 0 keeps square corners.
    /// </summary>
    public const string RoundedRectFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec2 fragLocal;
        in vec4 fragColor;
        uniform sampler2D _MainTex;
        uniform float hasTexture;
        uniform vec4 _Color;
        uniform float _Width;
        uniform float _Height;
        uniform float _RoundRadius;
        out vec4 finalColor;
        void main()
        {
            vec4 colour = _Color * fragColor;
            if (hasTexture > 0.5) colour *= texture(_MainTex, fragTexCoord);
            vec2 size = vec2(max(_Width, 1.0), max(_Height, 1.0));
            float radius = clamp(_RoundRadius, 0.0, 0.5) * min(size.x, size.y);
            if (radius > 0.0)
            {
                vec2 p = abs(fragLocal * size - size * 0.5);
                vec2 q = p - (size * 0.5 - vec2(radius));
                float outside = length(max(q, 0.0)) + min(max(q.x, q.y), 0.0) - radius;
                colour.a *= clamp(0.5 - outside, 0.0, 1.0);
            }
            if (colour.a <= 0.0) discard;
            finalColor = colour;
        }
        """;
}
