namespace Quillmoor.Engine.Rendering;

/// <summary>The GLSL 330 programs of the renderer.</summary>
internal static class Shaders
{
    /// <summary>Lit surfaces: sun with a soft shadow map, hemisphere ambient, emission, distance fog.</summary>
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 lightVP;
        uniform float shadowNormalOffset;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        out vec4 fragLight;
        void main()
        {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            fragLight = lightVP * (world + vec4(fragNormal * shadowNormalOffset, 0.0));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>The lit vertex stage for instanced drawing: each instance brings its own model matrix.</summary>
    public const string LitInstancedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        layout(location = 4) in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform mat4 lightVP;
        uniform float shadowNormalOffset;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        out vec4 fragLight;
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = normalize(mat3(instanceTransform) * vertexNormal);
            fragLight = lightVP * (world + vec4(fragNormal * shadowNormalOffset, 0.0));
            gl_Position = mvp * world;
        }
        """;

    public const string DepthInstancedVertex = """
        #version 330
        in vec3 vertexPosition;
        layout(location = 4) in mat4 instanceTransform;
        uniform mat4 mvp;
        void main()
        {
            // In the same order as the lit stage, so that a depth laid down first is met exactly.
            gl_Position = mvp * (instanceTransform * vec4(vertexPosition, 1.0));
        }
        """;

    /// <summary>
    /// The lit fragment stage that lights each pixel (the reference the vertex-lit stage is checked against).
    /// Untextured programs skip the texture lookup; the shadow filter is four nearest-texel tests
    /// (<paramref name="filter"/> 0), or the driver's depth comparison with bilinear filtering, one tap (1),
    /// four on a rotated grid (2) or two (3).
    /// </summary>
    public static string LitFragment(bool textured, int filter)
    {
        var sampler = filter == 0 ? "sampler2D" : "sampler2DShadow";
        var taps = filter switch
        {
            0 => """
                lit += step(z, texture(texture1, p.xy + vec2(-texel, -texel) * 0.8).r);
                lit += step(z, texture(texture1, p.xy + vec2( texel, -texel) * 0.8).r);
                lit += step(z, texture(texture1, p.xy + vec2(-texel,  texel) * 0.8).r);
                lit += step(z, texture(texture1, p.xy + vec2( texel,  texel) * 0.8).r);
                return lit * 0.25;
            """,
            1 => """
                return texture(texture1, vec3(p.xy, z));
            """,
            3 => """
                lit += texture(texture1, vec3(p.xy + vec2(-0.55, -0.3) * texel, z));
                lit += texture(texture1, vec3(p.xy + vec2( 0.55,  0.3) * texel, z));
                return lit * 0.5;
            """,
            _ => """
                lit += texture(texture1, vec3(p.xy + vec2(-0.27, -0.71) * texel, z));
                lit += texture(texture1, vec3(p.xy + vec2( 0.71, -0.27) * texel, z));
                lit += texture(texture1, vec3(p.xy + vec2( 0.27,  0.71) * texel, z));
                lit += texture(texture1, vec3(p.xy + vec2(-0.71,  0.27) * texel, z));
                return lit * 0.25;
            """,
        };
        var bias = filter == 0
            ? "float bias = shadowParams.y * (1.0 + 3.0 * (1.0 - facing));"
            // Slope-scaled: grows with the tangent of the angle to the sun, capped where faces turn edge-on.
            : "float bias = shadowParams.y * (1.0 + min(2.0 * sqrt(max(1.0 - facing * facing, 0.0)) / max(facing, 0.05), 6.0));";
        var sample = textured ? "texture(texture0, fragTexCoord) * colDiffuse" : "colDiffuse";
        return LitFragmentTemplate.Replace("SHADOW_SAMPLER", sampler, StringComparison.Ordinal)
            .Replace("SHADOW_TAPS", taps, StringComparison.Ordinal)
            .Replace("SHADOW_BIAS", bias, StringComparison.Ordinal)
            .Replace("BASE_SAMPLE", sample, StringComparison.Ordinal);
    }

    /// <summary>
    /// sunVisibility returns 1 for lit and 0 for shadowed, and treats points outside the map or
    /// past its far plane as lit. shadowParams holds the texel size, base bias and strength: full
    /// shadow at strength 0.6 leaves 0.4 of the sun. surface.x weighs the vertex colour, y above
    /// 0.5 receives shadows, z above 0.5 skips lighting but not fog. fogRange is start, end and a
    /// switch: from 10 to 50, a distance of 30 mixes in half the fog colour, and the 0.001 floor
    /// avoids dividing by zero when start equals end.
    /// </summary>
    private const string LitFragmentTemplate = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        in vec4 fragLight;
        uniform sampler2D texture0;
        uniform SHADOW_SAMPLER texture1;
        uniform vec4 colDiffuse;
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 emission;
        uniform vec4 surface;
        uniform vec4 fogColor;
        uniform vec3 fogRange;
        uniform vec3 viewPosition;
        uniform vec3 shadowParams;
        out vec4 finalColor;

        float sunVisibility(float facing)
        {
            vec3 p = fragLight.xyz / fragLight.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            SHADOW_BIAS
            float texel = shadowParams.x;
            float z = p.z - bias;
            float lit = 0.0;
        SHADOW_TAPS
        }

        void main()
        {
            vec4 base = BASE_SAMPLE * mix(vec4(1.0), fragColor, surface.x);
            vec3 color;
            if (surface.z > 0.5)
            {
                color = base.rgb + emission;
            }
            else
            {
                vec3 n = normalize(fragNormal);
                float facing = max(dot(n, -sunDirection), 0.0);
                float visible = 1.0;
                if (surface.y > 0.5 && shadowParams.z > 0.0 && facing > 0.0)
                {
                    visible = mix(1.0, sunVisibility(facing), shadowParams.z);
                }
                vec3 ambient = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
                color = base.rgb * (ambient + sunColor * facing * visible) + emission;
            }
            if (fogRange.z > 0.5)
            {
                float d = length(fragPosition - viewPosition);
                float f = clamp((d - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
                color = mix(color, fogColor.rgb, f);
            }
            finalColor = vec4(color, base.a);
        }
        """;

