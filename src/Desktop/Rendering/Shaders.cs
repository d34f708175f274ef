namespace Cubeburst.Desktop.Rendering;

/// <summary>The lit, instanced surface shader (GLSL 330), its depth-only and sky companions, and its plain-raylib twin used to compare against.</summary>
public static class Shaders
{
    // Attribute slots of the instanced shader; the renderer binds its buffers to these.
    public const int Position = 0, TexCoord = 1, Normal = 2;
    public const int Row0 = 3, Row1 = 4, Row2 = 5, Color = 6, UvTransform = 7, Flash = 8, Occlusion = 9;

    /// <summary>
    /// Soft directional light: a dimmed lambert term plus a little wrap so the dark sides keep their form,
    /// and an ambient that is a bit brighter from above. Every face of a cube gets its own shade.
    /// <c>lightVis</c> is how much of the light reaches the point (1 outside any shadow), <c>open</c> how much of
    /// the ambient (1 but in the creases of voxel models); a crease keeps some of the sun so it does not go black.
    /// </summary>
    const string Lighting = @"
uniform sampler2D texture0;
uniform float emissive;
uniform vec3 lightDir;
uniform vec3 lightColor;
uniform vec3 ambient;
vec3 shade(vec3 base, vec3 n, float lightVis, float open)
{
    float ndl = dot(n, -lightDir);
    float wrap = ndl * 0.5 + 0.5;
    float sky = n.y * 0.5 + 0.5;
    vec3 lit = ambient * (0.65 + 0.35 * sky) * open
        + lightColor * lightVis * (0.55 * max(ndl, 0.0) + 0.15 * wrap * wrap) * (0.4 + 0.6 * open);
    return mix(base * lit, base, emissive);
}
";

    /// <summary>
    /// A cube shows at most three of its faces, those towards the eye: a cube mesh whose +x, +y and +z faces come
    /// first can draw those three alone, turned (a rotation, so they keep their winding) onto the three the eye may
    /// see. <c>cubeToward</c> is the eye's position (w = 1), or for a light from afar the direction it shines in (w = 0),
    /// which turns them onto the three faces away from the light.
    /// </summary>
    const string HalfCube = @"
uniform float halfCube;
uniform vec4 cubeToward;
void turnCube(vec4 r0, vec4 r1, vec4 r2, inout vec3 p, inout vec3 n)
{
    vec3 ax = vec3(r0.x, r1.x, r2.x), ay = vec3(r0.y, r1.y, r2.y), az = vec3(r0.z, r1.z, r2.z);
    vec3 d = cubeToward.xyz - cubeToward.w * vec3(r0.w, r1.w, r2.w);
    // The eye in the cube's own space, up to a positive factor: the inverse matrix is the cross products over the
    // determinant, which is positive here (a mirrored cube is drawn by all six faces).
    vec3 local = vec3(dot(cross(ay, az), d), dot(cross(az, ax), d), dot(cross(ax, ay), d));
    vec3 s = vec3(local.x < 0.0 ? -1.0 : 1.0, local.y < 0.0 ? -1.0 : 1.0, local.z < 0.0 ? -1.0 : 1.0);
    // An odd number of flips is a mirror: swapping two axes as well makes it a rotation again.
    if (s.x * s.y * s.z < 0.0) { p = p.yxz; n = n.yxz; }
    p *= s;
    n *= s;
}
";

