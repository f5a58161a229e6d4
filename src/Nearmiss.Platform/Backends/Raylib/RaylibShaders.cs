namespace Nearmiss.Platform.Backends.Raylib;

/// <summary>
/// GLSL 330 sources. Engine matrices arrive as uploaded from System.Numerics (row vectors), so
/// they multiply on the right (v * M); raylib's own mvp/matModel multiply on the left.
/// </summary>
internal static class RaylibShaders
{
    public const int MaxLights = Rendering.LightLimits.MaxLights;

    private const string LightUniforms = @"
#define MAX_LIGHTS 16
uniform int lightCount;
uniform vec3 lightPos[MAX_LIGHTS];
uniform vec3 lightDir[MAX_LIGHTS];
uniform vec3 lightColor[MAX_LIGHTS];
// x: 1 / range squared, y: cos outer, z: 1 / (cos inner - cos outer), w: share lit per pixel (the rest per vertex)
uniform vec4 lightParams[MAX_LIGHTS];
// Lights reaching this draw, and which of the camera's lights run per vertex; the first
// PIXEL_LIGHTS of the list have a per-pixel share.
uniform int lightMask;
uniform int vertexLights;

// A lamp's highlight: a rational stand-in for pow(x, n), a few multiplies where pow costs a software
// rasteriser a logarithm and an exponential for every pixel of every lamp.
float highlight(float x, float n) { return x / (n - n * x + x); }

// Lamps light surfaces at grazing angles too (a head light along the road): wrapped diffuse.
float wrapped(vec3 N, vec3 L) { return clamp((dot(N, L) + 0.35) / 1.35, 0.0, 1.0); }

float attenuation(int i, vec3 pos, out vec3 L)
{
    vec3 d = lightPos[i] - pos;
    float dist2 = max(dot(d, d), 1e-8);
    L = d * inversesqrt(dist2);
    // Falls off smoothly and reaches zero exactly at the lamp's range; squared distances spare a root.
    float r2 = dist2 * lightParams[i].x;
    float fade = max(1.0 - r2, 0.0);
    // A point light's cone takes in every direction.
    float t = clamp((dot(-L, lightDir[i]) - lightParams[i].y) * lightParams[i].z, 0.0, 1.0);
    return 1.5 * fade * fade / (1.0 + 5.0 * r2) * (t * t * (3.0 - 2.0 * t));
}
";

    /// <summary>
    /// The surface shader comes in variants, so no pixel runs code its surface cannot use: a software
    /// rasteriser runs both sides of every branch, so a switch costs as much as what it switches off.
    /// Bits: 1 lit, 2 reflective paint, 4 wet road, 8 textured; the unlit variant keeps only the texture bit.
    /// </summary>
    public const int SurfaceVariants = 16;

    public const int Lit = 1, Reflective = 2, Wet = 4, Textured = 8;

    public static int CanonicalVariant(int variant) => (variant & Lit) == 0 ? variant & Textured : variant;

    /// <summary>Most lamps a surface shader lights per pixel: the highest budget, and a pair handing over to another.</summary>
    public const int MaxPixelLights = 5;

    public static string Variant(string source, int variant, int pixelLights)
    {
        string defines = $"#define PIXEL_LIGHTS {pixelLights}\n"
            + ((variant & Lit) != 0 ? "#define LIT\n" : "")
            + ((variant & (Lit | Reflective)) == (Lit | Reflective) ? "#define REFLECTIVE\n" : "")
            + ((variant & (Lit | Wet)) == (Lit | Wet) ? "#define WET\n" : "")
            + ((variant & Textured) != 0 ? "#define TEXTURED\n" : "");
        int line = source.IndexOf('\n') + 1;
        return source.Substring(0, line) + defines + source.Substring(line);
    }

