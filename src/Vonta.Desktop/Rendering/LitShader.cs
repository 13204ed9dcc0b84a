/*
 * Compiles one GLSL program for the board and for batched stones, and sets its uniforms from C#.
 * The constructor looks up the uniform locations and uploads the values that stay fixed: the bowl
 * grid and the light direction. Callers then set the eye, bowl profile, surface and vertex-colour
 * mode before drawing with Shader. These values live in the GL program and last until set again,
 * so one draw's settings carry over to the next.
 */
using System.Numerics;
using Raylib_cs;

namespace Vonta.Desktop.Rendering;

/// <summary>
/// One warm key light, a cool fill and a glossy highlight with a Fresnel rim. The board blends its
/// bowl look in by the vertex alpha and darkens cavities by the vertex colour.
/// </summary>
internal sealed unsafe class LitShader : IDisposable
{
    /// <summary>
    /// Passes the untransformed position on as localPosition, so the fragment stage can find bowls
    /// in the board's own space however matModel places the board. The normal is multiplied with w
    /// = 0, which keeps translation out of it. The attribute and matrix names are the ones raylib
    /// binds by default; renaming one here would cut it off from the mesh data.
    /// </summary>
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        out vec3 localPosition;
        void main() {
            localPosition = vertexPosition;
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Bowls are found by arithmetic, not geometry: ten columns centred at (col - 4.5) * pitch, so
    /// x = 0.3 pitch gives floor(5.3) = column 5, centred at 0.5 pitch. Rows mirror across z = 0.
    /// The bowl texture fades in over the outer 5% of the radius (half strength at 0.975), only on
    /// surfaces facing up. The slope is the derivative of depth * sin(d * pi/2) when carved, or
    /// depth * (1.5d - 0.5d²) when flat, with d = 1 - r²; the mesh must use the same curves or the
    /// shading will not match its shape.
    /// </summary>
    private const string Fragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        in vec3 localPosition;
        uniform sampler2D texture0;
        uniform sampler2D texture1;
        uniform vec4 colDiffuse;
        uniform vec3 viewPos;
        uniform vec3 lightDir;
        uniform float bowlBlend;
        uniform float specular;
        uniform float shininess;
        uniform float rim;
        uniform vec4 bowlGrid; // pitch, front-row z, back-row z, bowl radius
        uniform float vertexTint; // 1: the vertex colour is the surface colour (batched stones), else cavity shading
        out vec4 finalColor;

        uniform vec2 bowlShape; // depth, profile (0 carved, 1 flat)
        uniform mat4 matNormal;

        // The nearest bowl's centre offset (x, z) and the distance in bowl radii, per pixel, so rims
        // stay clean circles however coarse the mesh.
        vec3 nearestBowl(vec3 p) {
            float col = clamp(floor(p.x / bowlGrid.x + 5.0), 0.0, 9.0);
            float cx = (col - 4.5) * bowlGrid.x;
            float az = abs(p.z);
            float rz = abs(az - bowlGrid.y) < abs(az - bowlGrid.z) ? bowlGrid.y : bowlGrid.z;
            vec2 d = vec2(p.x - cx, (az - rz) * sign(p.z));
            return vec3(d, length(d) / bowlGrid.w);
        }

        // The bowl wall's normal from its profile, the same curve the mesh is built from.
        vec3 bowlNormal(vec3 b) {
            float r = b.z;
            float R = bowlGrid.w;
            float d = 1.0 - r * r;
            float slope = bowlShape.y < 0.5
                ? bowlShape.x * cos(d * 1.5707963) * 1.5707963 * 2.0 * r / R
                : bowlShape.x * (1.5 - d) * 2.0 * r / R;
            vec2 dir = r > 1e-4 ? b.xy / (r * R) : vec2(0.0);
            return normalize(vec3(-slope * dir.x, 1.0, -slope * dir.y));
        }

        void main() {
            vec4 base = texture(texture0, fragTexCoord);
            vec3 n = normalize(fragNormal);
            if (bowlBlend > 0.0 && fragNormal.y > 0.2) {
                vec3 b = nearestBowl(localPosition);
                float inside = clamp((1.0 - b.z) / 0.05, 0.0, 1.0);
                vec4 bowl = texture(texture1, fragTexCoord * 3.0);
                base = mix(base, bowl, inside * bowlBlend);
                if (b.z < 0.985) n = normalize(vec3(matNormal * vec4(bowlNormal(b), 0.0)));
            }
            base *= colDiffuse;
            float ao = fragColor.r;
            if (vertexTint > 0.5) { base.rgb *= fragColor.rgb; ao = 1.0; }
            if (!gl_FrontFacing) n = -n;
            vec3 l = normalize(-lightDir);
            vec3 v = normalize(viewPos - fragPosition);
            float diff = max(dot(n, l), 0.0);
            float fill = max(dot(n, normalize(vec3(0.5, 0.7, -0.4))), 0.0);
            vec3 key = vec3(1.0, 0.9, 0.76);
            vec3 sky = vec3(0.42, 0.44, 0.5);
            vec3 ambient = vec3(0.3, 0.26, 0.22);
            vec3 h = normalize(l + v);
            float gloss = pow(max(dot(n, h), 0.0), shininess) * specular;
            float fres = pow(1.0 - max(dot(n, v), 0.0), 3.0) * rim;
            vec3 col = base.rgb * (ambient + key * diff * 0.95 + sky * fill * 0.35) * ao;
            col += key * gloss * ao + vec3(0.9, 0.85, 0.8) * fres * ao;
            // Gentle filmic roll-off so highlights stay warm rather than clipping white.
            col = col / (1.0 + col * 0.18);
            finalColor = vec4(pow(col, vec3(0.96)), base.a);
        }
        """;

    /// <summary>
    /// Uniform locations belong to this one linked program. A name the program does not use gives
    /// -1, and setting that location does nothing.
    /// </summary>
    private readonly int _viewPos, _lightDir, _bowlBlend, _specular, _shininess, _rim, _bowlGrid, _bowlShape, _vertexTint;

    /// <summary>
    /// Needs a current GL context, so the window must be open first.
    /// </summary>
    public LitShader()
    {
        Shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        if (Shader.Id == 0) throw new InvalidOperationException("the board shader did not compile");
        _viewPos = Raylib.GetShaderLocation(Shader, "viewPos");
        _lightDir = Raylib.GetShaderLocation(Shader, "lightDir");
        _bowlBlend = Raylib.GetShaderLocation(Shader, "bowlBlend");
        _specular = Raylib.GetShaderLocation(Shader, "specular");
        _shininess = Raylib.GetShaderLocation(Shader, "shininess");
        _rim = Raylib.GetShaderLocation(Shader, "rim");
        _bowlGrid = Raylib.GetShaderLocation(Shader, "bowlGrid");
        // The component order must match how the shader reads bowlGrid: x pitch, y front row, z
        // back row, w radius. The rows are compared with abs(p.z), so both are distances from the
        // middle line.
        var grid = new Vector4(Board.BoardLayout.Pitch, Board.BoardLayout.FrontRowZ, Board.BoardLayout.BackRowZ, Board.BoardLayout.BowlRadius);
        Raylib.SetShaderValue(Shader, _bowlGrid, &grid, ShaderUniformDataType.Vec4);
        _bowlShape = Raylib.GetShaderLocation(Shader, "bowlShape");
        _vertexTint = Raylib.GetShaderLocation(Shader, "vertexTint");
        // Starts in cavity-shading mode. Code that turns the tint on for stones has to turn it off
        // before drawing the board, or the board's shading would be taken as its surface colour.
        SetVertexTint(false);
        // Ties the shader's texture1 to the material's metalness map, so the bowl texture has to
        // be put in that slot. Locs is a pointer, so the write reaches the shared table even
        // though the property returns a copy of the struct.
        Shader.Locs[(int)ShaderLocationIndex.MapMetalness] = Raylib.GetShaderLocation(Shader, "texture1");
        // The direction in which the light travels, mostly downwards; the shader negates it to get
        // the vector towards the light.
        SetVec3(_lightDir, Vector3.Normalize(new Vector3(0.45f, -1f, 0.55f)));
    }

    public Shader Shader { get; }

    /// <summary>
    /// The eye is in world space, like fragPosition. It has to follow the camera, or highlights and
    /// rim stay where the old view had them.
    /// </summary>
    public void SetView(Vector3 eye) => SetVec3(_viewPos, eye);

    /// <summary>The bowl profile of the board being drawn, for its per-pixel normals.</summary>
    public void SetBowlShape(Board.BoardShape shape)
    {
        // The shader tests the second component against 0.5, so 0 selects the carved curve and 1
        // the flat one.
        var v = new Vector2(shape.Depth, shape.Carved ? 0 : 1);
        Raylib.SetShaderValue(Shader, _bowlShape, &v, ShaderUniformDataType.Vec2);
    }

    /// <summary>
    /// A bowlBlend of 0 skips the bowl texture and normals altogether, as suits anything but the
    /// board. Higher shininess narrows the highlight: where n·h is 0.9, a shininess of 32 leaves
    /// about 0.03 of it, which specular then scales. Rim scales (1 - n·v) cubed.
    /// </summary>
    public void SetSurface(float bowlBlend, float specular, float shininess, float rim)
    {
        SetFloat(_bowlBlend, bowlBlend);
        SetFloat(_specular, specular);
        SetFloat(_shininess, shininess);
        SetFloat(_rim, rim);
    }

    /// <summary>Whether the vertex colour carries the surface colour (a batch of stones) rather than cavity shading.</summary>
    public void SetVertexTint(bool on) => SetFloat(_vertexTint, on ? 1 : 0);

    /// <summary>
    /// The parameter is a local copy on the stack, so its address can be taken without pinning; the
    /// value is uploaded before the call returns.
    /// </summary>
    private void SetFloat(int loc, float v) => Raylib.SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Float);
    private void SetVec3(int loc, Vector3 v) => Raylib.SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Vec3);

    /// <summary>
    /// Must run while the GL context still exists. Copies of Shader taken earlier refer to the same
    /// program and stop being usable.
    /// </summary>
    public void Dispose() => Raylib.UnloadShader(Shader);
}