    /// <summary>
    /// The lit vertex stage that lights each vertex: the world's faces are flat, so a face's normal, and with it
    /// the sun's angle, the ambient mix and the shadow bias, is the same at each of its corners, and lighting them
    /// there is exact while it leaves each pixel only the shadow lookups, the texture and the fog. The sun's light
    /// and the light without it reach the fragment stage apart, so that the shadow scales only the first.
    /// </summary>
    public static string LitVertexLit(bool instanced, int filter) => LitVertexLitTemplate
        .Replace("INSTANCE_IN", instanced ? "layout(location = 4) in mat4 instanceTransform;" : "uniform mat4 matModel;\n        uniform mat4 matNormal;", StringComparison.Ordinal)
        .Replace("WORLD", instanced ? "instanceTransform * vec4(vertexPosition, 1.0)" : "matModel * vec4(vertexPosition, 1.0)", StringComparison.Ordinal)
        .Replace("NORMAL", instanced ? "normalize(mat3(instanceTransform) * vertexNormal)" : "normalize((matNormal * vec4(vertexNormal, 0.0)).xyz)", StringComparison.Ordinal)
        .Replace("CLIP", instanced ? "mvp * world" : "mvp * vec4(vertexPosition, 1.0)", StringComparison.Ordinal)
        .Replace("SHADOW_BIAS", filter == 0
            ? "float bias = shadowParams.y * (1.0 + 3.0 * (1.0 - facing));"
            : "float bias = shadowParams.y * (1.0 + min(2.0 * sqrt(max(1.0 - facing * facing, 0.0)) / max(facing, 0.05), 6.0));", StringComparison.Ordinal);

