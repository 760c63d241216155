/*
 * Holds the GLSL text of the renderer as C# string constants, to be paired as vertex and fragment
 * stages. INSTANCED_VS and PLAIN_VS declare the same four outputs, so LIT_FS links with either;
 * the DEPTH pair and DEPTH_FS draw depth alone. SKY_FS fills the background, and BRIGHT_FS,
 * BLUR_FS, EDGE_FILTER_FS and GRADE_FS each work on a finished picture, GRADE_FS adding a bloom
 * texture and a look-up table. Attribute, varying and uniform names are a contract with the code
 * that binds them: the C# compiler sees only strings, so a rename here must be matched there by
 * hand.
 */
namespace Brawlfield.Engine;

/// <summary>GLSL 330 sources of the renderer.</summary>
internal static class Shaders
{
    // Instanced: raylib binds the per-instance matrices to the attribute at location 10 (10..13),
    // clear of the mesh attributes 0..8; mvp holds view × projection. The bottom row of each affine
    // matrix carries the part's colour and is put back to (0, 0, 0, 1) before use.
    public const string INSTANCED_VS = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        layout(location = 10) in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform vec4 colDiffuse;
        out vec3 fragPos; out vec3 fragNormal; out vec4 fragColor; out vec2 fragTexCoord;
        void main() {
            mat4 m = instanceTransform;
            vec4 tint = vec4(m[0][3], m[1][3], m[2][3], 1.0);
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
            vec4 wp = m * vec4(vertexPosition, 1.0);
            mat3 r = mat3(m);
            // inverse-transpose of rotation × scale: each column divided by its squared length
            mat3 nm = mat3(r[0] / dot(r[0], r[0]), r[1] / dot(r[1], r[1]), r[2] / dot(r[2], r[2]));
            fragPos = wp.xyz;
            fragNormal = nm * vertexNormal;
            fragColor = vertexColor * colDiffuse * tint;
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * wp;
        }
        """;

    /// <summary>
    /// Vertex stage for one mesh per draw. Unlike in INSTANCED_VS, mvp must already include the
    /// model transform, because the raw vertex position is multiplied by it; matModel serves only
    /// to give LIT_FS a world position for fog, rim light and shadows. The normal goes in with w =
    /// 0, so a translation in matNormal has no effect, and it may leave here at any length, since
    /// LIT_FS normalises it. There is no per-part tint: colour is the vertex colour times
    /// colDiffuse.
    /// </summary>
    public const string PLAIN_VS = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 colDiffuse;
        out vec3 fragPos; out vec3 fragNormal; out vec4 fragColor; out vec2 fragTexCoord;
        void main() {
            fragPos = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = vec3(matNormal * vec4(vertexNormal, 0.0));
            fragColor = vertexColor * colDiffuse;
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Shades both lit and unlit surfaces. Points outside the shadow map count as sunlit. The soft
    /// filter weighs the centre tap 2 and four others 1, so a blocked centre plus one blocked
    /// neighbour gives 3/6 = 0.5. The normal offset and the bias, which grows from 0.0012 facing
    /// the light to 0.0042 edge-on, keep a surface from shadowing itself. Shadow dims only the
    /// direct light, never the ambient. Emission is added before fog, so glowing parts fade with
    /// distance too. With fog from 40 to 260, distance 95 gives f = 0.25 and a blend of about 0.16.
    /// </summary>
    public const string LIT_FS = """
        #version 330
        in vec3 fragPos; in vec3 fragNormal; in vec4 fragColor; in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform sampler2D shadowMap;
        uniform vec3 lightDir;      // direction the light travels
        uniform vec3 lightColor;
        uniform vec3 ambSky; uniform vec3 ambEquator; uniform vec3 ambGround;
        uniform vec3 viewPos;
        uniform int lit;
        uniform vec3 emission;
        uniform int fogOn; uniform vec3 fogColor; uniform vec2 fogRange;
        uniform int shadowOn; uniform mat4 lightVP; uniform float shadowStrength; uniform float shadowTexel; uniform int shadowSoft;
        out vec4 finalColor;

