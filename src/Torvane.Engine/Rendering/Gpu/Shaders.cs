/*
 * Holds the GLSL text for surfaces, depth, the sky and edge smoothing, and builds complete sources
 * from it by joining strings. The bodies carry no version line: Variant and Sky put it first, as
 * GLSL demands, then the defines or shared functions that the body relies on. Twin takes a
 * finished source and slips further defines in right behind that version line. The two surface
 * stages declare what they hand over under the same symbols, so a vertex and a fragment source
 * that are linked together need the same SHADOWS, ONE_CASCADE, DYNAMIC, UNTEXTURED and OPAQUE
 * settings. SkyColor is written once and serves both the sky and the water's reflections.
 */
namespace Torvane.Engine.Gpu;

/// <summary>GLSL 330 sources. Variants are made by prefixing defines (INSTANCED, UNLIT).</summary>
internal static class Shaders
{
    /// <summary>
    /// Light is worked out per vertex: surfaces are lit by a directional sun and a hemisphere, with no
    /// highlights, so across a triangle it changes almost linearly and per-pixel work would not be seen.
    /// A software rasteriser shades vertices once each but pixels many times, and every interpolated
    /// value costs it on every triangle and pixel, so the vertex stage hands over as few as it can.
    /// </summary>
    public const string SURFACE_VERTEX = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        #ifdef INSTANCED
        in mat4 instanceTransform;
        #endif

        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 uvTransform;
        uniform vec4 colDiffuse;
        uniform vec3 viewPos;
        #ifndef UNLIT
        uniform vec3 sunDirection;  // unit vector towards the sun
        uniform vec3 sunColor;      // colour times intensity
        uniform vec3 ambientSky;    // ambient light arriving from straight above
        uniform vec3 ambientGround; // ambient light bounced up from the ground
        #endif

        #ifdef OPAQUE
        // An opaque material's pixels are opaque whatever the vertices' colours say, so their opacity need
        // not be handed over and a place is free: the light, the view and the texture coordinates fill two
        // fours instead of three.
        out vec4 fragLightView;     // rgb light, a view x
        out vec4 fragTexView;       // xy texture coordinates, zw view y and z
        vec4 fragLight;
        vec3 fragView;
        vec2 fragTexCoord;
        #else
        #ifndef UNTEXTURED
        out vec2 fragTexCoord;
        #endif
        // rgb: the surface's colour lit by all the light that no shadow takes away; a: its opacity.
        out vec4 fragLight;
        #ifdef ONE_CASCADE
        // Surfaces that only one cascade covers hand over where the map is looked up, from the camera and
        // turned to the sun's axes: the map's coordinates are then that point scaled and shifted, which
        // each pixel does exactly in one step, and its length is the pixel's distance to within the biases
        // (centimetres). Three values instead of nine.
        uniform vec4 shadowBiasOne; // x normal offset, y constant and z slope depth bias, all in metres
        uniform mat4 lightTurnOne;  // the turn from world axes to the cascade's
        out vec3 fragPoint;
        #else
        // From the camera to the point: interpolated exactly, where a distance per vertex would not be.
        out vec3 fragView;
        #endif
        #endif
        #ifdef SHADOWS
        uniform mat4 lightVP0;      // world to map texture coordinates and depth (0..1), orthographic
        uniform mat4 lightVP1;
        uniform vec4 shadowBias0;   // x normal offset in metres, y constant and z slope depth bias in map depth units
        uniform vec4 shadowBias1;
        out vec3 fragSun;           // the surface's colour lit by the sun alone, which shadows take away
        #ifndef ONE_CASCADE
        out vec3 fragShadow0;
        out vec3 fragShadow1;
        #endif
        #endif
        #ifdef DYNAMIC
        uniform mat4 lightVPD;
        uniform vec4 dynamicParams;
        out vec3 fragShadowD;
        #endif

