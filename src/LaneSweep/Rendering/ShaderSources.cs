namespace LaneSweep.Rendering;

/// <summary>
/// The GLSL of our shaders. Every mesh is drawn instanced: the per-instance model matrix and
/// tint come from a vertex buffer, so one draw call covers every object sharing a mesh and a
/// material. Positions arrive already mirrored into the library's right-handed space.
/// </summary>
internal static class ShaderSources
{
    /// <summary>Longest array of trample points the grass shader reads.</summary>
    public const int MaxTramplePoints = 32;

    /// <summary>Most soft shadows one frame can cast.</summary>
    public const int MaxShadowCasters = 128;

    /// <summary>Most casters one shadow blob combines (a racer with its vacuum is about fifteen parts).</summary>
    public const int MaxShadowsPerBlob = 24;

    private const string VertexInputs = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 2) in vec3 vertexNormal;
        layout(location = 3) in vec4 vertexColor;
        layout(location = 8) in mat4 instanceModel;
        layout(location = 12) in vec4 instanceTint;

        uniform mat4 viewProjection;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;

        """;

    /// <summary>
    /// What the lit and unlit shaders hand on: one colour, the light already in it. A software
    /// rasteriser sets up a plane for every value handed on, per triangle, and blends each per
    /// pixel; one vec4 instead of a colour and a light is three fewer. Over a triangle either
    /// the colour or the light is the same at every corner (a part has one colour, a flat face
    /// one light), so their product blends exactly as the two did apart.
    /// </summary>
    private const string ColourOutput = VertexInputs + """
        out vec4 fragColor;

        // Light per vertex: the faces are flat or gently curved and the light is one direction, so
        // the rasteriser only blends colours instead of lighting every pixel.
        vec4 Lit(vec4 colour, vec3 normal)
        {
            // One reciprocal square root instead of a root and a division, on every vertex.
            float lengthSquared = dot(normal, normal);
            vec3 n = lengthSquared > 1e-12 ? normal * inversesqrt(lengthSquared) : vec3(0.0, 1.0, 0.0);
            vec3 light = ambientColor + lightColor * max(dot(n, -lightDirection), 0.0);
            return vec4(colour.rgb * light, colour.a);
        }

        """;

    /// <summary>Plain placement: the mesh where its object stands.</summary>
    public const string PlainVertex = ColourOutput + """
        void main()
        {
            vec4 world = instanceModel * vec4(vertexPosition, 1.0);
            fragColor = Lit(vertexColor * instanceTint, mat3(instanceModel) * vertexNormal);
            gl_Position = viewProjection * world;
        }
        """;

    /// <summary>Plain placement without light, for effects that glow (particles, markers).</summary>
    public const string UnlitVertex = ColourOutput + """
        void main()
        {
            fragColor = vertexColor * instanceTint;
            gl_Position = viewProjection * (instanceModel * vec4(vertexPosition, 1.0));
        }
        """;

    /// <summary>
    /// Grass bends away from the trample points (xyz, w = 1 for a live entry), the count of live
    /// entries coming from the game each frame. The higher a vertex sits in its blade the further
    /// it is pushed over and down, along a curve, so a blade arches rather than tilts. The push
    /// fades smoothly towards the edge of the radius, so a blade rises again as a racer walks off:
    /// the shader keeps no state, the spring-back is the bend easing off with distance. A slight
    /// sway, out of step from piece to piece, keeps a still field alive; it stops where grass is
    /// pressed flat.
    /// </summary>
    public static readonly string GrassVertex = ColourOutput + $$"""
        uniform vec4 _GrassTramplePositions[{{MaxTramplePoints}}];
        uniform int _NumGrassTramplePositions;
        uniform float _TrampleRadius;
        uniform float _TrampleStrength;
        uniform float time;

        const float bladeHeight = 0.6;

        void main()
        {
            vec4 world = instanceModel * vec4(vertexPosition, 1.0);
            vec4 root = instanceModel * vec4(0.0, 0.0, 0.0, 1.0);
            float height = max(world.y - root.y, 0.0);
            float radius = _TrampleRadius > 0.0 ? _TrampleRadius : 1.3;
            float strength = _TrampleStrength > 0.0 ? _TrampleStrength : 1.0;
            int count = clamp(_NumGrassTramplePositions, 0, {{MaxTramplePoints}});
            vec2 push = vec2(0.0);
            for (int i = 0; i < count; i++)
            {
                vec4 p = _GrassTramplePositions[i];
                if (p.w <= 0.0) continue;
                // From the blade's own place, not the piece's: a racer between pieces parts them.
                vec2 away = world.xz - p.xz;
                float d = length(away);
                if (d >= radius) continue;
                float falloff = 1.0 - smoothstep(0.4 * radius, radius, d);
                push += (d > 1e-4 ? away / d : vec2(0.0, 1.0)) * falloff;
            }
            float amount = min(length(push), 1.0) * strength;
            float rise = height / bladeHeight;
            if (amount > 0.0)
            {
                vec2 dir = normalize(push);
                world.xz += dir * amount * height * (0.35 + 0.65 * rise);
                world.y -= height * amount * 0.65;
            }
            float sway = sin(time * 1.9 + root.x * 0.7 + root.z * 0.45) + 0.4 * sin(time * 3.3 + root.z * 1.3);
            world.xz += vec2(0.6, 0.8) * sway * 0.035 * rise * rise * (1.0 - min(amount, 1.0));
            fragColor = Lit(vertexColor * instanceTint * vec4(vec3(1.0 - 0.3 * amount), 1.0), mat3(instanceModel) * vertexNormal);
            gl_Position = viewProjection * world;
        }
        """;

    /// <summary>
    /// The vacuum's black hole: vertices within the radius of "_BlackHolePosition" are drawn
    /// towards it and shrink, more the closer they are.
    /// </summary>
    public const string BlackHoleVertex = ColourOutput + """
        uniform vec4 _BlackHolePosition;
        uniform float _BlackHoleRadius;

        void main()
        {
            vec4 world = instanceModel * vec4(vertexPosition, 1.0);
            float radius = _BlackHoleRadius > 0.0 ? _BlackHoleRadius : 1.5;
            vec3 towards = _BlackHolePosition.xyz - world.xyz;
            float d = length(towards);
            float pull = 1.0 - smoothstep(0.0, radius, d);
            world.xyz += towards * pull * 0.7;
            fragColor = Lit(vertexColor * instanceTint * vec4(vec3(1.0 - 0.5 * pull), 1.0), mat3(instanceModel) * vertexNormal);
            gl_Position = viewProjection * world;
        }
        """;

    /// <summary>The material's colour times the colour (and light) worked out at the vertices.</summary>
    public const string ColourFragment = """
        #version 330
        in vec4 fragColor;

        uniform vec4 _Color;

        out vec4 finalColor;

        void main()
        {
            finalColor = _Color * fragColor;
        }
        """;

    /// <summary>
    /// A soft shadow blob: a flat quad on the ground under one group of casters that stand close
    /// together (a racer's parts), drawn over the finished ground with a multiplying blend. Each
    /// pixel takes the darkest of the group's round shadows, fainter the higher a caster sits
    /// above the ground. The quad is drawn nudged towards the eye so that low, flattened things
    /// on the ground (stubble, trampled blades) do not hide it; anything taller still does.
    /// </summary>
    public static readonly string ShadowVertex = VertexInputs + """
        uniform vec3 eye;

        out vec3 fragPosition;

        const float lift = 0.2;

        void main()
        {
            vec4 world = instanceModel * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            vec3 toEye = eye - world.xyz;
            float d = length(toEye);
            vec3 drawn = world.xyz + (d > lift ? toEye / d * lift : vec3(0.0));
            gl_Position = viewProjection * vec4(drawn, 1.0);
        }
        """;

    /// <summary>
    /// How much of the light a blob leaves: the ground faces up, so its colour is the ambient
    /// share plus the sun's share, and a shadow takes away most of the sun and some of the
    /// ambient, as the lit ground would show it.
    /// </summary>
    public static readonly string ShadowFragment = $$"""
        #version 330
        in vec3 fragPosition;

        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec4 shadowCasters[{{MaxShadowsPerBlob}}];
        uniform int shadowCount;

        out vec4 finalColor;

        void main()
        {
            float lit = 1.0;
            int casters = clamp(shadowCount, 0, {{MaxShadowsPerBlob}});
            for (int i = 0; i < casters; i++)
            {
                vec4 c = shadowCasters[i];
                vec2 off = fragPosition.xz - c.xz;
                float d = length(off);
                float fade = clamp(1.0 - (c.y - fragPosition.y) / (4.0 * c.w), 0.0, 1.0);
                lit = min(lit, 1.0 - 0.75 * fade * (1.0 - smoothstep(0.35 * c.w, c.w, d)));
            }
            vec3 sun = lightColor * max(-lightDirection.y, 0.0);
            vec3 full = max(ambientColor + sun, vec3(1e-4));
            vec3 left = (ambientColor * mix(0.6, 1.0, lit) + sun * lit) / full;
            finalColor = vec4(left, 1.0);
        }
        """;
}
