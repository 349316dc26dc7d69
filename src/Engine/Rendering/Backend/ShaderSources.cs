namespace Sinkhole.Engine.Rendering.Backend;

/// <summary>GLSL 330 sources of the built-in shaders.</summary>
internal static class ShaderSources
{
    // Instance data: model matrix (4 x vec4, row-vector convention rows = GLSL columns) and tint.
    public const string InstancedVertex = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 1) in vec2 vertexTexCoord;
        layout(location = 2) in vec3 vertexNormal;
        layout(location = 3) in vec4 vertexColor;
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

    private const string LightingCommon = """
        uniform sampler2D uMainTex;
        uniform sampler2D uShadowMap;
        uniform vec3 uLightDir;
        uniform vec3 uLightColor;
        uniform vec3 uAmbient;
        uniform float uShadowStrength;
        uniform float uShadowTexel;
        uniform int uShadowsOn;
        uniform int uLit;
        in vec3 vWorld;
        in vec3 vNormal;
        in vec4 vColor;
        in vec2 vUv;
        in vec4 vLight;
        out vec4 fragColor;

        float shadowFactor(float ndl) {
            if (uShadowsOn == 0) return 1.0;
            vec3 p = vLight.xyz / vLight.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            float bias = max(0.004 * (1.0 - ndl), 0.0015);
            float z = p.z - bias;
            float lit = 0.0;
            lit += z > texture(uShadowMap, p.xy + vec2(-0.5, -0.5) * uShadowTexel).r ? 0.0 : 1.0;
            lit += z > texture(uShadowMap, p.xy + vec2(0.5, -0.5) * uShadowTexel).r ? 0.0 : 1.0;
            lit += z > texture(uShadowMap, p.xy + vec2(-0.5, 0.5) * uShadowTexel).r ? 0.0 : 1.0;
            lit += z > texture(uShadowMap, p.xy + vec2(0.5, 0.5) * uShadowTexel).r ? 0.0 : 1.0;
            return mix(1.0, lit * 0.25, uShadowStrength);
        }

        vec3 shade(vec3 albedo) {
            if (uLit == 0) return albedo;
            vec3 n = normalize(vNormal);
            float ndl = max(dot(n, -uLightDir), 0.0);
            float s = ndl > 0.0 ? shadowFactor(ndl) : 1.0;
            // Sky ambient from above, a dimmer bounce from below.
            vec3 ambient = uAmbient * mix(0.65, 1.0, n.y * 0.5 + 0.5);
            return albedo * (ambient + uLightColor * ndl * s);
        }
        """;

    public const string LitFragment = "#version 330\n" + LightingCommon + """

        uniform float uAlphaClip;
        void main() {
            vec4 albedo = texture(uMainTex, vUv) * vColor;
            if (albedo.a < uAlphaClip) discard;
            fragColor = vec4(shade(albedo.rgb), albedo.a);
        }
        """;

    // Ground: openings are circles (x, z, radius) in world space; fragments inside one are dropped.
    public const string GroundFragment = "#version 330\n" + LightingCommon + """

        uniform vec4 uHoles[16];
        uniform int uHoleCount;
        void main() {
            for (int i = 0; i < uHoleCount; i++) {
                vec2 d = vWorld.xz - uHoles[i].xy;
                if (dot(d, d) < uHoles[i].z * uHoles[i].z) discard;
            }
            vec4 albedo = texture(uMainTex, vUv) * vColor;
            fragColor = vec4(shade(albedo.rgb), 1.0);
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
}