        void main()
        {
        #ifdef INSTANCED
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            vec3 n = normalize(mat3(transpose(inverse(instanceTransform))) * vertexNormal);
            gl_Position = mvp * world;
        #else
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            vec3 n = normalize(mat3(matNormal) * vertexNormal);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        #endif
        #ifndef ONE_CASCADE
            fragView = world.xyz - viewPos;
        #endif
        #ifndef UNTEXTURED
            fragTexCoord = vertexTexCoord * uvTransform.xy + uvTransform.zw;
        #endif
            vec4 base = colDiffuse * vertexColor;
        #ifdef UNLIT
            fragLight = base;
        #else
            // Hemispheric ambient: faces turned from the sun still read by the sky above and the ground below.
            vec3 ambient = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
            float ndl = max(dot(n, sunDirection), 0.0);
        #ifdef SHADOWS
            fragLight = vec4(base.rgb * ambient, base.a);
            fragSun = base.rgb * sunColor * ndl;
        #else
            fragLight = vec4(base.rgb * (ambient + sunColor * ndl), base.a);
        #endif
        #endif
        #ifdef SHADOWS
            // Normal offset: look the map up a little off the surface, more the more it leans from the sun,
            // so that a lit face never compares against its own texels (acne) without a large depth bias.
            // The depth bias grows with the slope; it depends on the normal alone, so it is worked out here
            // and carried in the depth instead of on every pixel.
            float lean = sqrt(1.0 - ndl * ndl);
            float slope = min(lean / max(ndl, 0.05), 4.0);
        #ifdef ONE_CASCADE
            // The maps are orthographic along the sun, so a point moved towards the sun keeps its place in
            // the map and comes nearer in depth: the depth bias goes into the point itself.
            fragPoint = mat3(lightTurnOne) * (world.xyz + n * (shadowBiasOne.x * lean) + sunDirection * (shadowBiasOne.y + shadowBiasOne.z * slope) - viewPos);
        #else
            fragShadow0 = (lightVP0 * vec4(world.xyz + n * (shadowBias0.x * lean), 1.0)).xyz - vec3(0.0, 0.0, shadowBias0.y + shadowBias0.z * slope);
            fragShadow1 = (lightVP1 * vec4(world.xyz + n * (shadowBias1.x * lean), 1.0)).xyz - vec3(0.0, 0.0, shadowBias1.y + shadowBias1.z * slope);
        #endif
        #endif
        #ifdef DYNAMIC
            fragShadowD = (lightVPD * vec4(world.xyz + n * (dynamicParams.y * lean), 1.0)).xyz - vec3(0.0, 0.0, dynamicParams.z + dynamicParams.w * slope);
        #endif
        #ifdef OPAQUE
            fragLightView = vec4(fragLight.rgb, fragView.x);
            fragTexView = vec4(fragTexCoord, fragView.yz);
        #endif
        }
        """;

    /// <summary>
    /// The pixel's colour is built in a fixed order: texel times light, plus emission, then water,
    /// then fog, so fog also veils glow and reflections. In the hand-made filter the weights of
    /// each axis sum to 2 (a fraction of 0.25 gives 0.75 + 1 + 0.25), nine texels sum to 4, and the
    /// factor 0.25 brings that back to 0..1. With two cascades, x = 0.5 in tile 1 is looked up at
    /// (0.5 + 1) / 2 = 0.75. Linear fog with w = 1.5 and z = 0.01 is clear up to 50 metres and full
    /// at 150. WATER reads fragView, which ONE_CASCADE leaves undeclared, so the two exclude each
    /// other.
    /// </summary>
    public const string SURFACE_FRAGMENT = """
        #ifdef OPAQUE
        in vec4 fragLightView;
        in vec4 fragTexView;
        vec4 fragLight;
        vec3 fragView;
        vec2 fragTexCoord;
        #else
        #ifndef UNTEXTURED
        in vec2 fragTexCoord;
        #endif
        in vec4 fragLight;
        #ifdef ONE_CASCADE
        in vec3 fragPoint;
        uniform vec4 shadowScaleOne;  // xyz from the turned point to the cascade's map coordinates and depth; w its square in the map
        uniform vec3 shadowOriginOne;
        #else
        in vec3 fragView;
        #endif
        #endif
        #ifdef SHADOWS
        in vec3 fragSun;
        #ifndef ONE_CASCADE
        in vec3 fragShadow0;
        in vec3 fragShadow1;
        #endif
        #endif
        #ifdef DYNAMIC
        in vec3 fragShadowD;
        #endif