    /// <summary>
    /// The instanced surface; with TEXTURED defined it samples the texture through the per-instance mapping,
    /// without it (groups on the plain white texture) it skips the texture coordinates and the fetch altogether,
    /// which look the same since white times the colour is the colour.
    /// </summary>
    const string InstancedVertexBody = @"
layout(location = 0) in vec3 vertexPosition;
layout(location = 2) in vec3 vertexNormal;
layout(location = 3) in vec4 instRow0;
layout(location = 4) in vec4 instRow1;
layout(location = 5) in vec4 instRow2;
#ifdef INSTANCE_COLOR
layout(location = 6) in vec4 instColor;
// One colour per instance: flat saves setting it up and interpolating it per triangle.
flat out vec4 fragColor;
#endif
#ifdef FLASH
layout(location = 8) in float instFlash;
flat out float fragFlash;
#endif
#ifdef OCCLUSION
layout(location = 9) in float vertexOcclusion;
// 1 shows the occlusion built into the mesh, 0 leaves every vertex open.
uniform float occlusion;
out float fragOpen;
#endif
#ifdef TEXTURED
layout(location = 1) in vec2 vertexTexCoord;
layout(location = 7) in vec4 instUv;
out vec2 fragTexCoord;
#endif
uniform mat4 viewProj;
out vec3 fragNormal;
#ifdef GLASS
out vec3 fragWorld;
#endif
" + HalfCube + @"
#ifdef SHADOWS
uniform mat4 lightViewProj;
// x: shadow strength, y: a shadow texel in texture units, z: depth bias, w: normal offset in scene units.
uniform vec4 shadowParams;
#endif
#ifdef FOG
// x: where fog begins, y: 1 / its depth, both as depth in front of the camera.
uniform vec2 fogRange;
#endif
#if defined(SHADOWS) || defined(FOG)
// xyz: the point in the shadow map (texture coordinates and depth), w: how far into the fog, unclamped. One
// output for both: a software rasterizer sets up and interpolates each output as a whole.
out vec4 fragLightFog;
#endif
void main()
{
    vec3 vp = vertexPosition, vn = vertexNormal;
    if (halfCube > 0.5) turnCube(instRow0, instRow1, instRow2, vp, vn);
    // The instance rows are the top three rows of the affine world matrix.
    vec4 p = vec4(vp, 1.0);
    vec3 world = vec3(dot(instRow0, p), dot(instRow1, p), dot(instRow2, p));
    // Normals along the axes (cubes) keep their direction under any scale, so the plain matrix does.
    fragNormal = vec3(dot(instRow0.xyz, vn), dot(instRow1.xyz, vn), dot(instRow2.xyz, vn));
#ifdef TEXTURED
    fragTexCoord = vertexTexCoord * instUv.xy + instUv.zw;
#endif
#ifdef INSTANCE_COLOR
    fragColor = instColor;
#endif
#ifdef FLASH
    fragFlash = instFlash;
#endif
#ifdef OCCLUSION
    fragOpen = mix(1.0, vertexOcclusion, occlusion);
#endif
#ifdef GLASS
    fragWorld = world;
#endif
#if defined(SHADOWS) || defined(FOG)
    fragLightFog = vec4(0.0);
#endif
#ifdef SHADOWS
    // Looked up a little off the surface, so a face never shadows itself.
    vec4 l = lightViewProj * vec4(world + normalize(fragNormal) * shadowParams.w, 1.0);
    fragLightFog.xyz = l.xyz * 0.5 + 0.5;
#endif
    gl_Position = viewProj * vec4(world, 1.0);
#ifdef FOG
    // The depth before the camera is the clip w of a perspective view and runs straight along a triangle, so it
    // is worked out here rather than from each pixel's position, which costs a software rasterizer dearly.
    fragLightFog.w = (gl_Position.w - fogRange.x) * fogRange.y;
#endif
}
";

