namespace Corvane.Engine.RaylibBackend;

/// GLSL 330 sources of the lit shader and its passes. Lighting runs in the mirrored (GL) world space the backend draws in.
/// Each pass and texture combination is its own program: a software rasteriser runs both sides of a branch for
/// every pixel, so a texture the draw does not use would still be sampled, and an outline would still be lit.
internal static class RaylibRenderShaders
{
    public enum Pass { Lit, Outline, Silhouette, Sky, Water }

    /// The vertex and fragment source of one program; the lit pass takes the texture switches.
    public static (string Vertex, string Fragment) Sources(Pass pass, bool mainTex = false, bool overlay = false)
    {
        var defines = "#version 330\n" + (mainTex ? "#define MAIN_TEX\n" : "") + (overlay ? "#define OVERLAY\n" : "");
        return pass switch
        {
            Pass.Outline => (defines + OutlineVertex, defines + Fog + OutlineFragment),
            Pass.Silhouette => (defines + SilhouetteVertex, defines + SilhouetteFragment),
            Pass.Sky => (defines + SkyVertex, defines + SkyFragment),
            // The lit shader with the waves: vertices lifted by the summed sines, each triangle shaded flat.
            Pass.Water => (defines + "#define WATER\n" + LitVertex, defines + "#define WATER\n" + Fog + LitFragment),
            _ => (defines + LitVertex, defines + Fog + LitFragment),
        };
    }

    const string LitVertex = """
        in vec3 vertexPosition; in vec2 vertexTexCoord; in vec3 vertexNormal; in vec4 vertexColor;
        uniform mat4 matModel; uniform mat4 matNormal; uniform mat4 matView; uniform mat4 matProjection;
        uniform vec4 colDiffuse;
        out vec3 fragPos; out vec3 fragNormal; out vec4 fragColor;
        #if defined(MAIN_TEX) || defined(OVERLAY)
        out vec2 fragUv;
        #endif
        #ifdef WATER
        // Each wave: (direction x, direction z in the engine's world, wave number, angular speed); its height in waveHeights.
        uniform vec4 waves[3]; uniform vec3 waveHeights; uniform float time;
        #endif
        void main() {
            vec4 wp = matModel * vec4(vertexPosition, 1.0);
        #ifdef WATER
            // The world is mirrored in z on the way in: the waves run over the engine's own (x, z).
            vec2 xz = vec2(wp.x, -wp.z);
            for (int i = 0; i < 3; i++) wp.y += waveHeights[i] * sin(dot(waves[i].xy, xz) * waves[i].z + time * waves[i].w);
        #endif
            fragNormal = normalize(mat3(matNormal) * vertexNormal);
            // The material's colour times the vertex's: the same product at every pixel, so made once a vertex.
            fragPos = wp.xyz; fragColor = colDiffuse * vertexColor;
        #if defined(MAIN_TEX) || defined(OVERLAY)
            fragUv = vertexTexCoord;
        #endif
            gl_Position = matProjection * (matView * wp);
        }
        """;

    /// Inverted hull: pushed along the welded (smooth) normal, kept in the tangent slot, so hard edges stay closed.
    const string OutlineVertex = """
        in vec3 vertexPosition; in vec4 vertexTangent;
        uniform mat4 matModel; uniform mat4 matNormal; uniform mat4 matView; uniform mat4 matProjection;
        uniform float outlineWidth;
        out vec3 fragPos;
        void main() {
            vec4 wp = matModel * vec4(vertexPosition, 1.0);
            wp.xyz += normalize(mat3(matNormal) * vertexTangent.xyz) * outlineWidth;
            fragPos = wp.xyz;
            gl_Position = matProjection * (matView * wp);
        }
        """;

    const string SilhouetteVertex = """
        in vec3 vertexPosition;
        uniform mat4 matModel; uniform mat4 matView; uniform mat4 matProjection;
        void main() { gl_Position = matProjection * (matView * (matModel * vec4(vertexPosition, 1.0))); }
        """;

    /// The background gradient: a quad already in clip space, on the far plane.
    const string SkyVertex = """
        in vec3 vertexPosition;
        out float skyT;
        void main() { skyT = vertexPosition.y * 0.5 + 0.5; gl_Position = vec4(vertexPosition.xy, 1.0, 1.0); }
        """;

