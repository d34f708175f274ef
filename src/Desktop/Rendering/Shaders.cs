namespace Cubeburst.Desktop.Rendering;

/// <summary>The lit, instanced surface shader (GLSL 330) and its plain-raylib twin used to compare against.</summary>
public static class Shaders
{
    // Attribute slots of the instanced shader; the renderer binds its buffers to these.
    public const int Position = 0, TexCoord = 1, Normal = 2;
    public const int Row0 = 3, Row1 = 4, Row2 = 5, Translation = 6, Color = 7, UvTransform = 8, Emissive = 9;

    /// <summary>
    /// Soft directional light: a dimmed lambert term plus a little wrap so the dark sides keep their form,
    /// and an ambient that is a bit brighter from above. Every face of a cube gets its own shade.
    /// </summary>
    const string Lighting = @"
uniform sampler2D texture0;
uniform vec3 lightDir;
uniform vec3 lightColor;
uniform vec3 ambient;
vec3 shade(vec3 base, vec3 normal, float emissive)
{
    vec3 n = normalize(normal);
    float ndl = dot(n, -lightDir);
    float wrap = ndl * 0.5 + 0.5;
    float sky = n.y * 0.5 + 0.5;
    vec3 lit = ambient * (0.65 + 0.35 * sky) + lightColor * (0.55 * max(ndl, 0.0) + 0.15 * wrap * wrap);
    return mix(base * lit, base, emissive);
}
";

    public const string InstancedVertex = @"#version 330
layout(location = 0) in vec3 vertexPosition;
layout(location = 1) in vec2 vertexTexCoord;
layout(location = 2) in vec3 vertexNormal;
layout(location = 3) in vec3 instRow0;
layout(location = 4) in vec3 instRow1;
layout(location = 5) in vec3 instRow2;
layout(location = 6) in vec3 instPos;
layout(location = 7) in vec4 instColor;
layout(location = 8) in vec4 instUv;
layout(location = 9) in float instEmissive;
uniform mat4 viewProj;
out vec3 fragNormal;
out vec2 fragTexCoord;
out vec4 fragColor;
out float fragEmissive;
void main()
{
    vec3 p = vertexPosition.x * instRow0 + vertexPosition.y * instRow1 + vertexPosition.z * instRow2 + instPos;
    // Rows are axis times scale: dividing by the squared length gives the inverse-transpose for rotation and scale.
    fragNormal = vertexNormal.x * instRow0 / max(dot(instRow0, instRow0), 1e-12)
               + vertexNormal.y * instRow1 / max(dot(instRow1, instRow1), 1e-12)
               + vertexNormal.z * instRow2 / max(dot(instRow2, instRow2), 1e-12);
    fragTexCoord = vertexTexCoord * instUv.xy + instUv.zw;
    fragColor = instColor;
    fragEmissive = instEmissive;
    gl_Position = viewProj * vec4(p, 1.0);
}
";

    public const string InstancedFragment = @"#version 330
in vec3 fragNormal;
in vec2 fragTexCoord;
in vec4 fragColor;
in float fragEmissive;
out vec4 finalColor;
" + Lighting + @"
void main()
{
    vec4 base = texture(texture0, fragTexCoord) * fragColor;
    finalColor = vec4(shade(base.rgb, fragNormal, fragEmissive), base.a);
}
";

    /// <summary>The same surface for raylib's own instanced draw: one colour, a mat4 per instance.</summary>
    public const string BareVertex = @"#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in mat4 instanceTransform;
uniform mat4 mvp;
out vec3 fragNormal;
out vec2 fragTexCoord;
void main()
{
    vec4 p = instanceTransform * vec4(vertexPosition, 1.0);
    mat3 m = mat3(instanceTransform);
    fragNormal = vertexNormal.x * m[0] / max(dot(m[0], m[0]), 1e-12)
               + vertexNormal.y * m[1] / max(dot(m[1], m[1]), 1e-12)
               + vertexNormal.z * m[2] / max(dot(m[2], m[2]), 1e-12);
    fragTexCoord = vertexTexCoord;
    gl_Position = mvp * p;
}
";

    public const string BareFragment = @"#version 330
in vec3 fragNormal;
in vec2 fragTexCoord;
uniform vec4 colDiffuse;
out vec4 finalColor;
" + Lighting + @"
void main()
{
    vec4 base = texture(texture0, fragTexCoord) * colDiffuse;
    finalColor = vec4(shade(base.rgb, fragNormal, 0.0), base.a);
}
";
}