        uniform sampler2D texture0;
        uniform vec4 emission;      // rgb added unlit; a = 1 forces an opaque result
        #ifdef WATER
        uniform vec3 sunColor;      // colour times intensity
        #endif
        #ifdef DEPTH_COMPARE
        #define SHADOW_SAMPLER sampler2DShadow
        #else
        #define SHADOW_SAMPLER sampler2D
        #endif
        uniform SHADOW_SAMPLER shadowMap;
        uniform vec4 shadowParams;  // x cascades (0 off), y strength, z map size in texels, w fade start (metres)
        uniform float shadowFadeEnd;
        uniform float shadowSplit;  // metres from the camera within which the first cascade holds every point in view
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec4 fogParams;     // x mode (0 off, 1 linear, 2 exp, 3 exp2), y density; off and linear: visibility = w - z * distance

        out vec4 finalColor;

        uniform SHADOW_SAMPLER dynamicMap;

        // The lit fraction changes linearly across an edge, so edges are soft and never stair-stepped. The
        // map holds `tiles` squares side by side; the lookup stays inside square `tile`.
        #ifdef DEPTH_COMPARE
        // The GPU compares the four nearest texels and weighs them by the sub-texel position: one lookup is
        // a one-texel filter. Texels are a few centimetres in both cascades, so a wider filter is not seen,
        // while each lookup costs a software rasteriser as much as the rest of the lighting.
        float Pcf(sampler2DShadow map, vec3 p, float size, float tile, float tiles, float bias)
        {
            return texture(map, vec3((p.x + tile) / tiles, p.y, p.z - bias));
        }

        // One lookup: the moving casters' map has fine texels over a small area.
        float PcfSmall(sampler2DShadow map, vec3 p, float bias)
        {
            return texture(map, vec3(p.xy, p.z - bias));
        }
        #else
        // Comparing by hand: a 2-texel box filter, each texel weighed by the sub-texel position.
        float Pcf(sampler2D map, vec3 p, float size, float tile, float tiles, float bias)
        {
            vec2 s = p.xy * size - 0.5;
            vec2 j0 = floor(s);
            vec2 f = s - j0;
            vec3 wx = vec3(1.0 - f.x, 1.0, f.x);
            vec3 wy = vec3(1.0 - f.y, 1.0, f.y);
            float lit = 0.0;
            for (int y = 0; y < 3; y++)
            {
                for (int x = 0; x < 3; x++)
                {
                    vec2 t = (j0 + vec2(x, y) + 0.5) / size;
                    float d = texture(map, vec2((t.x + tile) / tiles, t.y)).r;
                    lit += (p.z - bias > d ? 0.0 : 1.0) * wx[x] * wy[y];
                }
            }
            return lit * 0.25;
        }

        float PcfSmall(sampler2D map, vec3 p, float bias)
        {
            return Pcf(map, p, DYNAMIC_SIZE, 0.0, 1.0, bias);
        }
        #endif

        bool Inside(vec3 p, float margin)
        {
            return all(greaterThanEqual(p.xy, vec2(margin))) && all(lessThanEqual(p.xy, vec2(1.0 - margin))) && p.z < 1.0;
        }

        #ifdef SHADOWS
        // Written without early returns: a software rasteriser runs every path of a branch for a block
        // of pixels, so each map is looked up once, with the cascade chosen beforehand. The cascades'
        // boxes hold the view's slices with room to spare, so the distance alone picks the cascade and
        // every point that the fade leaves visible is inside its box. Faces turned from the sun have no
        // sun light to take away, so they need no test of their own.
        float SunVisibility(float dist)
        {
        #ifdef ONE_CASCADE
            vec3 p = fragPoint * shadowScaleOne.xyz + shadowOriginOne;
            float tile = shadowScaleOne.w;
        #else
            bool near = dist < shadowSplit;
            vec3 p = near ? fragShadow0 : fragShadow1;
            float tile = near ? 0.0 : shadowParams.x - 1.0;
        #endif
            float lit = Pcf(shadowMap, p, shadowParams.z, tile, shadowParams.x, 0.0);
        #ifdef DYNAMIC
            // Only views with moving casters near them pay for this lookup (a separate variant).
            float moving = PcfSmall(dynamicMap, fragShadowD, 0.0);
            lit = Inside(fragShadowD, 2.0 / DYNAMIC_SIZE) ? min(lit, moving) : lit;
        #endif
            // Fade out towards the end of the covered distance instead of stopping at a visible line; past
            // it the fade alone leaves the surface lit.
            lit = mix(lit, 1.0, smoothstep(shadowParams.w, shadowFadeEnd, dist));
            return mix(1.0, lit, shadowParams.y);
        }
        #endif

