namespace Plummet.Desktop.Rendering;

/// <summary>
/// The GLSL 330 programs. Lighting and fog are computed in world space (the mirror lives in the view
/// matrix only), so light directions are given as the engine states them.
/// </summary>
internal static class Shaders
{
    private const string Light = """
        uniform vec3 lightDir;      // direction the light travels, world space, unit length
        uniform vec3 lightColor;
        uniform vec3 ambientColor;

        // What falls on a surface of unit normal n: ambient plus sun.
        vec3 light(vec3 n)
        {
            return ambientColor + lightColor * max(dot(n, -lightDir), 0.0);
        }
        """;

    private const string Fog = """
        uniform vec3 fogColor;
        uniform vec2 fogRange;      // start in metres from the eye, and 1 / (end - start)
        uniform vec3 viewPos;

        // A haze that thickens with distance: clear to the start, about seven tenths at the end and all
        // but gone by the far plane, so the towers stand in layers and the city below fades into it.
        // The curve is 1 - exp(-1.27 t^1.4) of t = (d - start) / (end - start), as a polynomial in
        // sqrt(t) that keeps within 0.0015 of it: pow and exp are dear per pixel on a software driver.
        float fogAmount(float d)
        {
            float t = clamp((d - fogRange.x) * fogRange.y, 0.0, 3.0);
            float s = sqrt(t);
            return s * s * s * (1.6102693 + s * (0.41621500 + s * (-2.6835193 + s * (1.6993430 + s * -0.32427587))));
        }

        vec3 fogged(vec3 color, vec3 worldPos)
        {
            return mix(color, fogColor, fogAmount(distance(worldPos, viewPos)));
        }
        """;

    private const string LightAndFog = Light + "\n" + Fog;

    /// <summary>Fragment inputs of every lit program.</summary>
    private const string LitInputs = """
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragTint;
        """;

    /// <summary>The world normal of an instance whose matrix is a rotation times a scale.</summary>
    private const string InstanceNormal = """
        // For a rotation times a scale, the inverse transpose is the matrix with each axis divided by
        // its squared length: far cheaper per vertex than inverting, which a software driver feels.
        vec3 instanceNormal(mat4 m, vec3 n)
        {
            mat3 r = mat3(m);
            vec3 s2 = max(vec3(dot(r[0], r[0]), dot(r[1], r[1]), dot(r[2], r[2])), vec3(1e-12));
            return normalize(r * (n / s2));
        }
        """;

