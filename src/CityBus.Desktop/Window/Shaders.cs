namespace CityBus.Desktop.Window;

/// <summary>
/// The lit shader's variants: sun and ambient only; with the still lamps' pool map; with spots per pixel
/// as well (the headlights on still geometry, whose lamps are in the map); and with spots and points per pixel.
/// </summary>
internal enum LitVariant
{
    Plain,
    Pools,
    Spots,
    Lamps,
}

/// <summary>GLSL of the game's shaders: lit geometry, particles and halos, and the sky.</summary>
internal static class Shaders
{
    /// <summary>Compiles a program, or throws <paramref name="failure"/> as the message when the driver would not (Raylib then hands back its default one).</summary>
    public static Raylib_cs.Shader Compile(string vertex, string fragment, string failure)
    {
        Raylib_cs.Shader shader = Raylib_cs.Raylib.LoadShaderFromMemory(vertex, fragment);
        if (!Raylib_cs.Raylib.IsShaderValid(shader) || shader.Id == Raylib_cs.Rlgl.GetShaderIdDefault()) throw new InvalidOperationException(failure);
        return shader;
    }

    public const string No3D = "The 3D shaders did not compile on this OpenGL driver (OpenGL 3.3 is needed).";

    // Light per vertex (cheap on software renderers), fog per pixel (per-vertex fog on a large ground
    // quad would fog the whole quad at once). A software renderer sets up every output for every
    // triangle, so the variant without lamps folds the vertex colour into the light and leaves the
    // normal out.
    public static string LitVertex(LitVariant variant) => Header(variant) + LitVertexBody;

    // Lamps per pixel come with the still lamps' pools too: a draw by the bus's headlights may lie in one.
    private static string Header(LitVariant variant) => "#version 330\n" + variant switch
    {
        LitVariant.Lamps => "#define LOCAL_LIGHTS\n#define POOLS\n#define POINT_LIGHTS\n",
        LitVariant.Spots => $"#define LOCAL_LIGHTS\n#define POOLS\n#define SPOT_SLOTS {SpotVariantSlots}\n",
        LitVariant.Pools => "#define POOLS\n",
        _ => "",
    };