        float sunVisibility(vec3 n, float ndl) {
            vec4 lp = lightVP * vec4(fragPos + n * 0.07, 1.0);
            vec3 p = lp.xyz / lp.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            float bias = 0.0012 + 0.003 * (1.0 - clamp(ndl, 0.0, 1.0));
            float z = p.z - bias, s = shadowTexel, lit = 0.0;
            if (shadowSoft == 0) return z > texture(shadowMap, p.xy).r ? 0.0 : 1.0;
            lit += z > texture(shadowMap, p.xy).r ? 0.0 : 2.0;
            lit += z > texture(shadowMap, p.xy + vec2( s,  s * 0.5)).r ? 0.0 : 1.0;
            lit += z > texture(shadowMap, p.xy + vec2(-s * 0.5,  s)).r ? 0.0 : 1.0;
            lit += z > texture(shadowMap, p.xy + vec2(-s, -s * 0.5)).r ? 0.0 : 1.0;
            lit += z > texture(shadowMap, p.xy + vec2( s * 0.5, -s)).r ? 0.0 : 1.0;
            return lit / 6.0;
        }

        void main() {
            vec4 base = texture(texture0, fragTexCoord) * fragColor;
            vec3 col = base.rgb;
            if (lit == 1) {
                vec3 n = normalize(fragNormal);
                float ndl = dot(n, -lightDir);
                float diff = clamp((ndl + 0.2) / 1.2, 0.0, 1.0);          // slightly wrapped: a soft terminator
                float vis = shadowOn == 1 ? sunVisibility(n, ndl) : 1.0;
                diff *= 1.0 - shadowStrength * (1.0 - vis);
                vec3 amb = n.y >= 0.0 ? mix(ambEquator, ambSky, n.y) : mix(ambEquator, ambGround, -n.y);
                vec3 v = normalize(viewPos - fragPos);
                float rim = pow(1.0 - max(dot(n, v), 0.0), 3.0) * 0.18;
                col = base.rgb * (amb + lightColor * diff) + ambSky * rim * base.rgb;
            }
            col += emission;
            if (fogOn == 1) {
                float f = clamp((length(fragPos - viewPos) - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
                col = mix(col, fogColor, f * f * (3.0 - 2.0 * f));
            }
            finalColor = vec4(col, base.a);
        }
        """;

    /// <summary>
    /// Depth-only counterpart of INSTANCED_VS, with the same attribute location 10 and mvp again
    /// holding just view × projection. It multiplies by the instance matrix as given and does not
    /// unpack a colour from the bottom row, so that row has to be (0, 0, 0, 1) for the position to
    /// come out with w = 1.
    /// </summary>
    public const string DEPTH_INSTANCED_VS = """
        #version 330
        in vec3 vertexPosition;
        layout(location = 10) in mat4 instanceTransform;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * (instanceTransform * vec4(vertexPosition, 1.0)); }
        """;

    /// <summary>
    /// Depth-only counterpart of PLAIN_VS: mvp must include the model transform. Position is the
    /// one attribute read, so a mesh without normals, colours or texture coordinates can be drawn
    /// with it.
    /// </summary>
    public const string DEPTH_PLAIN_VS = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    /// <summary>
    /// The white output carries no information. gl_FragDepth is left alone, so the depth that
    /// counts is the one the pipeline writes for the fragment. No texture is sampled and nothing is
    /// discarded, so a caster with transparent texels still casts the shadow of its whole surface.
    /// </summary>
    public const string DEPTH_FS = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    // Full-screen gradient sky with a soft sun; the view ray comes from the fragment position.
    public const string SKY_FS = """
        #version 330
        uniform vec4 viewportRect;   // x, y, width, height in framebuffer pixels (bottom-left origin)
        uniform vec3 camRight; uniform vec3 camUp; uniform vec3 camForward;
        uniform vec2 tanHalf;        // tan(fov/2) × aspect, tan(fov/2); zero for orthographic
        uniform vec3 skyTop; uniform vec3 skyHorizon; uniform vec3 skyBottom;
        uniform vec3 sunDir; uniform vec3 sunColor;
        out vec4 finalColor;
        void main() {
            vec2 ndc = (gl_FragCoord.xy - viewportRect.xy) / viewportRect.zw * 2.0 - 1.0;
            vec3 d = normalize(camForward + camRight * ndc.x * tanHalf.x + camUp * ndc.y * tanHalf.y);
            float h = d.y;
            vec3 c = h >= 0.0 ? mix(skyHorizon, skyTop, pow(clamp(h, 0.0, 1.0), 0.55))
                              : mix(skyHorizon, skyBottom, pow(clamp(-h, 0.0, 1.0), 0.8));
            float s = max(dot(d, sunDir), 0.0);
            c += sunColor * (pow(s, 900.0) * 1.2 + pow(s, 60.0) * 0.25 + pow(s, 6.0) * 0.08);
            finalColor = vec4(c, 1.0);
        }
        """;

    // Post-processing. Vertex shader = raylib's default (fragTexCoord, fragColor).
    public const string BRIGHT_FS = """
        #version 330
        in vec2 fragTexCoord; in vec4 fragColor;
        uniform sampler2D texture0;
        uniform float threshold; uniform float softness;
        out vec4 finalColor;
        void main() {
            vec3 c = texture(texture0, fragTexCoord).rgb;
            float b = max(c.r, max(c.g, c.b));
            float k = max(softness, 0.001) * 0.5;
            float w = smoothstep(threshold - k, threshold + k, b);
            finalColor = vec4(c * w, 1.0);
        }
        """;

    /// <summary>
    /// One axis of a separable Gaussian blur; a round blur takes two passes, with dir along x and
    /// then along y. Five fetches cover nine texels because each offset falls between two texel
    /// centres: 1.3846 lets bilinear filtering mix texels 1 and 2 at about 0.62 to 0.38. This
    /// relies on a smoothly filtered source and on dir being one texel long. The weights sum to 1
    /// (0.2270 + 2 × 0.3162 + 2 × 0.0703), which preserves overall brightness, so changing one
    /// means rebalancing the others.
    /// </summary>
    public const string BLUR_FS = """
        #version 330
        in vec2 fragTexCoord; in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 dir;            // one texel along the blur axis, times the spread
        out vec4 finalColor;
        void main() {
            vec3 c = texture(texture0, fragTexCoord).rgb * 0.2270;
            c += texture(texture0, fragTexCoord + dir * 1.3846).rgb * 0.3162;
            c += texture(texture0, fragTexCoord - dir * 1.3846).rgb * 0.3162;
            c += texture(texture0, fragTexCoord + dir * 3.2308).rgb * 0.0703;
            c += texture(texture0, fragTexCoord - dir * 3.2308).rgb * 0.0703;
            finalColor = vec4(c, 1.0);
        }
        """;

    // Edge filter: where the luma of the 3x3 neighbourhood changes sharply, blend along the edge
    // (perpendicular to the luma gradient) with two pairs of taps; flat areas keep their pixel.
    private const string EDGE_FILTER_GLSL = """
        float edgeLuma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }
        vec3 edgeFiltered(sampler2D tex, vec2 uv, vec2 texel) {
            vec3 m = texture(tex, uv).rgb;
            float lM = edgeLuma(m);
            float lNW = edgeLuma(texture(tex, uv + vec2(-1.0, -1.0) * texel).rgb);
            float lNE = edgeLuma(texture(tex, uv + vec2( 1.0, -1.0) * texel).rgb);
            float lSW = edgeLuma(texture(tex, uv + vec2(-1.0,  1.0) * texel).rgb);
            float lSE = edgeLuma(texture(tex, uv + vec2( 1.0,  1.0) * texel).rgb);
            float lMin = min(lM, min(min(lNW, lNE), min(lSW, lSE)));
            float lMax = max(lM, max(max(lNW, lNE), max(lSW, lSE)));
            if (lMax - lMin < max(0.04, lMax * 0.125)) return m;
            vec2 dir = vec2((lSW + lSE) - (lNW + lNE), (lNW + lSW) - (lNE + lSE));
            float reduce = max((lNW + lNE + lSW + lSE) * 0.03125, 1.0 / 128.0);
            dir = clamp(dir / (min(abs(dir.x), abs(dir.y)) + reduce), vec2(-8.0), vec2(8.0)) * texel;
            vec3 a = 0.5 * (texture(tex, uv - dir / 6.0).rgb + texture(tex, uv + dir / 6.0).rgb);
            vec3 b = 0.5 * a + 0.25 * (texture(tex, uv - dir * 0.5).rgb + texture(tex, uv + dir * 0.5).rgb);
            float lB = edgeLuma(b);
            return lB < lMin || lB > lMax ? a : b;
        }
        """;

    /// <summary>
    /// Runs the edge filter as a pass of its own; GRADE_FS calls the same function, so a picture
    /// sent through both is filtered twice. texel is one over the texture size. Contrast below an
    /// eighth of the brightest luma is left alone: 0.72 beside 0.80 differs by 0.08, under 0.10.
    /// For a white row above a black one, dir is (-2, 0), divided by 0.0625 and clamped to 8
    /// texels, so the taps lie 1.33 and 4 texels to either side along the edge. The pieces join
    /// without a line break, so a piece must not end in a // comment.
    /// </summary>
    public const string EDGE_FILTER_FS = """
        #version 330
        in vec2 fragTexCoord; in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 texel;
        out vec4 finalColor;
        """ + EDGE_FILTER_GLSL + """
        void main() { finalColor = vec4(edgeFiltered(texture0, fragTexCoord, texel), 1.0); }
        """;

    // Adjustments are 0 for "unchanged": exposure in stops, contrast and saturation as extra
    // factors, brightness as a lift, gamma as a brightening of the mid-tones.
    public const string GRADE_FS = """
        #version 330
        in vec2 fragTexCoord; in vec4 fragColor;
        uniform sampler2D texture0;
        uniform sampler2D bloomTex;
        uniform sampler2D lutTex;
        uniform float bloomAmount;
        uniform float lutBlend;
        uniform float exposure; uniform float contrast; uniform float brightness; uniform float saturation; uniform float gamma;
        uniform vec2 texel;
        out vec4 finalColor;
        """ + EDGE_FILTER_GLSL + """
        vec3 lut(vec3 c) {
            float b = c.b * 15.0, s0 = floor(b), s1 = min(s0 + 1.0, 15.0);
            vec2 uv = vec2((c.r * 15.0 + 0.5) / 256.0, (c.g * 15.0 + 0.5) / 16.0);
            return mix(texture(lutTex, uv + vec2(s0 / 16.0, 0.0)).rgb, texture(lutTex, uv + vec2(s1 / 16.0, 0.0)).rgb, b - s0);
        }
        void main() {
            vec3 c = edgeFiltered(texture0, fragTexCoord, texel);   // the off-screen scene has no multisampling
            c += texture(bloomTex, fragTexCoord).rgb * bloomAmount;
            c *= exp2(exposure);
            c = (c - 0.5) * (1.0 + contrast) + 0.5 + brightness * 0.2;
            c = mix(vec3(dot(c, vec3(0.2126, 0.7152, 0.0722))), c, 1.0 + saturation);
            c = clamp(c, 0.0, 1.0);
            if (lutBlend > 0.0) c = mix(c, lut(c), lutBlend);
            c = pow(c, vec3(1.0 / max(1.0 + gamma, 0.05)));
            finalColor = vec4(c, 1.0);
        }
        """;
}
