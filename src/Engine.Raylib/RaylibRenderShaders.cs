namespace Corvane.Engine.RaylibBackend;

/// GLSL 330 sources of the lit shader. Lighting runs in the mirrored (GL) world space the backend draws in.
internal static class RaylibRenderShaders
{
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition; in vec2 vertexTexCoord; in vec3 vertexNormal; in vec4 vertexColor; in vec4 vertexTangent;
        uniform mat4 matModel; uniform mat4 matNormal; uniform mat4 matView; uniform mat4 matProjection;
        uniform float outlineWidth;
        out vec3 fragPos; out vec3 fragNormal; out vec2 fragUv; out vec4 fragColor;
        void main() {
            vec4 wp = matModel * vec4(vertexPosition, 1.0);
            fragNormal = normalize(mat3(matNormal) * vertexNormal);
            if (outlineWidth > 0.0) {
                // Inverted hull: push along the welded (smooth) normal so hard edges stay closed.
                vec3 sn = mat3(matNormal) * vertexTangent.xyz;
                wp.xyz += normalize(sn) * outlineWidth;
            }
            fragPos = wp.xyz; fragUv = vertexTexCoord; fragColor = vertexColor;
            gl_Position = matProjection * matView * wp;
        }
        """;

    public const string LitFragment = """
        #version 330
        in vec3 fragPos; in vec3 fragNormal; in vec2 fragUv; in vec4 fragColor;
        uniform vec4 colDiffuse;
        uniform sampler2D texture0; uniform sampler2D texture1;
        uniform vec4 mainST; uniform vec4 overlayST; uniform vec2 useTex;
        uniform vec3 lightDir; uniform vec3 lightColor; uniform vec3 ambSky; uniform vec3 ambGround;
        uniform vec3 emission; uniform vec3 specColor; uniform float gloss; uniform vec3 viewPos;
        uniform vec4 hfogColor; uniform vec2 hfog; uniform vec4 dfogColor; uniform vec2 dfog;
        uniform int mode;
        out vec4 finalColor;
        vec3 fog(vec3 c) {
            float hf = clamp((hfog.x - fragPos.y) / max(hfog.x - hfog.y, 0.001), 0.0, 1.0) * hfogColor.a;
            c = mix(c, hfogColor.rgb, hf);
            float d = length(viewPos - fragPos);
            float df = clamp((d - dfog.x) / max(dfog.y - dfog.x, 0.001), 0.0, 1.0) * dfogColor.a;
            return mix(c, dfogColor.rgb, df * df * (3.0 - 2.0 * df));
        }
        void main() {
            if (mode == 2) { finalColor = colDiffuse; return; }
            if (mode == 1) { finalColor = vec4(fog(colDiffuse.rgb), colDiffuse.a); return; }
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            vec4 base = colDiffuse * fragColor;
            if (useTex.x > 0.5) base *= texture(texture0, fragUv * mainST.xy + mainST.zw);
            if (useTex.y > 0.5) {
                vec4 o = texture(texture1, fragUv * overlayST.xy + overlayST.zw);
                base.rgb = mix(base.rgb, o.rgb, o.a);
            }
            float ndl = dot(n, lightDir);
            // Wrapped lambert: the shadow side keeps some shape instead of going flat.
            float diff = clamp((ndl + 0.25) / 1.25, 0.0, 1.0);
            vec3 amb = mix(ambGround, ambSky, n.y * 0.5 + 0.5);
            vec3 col = base.rgb * (amb + lightColor * diff);
            vec3 v = normalize(viewPos - fragPos);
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
            finalColor = vec4(fog(col), base.a);
        }
        """;
}