    const string InstancedFragmentBody = @"
in vec3 fragNormal;
#ifdef GLASS
in vec3 fragWorld;
uniform vec3 viewPos;
#endif
#ifdef INSTANCE_COLOR
flat in vec4 fragColor;
#else
// Kept groups share their material's colour, so it costs no vertex input or interpolation.
uniform vec4 surfaceColor;
#define fragColor surfaceColor
#endif
#ifdef FLASH
flat in float fragFlash;
#endif
#ifdef OCCLUSION
in float fragOpen;
#else
const float fragOpen = 1.0;
#endif
#ifdef TEXTURED
in vec2 fragTexCoord;
#endif
#if defined(SHADOWS) || defined(FOG)
in vec4 fragLightFog;
#endif
#ifdef SHADOWS
uniform vec4 shadowParams;
#ifdef HARDWARE_PCF
uniform sampler2DShadow shadowMap;
#else
uniform sampler2D shadowMap;
#endif
#endif
#ifdef FOG
uniform vec3 fogColor;
#endif
out vec4 finalColor;
" + Lighting + @"
#ifdef SHADOWS
float shadowTap(vec2 uv, float depth)
{
#ifdef HARDWARE_PCF
    return texture(shadowMap, vec3(uv, depth));
#else
    return depth <= texture(shadowMap, uv).r ? 1.0 : 0.0;
#endif
}

/// How much of the sun reaches this point, with an edge about a texel soft.
float lightVisibility(vec3 n)
{
    vec3 fragLight = fragLightFog.xyz;
    float ndl = dot(n, -lightDir);
    // Turned away from the light: in its own shadow, no lookup needed.
    if (ndl <= 0.0) return 1.0 - shadowParams.x;
    vec2 edge = abs(fragLight.xy - 0.5) * 2.0;
    float outside = clamp((max(edge.x, edge.y) - 0.85) / 0.15, 0.0, 1.0);
    if (outside >= 1.0 || fragLight.z >= 1.0) return 1.0;
    float d = fragLight.z - shadowParams.z;
#ifdef HARDWARE_PCF
    // One lookup compares the four texels around the point and blends the answers. A software rasterizer runs
    // both sides of every branch and pays for each lookup on every pixel, so there is one.
    float s = shadowTap(fragLight.xy, d);
#else
    float t = shadowParams.y * 0.75;
    // Two taps first; only near an edge, where they disagree, the other two.
    float s = shadowTap(fragLight.xy + vec2(-t, -t), d) + shadowTap(fragLight.xy + vec2(t, t), d);
    if (s > 0.0 && s < 2.0) s = 0.25 * (s + shadowTap(fragLight.xy + vec2(t, -t), d) + shadowTap(fragLight.xy + vec2(-t, t), d));
    else s *= 0.5;
#endif
    // Fades in at grazing light and out towards the border of the map.
    s = mix(1.0, s, smoothstep(0.0, 0.12, ndl) * (1.0 - outside));
    return 1.0 - shadowParams.x * (1.0 - s);
}
#else
float lightVisibility(vec3 n) { return 1.0; }
#endif

vec3 finish(vec3 c)
{
#ifdef FLASH
    c = mix(c, vec3(1.0), fragFlash);
#endif
#ifdef FOG
    float f = clamp(fragLightFog.w, 0.0, 1.0);
    c = mix(c, fogColor, f * f * (3.0 - 2.0 * f));
#endif
    return c;
}

void main()
{
#ifdef TEXTURED
    vec4 base = texture(texture0, fragTexCoord) * fragColor;
#else
    vec4 base = fragColor;
#endif
#ifdef GLASS
    // The far side of a see-through shape is seen from inside: light it as facing the viewer.
    vec3 n = normalize(gl_FrontFacing ? fragNormal : -fragNormal);
    vec4 c = vec4(shade(base.rgb, n, 1.0, 1.0), base.a);
    // More opaque at grazing angles and a sharp glint of the sun, so a clear pane still reads as one.
    vec3 v = normalize(viewPos - fragWorld);
    float rim = pow(1.0 - clamp(dot(n, v), 0.0, 1.0), 4.0);
    float glint = pow(max(dot(n, normalize(v - lightDir)), 0.0), 80.0);
    vec3 sky = ambient * 1.3 + lightColor * 0.3;
    c.rgb = mix(c.rgb, sky, rim * 0.6) + lightColor * glint;
    c.a = clamp(c.a + (1.0 - c.a) * rim * 0.6 + glint, 0.0, 1.0);
    finalColor = vec4(finish(c.rgb), c.a);
#else
    vec3 n = normalize(fragNormal);
    finalColor = vec4(finish(shade(base.rgb, n, emissive > 0.5 ? 1.0 : lightVisibility(n), fragOpen)), base.a);
#endif
}
";

    const string Version = "#version 330\n";
    const string TexturedDefine = "#define TEXTURED\n";
    const string GlassDefine = "#define GLASS\n";
    const string HardwarePcfDefine = "#define HARDWARE_PCF\n";
    const string ShadowsDefine = "#define SHADOWS\n";
    const string FogDefine = "#define FOG\n";
    const string FlashDefine = "#define FLASH\n";
    const string InstanceColorDefine = "#define INSTANCE_COLOR\n";
    const string OcclusionDefine = "#define OCCLUSION\n";