    private const string LitVertexLitTemplate = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        INSTANCE_IN
        uniform mat4 mvp;
        uniform mat4 lightVP;
        uniform float shadowNormalOffset;
        uniform vec4 colDiffuse;
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec4 surface;
        uniform vec3 viewPosition;
        uniform vec3 shadowParams;
        out vec2 fragTexCoord;
        out vec4 fragAmbient;
        out vec4 fragSun;
        out vec3 fragLight;
        out vec3 fragEye;
        void main()
        {
            vec4 world = WORLD;
            vec3 n = NORMAL;
            vec4 base = colDiffuse * mix(vec4(1.0), vertexColor, surface.x);
            float facing = max(dot(n, -sunDirection), 0.0);
            float lit = 1.0 - surface.z;
            vec3 ambient = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
            fragAmbient = vec4(base.rgb * mix(vec3(1.0), ambient, lit), base.a);
            // The sun's share, and in its alpha how much of it a shadow takes away here.
            float shadowed = lit * surface.y * shadowParams.z * step(0.0001, facing);
            fragSun = vec4(base.rgb * sunColor * (facing * lit), shadowed);
            SHADOW_BIAS
            vec4 l = lightVP * (world + vec4(n * shadowNormalOffset, 0.0));
            fragLight = vec3(l.xy * 0.5 + 0.5, (l.z * 0.5 + 0.5) - bias);
            fragEye = world.xyz - viewPosition;
            fragTexCoord = vertexTexCoord;
            gl_Position = CLIP;
        }
        """;

    /// <summary>The fragment stage of <see cref="LitVertexLit"/>: the sun's share times its shadow, the light without it, the texture, the fog.</summary>
    public static string LitFragmentLit(bool textured, int filter)
    {
        var sampler = filter == 0 ? "sampler2D" : "sampler2DShadow";
        var taps = filter switch
        {
            0 => """
                lit += step(z, texture(texture1, p + vec2(-texel, -texel) * 0.8).r);
                lit += step(z, texture(texture1, p + vec2( texel, -texel) * 0.8).r);
                lit += step(z, texture(texture1, p + vec2(-texel,  texel) * 0.8).r);
                lit += step(z, texture(texture1, p + vec2( texel,  texel) * 0.8).r);
                return lit * 0.25;
            """,
            1 => """
                return texture(texture1, vec3(p, z));
            """,
            3 => """
                lit += texture(texture1, vec3(p + vec2(-0.55, -0.3) * texel, z));
                lit += texture(texture1, vec3(p + vec2( 0.55,  0.3) * texel, z));
                return lit * 0.5;
            """,
            // A rotated grid: each tap's bilinear comparison lands at its own sub-texel offset along both axes, so a
            // long edge at any angle is blended over four distinct steps instead of two.
            _ => """
                lit += texture(texture1, vec3(p + vec2(-0.27, -0.71) * texel, z));
                lit += texture(texture1, vec3(p + vec2( 0.71, -0.27) * texel, z));
                lit += texture(texture1, vec3(p + vec2( 0.27,  0.71) * texel, z));
                lit += texture(texture1, vec3(p + vec2(-0.71,  0.27) * texel, z));
                return lit * 0.25;
            """,
        };
        return LitFragmentLitTemplate.Replace("SHADOW_SAMPLER", sampler, StringComparison.Ordinal)
            .Replace("SHADOW_TAPS", taps, StringComparison.Ordinal)
            .Replace("TEXTURE", textured ? "vec4 t = texture(texture0, fragTexCoord);" : "const vec4 t = vec4(1.0);", StringComparison.Ordinal);
    }

    private const string LitFragmentLitTemplate = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragAmbient;
        in vec4 fragSun;
        in vec3 fragLight;
        in vec3 fragEye;
        uniform sampler2D texture0;
        uniform SHADOW_SAMPLER texture1;
        uniform vec3 emission;
        uniform vec4 fogColor;
        uniform vec3 fogRange;
        uniform vec3 shadowParams;
        out vec4 finalColor;

        float sunVisibility()
        {
            vec2 p = fragLight.xy;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || fragLight.z >= 1.0) return 1.0;
            float texel = shadowParams.x;
            float z = fragLight.z;
            float lit = 0.0;
        SHADOW_TAPS
        }

        void main()
        {
            TEXTURE
            float visible = 1.0 - fragSun.a * (1.0 - sunVisibility());
            vec3 color = t.rgb * (fragAmbient.rgb + fragSun.rgb * visible) + emission;
            float f = clamp((length(fragEye) - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0) * fogRange.z;
            finalColor = vec4(mix(color, fogColor.rgb, f), t.a * fragAmbient.a);
        }
        """;

