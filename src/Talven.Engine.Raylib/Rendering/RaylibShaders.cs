namespace Talven.Engine.RaylibBackend;

/// <summary>
/// The GLSL programs: one surface program every material kind draws with (its variants select lit or unlit,
/// maps and switches), the shadow caster programs, the greyed UI program and the translucency blur passes.
/// </summary>
internal static class RaylibShaders
{
    public const int MaxLights = 8;

    /// <summary>
    /// The surface program's vertex stage; its source starts after the version line, the variant's defines and
    /// <see cref="EnvironmentSampling"/>.
    /// </summary>
    public const string Vertex = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec2 vertexTexCoord2;
        in vec3 vertexNormal;
        in vec4 vertexTangent;
        in vec4 vertexColor;
        // Runs of one mesh and surface are drawn as instances: then the model matrix comes per instance
        // (past raylib's own attribute slots) and mvp holds only view and projection.
        layout(location = 12) in mat4 instanceTransform;
        uniform int instanced;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec2 fragUv0;
        out vec2 fragUv1;
        out vec3 fragNormal;
        out vec4 fragTangent;
        out vec4 fragColor;
        out vec3 fragColorLinear;
        #ifdef VERTEX_AMBIENT
        // The sky's diffuse light for the vertex normal: a flat face reads the same texel at every pixel.
        out vec3 fragIrradiance;
        #endif
        #if defined(SHADOWS) && !defined(PIXEL_INPUTS)
        // The shadow map's clip position of the point and of its normal: the map's projection is linear in both, so
        // the pixels interpolate them and add the normal's offset, where a matrix product per pixel cost far more.
        // Where triangles are smaller than pixels, the vertices outnumber the pixels and each value passed on is set
        // up per triangle: there the pixels do the product.
        uniform mat4 lightVP;
        out vec4 fragShadowAt;
        out vec4 fragShadowAlong;
        #endif
        void place();
        void main()
        {
            place();
        #if defined(SHADOWS) && !defined(PIXEL_INPUTS)
            fragShadowAt = lightVP * vec4(fragPosition, 1.0);
            fragShadowAlong = lightVP * vec4(fragNormal, 0.0);
        #endif
        #ifdef VERTEX_AMBIENT
            fragIrradiance = envLevel(latLong(fragNormal), ENV_SPECULAR);
        #endif
        }
        void place()
        {
            vec3 c = vertexColor.rgb;
            fragColorLinear = mix(c / 12.92, pow((c + 0.055) / 1.055, vec3(2.4)), step(0.04045, c));
            fragUv0 = vertexTexCoord;
            fragUv1 = vertexTexCoord2;
            fragColor = vertexColor;
        #ifndef PIXEL_INPUTS
            if (instanced == 1)
            {
                vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
                fragPosition = world.xyz;
                fragNormal = normalize(transpose(inverse(mat3(instanceTransform))) * vertexNormal);
                fragTangent = vec4(normalize(mat3(instanceTransform) * vertexTangent.xyz + vec3(1e-6)), vertexTangent.w);
                gl_Position = mvp * world;
                return;
            }
        #endif
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragTangent = vec4(normalize(vec3(matModel * vec4(vertexTangent.xyz, 0.0)) + vec3(1e-6)), vertexTangent.w);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Lit surfaces: metallic-roughness shading in linear space (GGX distribution, height-correlated Smith
    /// visibility, Schlick Fresnel, Lambert diffuse), the sky's prefiltered environment for ambient and
    /// reflections, and the main light's shadow map. Colours and colour textures are decoded from sRGB and
    /// the result encoded once.
    /// <para>
    /// Optional parts sit in blocks that a program variant compiles in (see <see cref="SurfaceVariant"/>):
    /// software GL runs both sides of every branch for every pixel, so a switch left to a uniform costs
    /// its work even when off. The source starts after the version line, where the variant's defines go.
    /// </para>
    /// </summary>
    public const string SourceVersion = "#version 330\n";

    /// <summary>The sky's prefiltered environment as both stages read it: its levels stacked in one lat-long picture.</summary>
    public const string EnvironmentSampling = """
        uniform sampler2D environment;
        const float PI = 3.14159265;
        const float ENV_LEVELS = 6.0;
        const float ENV_SPECULAR = 5.0;
        const float ENV_HEIGHT = 32.0;

        // A close polynomial fit of the sRGB decode: no pow per texture fetch.
        vec3 toLinear(vec3 c) { return c * (c * (c * 0.305306011 + 0.682171111) + 0.012522878); }
        vec2 latLong(vec3 d)
        {
            float v = asin(clamp(d.y, -1.0, 1.0)) / PI + 0.5;
            return vec2(atan(d.x, d.z) / (2.0 * PI) + 0.5, clamp(v, 0.5 / ENV_HEIGHT, 1.0 - 0.5 / ENV_HEIGHT));
        }
        vec3 envLevel(vec2 uv, float level) { return toLinear(textureLod(environment, vec2(uv.x, (level + uv.y) / ENV_LEVELS), 0.0).rgb); }

        """;

    public const string Fragment = """
        in vec3 fragPosition;
        in vec2 fragUv0;
        in vec2 fragUv1;
        in vec3 fragNormal;
        in vec4 fragTangent;
        #ifdef VERTEX_AMBIENT
        in vec3 fragIrradiance;
        #endif
        #if defined(SHADOWS) && !defined(PIXEL_INPUTS)
        in vec4 fragShadowAt;
        in vec4 fragShadowAlong;
        #elif defined(SHADOWS)
        uniform mat4 lightVP;
        #endif
        #ifdef VERTEX_COLOR
        in vec4 fragColor;
        in vec3 fragColorLinear;
        #else
        // What raylib feeds a mesh without colours.
        const vec4 fragColor = vec4(1.0);
        const vec3 fragColorLinear = vec3(1.0);
        #endif
        uniform sampler2D texture0;      // base map
        #ifdef PICTURE_LEVEL
        uniform float pictureLevel;      // the one level of the base map this draw reads
        #endif
        uniform sampler2D metallicMap;   // or specular-gloss map
        uniform sampler2D normalMap;
        uniform sampler2D occlusionMap;
        uniform sampler2D emissionMap;
        uniform sampler2D reflectionMap; // the sky mixed for this surface's roughness
        uniform sampler2D shadowMap;
        uniform vec4 colDiffuse;
        uniform vec4 baseST;     uniform int baseUv;  uniform int baseLinear;
        uniform vec4 metallicST; uniform int metallicUv;
        uniform vec4 normalST;   uniform int normalUv;   uniform float normalScale;
        uniform vec4 occlusionST; uniform int occlusionUv; uniform float occlusionStrength;
        uniform vec4 emissionST; uniform int emissionUv;
        uniform float cutoff;
        uniform int premultiply;
        uniform int multiply;
        uniform vec3 emission;        // sRGB, for unlit surfaces
        uniform vec3 emissionLinear;
        uniform vec3 baseColorLinear;
        uniform float smoothness;
        uniform float metallic;
        uniform vec3 specColor;       // linear
        uniform int gltfMetallicMap;
        uniform int smoothnessFromAlbedo;
        uniform float clearCoat;
        uniform float clearCoatSmoothness;
        uniform float ambientIntensity;
        uniform vec3 viewPos;
        uniform int lightCount;
        uniform int lightType[8];
        uniform vec3 lightPosition[8];
        uniform vec3 lightDirection[8];
        uniform vec3 lightColor[8];
        uniform float lightRange[8];
        uniform float lightCosCone[8];
        uniform float shadowTexel;
        out vec4 finalColor;

        vec3 toGamma(vec3 c) { c = max(c, 0.0); return mix(c * 12.92, 1.055 * pow(c, vec3(1.0 / 2.4)) - 0.055, step(0.0031308, c)); }
        vec2 uvOf(int set, vec4 st) { return (set == 1 ? fragUv1 : fragUv0) * st.xy + st.zw; }

        #ifdef REFLECTION_LEVEL
        // Where a direction falls in the octahedral picture of the sky mixed for this surface's roughness.
        vec2 octahedral(vec3 d)
        {
            vec3 a = abs(d);
            vec2 p = d.xz / (a.x + a.y + a.z);
            if (d.y < 0.0) p = (1.0 - abs(p.yx)) * vec2(p.x >= 0.0 ? 1.0 : -1.0, p.y >= 0.0 ? 1.0 : -1.0);
            return p * 0.5 + 0.5;
        }
        #endif
        vec3 envSpecular(vec3 d, float roughness)
        {
            vec2 uv = latLong(d);
            float l = clamp(roughness, 0.0, 1.0) * (ENV_SPECULAR - 1.0);
            float l0 = floor(l);
            return mix(envLevel(uv, l0), envLevel(uv, min(l0 + 1.0, ENV_SPECULAR - 1.0)), l - l0);
        }
        // The split-sum environment term fitted analytically (scale and bias of F0 by roughness and view angle).
        vec3 envBrdf(vec3 f0, float roughness, float nv)
        {
            const vec4 c0 = vec4(-1.0, -0.0275, -0.572, 0.022);
            const vec4 c1 = vec4(1.0, 0.0425, 1.04, -0.04);
            vec4 r = roughness * c0 + c1;
            float a004 = min(r.x * r.x, exp2(-9.28 * nv)) * r.x + r.y;
            vec2 ab = vec2(-1.04, 1.04) * a004 + r.zw;
            return f0 * ab.x + ab.y;
        }
        float distributionGgx(float nh, float a)
        {
            float a2 = a * a;
            float f = (nh * a2 - nh) * nh + 1.0;
            return a2 / (PI * f * f + 1e-7);
        }
        float visibilitySmith(float nv, float nl, float a)
        {
            float a2 = a * a;
            float gv = nl * sqrt(nv * nv * (1.0 - a2) + a2);
            float gl = nv * sqrt(nl * nl * (1.0 - a2) + a2);
            return 0.5 / (gv + gl + 1e-5);
        }
        vec3 fresnel(vec3 f0, float vh) { return f0 + (1.0 - f0) * pow(1.0 - vh, 5.0); }

        #ifdef SHADOWS
        float unpackDepth(vec4 c) { return dot(c.rgb, vec3(1.0, 1.0 / 255.0, 1.0 / 65025.0)); }
        float shadowAt(vec3 n, vec3 l)
        {
            float nl = clamp(dot(n, l), 0.0, 1.0);
            // The point pushed off the surface along n (the pixel's normal, turned to the side seen) before it is
            // looked up: fragShadowAlong is the map's image of the interpolated normal, so it is scaled by the
            // normalization n had and by the side.
            float along = (gl_FrontFacing ? -1.0 : 1.0) * inversesqrt(dot(fragNormal, fragNormal)) * (shadowTexel * 1.5) * (1.0 - nl * 0.5);
        #ifdef PIXEL_INPUTS
            vec4 c = lightVP * vec4(fragPosition + fragNormal * along, 1.0);
        #else
            vec4 c = fragShadowAt + fragShadowAlong * along;
        #endif
            vec3 s = c.xyz / c.w * 0.5 + 0.5;
            if (s.x <= 0.0 || s.x >= 1.0 || s.y <= 0.0 || s.y >= 1.0 || s.z >= 1.0) return 1.0;
            float bias = 0.0015 + 0.003 * (1.0 - nl);
            // Two taps, fetched by texel (a fetch skips the level-of-detail work software GL does for every
            // sampled read), either side of the point along a direction that turns from pixel to pixel: the
            // texel stairs of an edge dissolve into a fine mixed band at the cost of one more fetch. The taps
            // lie at +o and -o, so a half turn of directions is enough; the unit direction comes from the
            // pixel's hash through the tangent of its half angle, one division where a sine and a cosine
            // cost software GL a range reduction and a polynomial each.
            vec2 size = vec2(textureSize(shadowMap, 0));
            float t = 2.0 * fract(52.9829189 * fract(dot(gl_FragCoord.xy, vec2(0.06711056, 0.00583715)))) - 1.0;
            vec2 o = vec2(1.0 - t * t, 2.0 * t) / (1.0 + t * t);
            vec2 at = s.xy * size;
            float z = s.z - bias;
            float a = z <= unpackDepth(texelFetch(shadowMap, ivec2(at + o), 0)) ? 0.5 : 0.0;
            float b = z <= unpackDepth(texelFetch(shadowMap, ivec2(at - o), 0)) ? 0.5 : 0.0;
            return a + b;
        }
        #endif

        void main()
        {
        #if defined(PICTURE_LEVEL)
            vec4 tex = textureLod(texture0, uvOf(baseUv, baseST), pictureLevel);
        #elif defined(BASE_MAP)
            vec4 tex = texture(texture0, uvOf(baseUv, baseST));
        #else
            const vec4 tex = vec4(1.0);
        #endif
            vec4 base = tex * colDiffuse * fragColor;
        #ifdef ALPHA_CLIP
            if (base.a < cutoff) discard;
        #endif
        #ifndef LIT
            vec3 rgb = base.rgb + emission;
            if (premultiply == 1) rgb *= base.a;
            if (multiply == 1) rgb = mix(vec3(1.0), rgb, base.a);
            finalColor = vec4(rgb, base.a);
        #else
            vec3 albedo = (baseLinear == 1 ? tex.rgb : toLinear(tex.rgb)) * baseColorLinear * fragColorLinear;
            float alpha = base.a;

            float metal = metallic;
            float gloss = smoothness;
            vec3 f0;
            vec3 diffuseColor;
        #ifdef SPECULAR_SETUP
            vec3 specularTerm = specColor;
        #ifdef METALLIC_MAP
            vec4 sg = texture(metallicMap, uvOf(metallicUv, metallicST));
            specularTerm = toLinear(sg.rgb);
            gloss *= sg.a;
        #endif
            f0 = specularTerm;
            diffuseColor = albedo * (1.0 - max(specularTerm.r, max(specularTerm.g, specularTerm.b)));
        #else
        #ifdef METALLIC_MAP
            vec4 m = texture(metallicMap, uvOf(metallicUv, metallicST));
            if (gltfMetallicMap == 1) { metal *= m.b; gloss = 1.0 - (1.0 - gloss) * m.g; }
            else { metal = m.r; gloss *= m.a; }
        #endif
            f0 = mix(vec3(0.04), albedo, metal);
            diffuseColor = albedo * (1.0 - metal);
        #endif
            if (smoothnessFromAlbedo == 1) gloss = smoothness * tex.a;
            float perceptual = clamp(1.0 - gloss, 0.045, 1.0);
            float a = perceptual * perceptual;

            vec3 n = normalize(fragNormal);
            // Front faces wind clockwise, which GL calls back faces: flip the normal for the other side.
            if (gl_FrontFacing) n = -n;
            vec3 geometric = n;
        #ifdef NORMAL_MAP
            vec3 t = normalize(fragTangent.xyz - n * dot(n, fragTangent.xyz));
            vec3 b = cross(n, t) * (fragTangent.w < 0.0 ? -1.0 : 1.0);
            vec3 tn = texture(normalMap, uvOf(normalUv, normalST)).xyz * 2.0 - 1.0;
            tn.xy *= normalScale;
            n = normalize(t * tn.x + b * tn.y + n * max(tn.z, 1e-3));
        #endif
            vec3 v = normalize(viewPos - fragPosition);
            float nv = clamp(dot(n, v), 1e-4, 1.0);
            float occlusion = 1.0;
        #ifdef OCCLUSION_MAP
            occlusion = mix(1.0, texture(occlusionMap, uvOf(occlusionUv, occlusionST)).g, occlusionStrength);
        #endif

            vec3 color = vec3(0.0);
            for (int i = 0; i < lightCount; i++)
            {
                vec3 l;
                float att = 1.0;
                if (lightType[i] == 1) l = -lightDirection[i];
                else
                {
                    vec3 d = lightPosition[i] - fragPosition;
                    float dist = length(d);
                    l = d / max(dist, 1e-5);
                    att = clamp(1.0 - dist / lightRange[i], 0.0, 1.0);
                    att *= att;
                    if (lightType[i] == 0)
                        att *= smoothstep(lightCosCone[i], mix(lightCosCone[i], 1.0, 0.2), dot(-l, lightDirection[i]));
                }
                float nl = clamp(dot(n, l), 0.0, 1.0);
                if (nl <= 0.0 || att <= 0.0) continue;
            #ifdef SHADOWS
                if (i == 0) att *= shadowAt(geometric, l);
            #endif
                vec3 radiance = lightColor[i] * att * nl;
                color += diffuseColor * radiance;
            #ifdef HIGHLIGHTS
                vec3 h = normalize(l + v);
                float nh = clamp(dot(n, h), 0.0, 1.0);
                float vh = clamp(dot(v, h), 0.0, 1.0);
                vec3 highlight = distributionGgx(nh, a) * visibilitySmith(nv, nl, a) * fresnel(f0, vh) * PI;
            #ifdef CLEARCOAT
                float ca = max(1.0 - clearCoatSmoothness, 0.045);
                ca *= ca;
                float fc = fresnel(vec3(0.04), vh).x * clearCoat;
                highlight = highlight * (1.0 - fc) + vec3(distributionGgx(nh, ca) * visibilitySmith(nv, nl, ca) * fc * PI);
            #endif
                color += highlight * radiance;
            #endif
            }

        #ifdef VERTEX_AMBIENT
            vec3 irradiance = fragIrradiance * ambientIntensity;
        #else
            vec3 irradiance = envLevel(latLong(n), ENV_SPECULAR) * ambientIntensity;
        #endif
            color += diffuseColor * irradiance * occlusion;
        #ifdef REFLECTIONS
            vec3 r = reflect(-v, n);
        #ifdef REFLECTION_LEVEL
            vec3 reflected = toLinear(textureLod(reflectionMap, octahedral(r), 0.0).rgb);
        #else
            vec3 reflected = envSpecular(r, perceptual);
        #endif
        #else
            vec3 reflected = irradiance;
        #endif
            color += reflected * envBrdf(f0, perceptual, nv) * occlusion;
        #if defined(CLEARCOAT) && defined(REFLECTIONS)
            color += envSpecular(r, 1.0 - clearCoatSmoothness) * envBrdf(vec3(0.04), 1.0 - clearCoatSmoothness, nv).x * clearCoat * occlusion;
        #endif

            vec3 emitted = emissionLinear;
        #ifdef EMISSION_MAP
            emitted *= toLinear(texture(emissionMap, uvOf(emissionUv, emissionST)).rgb);
        #endif
            color += emitted;

            if (premultiply == 1) color *= alpha;
            if (multiply == 1) color = mix(vec3(1.0), color, alpha);
            finalColor = vec4(toGamma(color), alpha);
        #endif
        }
        """;

    /// <summary>Shadow casters: the light-space depth enc into the colour target (cut-out surfaces clip first).</summary>
    public const string ShadowVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        uniform vec4 baseST;
        out vec2 fragUv;
        void main()
        {
            fragUv = vertexTexCoord * baseST.xy + baseST.zw;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>Opaque casters drawn as instances of one mesh: one draw per run instead of one per caster.</summary>
    public const string ShadowInstancedVertex = """
        #version 330
        in vec3 vertexPosition;
        // Past raylib's own attribute slots: the instanced draw leaves these enabled in the mesh's vertex array.
        layout(location = 12) in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec2 fragUv;
        void main()
        {
            fragUv = vec2(0.0);
            gl_Position = mvp * (instanceTransform * vec4(vertexPosition, 1.0));
        }
        """;

    public const string ShadowFragment = """
        #version 330
        in vec2 fragUv;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform int alphaClip;
        uniform float cutoff;
        out vec4 finalColor;
        void main()
        {
            if (alphaClip == 1 && texture(texture0, fragUv).a * colDiffuse.a < cutoff) discard;
        """ + ShadowDepthOut;

    /// <summary>Opaque casters: no clip test (software GL would read the texture for every pixel anyway).</summary>
    public const string ShadowOpaqueFragment = """
        #version 330
        in vec2 fragUv;
        out vec4 finalColor;
        void main()
        {
        """ + ShadowDepthOut;

    // The depth packed into the colour target, ending both caster programs.
    private const string ShadowDepthOut = """
            float d = min(gl_FragCoord.z, 0.99999);
            vec3 enc = fract(d * vec3(1.0, 255.0, 65025.0));
            enc -= enc.yzz * vec3(1.0 / 255.0, 1.0 / 255.0, 0.0);
            finalColor = vec4(enc, 1.0);
        }
        """;

    /// <summary>The 2D path's program for greyed UI: raylib's default attributes, the texel times the colour as luminance.</summary>
    public const string GreyVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string GreyFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * fragColor * colDiffuse;
            float g = dot(c.rgb, vec3(0.299, 0.587, 0.114));
            finalColor = vec4(g, g, g, c.a);
        }
        """;

    /// <summary>Full-target passes of the translucency blur: the quad is given in clip space.</summary>
    public const string BlurVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main()
        {
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// A cube map's mono equirectangular picture: the centre column looks along +Z, the right half towards +X, the
    /// top row up; each pixel takes the nearest texel of the face its direction leaves through.
    /// </summary>
    public const string EquirectFragment = """
        #version 330
        uniform sampler2D face0;
        uniform sampler2D face1;
        uniform sampler2D face2;
        uniform sampler2D face3;
        uniform sampler2D face4;
        uniform sampler2D face5;
        uniform vec2 size;        // the target's width and height
        uniform int faceSize;
        uniform vec3 forward[6];
        uniform vec3 up[6];
        out vec4 finalColor;
        const float PI = 3.14159265358979;
        void main()
        {
            float lon = (gl_FragCoord.x / size.x - 0.5) * 2.0 * PI;
            float lat = (gl_FragCoord.y / size.y - 0.5) * PI;
            float cosLat = cos(lat);
            vec3 d = vec3(cosLat * sin(lon), sin(lat), cosLat * cos(lon));
            vec3 m = abs(d);
            int face;
            if (m.x >= m.y && m.x >= m.z) face = d.x >= 0.0 ? 0 : 1;
            else if (m.y >= m.z) face = d.y >= 0.0 ? 2 : 3;
            else face = d.z >= 0.0 ? 4 : 5;
            vec3 f = forward[face], u = up[face], r = cross(u, f);
            float a = dot(d, f);
            vec2 uv = (vec2(dot(d, r), dot(d, u)) / a + 1.0) * 0.5;
            ivec2 texel = clamp(ivec2(uv * float(faceSize)), ivec2(0), ivec2(faceSize - 1));
            if (face == 0) finalColor = texelFetch(face0, texel, 0);
            else if (face == 1) finalColor = texelFetch(face1, texel, 0);
            else if (face == 2) finalColor = texelFetch(face2, texel, 0);
            else if (face == 3) finalColor = texelFetch(face3, texel, 0);
            else if (face == 4) finalColor = texelFetch(face4, texel, 0);
            else finalColor = texelFetch(face5, texel, 0);
        }
        """;

    /// <summary>Shrinks the screen copy: each target pixel averages a factor-by-factor block of the source rect, as the CPU pass does.</summary>
    public const string BlurShrinkFragment = """
        #version 330
        uniform sampler2D texture0;
        uniform vec4 source;   // the rect's origin and size in screen pixels
        uniform int factor;
        out vec4 finalColor;
        void main()
        {
            ivec2 origin = ivec2(source.xy);
            ivec2 first = ivec2(gl_FragCoord.xy) * factor;
            ivec2 last = min(first + factor, ivec2(source.zw));
            vec3 sum = vec3(0.0);
            for (int y = first.y; y < last.y; y++)
                for (int x = first.x; x < last.x; x++)
                    sum += texelFetch(texture0, origin + ivec2(x, y), 0).rgb;
            ivec2 n = max(last - first, ivec2(1));
            finalColor = vec4(sum / float(n.x * n.y), 1.0);
        }
        """;

    /// <summary>
    /// Two box passes of the radius along one axis in one: their convolution, a tent twice as wide (weights
    /// 1, 2 .. 2r+1 .. 2, 1), clamped at the edges.
    /// </summary>
    public const string BlurTentFragment = """
        #version 330
        uniform sampler2D texture0;
        uniform vec2 direction;
        uniform int radius;
        out vec4 finalColor;
        void main()
        {
            ivec2 last = textureSize(texture0, 0) - 1;
            ivec2 p = ivec2(gl_FragCoord.xy);
            ivec2 step = ivec2(direction);
            int width = 2 * radius + 1;
            vec3 sum = vec3(0.0);
            for (int k = -2 * radius; k <= 2 * radius; k++)
                sum += float(width - abs(k)) * texelFetch(texture0, clamp(p + step * k, ivec2(0), last), 0).rgb;
            finalColor = vec4(sum / float(width * width), 1.0);
        }
        """;
}