    /// <summary>One object per draw: raylib supplies matModel and matNormal.</summary>
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 tint;
        uniform vec2 tile;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragTint;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord * tile;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragTint = tint;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Many objects per draw. Each instance's tint rides in its matrix's unused row (m[0..3][3]),
    /// which is read and then restored to (0, 0, 0, 1) before the matrix is used.
    /// </summary>
    public const string LitInstancedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform vec2 tile;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragTint;
        """ + "\n" + InstanceNormal + "\n" + """
        void main()
        {
            mat4 m = instanceTransform;
            fragTint = vec4(m[0][3], m[1][3], m[2][3], m[3][3]);
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
            vec4 world = m * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            fragTexCoord = vertexTexCoord * tile;
            fragNormal = instanceNormal(m, vertexNormal);
            gl_Position = mvp * world;
        }
        """;

    /// <summary>"_Main" × "_Color" × tint, lit by sun and ambient (or not, with unlit = 1), flashed by a tint above 1, then fogged; alpha kept for blending.</summary>
    public const string LitFragment = """
        #version 330
        """ + "\n" + LitInputs + "\n" + """

        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform float unlit;
        uniform float rim;          // the material's "_Rim"
        uniform vec3 rimColor;      // the scene's rim light: black by day
        uniform float figureGlow;   // how much of its own colour a rimmed figure shows unlit: 0 by day
        out vec4 finalColor;
        """ + "\n" + LightAndFog + "\n" + """

        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * min(fragTint, vec4(1.0));
            vec3 n = normalize(fragNormal);
            vec3 shaded = mix(c.rgb * light(n), c.rgb, unlit);
            // Edges turned away from the eye catch the rim light, so a figure stands out against a dark city.
            float edge = 1.0 - max(dot(n, normalize(viewPos - fragPosition)), 0.0);
            shaded += rim * (1.0 - unlit) * (rimColor * (edge * edge) + (c.rgb + 0.15) * figureGlow);
            // A tint above 1 is a flash: its excess turns the surface towards white, whatever its colour.
            shaded = mix(shaded, vec3(1.0), clamp(max(max(fragTint.r, fragTint.g), fragTint.b) - 1.0, 0.0, 1.0));
            finalColor = vec4(fogged(shaded, fragPosition), c.a);
        }
        """;

    /// <summary>
    /// Buildings, instanced, without their roof tops (<see cref="RoofVertex"/> draws those). Facade
    /// coordinates come from the object-space position, not the mesh's texture coordinates, so every
    /// side shows windows of one size: "Tile".x repeats across the front and back, and the sides get as
    /// many as their depth allows at that size; "Tile".y repeats up.
    /// Per instance (unused matrix row): Tile.x, Tile.y, "Emi_Strength", "_Night".
    /// </summary>
    public const string BuildingVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragLight;
        out float fragGlow;
        """ + "\n" + InstanceNormal + "\n" + Light + "\n" + """
        void main()
        {
            mat4 m = instanceTransform;
            vec4 params = vec4(m[0][3], m[1][3], m[2][3], m[3][3]);
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
            vec3 scale = vec3(length(m[0].xyz), length(m[1].xyz), length(m[2].xyz));
            vec3 p = vertexPosition;
            vec3 n = abs(vertexNormal);
            vec2 tile = params.xy;
            vec2 uv;
            // Pictures run left to right as each side is seen from outside, top row at the top. (A roof
            // slab's floor, which lies lower than its top, keeps its picture.)
            if (n.y > 0.5) uv = (p.xz + 0.5) * tile.x;
            else if (n.x > n.z) uv = vec2((0.5 + sign(vertexNormal.x) * p.z) * tile.x * scale.z / max(scale.x, 0.001), (1.0 - p.y) * tile.y);
            else uv = vec2((0.5 - sign(vertexNormal.z) * p.x) * tile.x, (1.0 - p.y) * tile.y);
            fragTexCoord = uv;
            vec4 world = m * vec4(p, 1.0);
            fragPosition = world.xyz;
            // Every face of a building is flat, so its light is the same at each corner: lit here, once.
            fragLight = light(instanceNormal(m, vertexNormal)) * params.w;
            fragGlow = params.z;
            gl_Position = mvp * world;
        }
        """;

    /// <summary>Facade × "_Color" lit and darkened by "_Night", plus the lit windows "_Emi" × "Emi_Strength", fogged.</summary>
    public const string BuildingFragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragLight;
        in float fragGlow;
        uniform sampler2D texture0;
        uniform sampler2D emissionMap;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        """ + "\n" + Fog + "\n" + """

        void main()
        {
            vec3 facade = texture(texture0, fragTexCoord).rgb * colDiffuse.rgb;
            vec3 glow = texture(emissionMap, fragTexCoord).rgb * fragGlow;
            finalColor = vec4(fogged(facade * fragLight + glow, fragPosition), 1.0);
        }
        """;

    /// <summary>
    /// The roof tops of buildings (the faces on top of a body, facing up), instanced as for
    /// <see cref="BuildingVertex"/>: metres from the roof's middle and its half size, for its parapet.
    /// </summary>
    public const string RoofVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec3 fragPosition;
        out vec3 fragLight;
        out vec4 fragRoof;
        """ + "\n" + InstanceNormal + "\n" + Light + "\n" + """
        void main()
        {
            mat4 m = instanceTransform;
            float night = m[3][3];
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
            vec2 scale = vec2(length(m[0].xyz), length(m[2].xyz));
            fragRoof = vec4(vertexPosition.xz * scale, 0.5 * scale);
            vec4 world = m * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            fragLight = light(instanceNormal(m, vertexNormal)) * night;
            gl_Position = mvp * world;
        }
        """;

    /// <summary>A bare roof seen from above: grey felt inside a pale parapet a metre wide, and no windows, lit and fogged.</summary>
    public const string RoofFragment = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragLight;
        in vec4 fragRoof;
        out vec4 finalColor;
        """ + "\n" + Fog + "\n" + """

        void main()
        {
            vec2 toEdge = fragRoof.zw - abs(fragRoof.xy);
            float parapet = 1.0 - step(1.0, min(toEdge.x, toEdge.y));
            vec3 roof = mix(vec3(0.42, 0.42, 0.44), vec3(0.66, 0.65, 0.62), parapet);
            finalColor = vec4(fogged(roof * fragLight, fragPosition), 1.0);
        }
        """;

    /// <summary>Landing rings: colour "A" at the inner edge (v = 0) to "B" at the outer edge (v = 1), unlit, fogged.</summary>
    public const string RingFragment = """
        #version 330
        """ + "\n" + LitInputs + "\n" + """

        uniform vec4 colorA;
        uniform vec4 colorB;
        out vec4 finalColor;
        """ + "\n" + Fog + "\n" + """

        void main()
        {
            vec4 c = mix(colorA, colorB, clamp(fragTexCoord.y, 0.0, 1.0)) * fragTint;
            finalColor = vec4(fogged(c.rgb, fragPosition), c.a);
        }
        """;

    /// <summary>
    /// The sky dome around the camera, on the far plane. It comes in two halves parted at the horizon,
    /// the sky above and the ground below, each with its own program: a software driver runs every
    /// branch of a program for every pixel, so one program for both would pay for both everywhere.
    /// </summary>
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        out vec3 direction;
        void main()
        {
            direction = vertexPosition;
            gl_Position = (mvp * vec4(vertexPosition, 1.0)).xyww;
        }
        """;

    /// <summary>The hashes both halves of the dome draw their randomness from.</summary>
    private const string SkyHashes = """
        float hash2(vec2 p)
        {
            return fract(sin(dot(p, vec2(127.1, 311.7))) * 43758.5453);
        }
        // Haze: the sky at the horizon melts into the fog the city fades to.
        vec3 hazed(vec3 c, vec3 d)
        {
            return mix(c, fogColor, (1.0 - smoothstep(-0.05, 0.18, abs(d.y))) * 0.6);
        }
        """;

    /// <summary>
    /// The dome's upper half: a gradient by the height of the view direction with a haze band at the
    /// horizon; by day a sun and drifting clouds, by night a moon and stars.
    /// </summary>
    public const string SkyFragment = """
        #version 330
        in vec3 direction;
        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        uniform float stars;
        uniform float cloudTime;
        out vec4 finalColor;
        """ + "\n" + LightAndFog + "\n" + SkyHashes + "\n" + """
        float hash(vec3 p)
        {
            p = fract(p * 0.3183099 + 0.1);
            p *= 17.0;
            return fract(p.x * p.y * p.z * (p.x + p.y + p.z));
        }
        float noise(vec2 p)
        {
            vec2 i = floor(p), f = fract(p);
            f = f * f * (3.0 - 2.0 * f);
            return mix(mix(hash2(i), hash2(i + vec2(1.0, 0.0)), f.x), mix(hash2(i + vec2(0.0, 1.0)), hash2(i + vec2(1.0, 1.0)), f.x), f.y);
        }
        void main()
        {
            vec3 d = normalize(direction);
            float t = smoothstep(0.0, 0.55, d.y);
            vec3 c = mix(skyHorizon, skyTop, t);
            vec3 toSun = -normalize(lightDir);
            float facing = max(dot(d, toSun), 0.0);
            float night = stars;
            vec3 moonLight = vec3(0.0);
            if (night > 0.0)
            {
                if (d.y > 0.05)
                {
                    vec3 cell = floor(d * 180.0);
                    float h = hash(cell);
                    c += vec3(smoothstep(0.9965, 1.0, h)) * stars * t;
                }
                // The moon low behind the dive, over the towers the landed divers look back at (the
                // moonlight itself keeps the scene's direction); pale, with a soft halo.
                float moon = max(dot(d, normalize(vec3(0.05, 0.1, -1.0))), 0.0);
                // moon^90 by squaring: pow costs a software driver a log and an exp per pixel.
                float m2 = moon * moon, m8 = m2 * m2 * m2 * m2, m16 = m8 * m8, m64 = m16 * m16 * m16 * m16;
                moonLight = vec3(0.85, 0.88, 1.0) * smoothstep(0.9988, 0.9993, moon) + vec3(0.25, 0.28, 0.4) * (m64 * m16 * m8 * m2) * 0.6;
            }
            else
            {
                float f2 = facing * facing, f4 = f2 * f2, f6 = f4 * f2, f8 = f4 * f4, f24 = f8 * f8 * f8;
                c += vec3(1.0, 0.95, 0.8) * smoothstep(0.9985, 0.9992, facing);
                c += vec3(1.0, 0.85, 0.6) * (f24 * 0.35 + f4 * 0.08);
                if (d.y > 0.02)
                {
                    // Clouds on a flat layer overhead: far ones crowd towards the horizon and fade into the haze.
                    vec2 q = d.xz / (d.y + 0.08) * 1.6 + vec2(cloudTime * 0.01, 0.0);
                    float n = noise(q) * 0.6 + noise(q * 2.3 + 7.1) * 0.3 + noise(q * 5.1 + 3.7) * 0.1;
                    float cover = smoothstep(0.5, 0.78, n) * smoothstep(0.0, 0.06, d.y);
                    vec3 cloud = mix(vec3(0.93, 0.95, 0.98), vec3(1.0, 0.97, 0.9), f6);
                    c = mix(c, cloud, cover * 0.85);
                }
            }
            c = hazed(c, d);
            // The moon shines through the haze, and the towers hide it like the rest of the sky.
            if (d.y > 0.0) c += moonLight;
            finalColor = vec4(c, 1.0);
        }
        """;

    /// <summary>
    /// The dome's lower half: the city goes on down to its ground below the horizon, fading into the
    /// haze with distance.
    /// </summary>
    public const string GroundFragment = """
        #version 330
        in vec3 direction;
        uniform float stars;
        uniform vec4 ground;        // a point of the city ground (xyz) and 1 in w; all zero: a far ground below the eye
        out vec4 finalColor;
        """ + "\n" + Fog + "\n" + SkyHashes + "\n" + """
        // The blocks' randomness from multiplies alone: the sine hash costs a software driver a
        // polynomial per call, and the ground asks for several a pixel over much of the screen.
        float cellHash(vec2 p)
        {
            vec3 q = fract(p.xyx * 0.1031);
            q += dot(q, q.yzx + 33.33);
            return fract((q.x + q.y) * q.z);
        }
        void main()
        {
            vec3 d = normalize(direction);
            float night = stars;
            // Below the horizon the city goes on down to its ground: blocks of 64 m parted by 14 m
            // streets (the grid the blocks around the landing stand on), some blocks parks, the rest
            // roofs of lower buildings; the detail gives way to the blocks' mean colour with distance.
            float below = ground.w > 0.5 ? max(viewPos.y - ground.y, 1.0) : 1800.0;
            float depth = below / max(-d.y, 0.0005);
            vec2 g = viewPos.xz + d.xz * depth - ground.xz;
            vec2 cell = floor(g / 64.0);
            vec2 at = g - cell * 64.0;
            float h = cellHash(cell);
            float street = 1.0 - step(14.0, at.x) * step(14.0, at.y);
            vec2 lot = floor((at - 14.0) / 25.0);
            float lh = cellHash(cell * 3.1 + lot);
            float kerb = 1.0 - step(16.0, at.x) * step(16.0, at.y) * step(at.x, 62.0) * step(at.y, 62.0);
            vec3 block, road, average;
            if (night > 0.0)
            {
                // Dark roofs with a few lit windows; streets lit in warm pools every 16 m.
                vec2 w = floor(g / 4.0);
                block = vec3(0.035, 0.04, 0.07) * (0.7 + 0.6 * lh) + vec3(0.55, 0.45, 0.25) * step(0.94, cellHash(w));
                if (h > 0.86) block = vec3(0.02, 0.045, 0.03);
                vec2 lamp = mod(g, 16.0) - 8.0;
                float pool = exp(-dot(lamp, lamp) * 0.05);
                road = vec3(0.06, 0.05, 0.05) + vec3(0.75, 0.5, 0.2) * pool;
                average = vec3(0.09, 0.075, 0.07);
            }
            else
            {
                block = mix(vec3(0.5, 0.5, 0.52), vec3(0.66, 0.62, 0.57), lh) * (0.9 + 0.2 * h);
                block = mix(block, vec3(0.72, 0.71, 0.69), kerb);
                if (h > 0.86) block = mix(vec3(0.3, 0.5, 0.26), vec3(0.22, 0.4, 0.2), step(0.6, cellHash(floor(g / 5.0))));
                road = vec3(0.3, 0.31, 0.33);
                average = vec3(0.5, 0.5, 0.5);
            }
            vec3 groundColor = mix(block, road, street);
            groundColor = mix(groundColor, average, smoothstep(1500.0, 5000.0, depth));
            finalColor = vec4(hazed(mix(groundColor, fogColor, fogAmount(depth)), d), 1.0);
        }
        """;
}
