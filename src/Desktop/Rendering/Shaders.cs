namespace Cubeburst.Desktop.Rendering;

/// <summary>The lit, instanced surface shader (GLSL 330) and its plain-raylib twin used to compare against.</summary>
public static class Shaders
{
    // Attribute slots of the instanced shader; the renderer binds its buffers to these.
    public const int Position = 0, TexCoord = 1, Normal = 2;
    public const int Row0 = 3, Row1 = 4, Row2 = 5, Color = 6, UvTransform = 7;

    /// <summary>
    /// Soft directional light: a dimmed lambert term plus a little wrap so the dark sides keep their form,
    /// and an ambient that is a bit brighter from above. Every face of a cube gets its own shade.
    /// </summary>
    const string Lighting = @"
uniform sampler2D texture0;
uniform float emissive;
uniform vec3 lightDir;
uniform vec3 lightColor;
uniform vec3 ambient;
vec3 shade(vec3 base, vec3 n)
{
    float ndl = dot(n, -lightDir);
    float wrap = ndl * 0.5 + 0.5;
    float sky = n.y * 0.5 + 0.5;
    vec3 lit = ambient * (0.65 + 0.35 * sky) + lightColor * (0.55 * max(ndl, 0.0) + 0.15 * wrap * wrap);
    return mix(base * lit, base, emissive);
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
layout(location = 6) in vec4 instColor;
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
// One colour per instance: flat saves setting it up and interpolating it per triangle.
flat out vec4 fragColor;
void main()
{
    // The instance rows are the top three rows of the affine world matrix.
    vec4 p = vec4(vertexPosition, 1.0);
    vec3 world = vec3(dot(instRow0, p), dot(instRow1, p), dot(instRow2, p));
    // Normals along the axes (cubes) keep their direction under any scale, so the plain matrix does.
    fragNormal = vec3(dot(instRow0.xyz, vertexNormal), dot(instRow1.xyz, vertexNormal), dot(instRow2.xyz, vertexNormal));
#ifdef TEXTURED
    fragTexCoord = vertexTexCoord * instUv.xy + instUv.zw;
#endif
    fragColor = instColor;
#ifdef GLASS
    fragWorld = world;
#endif
    gl_Position = viewProj * vec4(world, 1.0);
}
";

    const string InstancedFragmentBody = @"
in vec3 fragNormal;
flat in vec4 fragColor;
#ifdef TEXTURED
in vec2 fragTexCoord;
#endif
#ifdef GLASS
in vec3 fragWorld;
uniform vec3 viewPos;
#endif
out vec4 finalColor;
" + Lighting + @"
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
    vec4 c = vec4(shade(base.rgb, n), base.a);
    // More opaque at grazing angles and a sharp glint of the sun, so a clear pane still reads as one.
    vec3 v = normalize(viewPos - fragWorld);
    float rim = pow(1.0 - clamp(dot(n, v), 0.0, 1.0), 4.0);
    float glint = pow(max(dot(n, normalize(v - lightDir)), 0.0), 80.0);
    vec3 sky = ambient * 1.3 + lightColor * 0.3;
    c.rgb = mix(c.rgb, sky, rim * 0.6) + lightColor * glint;
    c.a = clamp(c.a + (1.0 - c.a) * rim * 0.6 + glint, 0.0, 1.0);
    finalColor = c;
#else
    finalColor = vec4(shade(base.rgb, normalize(fragNormal)), base.a);
#endif
}
";

    const string Version = "#version 330\n";
    const string TexturedDefine = "#define TEXTURED\n";
    const string GlassDefine = "#define GLASS\n";

    public const string InstancedVertex = Version + TexturedDefine + InstancedVertexBody;
    public const string InstancedFragment = Version + TexturedDefine + InstancedFragmentBody;
    public const string PlainInstancedVertex = Version + InstancedVertexBody;
    public const string PlainInstancedFragment = Version + InstancedFragmentBody;

    /// <summary>The see-through variants: both faces lit, with rim and glint; only glass pays for them.</summary>
    public const string GlassInstancedVertex = Version + TexturedDefine + GlassDefine + InstancedVertexBody;
    public const string GlassInstancedFragment = Version + TexturedDefine + GlassDefine + InstancedFragmentBody;
    public const string PlainGlassInstancedVertex = Version + GlassDefine + InstancedVertexBody;
    public const string PlainGlassInstancedFragment = Version + GlassDefine + InstancedFragmentBody;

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
    finalColor = vec4(shade(base.rgb, normalize(fragNormal)), base.a);
}
";
}