    /// <summary>
    /// What both edge filters read first: the pixel and its four diagonal neighbours unfiltered, the range of
    /// their luminance, and the direction along the edge through the pixel, in pixels, at most 8 long.
    /// </summary>
    private const string EdgeNeighbourhood = """
        ivec2 at = ivec2(gl_FragCoord.xy);
                ivec2 last = textureSize(texture0, 0) - 1;
                vec3 m = texelFetch(texture0, at, 0).rgb;
                float lm = luma(m);
                float nw = luma(texelFetch(texture0, clamp(at + ivec2(-1, -1), ivec2(0), last), 0).rgb);
                float ne = luma(texelFetch(texture0, clamp(at + ivec2( 1, -1), ivec2(0), last), 0).rgb);
                float sw = luma(texelFetch(texture0, clamp(at + ivec2(-1,  1), ivec2(0), last), 0).rgb);
                float se = luma(texelFetch(texture0, clamp(at + ivec2( 1,  1), ivec2(0), last), 0).rgb);
                float lo = min(lm, min(min(nw, ne), min(sw, se)));
                float hi = max(lm, max(max(nw, ne), max(sw, se)));
                vec2 dir = vec2(-((nw + ne) - (sw + se)), (nw + sw) - (ne + se));
                float reduce = max((nw + ne + sw + se) * 0.03125, 0.0078125);
                float scale = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
                dir = clamp(dir * scale, vec2(-8.0), vec2(8.0));
        """;

    /// <summary>
    /// The edge filter over the 3D picture: where the luminance of the four diagonal neighbours says an edge
    /// runs through the pixel, it blends the pixel with two samples along the edge, half a step either way (a
    /// bilinear texture spreads each one over two pixels); where the blend would leave the neighbourhood's
    /// range, it keeps the pixel. Seven lookups a pixel: on a software rasteriser every one counts.
    /// </summary>
    public static string EdgeFilterFragment { get; } = """
        #version 330
        uniform sampler2D texture0;
        uniform vec2 texel;
        out vec4 finalColor;
        float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }
        void main()
        {
            // The picture's texels match the window's pixels: the neighbourhood is read unfiltered, only the
            // blend along the edge goes through the bilinear filter.
            vec2 uv = gl_FragCoord.xy * texel;
            EDGE_NEIGHBOURHOOD
            dir *= texel;
            vec3 b = 0.5 * m + 0.25 * (texture(texture0, uv - dir * 0.5).rgb + texture(texture0, uv + dir * 0.5).rgb);
            float lb = luma(b);
            finalColor = vec4((lb < lo || lb > hi) ? m : b, 1.0);
        }
        """.Replace("EDGE_NEIGHBOURHOOD", EdgeNeighbourhood, StringComparison.Ordinal);

    /// <summary>
    /// The edge filter with every lookup unfiltered: the two samples along the edge are the pixels nearest to
    /// half a step either way, at least one pixel off along the edge's main axis. Seven plain fetches instead
    /// of five and two filtered ones, which cost a software rasteriser four fetches each.
    /// </summary>
    public static string EdgeFilterNearestFragment { get; } = """
        #version 330
        uniform sampler2D texture0;
        uniform vec2 texel;
        out vec4 finalColor;
        float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }
        void main()
        {
            EDGE_NEIGHBOURHOOD
            dir *= 0.5;
            // At least a pixel along the edge's main axis, so that a short step still blends.
            vec2 main = abs(dir.x) >= abs(dir.y) ? vec2(sign(dir.x), 0.0) : vec2(0.0, sign(dir.y));
            ivec2 d = ivec2(round(dir + main * step(max(abs(dir.x), abs(dir.y)), 0.999) * step(0.0001, max(abs(dir.x), abs(dir.y)))));
            vec3 a = texelFetch(texture0, clamp(at - d, ivec2(0), last), 0).rgb;
            vec3 c = texelFetch(texture0, clamp(at + d, ivec2(0), last), 0).rgb;
            vec3 b = 0.5 * m + 0.25 * (a + c);
            float lb = luma(b);
            finalColor = vec4((lb < lo || lb > hi) ? m : b, 1.0);
        }
        """.Replace("EDGE_NEIGHBOURHOOD", EdgeNeighbourhood, StringComparison.Ordinal);

