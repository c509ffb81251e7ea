/*
 * Holds GLSL 3.30 sources as plain strings, so a mistake in one shows up only when the shader is
 * compiled at run time, not in the C# build. Vertex and fragment stages meet by the names of their
 * outputs and inputs: InstancedVs feeds LitFs, TexturedVs feeds TexturedFs, and the outputs of
 * GroundVs fit the three ground fragment shaders. Renaming one of these means changing both ends,
 * and uniforms must match the names the drawing code sets. WholeGroundFs has to give the same
 * colour as PaintedGroundFs with its mix at 0 or 1, or seams would show where tiles drawn by the
 * two meet.
 */
namespace Clearfield.Desktop.Rendering;

/// <summary>The one lit look: a directional light plus ambient, per-instance colour, optional texture.</summary>
internal static class Shaders
{
    // Per-instance colour rides in the instance matrix's unused bottom row (w stays 1).
    public const string InstancedVs = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            mat4 m = instanceTransform;
            vec3 tint = vec3(m[0][3], m[1][3], m[2][3]);
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0;
            mat3 r = mat3(m);
            // Inverse-transpose of a rotation times a scale, without an inverse per vertex.
            vec3 s2 = vec3(dot(r[0], r[0]), dot(r[1], r[1]), dot(r[2], r[2]));
            fragNormal = normalize(r * (vertexNormal / max(s2, vec3(1e-8))));
            fragColor = vec4(tint, 1.0) * vertexColor;
            gl_Position = mvp * (m * vec4(vertexPosition, 1.0));
        }
        """;

    /// <summary>
    /// lightDir points the way the light travels, hence the minus sign, and must arrive at unit
    /// length because it is not normalised here. The normal is normalised again since interpolation
    /// across a triangle shortens it. With ambient 0.3, light 0.7 and a face tilted 60 degrees from
    /// the light, d is 0.5 and the colour is scaled by 0.65; a face turned away keeps the ambient
    /// part alone.
    /// </summary>
    public const string LitFs = """
        #version 330
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform float alpha;
        out vec4 finalColor;
        void main()
        {
            float d = max(dot(normalize(fragNormal), -lightDir), 0.0);
            vec3 c = fragColor.rgb * (ambient + lightColor * d);
            finalColor = vec4(c, fragColor.a * alpha);
        }
        """;

    /// <summary>
    /// mvp must already include the model matrix; matModel serves only the normal. Dividing by the
    /// squared column lengths keeps normals right under uneven scale, provided the columns are
    /// perpendicular (no shear): with x scaled by 2, (0.707, 0.707, 0) becomes (0.447, 0.894, 0).
    /// The 1e-8 floor avoids dividing by zero when an axis is scaled to nothing. uvTransform holds
    /// scale in xy and offset in zw.
    /// </summary>
    public const string TexturedVs = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform vec4 uvTransform;
        out vec3 fragNormal;
        out vec2 fragTexCoord;
        void main()
        {
            mat3 r = mat3(matModel);
            vec3 s2 = vec3(dot(r[0], r[0]), dot(r[1], r[1]), dot(r[2], r[2]));
            fragNormal = normalize(r * (vertexNormal / max(s2, vec3(1e-8))));
            fragTexCoord = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Uses the same light sum as LitFs, so change both together to keep the looks matched. Light
    /// scales only rgb; alpha is the texture's times colDiffuse's, so 0.5 and 0.8 give 0.4 however
    /// dark the face is.
    /// </summary>
    public const string TexturedFs = """
        #version 330
        in vec3 fragNormal;
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        out vec4 finalColor;
        void main()
        {
            vec4 t = texture(texture0, fragTexCoord) * colDiffuse;
            float d = max(dot(normalize(fragNormal), -lightDir), 0.0);
            finalColor = vec4(t.rgb * (ambient + lightColor * d), t.a);
        }
        """;

    // The ground pass: positions already in the world, the light of each face already in the vertex colour.
    public const string GroundVs = """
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

    /// <summary>
    /// Takes no light uniforms, so a change of light reaches this ground only through new vertex
    /// colours. Texture coordinates are used unscaled, so any tiling must already be in the mesh.
    /// Alpha is fixed at 1, whatever the texture or vertex colour holds.
    /// </summary>
    public const string GroundFs = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(texture(texture0, fragTexCoord).rgb * fragColor.rgb, 1.0);
        }
        """;

    // Painted ground: the surface's own (x, z) from 0 to 1 places its mask and both looks.
    public const string PaintedGroundFs = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform sampler2D maskTex;
        uniform sampler2D paintTex;
        uniform vec4 baseUv;
        uniform vec4 paintUv;
        uniform vec3 baseColor;
        uniform vec3 paintColor;
        out vec4 finalColor;
        void main()
        {
            vec2 uv = fragTexCoord;
            vec3 d = texture(texture0, uv * baseUv.xy + baseUv.zw).rgb;
            vec3 clean = texture(paintTex, uv * paintUv.xy + paintUv.zw).rgb * paintColor;
            float m = texture(maskTex, uv).r;
            // The dirt's own blotches fray the rim (its two tones differ by about 0.1), so that a track
            // follows the lumps of the ground and never reads as a row of stamped discs.
            float k = smoothstep(0.3, 0.7, m + (d.r - 0.43) * 2.4);
            vec3 dirt = d * baseColor;
            finalColor = vec4(mix(dirt, clean, k) * fragColor.rgb, 1.0);
        }
        """;

    // Painted ground where the mask under a tile is all one way: the same sums as the mixed look
    // with its mix settled (0 or 1), in one fetch. The look's texture is texture0, placed by look.
    public const string WholeGroundFs = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 look;
        uniform vec3 lookColor;
        out vec4 finalColor;
        void main()
        {
            vec3 c = texture(texture0, fragTexCoord * look.xy + look.zw).rgb * lookColor;
            finalColor = vec4(c * fragColor.rgb, 1.0);
        }
        """;
}