    private const string LitVertexBody = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform float unlit;
        uniform float emission;
        uniform vec2 fogRange;
        uniform vec4 colDiffuse;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out float fragFog;
        #if defined(LOCAL_LIGHTS) || defined(POOLS)
        out vec3 fragWorld;
        #endif
        #ifdef LOCAL_LIGHTS
        out vec3 fragLight;
        out vec3 fragNormal;
        #elif defined(POOLS)
        out vec3 fragBase;
        out vec3 fragNormal;
        #endif
        void main()
        {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            vec3 n = normalize(mat3(matNormal) * vertexNormal);
            float diffuse = max(dot(n, -lightDir), 0.0);
            // Surfaces facing the sky get a little more of the ambient light than those facing the ground.
            float hemisphere = 0.8 + 0.2 * n.y;
            vec3 lit = ambientColor * hemisphere + lightColor * diffuse + vec3(emission);
            lit = mix(lit, vec3(1.0), unlit);
            // The material's colour is taken per vertex too: one product less for every pixel.
            vec4 tint = vertexColor * colDiffuse;
        #ifdef LOCAL_LIGHTS
            fragNormal = n;
            fragLight = lit;
            fragColor = tint;
        #else
            fragColor = vec4(tint.rgb * lit, tint.a);
        #ifdef POOLS
            fragBase = tint.rgb;
            fragNormal = n;
        #endif
        #endif
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
            // Fog by the distance along the view (the clip w): it is linear over a triangle, so one
            // interpolated value stands in for a world position and a square root per pixel.
            fragFog = unlit < 0.5 && fogRange.y > fogRange.x ? (gl_Position.w - fogRange.x) / (fogRange.y - fogRange.x) : 0.0;
        #if defined(LOCAL_LIGHTS) || defined(POOLS)
            fragWorld = world.xyz;
        #endif
        }
        """;

    // Point and spot lights per pixel: the road is a few large quads, so per-vertex lamps would
    // never reach it. Measured on llvmpipe, a draw pays about as much for a loop whatever the count of
    // lamps in it (the loop seems to run to its array's length, masked): so the points' loop has its own
    // variant, which only moving parts and lamps that may move need, and the headlights one with two slots. The facing term is softened (square root) so that a headlight's beam still reads
    // on the road at a grazing angle. A software renderer runs every branch of a shader for every pixel
    // (masked, not skipped), so the lamp loops live in their own variant, used only for draws that a
    // lamp reaches; every other draw takes the variant without them.
    public const int MaxSpots = 4;
    public const int MaxPoints = 8;

    /// <summary>Spots the spots-only variant's loop holds: the bus's two headlights. A draw with more takes the full variant.</summary>
    public const int SpotVariantSlots = 2;

    public static string LitFragment(LitVariant variant) => Header(variant) + LitFragmentBody;

    private const string LitFragmentBody = """
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in float fragFog;
        #if defined(LOCAL_LIGHTS) || defined(POOLS)
        in vec3 fragWorld;
        #endif
        #ifdef LOCAL_LIGHTS
        in vec3 fragLight;
        in vec3 fragNormal;
        #elif defined(POOLS)
        in vec3 fragBase;
        in vec3 fragNormal;
        #endif
        uniform sampler2D texture0;
        uniform vec3 fogColor;
        #ifdef LOCAL_LIGHTS
        #ifndef SPOT_SLOTS
        #define SPOT_SLOTS 4
        #endif
        uniform int spotCount;
        uniform vec3 spotPos[SPOT_SLOTS];
        uniform vec3 spotDir[SPOT_SLOTS];
        uniform vec3 spotColor[SPOT_SLOTS];
        uniform vec3 spotParams[SPOT_SLOTS]; // 1 / range^2, cos of the outer and inner cone
        uniform int pointCount;
        uniform vec3 pointPos[8];
        uniform vec3 pointColor[8];
        uniform float pointInvRange2[8];
        #endif
        #ifdef POOLS
        // The still lamps' light (see LampPools): on a face looking up, on a side facing them, the way to them.
        uniform sampler2D poolMap;
        uniform vec4 poolRect;   // x and z of the map's corner, 1 / its size
        uniform vec3 poolFade;   // the map's scale; the light fades out between these heights (up to the lamps)
        uniform vec3 poolTint;   // the lamps' colour
        #endif
        out vec4 finalColor;
        void main()
        {
            vec4 texel = texture(texture0, fragTexCoord);
            vec4 albedo = texel * fragColor;
        #ifdef POOLS
            vec4 pm = texture(poolMap, (fragWorld.xz - poolRect.xy) * poolRect.zw);
            vec3 pn = normalize(fragNormal);
            vec2 way = pm.ba * 2.0 - 1.0;
            // Facing as the loop softens it; where lamps on opposite sides both light a place (a short
            // way), a side gets some of their light whichever way it faces.
            float facing = pm.r * sqrt(max(pn.y, 0.0))
                + pm.g * (sqrt(max(dot(pn.xz, way), 0.0)) + 0.5 * length(pn.xz) * (1.0 - length(way)));
            vec3 pool = poolTint * (facing * poolFade.x * (1.0 - smoothstep(poolFade.y, poolFade.z, fragWorld.y)));
        #endif
        #ifdef LOCAL_LIGHTS
            vec3 light = fragLight;
            // No branches: a software renderer would run both sides for every pixel anyway. The fall-off
            // (1 - d^2/r^2)^2 is zero past the range by itself.
            vec3 n = normalize(fragNormal);
            for (int i = 0; i < spotCount; i++)
            {
                vec3 d = fragWorld - spotPos[i];
                float dd = dot(d, d);
                float fall = max(1.0 - dd * spotParams[i].x, 0.0);
                vec3 l = d * inversesqrt(max(dd, 1e-8));
                float cone = smoothstep(spotParams[i].y, spotParams[i].z, dot(l, spotDir[i]));
                light += spotColor[i] * (fall * fall * cone * sqrt(max(dot(n, -l), 0.0)));
            }
        #ifdef POINT_LIGHTS
            for (int i = 0; i < pointCount; i++)
            {
                vec3 d = fragWorld - pointPos[i];
                float dd = dot(d, d);
                float fall = max(1.0 - dd * pointInvRange2[i], 0.0);
                float facing = max(-dot(n, d), 0.0) * inversesqrt(max(dd, 1e-8));
                light += pointColor[i] * (fall * fall * sqrt(facing));
            }
        #endif
            // A draw that takes the still lamps in the loop gets no map (poolFade.x is 0 for it).
            light += pool;
            vec3 c = albedo.rgb * light;
        #else
            // The light is in the vertex colour already.
            vec3 c = albedo.rgb;
        #ifdef POOLS
            c += texel.rgb * fragBase * pool;
        #endif
        #endif
            float f = clamp(fragFog, 0.0, 1.0);
            c = mix(c, fogColor, f * f * (3.0 - 2.0 * f));
            finalColor = vec4(c, albedo.a);
        }
        """;

    // Camera-facing quads: the vertex holds the quad's centre, the normal its corner offset.
    public const string ParticleVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform vec3 camRight;
        uniform vec3 camUp;
        uniform vec3 cameraPos;
        uniform vec2 fogRange;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            vec3 p = vertexPosition + camRight * vertexNormal.x + camUp * vertexNormal.y;
            float fade = 1.0;
            if (fogRange.y > fogRange.x)
                fade = 1.0 - clamp((length(vertexPosition - cameraPos) - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0);
            fragTexCoord = vertexTexCoord;
            fragColor = vec4(vertexColor.rgb, vertexColor.a * fade);
            gl_Position = mvp * vec4(p, 1.0);
        }
        """;