    public const string LitVertex = @"#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;
uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;
uniform vec4 uvTransform;
// The lowest light of this draw's mask lit per vertex: the loop starts there.
uniform int firstVertexLight;
out vec3 fragPos;
out vec3 fragNormal;
out vec2 fragUV;
out vec4 fragColor;
out vec3 vertexLight;
out float fragFog;
invariant gl_Position;
" + LightUniforms + FogAndSky + @"
void main()
{
    vec4 world = matModel * vec4(vertexPosition, 1.0);
    fragPos = world.xyz;
    fragNormal = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
    fragUV = vertexTexCoord * uvTransform.xy + uvTransform.zw;
    fragColor = vertexColor;
    // Fog changes slowly across a surface: worked out per corner, it saves each pixel an exponential.
    fragFog = fogFactor(length(viewPos - fragPos));
    vec3 sum = vec3(0.0);
#ifdef LIT
    int vm = lightMask & vertexLights;
    for (int i = firstVertexLight; i < MAX_LIGHTS && (vm >> i) != 0; i++)
    {
        if ((vm & (1 << i)) == 0) continue;
        vec3 L;
        float att = attenuation(i, fragPos, L);
        sum += lightColor[i] * (att * wrapped(fragNormal, L) * (1.0 - lightParams[i].w));
    }
#endif
    vertexLight = sum;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
";

    private const string FogAndSky = @"
uniform vec3 viewPos;
// x: mode (0 off, 1 linear, 2 exp, 3 exp2), y: density, z: start, w: end
uniform vec4 fogParams;
uniform vec3 fogColor;
uniform vec3 skyTop;
uniform vec3 skyHorizon;

float fogFactor(float dist)
{
    if (fogParams.x < 0.5) return 1.0;
    if (fogParams.x < 1.5) return clamp((fogParams.w - dist) / max(fogParams.w - fogParams.z, 1e-4), 0.0, 1.0);
    float d = fogParams.y * dist;
    return clamp(exp(-(fogParams.x > 2.5 ? d * d : d)), 0.0, 1.0);
}

vec3 skyColour(vec3 dir)
{
    // A square root bends the gradient toward the horizon for the price of one instruction.
    vec3 above = mix(skyHorizon, skyTop, sqrt(clamp(dir.y, 0.0, 1.0)));
    vec3 below = skyHorizon * mix(0.85, 0.45, clamp(-dir.y * 3.0, 0.0, 1.0));
    return dir.y >= 0.0 ? above : below;
}
";

    public const string LitFragment = @"#version 330
in vec3 fragPos;
in vec3 fragNormal;
in vec2 fragUV;
in vec4 fragColor;
in vec3 vertexLight;
in float fragFog;
uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform vec3 ambient;
uniform vec3 sunDir;
uniform vec3 sunColor;
// Whether the sun reaches this draw.
uniform int sunOn;
uniform float wetness;
uniform vec3 emission;
uniform float gloss;
// From the gloss, once per material: the highlight's sharpness and strength.
uniform float shininess;
uniform float specStrength;
uniform vec4 color2;
uniform vec4 reflectColor;
// The scene's reflection cube map replaces the sky in reflective paint when bound.
uniform samplerCube envCube;
uniform int envOn;
// Set while a mirrored camera draws: its picture turns every winding round.
uniform int invertFacing;
out vec4 finalColor;
" + LightUniforms + FogAndSky + @"
void main()
{
#ifdef TEXTURED
    vec4 albedo = texture(texture0, fragUV) * colDiffuse * fragColor;
#else
    vec4 albedo = colDiffuse * fragColor;
#endif
#ifndef LIT
    vec3 colour = albedo.rgb + emission;
#else
    vec3 V = normalize(viewPos - fragPos);
    vec3 colour;
    {
        vec3 N = normalize(fragNormal);
        // Front faces wind clockwise on screen here, which GL reports as back faces.
        if (gl_FrontFacing != (invertFacing != 0)) N = -N;
#ifdef WET
        float wet = wetness * clamp(N.y, 0.0, 1.0);
        vec3 base = albedo.rgb * (1.0 - 0.3 * wet);
        float g = mix(gloss, 0.92, wet);
        float sharp = exp2(g * 10.0 + 1.0);
        float strength = g * g * 1.6;
        // Wet roads stretch lamp highlights into long streaks: a broader, stronger lobe.
        float lampSharp = mix(sharp, 24.0, wet);
        float lampStrength = strength + wet * 1.5;
#else
        vec3 base = albedo.rgb;
        float sharp = shininess, strength = specStrength, lampSharp = shininess, lampStrength = specStrength;
#endif
        vec3 diffuse = ambient * (0.8 + 0.2 * N.y) + vertexLight;
        // The sun (or moon) without a branch: one that does not reach the draw is black.
        vec3 sun = sunOn != 0 ? sunColor : vec3(0.0);
        vec3 S = -sunDir;
        float ndl = max(dot(N, S), 0.0);
        diffuse += sun * ndl;
        vec3 specular = sun * (highlight(max(dot(N, normalize(S + V)), 0.0), sharp) * strength * step(0.0001, ndl));
        // A fixed count unrolls into straight code that reads each lamp at a known place; a software
        // rasteriser pays for every place a loop could skip anyway.
        for (int i = 0; i < PIXEL_LIGHTS; i++)
        {
            vec3 L;
            float att = attenuation(i, fragPos, L) * lightParams[i].w * float((lightMask >> i) & 1);
            diffuse += lightColor[i] * (att * wrapped(N, L));
            specular += lightColor[i] * (att * highlight(max(dot(N, normalize(L + V)), 0.0), lampSharp) * lampStrength);
        }
        colour = base * diffuse + specular + emission;
        // Reflections: each source adds its own term here.
#if defined(REFLECTIVE) || defined(WET)
        float facing = 1.0 - max(dot(N, V), 0.0);
        float facing2 = facing * facing;
        float fresnel = facing2 * facing2 * facing;
        vec3 R = reflect(-V, N);
        vec3 env = skyColour(R);
#endif
#ifdef REFLECTIVE
        colour = mix(colour, color2.rgb * (diffuse * 0.6 + 0.4), color2.a * clamp(fresnel * 2.5, 0.0, 1.0));
        if (envOn != 0) colour += texture(envCube, R).rgb * reflectColor.rgb * (0.25 + 0.75 * fresnel);
        else colour += env * reflectColor.rgb * (0.08 + 0.6 * fresnel) * max(length(diffuse), 0.25);
#endif
#ifdef WET
        colour += env * wet * (0.12 + 0.55 * fresnel);
#endif
    }
#endif
    colour = mix(fogColor, colour, fragFog);
    finalColor = vec4(colour, albedo.a);
}
";

    public const string SkyVertex = @"#version 330
in vec3 vertexPosition;
out vec2 ndc;
void main()
{
    ndc = vertexPosition.xy;
    // On the far plane: drawn after the opaque scene, the depth test leaves only the open sky to shade.
    gl_Position = vec4(vertexPosition.xy, 1.0, 1.0);
}
";

    public const string SkyFragment = @"#version 330
in vec2 ndc;
uniform mat4 invViewProj;
out vec4 finalColor;
" + FogAndSky + @"
void main()
{
    vec4 far = vec4(ndc, 1.0, 1.0) * invViewProj;
    vec3 dir = normalize(far.xyz / far.w - viewPos);
    vec3 c = skyColour(dir);
    // Fog thickens toward the horizon so the far road melts into the sky.
    if (fogParams.x > 0.5) c = mix(fogColor, c, clamp(abs(dir.y) * 4.0, 0.0, 1.0));
    finalColor = vec4(c, 1.0);
}
";

    public const string ProjectorVertex = @"#version 330
in vec3 vertexPosition;
in vec3 vertexNormal;
uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;
uniform mat4 projectorViewProj;
out vec4 projected;
out vec3 fragPos;
out vec3 fragNormal;
invariant gl_Position;
void main()
{
    vec4 world = matModel * vec4(vertexPosition, 1.0);
    fragPos = world.xyz;
    fragNormal = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
    projected = world * projectorViewProj;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
";

    public const string ProjectorFragment = @"#version 330
in vec4 projected;
in vec3 fragPos;
in vec3 fragNormal;
uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform vec3 projectorPos;
uniform int darken;
out vec4 finalColor;
" + FogAndSky + @"
void main()
{
    if (projected.w <= 0.0) discard;
    vec3 p = projected.xyz / projected.w;
    if (abs(p.x) > 1.0 || abs(p.y) > 1.0 || p.z > 1.0 || p.z < -1.0) discard;
    vec2 uv = p.xy * 0.5 + 0.5;
    // Only surfaces turned toward the lamp catch the pool.
    vec3 toLamp = normalize(projectorPos - fragPos);
    float facing = step(0.0, dot(normalize(fragNormal), toLamp));
    // Brightest near the lamp, gone at the far clip.
    float fade = 1.0 - smoothstep(0.6, 1.0, p.z * 0.5 + 0.5);
    vec4 cookie = texture(texture0, uv);
    float f = fogFactor(length(viewPos - fragPos));
    if (darken != 0)
    {
        // Multiplied blending: the surface ends as lerp(surface, surface * colour, strength).
        float k = cookie.a * facing * fade * f;
        finalColor = vec4(colDiffuse.rgb * k, k);
    }
    else finalColor = vec4(colDiffuse.rgb * cookie.rgb * cookie.a * facing * fade * f, 1.0);
}
";

    /// <summary>A full-screen pass: clip-space quad, texture coordinates as given.</summary>
    public const string ScreenVertex = @"#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
out vec2 fragUV;
void main()
{
    fragUV = vertexTexCoord;
    gl_Position = vec4(vertexPosition.xy, 0.0, 1.0);
}
";

    /// <summary>
    /// Edge smoothing over the finished picture: where the brightness changes sharply, blend two reads
    /// along the edge's direction. A CPU rasteriser runs both sides of a branch for every pixel, so
    /// the filter keeps to seven reads in all, five of them unfiltered.
    /// </summary>
    public const string EdgeFilterFragment = @"#version 330
in vec2 fragUV;
uniform sampler2D texture0;
uniform vec2 texel;
out vec4 finalColor;
const vec3 LUMA = vec3(0.299, 0.587, 0.114);
void main()
{
    // The picture is the viewport's size: whole texels are read unfiltered, which costs far less.
    ivec2 p = ivec2(gl_FragCoord.xy);
    ivec2 last = textureSize(texture0, 0) - 1;
    vec3 m = texelFetch(texture0, p, 0).rgb;
    float lm = dot(m, LUMA);
    float nw = dot(texelFetch(texture0, clamp(p + ivec2(-1, -1), ivec2(0), last), 0).rgb, LUMA);
    float ne = dot(texelFetch(texture0, clamp(p + ivec2(1, -1), ivec2(0), last), 0).rgb, LUMA);
    float sw = dot(texelFetch(texture0, clamp(p + ivec2(-1, 1), ivec2(0), last), 0).rgb, LUMA);
    float se = dot(texelFetch(texture0, clamp(p + ivec2(1, 1), ivec2(0), last), 0).rgb, LUMA);
    float lo = min(lm, min(min(nw, ne), min(sw, se)));
    float hi = max(lm, max(max(nw, ne), max(sw, se)));
    vec2 dir = vec2(-((nw + ne) - (sw + se)), (nw + sw) - (ne + se));
    float reduce = max((nw + ne + sw + se) * 0.03125, 1.0 / 128.0);
    float scale = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
    dir = clamp(dir * scale, vec2(-8.0), vec2(8.0)) * texel;
    vec3 along = 0.5 * (texture(texture0, fragUV + dir * (1.0 / 3.0 - 0.5)).rgb + texture(texture0, fragUV + dir * (2.0 / 3.0 - 0.5)).rgb);
    // Flat areas keep their own colour.
    finalColor = vec4(hi - lo < max(0.0312, hi * 0.063) ? m : along, 1.0);
}
";

    /// <summary>A picture smaller than the window, scaled up to it with filtered reads.</summary>
    public const string ScaleUpFragment = @"#version 330
in vec2 fragUV;
uniform sampler2D texture0;
out vec4 finalColor;
void main() { finalColor = vec4(texture(texture0, fragUV).rgb, 1.0); }
";

    public const string BatchVertex = @"#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec4 vertexColor;
uniform mat4 mvp;
out vec2 fragUV;
out vec4 fragColor;
out vec3 worldPos;
void main()
{
    fragUV = vertexTexCoord;
    fragColor = vertexColor;
    worldPos = vertexPosition;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
";

    public const string BatchFragment = @"#version 330
in vec2 fragUV;
in vec4 fragColor;
in vec3 worldPos;
uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform int additive;
out vec4 finalColor;
" + FogAndSky + @"
void main()
{
    vec4 c = texture(texture0, fragUV) * fragColor * colDiffuse;
    float f = fogFactor(length(viewPos - worldPos));
    if (additive != 0) c.rgb *= f;
    else c.rgb = mix(fogColor, c.rgb, f);
    finalColor = c;
}
";
}