    const string SkyFragment = """
        in float skyT;
        uniform vec4 skyTop; uniform vec4 skyBottom;
        out vec4 finalColor;
        void main() { finalColor = mix(skyBottom, skyTop, skyT); }
        """;

    /// Height fog and distance fog. Each ramp comes as a scale and an offset (set once a draw, see SetFog), so a
    /// pixel pays a multiply-add instead of a division; the caller passes the distance to the eye it already has.
    const string Fog = """
        uniform vec3 viewPos;
        uniform vec4 hfogColor; uniform vec2 hfog; uniform vec4 dfogColor; uniform vec2 dfog;
        vec3 fog(vec3 c, vec3 p, float d) {
            float hf = clamp(p.y * hfog.x + hfog.y, 0.0, 1.0) * hfogColor.a;
            c = mix(c, hfogColor.rgb, hf);
            float df = clamp(d * dfog.x + dfog.y, 0.0, 1.0) * dfogColor.a;
            return mix(c, dfogColor.rgb, df * df * (3.0 - 2.0 * df));
        }

        """;

    const string OutlineFragment = """
        in vec3 fragPos;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main() { finalColor = vec4(fog(colDiffuse.rgb, fragPos, length(viewPos - fragPos)), colDiffuse.a); }
        """;

    const string SilhouetteFragment = """
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main() { finalColor = colDiffuse; }
        """;

    const string LitFragment = """
        in vec3 fragPos; in vec3 fragNormal; in vec4 fragColor;
        #if defined(MAIN_TEX) || defined(OVERLAY)
        in vec2 fragUv;
        #endif
        #ifdef MAIN_TEX
        uniform sampler2D texture0; uniform vec4 mainST;
        #endif
        #ifdef OVERLAY
        uniform sampler2D texture1; uniform vec4 overlayST;
        #endif
        uniform vec3 lightDir; uniform vec3 lightColor; uniform vec3 ambSky; uniform vec3 ambGround;
        uniform vec3 emission; uniform vec3 specColor; uniform float gloss;
        out vec4 finalColor;
        void main() {
            // Lit draws cull their back faces, so every pixel is on a front face and its normal needs no flip.
            vec3 n = normalize(fragNormal);
        #ifdef WATER
            // Facets: the normal of the triangle itself, from how the position changes across the pixel.
            n = normalize(cross(dFdx(fragPos), dFdy(fragPos)));
            if (n.y < 0.0) n = -n;
        #endif
            vec4 base = fragColor;
        #ifdef MAIN_TEX
            base *= texture(texture0, fragUv * mainST.xy + mainST.zw);
        #endif
        #ifdef OVERLAY
            vec4 o = texture(texture1, fragUv * overlayST.xy + overlayST.zw);
            base.rgb = mix(base.rgb, o.rgb, o.a);
        #endif
            float ndl = dot(n, lightDir);
            // Wrapped lambert: the shadow side keeps some shape instead of going flat.
            float diff = clamp(ndl * 0.8 + 0.2, 0.0, 1.0);
            vec3 amb = mix(ambGround, ambSky, n.y * 0.5 + 0.5);
            vec3 col = base.rgb * (amb + lightColor * diff);
            // One inverse square root gives both the view direction and the distance the fog needs.
            vec3 toEye = viewPos - fragPos;
            float eye2 = dot(toEye, toEye);
            float invEye = inversesqrt(eye2);
            vec3 v = toEye * invEye;
            vec3 h = normalize(lightDir + v);
            // Powers by squaring: cheaper than pow() on a software rasteriser.
            float x = max(dot(n, h), 0.0); x *= x; x *= x; x *= x;
            float x32 = x * x; x32 *= x32;
            float sp = mix(x, x32, gloss) * step(0.0, ndl);
            col += specColor * sp;
            // A faint rim keeps shapes readable against the fog.
            float r = 1.0 - max(dot(n, v), 0.0); r *= r;
            float rim = r * r * 0.12 * max(0.0, 1.0 - n.y);
            col += rim * ambSky;
            col += emission;
            finalColor = vec4(fog(col, fragPos, eye2 * invEye), base.a);
        }
        """;
}