    public const string ParticleFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(texture0, fragTexCoord) * fragColor;
        }
        """;

    // One triangle over the whole window: clip x and y straight from the vertex, just inside the far
    // plane, so that drawn after the opaque scene with the depth test on it shades only the pixels
    // nothing else covered. The way from the eye is affine in clip x and y, so it is interpolated exactly.
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform vec3 ray;
        uniform vec3 rayX;
        uniform vec3 rayY;
        out vec3 direction;
        void main()
        {
            direction = ray + rayX * vertexPosition.x + rayY * vertexPosition.y;
            gl_Position = vec4(vertexPosition.xy, 0.99999, 1.0);
        }
        """;

    // One pow for either half of the sky: a software renderer runs both sides of a choice for every
    // pixel, so the choice picks the exponent and the far colour, not the result. Stars only in the
    // variant for a sky that has them.
    public static string SkyFragment(bool stars) => "#version 330\n" + (stars ? "#define STARS\n" : "") + SkyFragmentBody;

    private const string SkyFragmentBody = """
        in vec3 direction;
        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        uniform vec3 skyBottom;
        out vec4 finalColor;
        void main()
        {
            vec3 d = normalize(direction);
            float y = d.y;
            bool up = y >= 0.0;
            vec3 c = mix(skyHorizon, up ? skyTop : skyBottom, pow(min(abs(y), 1.0), up ? 0.55 : 0.35));
        #ifdef STARS
            if (y > 0.03)
            {
                vec3 cell = floor(d * 260.0);
                float h = fract(sin(dot(cell, vec3(12.9898, 78.233, 45.164))) * 43758.5453);
                float star = smoothstep(0.9965, 1.0, h) * smoothstep(0.03, 0.3, y);
                c += vec3(star);
            }
        #endif
            finalColor = vec4(c, 1.0);
        }
        """;
}