    /// <summary>
    /// Scales a smaller 3D picture up to the window and keeps its edges sharp: the bilinear sample at the pixel is
    /// sharpened against its four neighbours one source texel away, and the result is kept within the
    /// neighbourhood's range, so that sharpening never rings into halos. Five lookups a pixel.
    /// </summary>
    public const string UpscaleFragment = """
        #version 330
        uniform sampler2D texture0;
        uniform vec2 texel;
        uniform vec2 pixel;
        out vec4 finalColor;
        void main()
        {
            vec2 uv = gl_FragCoord.xy * pixel;
            vec3 c = texture(texture0, uv).rgb;
            vec3 n = texture(texture0, uv + vec2(0.0, texel.y)).rgb;
            vec3 s = texture(texture0, uv - vec2(0.0, texel.y)).rgb;
            vec3 e = texture(texture0, uv + vec2(texel.x, 0.0)).rgb;
            vec3 w = texture(texture0, uv - vec2(texel.x, 0.0)).rgb;
            vec3 lo = min(c, min(min(n, s), min(e, w)));
            vec3 hi = max(c, max(max(n, s), max(e, w)));
            finalColor = vec4(clamp(c + (4.0 * c - (n + s + e + w)) * 0.2, lo, hi), 1.0);
        }
        """;

    /// <summary>
    /// The edge filter and the sharp upscale in one pass, for a smaller picture at the high level: the edge
    /// filter's blend along an edge, read around the pixel's place in the source, then sharpened against the four
    /// diagonal neighbours it already read, within their range. Seven lookups a pixel, as the edge filter alone.
    /// </summary>
    public const string EdgeUpscaleFragment = """
        #version 330
        uniform sampler2D texture0;
        uniform vec2 texel;
        uniform vec2 pixel;
        out vec4 finalColor;
        float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }
        void main()
        {
            vec2 uv = gl_FragCoord.xy * pixel;
            vec3 m = texture(texture0, uv).rgb;
            vec3 cnw = texture(texture0, uv + vec2(-texel.x, -texel.y)).rgb;
            vec3 cne = texture(texture0, uv + vec2( texel.x, -texel.y)).rgb;
            vec3 csw = texture(texture0, uv + vec2(-texel.x,  texel.y)).rgb;
            vec3 cse = texture(texture0, uv + vec2( texel.x,  texel.y)).rgb;
            float lm = luma(m);
            float nw = luma(cnw);
            float ne = luma(cne);
            float sw = luma(csw);
            float se = luma(cse);
            vec3 lo = min(m, min(min(cnw, cne), min(csw, cse)));
            vec3 hi = max(m, max(max(cnw, cne), max(csw, cse)));
            vec2 dir = vec2(-((nw + ne) - (sw + se)), (nw + sw) - (ne + se));
            float reduce = max((nw + ne + sw + se) * 0.03125, 0.0078125);
            float scale = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
            dir = clamp(dir * scale, vec2(-8.0), vec2(8.0)) * texel;
            vec3 b = 0.5 * m + 0.25 * (texture(texture0, uv - dir * 0.5).rgb + texture(texture0, uv + dir * 0.5).rgb);
            vec3 sharp = b + (4.0 * m - (cnw + cne + csw + cse)) * 0.12;
            finalColor = vec4(clamp(sharp, lo, hi), 1.0);
        }
        """;

    /// <summary>The sky's gradient on the far plane: drawn after the opaque meshes, it shades only what they leave.</summary>
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        out vec4 fragColor;
        void main()
        {
            fragColor = vertexColor;
            gl_Position = vec4(vertexPosition.xy, 1.0, 1.0);
        }
        """;

    /// <summary>
    /// The gradient comes from interpolating the vertex colours, so its smoothness depends on the
    /// mesh. SkyVertex gives these fragments a depth of exactly 1.0, so over a buffer cleared to
    /// 1.0 the depth test must accept equal values or no sky appears.
    /// </summary>
    public const string SkyFragment = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor;
        }
        """;

    /// <summary>The shadow pass: depth only.</summary>
    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main()
        {
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Depth is written from gl_Position by the pipeline, so the constant colour carries no
    /// information. Having no inputs, this stage links with the plain and the instanced depth
    /// vertex stage alike. It samples no texture and discards nothing, so a caster's shadow follows
    /// its geometry, whatever its texture's alpha.
    /// </summary>
    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(1.0);
        }
        """;
}