        // Each pixel works out only the kind of fog in use: a software rasteriser would pay for every
        // mode on every pixel. Without fog the ramp is set so that it never begins.
        float FogVisibility(float dist)
        {
        #ifdef EXPONENTIAL_FOG
            float k = fogParams.y * dist;
            return exp(-k * (fogParams.x > 2.5 ? k : 1.0));
        #else
            return clamp(fogParams.w - fogParams.z * dist, 0.0, 1.0);
        #endif
        }

        void main()
        {
        #ifdef OPAQUE
            fragLight = vec4(fragLightView.rgb, 1.0);
            fragView = vec3(fragLightView.a, fragTexView.zw);
            fragTexCoord = fragTexView.xy;
        #endif
        #ifdef UNTEXTURED
            // A material without a texture samples none: white would change nothing.
            vec4 texel = vec4(1.0);
        #else
            vec4 texel = texture(texture0, fragTexCoord);
        #endif
        #ifdef ONE_CASCADE
            float dist = length(fragPoint);
        #else
            float dist = length(fragView);
        #endif
        #ifdef SHADOWS
            vec3 light = fragLight.rgb + fragSun * SunVisibility(dist);
        #else
            vec3 light = fragLight.rgb;
        #endif
            vec3 color = texel.rgb * light + emission.rgb;
            float alpha = mix(texel.a * fragLight.a, 1.0, emission.a);
        #ifdef WATER
            // Ripples: a few crossing waves tilt the normal; the view reflects the sky off it, more at a
            // glancing angle, with the sun's glint on top.
            vec2 q = viewPos.xz + fragView.xz;
            vec2 slope = vec2(
                0.9 * cos(q.x * 0.9 + time * 1.3) + 0.6 * cos((q.x + q.y) * 1.7 - time * 1.9) + 0.3 * cos((q.x - q.y) * 3.1 + time * 2.3),
                0.9 * sin(q.y * 0.8 - time * 1.1) + 0.6 * sin((q.y - q.x) * 2.1 + time * 1.6) + 0.3 * sin((q.x + q.y) * 2.9 - time * 2.6));
            vec3 wn = normalize(vec3(slope.x * 0.05, 1.0, slope.y * 0.05));
            vec3 toEye = -fragView / max(dist, 1e-6);
            vec3 r = reflect(-toEye, wn);
            r.y = abs(r.y);
            float fresnel = 0.05 + 0.95 * pow(1.0 - max(dot(toEye, wn), 0.0), 5.0);
            float reflectAmount = clamp(0.25 + fresnel, 0.0, 1.0);
            color = mix(color, SkyColor(r, 0.6), reflectAmount) + sunColor * pow(max(dot(r, sunDirection), 0.0), 240.0) * 1.6;
            alpha = mix(alpha, 1.0, reflectAmount * 0.8);
        #endif
            color = mix(fogColor, color, FogVisibility(dist));
            finalColor = vec4(color, alpha);
        }
        """;

    /// <summary>
    /// Works out the clip position and nothing else, so depth depends on the geometry alone. What
    /// mvp must hold differs by variant: with INSTANCED, instanceTransform already takes the vertex
    /// to the world, so mvp may carry only view and projection, or the model's placement would
    /// count twice; without it, mvp has to include the model matrix. SURFACE_VERTEX follows the
    /// same convention, but multiplies the instance matrix with the vertex first, where this one
    /// multiplies the two matrices first, so rounding can differ in the last bits. Depth leaves
    /// here without a bias; the shadow biases are applied to the lookup points in SURFACE_VERTEX.
    /// </summary>
    public const string DEPTH_VERTEX = """
        in vec3 vertexPosition;
        #ifdef INSTANCED
        in mat4 instanceTransform;
        #endif
        uniform mat4 mvp;

