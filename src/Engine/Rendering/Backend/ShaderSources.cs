namespace Sinkhole.Engine.Rendering.Backend;

/// <summary>GLSL 330 sources of the built-in shaders.</summary>
internal static class ShaderSources
{
    // The per-instance attributes (five vec4), the uniforms and the outputs every vertex shader here shares.
    private const string InstanceInputs = """
        layout(location = 10) in vec4 instRow0;
        layout(location = 11) in vec4 instRow1;
        layout(location = 12) in vec4 instRow2;
        layout(location = 13) in vec4 instRow3;
        layout(location = 14) in vec4 instColor;
        uniform mat4 uViewProj;
        uniform mat4 uLightViewProj;
        uniform vec4 uTexST;
        out vec3 vWorld;
        out vec3 vNormal;
        out vec4 vColor;
        out vec2 vUv;
        out vec4 vLight;
        """;

    // Instance data: model matrix (4 x vec4, row-vector convention rows = GLSL columns) and tint.
    public const string InstancedVertex = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 1) in vec2 vertexTexCoord;
        layout(location = 2) in vec3 vertexNormal;
        layout(location = 3) in vec4 vertexColor;
        """ + "\n" + InstanceInputs + "\n" + """
        void main() {
            mat4 model = mat4(instRow0, instRow1, instRow2, instRow3);
            vec4 world = model * vec4(vertexPosition, 1.0);
            vWorld = world.xyz;
            vNormal = mat3(model) * vertexNormal;
            vColor = vertexColor * instColor;
            vUv = vertexTexCoord * uTexST.xy + uTexST.zw;
            vLight = uLightViewProj * world;
            gl_Position = uViewProj * world;
        }
        """;

    // Variants are chosen with defines, not uniform branches: a software rasteriser runs both sides of a branch.
    // LIT: sun and ambient light; SHADOWS: shadow-map lookups; HW_PCF: the map compares in hardware (bilinear).
    private const string LightingCommon = """
        uniform sampler2D uMainTex;
        uniform vec3 uLightDir;
        uniform vec3 uLightColor;
        uniform vec3 uAmbient;
        in vec3 vWorld;
        in vec3 vNormal;
        in vec4 vColor;
        in vec2 vUv;
        in vec4 vLight;
        out vec4 fragColor;

        #ifdef SHADOWS
        #ifdef HW_PCF
        uniform sampler2DShadow uShadowMap;
        float lookup(vec2 uv, float z) { return texture(uShadowMap, vec3(uv, z)); }
        #else
        uniform sampler2D uShadowMap;
        float lookup(vec2 uv, float z) { return z > texture(uShadowMap, uv).r ? 0.0 : 1.0; }
        #endif
        uniform float uShadowStrength;
        uniform float uShadowTexel;

        // Four lookups half a texel off the point: with hardware comparison each blends the answers of the four
        // texels around it, together a soft edge about two texels wide with no steps. Without it, four plain
        // comparisons (an edge one texel wide). ONE_TAP: one lookup at the point (hardware comparison: a smooth
        // edge one texel wide).
        float shadowFactor(float ndl) {
            vec3 p = vLight.xyz * 0.5 + 0.5; // orthographic light: w is 1
            float z = p.z - max(0.004 * (1.0 - ndl), 0.0015);
        #ifdef ONE_TAP
            float lit = lookup(p.xy, z);
        #else
            vec2 d = vec2(0.5 * uShadowTexel);
            float lit = 0.25 * (lookup(p.xy - d, z) + lookup(p.xy + d, z) + lookup(p.xy + vec2(d.x, -d.y), z) + lookup(p.xy - vec2(d.x, -d.y), z));
        #endif
            // Outside the map (or beyond its depth) is lit.
            vec3 inside = step(vec3(0.0), p) * step(p, vec3(1.0));
            return mix(1.0, lit, uShadowStrength * inside.x * inside.y * inside.z);
        }
        #endif

        vec3 shade(vec3 albedo) {
        #ifdef LIT
            vec3 n = normalize(vNormal);
            float ndl = max(dot(n, -uLightDir), 0.0);
        #ifdef SHADOWS
            ndl *= shadowFactor(ndl);
        #endif
            // Sky ambient from above, a dimmer bounce from below.
            vec3 ambient = uAmbient * mix(0.65, 1.0, n.y * 0.5 + 0.5);
            return albedo * (ambient + uLightColor * ndl);
        #else
            return albedo;
        #endif
        }
        """;

    public const string LitFragment = LightingCommon + """

        uniform float uAlphaClip;
        void main() {
            vec4 albedo = texture(uMainTex, vUv) * vColor;
        #ifdef ALPHA_CLIP
            if (albedo.a < uAlphaClip) discard;
        #endif
            fragColor = vec4(shade(albedo.rgb), albedo.a);
        }
        """;

    // Ground tiles: each instance is one rectangle of the flat ground (x0, z0, x1, z1 in the ground's space) drawn
    // with a unit quad, and carries up to four openings (x, z, radius) the tile must cut. Texture coordinates run
    // 0..1 across the whole ground, as on the ground's own plane. The ground is flat, so the parts of its light
    // that depend only on the normal (the sun's angle, the ambient) are worked out here once for the fragment.
    public const string GroundVertex = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        """ + "\n" + InstanceInputs + "\n" + """
        uniform mat4 uGround;
        uniform vec2 uGroundSize;
        uniform vec4 uTint;
        uniform vec3 uLightDir;
        uniform vec3 uAmbient;
        flat out vec4 vHoles[4];
        flat out vec4 vSun;
        void main() {
            vec2 local = vec2(vertexPosition.x < 0.0 ? instRow0.x : instRow0.z, vertexPosition.z < 0.0 ? instRow0.y : instRow0.w);
            vec4 world = uGround * vec4(local.x, 0.0, local.y, 1.0);
            vWorld = world.xyz;
            vNormal = mat3(uGround) * vec3(0.0, 1.0, 0.0);
            vec3 n = normalize(vNormal);
            vSun = vec4(uAmbient * mix(0.65, 1.0, n.y * 0.5 + 0.5), max(dot(n, -uLightDir), 0.0));
            vColor = uTint;
            vUv = (local / uGroundSize + 0.5) * uTexST.xy + uTexST.zw;
            vLight = uLightViewProj * world;
            vHoles[0] = instRow1;
            vHoles[1] = instRow2;
            vHoles[2] = instRow3;
            vHoles[3] = instColor;
            gl_Position = uViewProj * world;
        }
        """;

    // Ground: openings are circles (x, z, radius) in world space; fragments inside one are dropped. HOLE_SLOTS
    // is the fixed number of openings tested (unused slots have radius 0); TILE_HOLES tests the four a ground
    // tile carries. The ground texture is a painted map of flat areas: where it is magnified, each texel keeps its
    // colour up to an edge a screen pixel wide, instead of the bilinear smear across the whole texel.
    public const string GroundFragment = LightingCommon + """

        uniform vec2 uTexSize;
        #if HOLE_SLOTS > 0
        uniform vec4 uHoles[HOLE_SLOTS];
        #endif
        #ifdef TILE_HOLES
        flat in vec4 vHoles[4];
        #endif
        #ifdef GROUND_TILES
        // shade() for the flat ground: ambient (rgb) and the sun's angle (w) come from the vertex.
        flat in vec4 vSun;
        vec3 shadeFlat(vec3 albedo) {
            float ndl = vSun.w;
        #ifdef SHADOWS
            ndl *= shadowFactor(ndl);
        #endif
            return albedo * (vSun.rgb + uLightColor * ndl);
        }
        #endif
        vec2 crisp(vec2 uv) {
            vec2 t = uv * uTexSize;
            vec2 seam = floor(t + 0.5);
            vec2 w = clamp(fwidth(t), vec2(1e-4), vec2(1.0));
            return (seam + clamp((t - seam) / w, -0.5, 0.5)) / uTexSize;
        }
        void main() {
        #if HOLE_SLOTS > 0
            for (int i = 0; i < HOLE_SLOTS; i++) {
                vec2 d = vWorld.xz - uHoles[i].xy;
                if (dot(d, d) < uHoles[i].z * uHoles[i].z) discard;
            }
        #endif
        #ifdef TILE_HOLES
            for (int i = 0; i < 4; i++) {
                vec2 d = vWorld.xz - vHoles[i].xy;
                if (dot(d, d) < vHoles[i].z * vHoles[i].z) discard;
            }
        #endif
            vec4 albedo = texture(uMainTex, crisp(vUv)) * vColor;
        #ifdef GROUND_TILES
            fragColor = vec4(shadeFlat(albedo.rgb), 1.0);
        #else
            fragColor = vec4(shade(albedo.rgb), 1.0);
        #endif
        }
        """;

    // Pit walls: dark, darker with depth; wall parts inside another opening are dropped.
    public const string PitFragment = """
        #version 330
        uniform vec4 uHoles[16];
        uniform int uHoleCount;
        uniform int uSelf;
        uniform vec4 uPitColor;
        uniform float uPitDepth;
        uniform float uGroundY;
        in vec3 vWorld;
        in vec3 vNormal;
        in vec4 vColor;
        in vec2 vUv;
        in vec4 vLight;
        out vec4 fragColor;
        void main() {
            for (int i = 0; i < uHoleCount; i++) {
                if (i == uSelf) continue;
                vec2 d = vWorld.xz - uHoles[i].xy;
                if (dot(d, d) < uHoles[i].z * uHoles[i].z) discard;
            }
            float t = clamp((uGroundY - vWorld.y) / uPitDepth, 0.0, 1.0);
            fragColor = vec4(uPitColor.rgb * (1.0 - 0.85 * t), 1.0);
        }
        """;

    // Radial fill ring: the arc 0.._Arc1 degrees (clockwise from +z seen from above) is empty.
    public const string RadialFragment = """
        #version 330
        uniform sampler2D uMainTex;
        uniform float uArc;
        uniform float uInner;
        in vec3 vWorld;
        in vec3 vNormal;
        in vec4 vColor;
        in vec2 vUv;
        in vec4 vLight;
        out vec4 fragColor;
        void main() {
            vec2 p = vUv * 2.0 - 1.0;
            float r = length(p);
            if (r > 1.0 || r < uInner) discard;
            float ang = degrees(atan(p.x, p.y));
            if (ang < 0.0) ang += 360.0;
            if (ang < uArc) discard;
            fragColor = texture(uMainTex, vUv) * vColor;
        }
        """;

    // Zone circle on the ground: clear inside radius, a bright edge, tinted outside.
    public const string ZoneFragment = """
        #version 330
        uniform vec3 uCentre;
        uniform float uRadius;
        uniform float uEdge;
        uniform vec4 uEdgeColor;
        in vec3 vWorld;
        in vec3 vNormal;
        in vec4 vColor;
        in vec2 vUv;
        in vec4 vLight;
        out vec4 fragColor;
        void main() {
            float d = length(vWorld.xz - uCentre.xz);
            if (d < uRadius - uEdge) discard;
            if (d < uRadius + uEdge) { fragColor = uEdgeColor; return; }
            fragColor = vColor;
        }
        """;

    public const string DepthFragment = """
        #version 330
        in vec3 vWorld;
        in vec3 vNormal;
        in vec4 vColor;
        in vec2 vUv;
        in vec4 vLight;
        void main() { }
        """;

    // Full-screen copy of the scene texture for the edge-smoothing pass (raylib's batch attributes).
    public const string ScreenVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        out vec2 vUv;
        void main() {
            vUv = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Edge smoothing on the finished scene: pixels whose four neighbours hardly differ in brightness are kept
    // (unfiltered reads, so flat areas cost little); on an edge, blends along its direction with two or four
    // filtered reads across it.
    public const string EdgeSmoothFragment = """
        #version 330
        uniform sampler2D texture0;
        uniform vec2 uTexel;
        in vec2 vUv;
        out vec4 finalColor;
        const vec3 kLuma = vec3(0.299, 0.587, 0.114);
        void main() {
            ivec2 last = textureSize(texture0, 0) - 1;
            ivec2 p = clamp(ivec2(vUv / uTexel), ivec2(0), last);
            vec3 m = texelFetch(texture0, p, 0).rgb;
            float lN = dot(texelFetch(texture0, min(p + ivec2(0, 1), last), 0).rgb, kLuma);
            float lS = dot(texelFetch(texture0, max(p - ivec2(0, 1), ivec2(0)), 0).rgb, kLuma);
            float lE = dot(texelFetch(texture0, min(p + ivec2(1, 0), last), 0).rgb, kLuma);
            float lW = dot(texelFetch(texture0, max(p - ivec2(1, 0), ivec2(0)), 0).rgb, kLuma);
            float lM = dot(m, kLuma);
            float lMin = min(lM, min(min(lN, lS), min(lE, lW)));
            float lMax = max(lM, max(max(lN, lS), max(lE, lW)));
            if (lMax - lMin < max(0.05, lMax * 0.125)) { finalColor = vec4(m, 1.0); return; }
            float lNW = dot(texture(texture0, vUv + vec2(-1.0, 1.0) * uTexel).rgb, kLuma);
            float lNE = dot(texture(texture0, vUv + vec2(1.0, 1.0) * uTexel).rgb, kLuma);
            float lSW = dot(texture(texture0, vUv + vec2(-1.0, -1.0) * uTexel).rgb, kLuma);
            float lSE = dot(texture(texture0, vUv + vec2(1.0, -1.0) * uTexel).rgb, kLuma);
            vec2 dir = vec2(-((lNW + lNE) - (lSW + lSE)), (lNW + lSW) - (lNE + lSE));
            float reduce = max((lNW + lNE + lSW + lSE) * (0.25 / 8.0), 1.0 / 128.0);
            float scale = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
            dir = clamp(dir * scale, vec2(-8.0), vec2(8.0)) * uTexel;
            vec3 a = 0.5 * (texture(texture0, vUv - dir * (1.0 / 6.0)).rgb + texture(texture0, vUv + dir * (1.0 / 6.0)).rgb);
            vec3 b = a * 0.5 + 0.25 * (texture(texture0, vUv - dir * 0.5).rgb + texture(texture0, vUv + dir * 0.5).rgb);
            float lB = dot(b, kLuma);
            finalColor = vec4((lB < lMin || lB > lMax) ? a : b, 1.0);
        }
        """;
}