    /// <summary>
    /// Vertex and fragment source of a surface variant: with <paramref name="shadows"/> it looks up the shadow map,
    /// with <paramref name="fog"/> it fades into the fog, so a scene pays only for the effects it has;
    /// <paramref name="instanceColor"/> when every instance has its own colour rather than the group's,
    /// <paramref name="flash"/> when some instance may be tinted towards white, <paramref name="occlusion"/> when the mesh
    /// has occlusion of its own to show; <paramref name="hardwarePcf"/> when the shadow map compares depths itself.
    /// </summary>
    public static (string vertex, string fragment) Surface(bool textured, bool glass, bool shadows, bool fog, bool hardwarePcf,
        bool flash = true, bool occlusion = true, bool instanceColor = true)
    {
        string defines = Version + (hardwarePcf ? HardwarePcfDefine : "") + (shadows ? ShadowsDefine : "") + (fog ? FogDefine : "")
            + (textured ? TexturedDefine : "") + (glass ? GlassDefine : "") + (flash ? FlashDefine : "") + (occlusion ? OcclusionDefine : "")
            + (instanceColor ? InstanceColorDefine : "");
        return (defines + InstancedVertexBody, defines + InstancedFragmentBody);
    }

    /// <summary>Only the depth of the instanced surfaces, seen from the light, for the shadow map.</summary>
    public const string DepthVertex = @"#version 330
layout(location = 0) in vec3 vertexPosition;
layout(location = 2) in vec3 vertexNormal;
layout(location = 3) in vec4 instRow0;
layout(location = 4) in vec4 instRow1;
layout(location = 5) in vec4 instRow2;
uniform mat4 viewProj;
" + HalfCube + @"
void main()
{
    vec3 vp = vertexPosition, vn = vertexNormal;
    if (halfCube > 0.5) turnCube(instRow0, instRow1, instRow2, vp, vn);
    vec4 p = vec4(vp, 1.0);
    gl_Position = viewProj * vec4(dot(instRow0, p), dot(instRow1, p), dot(instRow2, p), 1.0);
}
";

    public const string DepthFragment = @"#version 330
void main() { }
";

    /// <summary>
    /// The sky behind everything: one triangle over the whole view at the far end of the depth range, drawn after the
    /// opaque surfaces so that only the pixels they left empty pay for it; from the horizon colour at eye level up to
    /// the top colour overhead; below the horizon it stays the horizon colour, which is also the colour of the fog.
    /// </summary>
    public const string SkyVertex = @"#version 330
uniform vec3 skyRight;
uniform vec3 skyUp;
uniform vec3 skyForward;
out vec3 viewDir;
void main()
{
    vec2 p = vec2(float(gl_VertexID & 1) * 4.0 - 1.0, float(gl_VertexID >> 1) * 4.0 - 1.0);
    viewDir = skyForward + p.x * skyRight + p.y * skyUp;
    gl_Position = vec4(p, 1.0, 1.0);
}
";

    public const string SkyFragment = @"#version 330
in vec3 viewDir;
uniform vec3 skyTop;
uniform vec3 skyHorizon;
out vec4 finalColor;
void main()
{
    float e = clamp(normalize(viewDir).y, 0.0, 1.0);
    finalColor = vec4(mix(skyHorizon, skyTop, sqrt(e) * (2.0 - sqrt(e))), 1.0);
}
";

    /// <summary>The same surface for raylib's own instanced draw: one colour, a mat4 per instance.</summary>
    public const string BareVertex = @"#version 330
in vec3 vertexPosition;
in vec3 vertexNormal;
in mat4 instanceTransform;
uniform mat4 mvp;
out vec3 fragNormal;
void main()
{
    vec4 p = instanceTransform * vec4(vertexPosition, 1.0);
    fragNormal = mat3(instanceTransform) * vertexNormal;
    gl_Position = mvp * p;
}
";

    public const string BareFragment = @"#version 330
in vec3 fragNormal;
uniform vec4 colDiffuse;
out vec4 finalColor;
" + Lighting + @"
void main()
{
    // Untextured cubes, as the benchmark draws them: the same work as the renderer's plain variant.
    vec4 base = colDiffuse;
    finalColor = vec4(shade(base.rgb, normalize(fragNormal), 1.0, 1.0), base.a);
}
";
}