        void main()
        {
        #ifdef INSTANCED
            gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0);
        #else
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        #endif
        }
        """;

    /// <summary>
    /// The colour is a constant white and tells nothing about the scene; the useful result is the
    /// depth, which the rasteriser interpolates and writes because gl_FragDepth is left alone. No
    /// texture is sampled and no pixel discarded, so a triangle counts as solid over its whole
    /// area, even where a texture would be transparent. Cutting such holes would take a discard
    /// here and texture coordinates handed over by DEPTH_VERTEX, which passes none. Without a
    /// discard or a depth of its own, this stage also lets the GPU test depth before running it.
    /// </summary>
    public const string DEPTH_FRAGMENT = """
        out vec4 finalColor;

        void main()
        {
            finalColor = vec4(1.0);
        }
        """;

    /// <summary>
    /// The sky's colour in a direction, shared by the sky and by reflections on water: the gradient, a glow
    /// and a disc towards the sun, and (optionally) clouds drifting on a plane high above.
    /// </summary>
    public const string SKY_FUNCTIONS = """
        uniform vec3 zenith;
        uniform vec3 horizon;
        uniform vec3 sunDirection;  // unit vector towards the sun
        uniform float time;         // seconds, for things that drift
        uniform float cloudCover;   // 0 clear .. 1

        float Hash(vec2 p) { return fract(sin(dot(p, vec2(127.1, 311.7))) * 43758.5453); }

        float ValueNoise(vec2 p)
        {
            vec2 i = floor(p);
            vec2 f = fract(p);
            f = f * f * (3.0 - 2.0 * f);
            return mix(mix(Hash(i), Hash(i + vec2(1.0, 0.0)), f.x), mix(Hash(i + vec2(0.0, 1.0)), Hash(i + vec2(1.0, 1.0)), f.x), f.y);
        }

        vec3 SkyColor(vec3 dir, float clouds)
        {
            float up = clamp(dir.y, 0.0, 1.0);
            // A square root keeps the pale band near the horizon narrow and the blue high up deep.
            vec3 color = mix(horizon, zenith, sqrt(up));
            float s = max(dot(dir, sunDirection), 0.0);
            color += vec3(1.0, 0.93, 0.78) * (pow(s, 6.0) * 0.10 + pow(s, 90.0) * 0.30);
            vec2 uv = dir.xz / (dir.y + 0.12) * 1.4 + vec2(time * 0.006, time * 0.002);
            float n = ValueNoise(uv) * 0.55 + ValueNoise(uv * 2.3 + 7.1) * 0.3 + ValueNoise(uv * 5.3 + 3.7) * 0.15;
            float cover = smoothstep(0.5, 0.75, n) * smoothstep(0.0, 0.2, dir.y) * clouds * cloudCover;
            vec3 cloud = mix(vec3(0.80, 0.85, 0.92), vec3(1.0), smoothstep(0.5, 0.85, n)) + vec3(0.2, 0.18, 0.12) * pow(s, 4.0);
            color = mix(color, cloud, cover * 0.92);
            // The disc, a little softened by any cloud in front of it.
            color = mix(color, vec3(1.0, 0.97, 0.88), smoothstep(0.99955, 0.9998, s) * (1.0 - cover * 0.6));
            return color;
        }
        """;

    /// <summary>The sky's rectangle sits on the far plane, so drawn after opaque geometry it only covers the pixels nothing else does.</summary>
    public const string SKY_VERTEX = """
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
            // Just short of the far plane, so it passes where the depth buffer still holds its cleared value.
            gl_Position.z = gl_Position.w * 0.999999;
        }
        """;

    /// <summary>Drawn over the whole of the sky's small target: the view direction of each pixel picks the colour.</summary>
    public const string SKY_FRAGMENT = """
        in vec2 fragTexCoord;
        in vec4 fragColor;

        uniform mat4 invViewProj;
        uniform vec2 resolution;

        out vec4 finalColor;

        void main()
        {
            vec2 ndc = gl_FragCoord.xy / resolution * 2.0 - 1.0;
            vec4 a = invViewProj * vec4(ndc, -1.0, 1.0);
            vec4 b = invViewProj * vec4(ndc, 1.0, 1.0);
            vec3 dir = normalize(b.xyz / b.w - a.xyz / a.w);
            finalColor = vec4(SkyColor(dir, 1.0), 1.0);
        }
        """;

    /// <summary>The sky as shaded into its small target, looked up by the pixel's place in the view (bilinear, so it stays smooth).</summary>
    public const string SKY_COPY_FRAGMENT = """
        in vec2 fragTexCoord;
        in vec4 fragColor;

        uniform sampler2D texture0;
        uniform vec2 resolution;

        out vec4 finalColor;

        void main()
        {
            finalColor = vec4(texture(texture0, gl_FragCoord.xy / resolution).rgb, 1.0);
        }
        """;

    /// <summary>
    /// FXAA in the spirit of Lottes' console version: where luma changes across a pixel, blend along the
    /// edge direction. Used when the window's framebuffer has no multisampling (software GL under Xvfb).
    /// </summary>
    public const string FXAA_FRAGMENT = """
        in vec2 fragTexCoord;
        in vec4 fragColor;

        uniform sampler2D texture0;
        uniform vec2 texel;

        out vec4 finalColor;

        float Luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }

        void main()
        {
            vec2 uv = fragTexCoord;
            vec3 rgbM = texture(texture0, uv).rgb;
            float nw = Luma(texture(texture0, uv + vec2(-1.0, -1.0) * texel).rgb);
            float ne = Luma(texture(texture0, uv + vec2(1.0, -1.0) * texel).rgb);
            float sw = Luma(texture(texture0, uv + vec2(-1.0, 1.0) * texel).rgb);
            float se = Luma(texture(texture0, uv + vec2(1.0, 1.0) * texel).rgb);
            float m = Luma(rgbM);
            float lumaMin = min(m, min(min(nw, ne), min(sw, se)));
            float lumaMax = max(m, max(max(nw, ne), max(sw, se)));
            if (lumaMax - lumaMin < max(0.0312, lumaMax * 0.125))
            {
                finalColor = vec4(rgbM, 1.0);
                return;
            }

            vec2 dir = vec2(-((nw + ne) - (sw + se)), (nw + sw) - (ne + se));
            float reduce = max((nw + ne + sw + se) * 0.25 * 0.125, 1.0 / 128.0);
            float scale = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
            dir = clamp(dir * scale, vec2(-8.0), vec2(8.0)) * texel;
            vec3 a = 0.5 * (texture(texture0, uv + dir * (1.0 / 3.0 - 0.5)).rgb + texture(texture0, uv + dir * (2.0 / 3.0 - 0.5)).rgb);
            vec3 b = a * 0.5 + 0.25 * (texture(texture0, uv - dir * 0.5).rgb + texture(texture0, uv + dir * 0.5).rgb);
            float lb = Luma(b);
            finalColor = vec4((lb < lumaMin || lb > lumaMax) ? a : b, 1.0);
        }
        """;

    /// <summary>
    /// Defines come before the body because the preprocessor reads from the top, and SKY_FUNCTIONS
    /// too, since GLSL wants a function declared before its use. DYNAMIC_SIZE goes into each
    /// variant: the hand-comparing PcfSmall names it even where shadows are off; the added ".0"
    /// makes it a float literal. ONE_CASCADE and DYNAMIC are dropped without shadows, as their
    /// vertex code uses lean and slope, which exist only under SHADOWS. Shadows in turn need ndl,
    /// which UNLIT leaves out, so a surface variant takes one or the other. DEPTH_COMPARE changes
    /// the sampler type, so the bound shadow maps must have their compare mode set to match.
    /// </summary>
    public static string Variant(string body, bool instanced, bool unlit = false, bool shadows = false, bool water = false, bool dynamic = false, bool oneCascade = false) =>
        "#version 330\n" + $"#define DYNAMIC_SIZE {DrawList.DYNAMIC_SIZE}.0\n" + (instanced ? "#define INSTANCED\n" : "") + (unlit ? "#define UNLIT\n" : "")
        + (shadows ? "#define SHADOWS\n" : "") + (shadows && oneCascade ? "#define ONE_CASCADE\n" : "") + (shadows && dynamic ? "#define DYNAMIC\n" : "") + (shadows && DepthCompare.Available ? "#define DEPTH_COMPARE\n" : "")
        + (water ? "#define WATER\n" + SKY_FUNCTIONS + "\n" : "") + body;

    /// <summary>
    /// A variant made from another's source: for materials without a texture (no texture coordinates, no
    /// lookup), for exponential fog, which the others do not work out, and for opaque materials, whose
    /// vertices need not hand over an opacity.
    /// </summary>
    public static string Twin(string source, bool untextured, bool exponentialFog, bool opaque = false) =>
        source.Replace("#version 330\n", "#version 330\n" + (untextured ? "#define UNTEXTURED\n" : "") + (exponentialFog ? "#define EXPONENTIAL_FOG\n" : "") + (opaque ? "#define OPAQUE\n" : ""), StringComparison.Ordinal);

    /// <summary>The sky: the shared sky functions ahead of its body.</summary>
    public static string Sky(string body) => "#version 330\n" + (body == SKY_FRAGMENT ? SKY_FUNCTIONS : "") + body;
}
