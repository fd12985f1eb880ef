using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Floodrun.Desktop.Rendering;

/// <summary>
/// One sun plus a sky/ground ambient, a textured base colour with tiling and offset, and a light distance haze
/// towards the sky colour. raylib binds the vertex attributes, mvp, matModel, matNormal, colDiffuse and texture0.
/// The instanced form takes each instance's model matrix from an attribute, with its colour packed into the
/// matrix's bottom row (unused by affine transforms), so one draw call can show many differently coloured boxes.
/// </summary>
internal sealed unsafe class LitShader : IDisposable
{
    // Attributes and outputs both vertex forms share; each form adds its own uniforms and main().
    private const string VertexHeader = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform vec4 uvTransform;
        out vec3 fragNormal;
        out vec2 fragUv;
        out vec4 fragColor;
        out vec3 fragWorld;

        """;

    private const string SingleVertexSource = VertexHeader + """
        uniform mat4 matModel;
        uniform mat4 matNormal;
        void main()
        {
            fragNormal = (matNormal * vec4(vertexNormal, 0.0)).xyz;
            fragUv = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            fragColor = vertexColor;
            fragWorld = (matModel * vec4(vertexPosition, 1.0)).xyz;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string InstancedVertexSource = VertexHeader + """
        in mat4 instanceTransform;
        void main()
        {
            mat4 model = instanceTransform;
            vec4 tint = vec4(model[0][3], model[1][3], model[2][3], model[3][3]);
            model[0][3] = 0.0; model[1][3] = 0.0; model[2][3] = 0.0; model[3][3] = 1.0;
            fragNormal = transpose(inverse(mat3(model))) * vertexNormal;
            fragUv = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            fragColor = vertexColor * tint;
            vec4 world = model * vec4(vertexPosition, 1.0);
            fragWorld = world.xyz;
            gl_Position = mvp * world;
        }
        """;

    private const string FragmentSource = """
        #version 330
        in vec3 fragNormal;
        in vec2 fragUv;
        in vec4 fragColor;
        in vec3 fragWorld;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 viewPos;
        uniform vec3 hazeColor;
        uniform float hazeDensity;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragUv) * colDiffuse * fragColor;
            vec3 n = normalize(fragNormal);
            float sun = max(dot(n, -lightDir), 0.0);
            vec3 ambient = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
            vec3 lit = base.rgb * (ambient + lightColor * sun);
            float haze = 1.0 - exp(-hazeDensity * length(fragWorld - viewPos));
            finalColor = vec4(mix(lit, hazeColor, haze), base.a);
        }
        """;

    private readonly int _uvTransform;
    private readonly int _lightDir;
    private readonly int _lightColor;
    private readonly int _ambientSky;
    private readonly int _ambientGround;
    private readonly int _viewPos;
    private readonly int _hazeColor;
    private readonly int _hazeDensity;

    /// <param name="instanced">for DrawMeshInstanced, with colours packed as described above</param>
    public LitShader(bool instanced)
    {
        Shader = LoadShaderFromMemory(instanced ? InstancedVertexSource : SingleVertexSource, FragmentSource);
        if (!IsShaderValid(Shader))
        {
            throw new InvalidOperationException("The lit shader did not compile (GLSL 330 needed)");
        }
        // raylib feeds instance matrices to the attribute at the model-matrix slot.
        if (instanced)
        {
            Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = GetShaderLocationAttrib(Shader, "instanceTransform");
        }

        _uvTransform = GetShaderLocation(Shader, "uvTransform");
        _lightDir = GetShaderLocation(Shader, "lightDir");
        _lightColor = GetShaderLocation(Shader, "lightColor");
        _ambientSky = GetShaderLocation(Shader, "ambientSky");
        _ambientGround = GetShaderLocation(Shader, "ambientGround");
        _viewPos = GetShaderLocation(Shader, "viewPos");
        _hazeColor = GetShaderLocation(Shader, "hazeColor");
        _hazeDensity = GetShaderLocation(Shader, "hazeDensity");
    }

    public Shader Shader { get; }

    /// <summary>Per-frame values, all in raylib's (mirrored) world space; colours as linear 0..1 RGB.</summary>
    public void SetFrame(Vector3 lightDirection, Vector3 lightColor, Vector3 ambientSky, Vector3 ambientGround,
        Vector3 viewPosition, Vector3 hazeColor, float hazeDensity)
    {
        SetShaderValue(Shader, _lightDir, Vector3.Normalize(lightDirection), ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, _lightColor, lightColor, ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, _ambientSky, ambientSky, ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, _ambientGround, ambientGround, ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, _viewPos, viewPosition, ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, _hazeColor, hazeColor, ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, _hazeDensity, hazeDensity, ShaderUniformDataType.Float);
    }

    /// <summary>Texture repeats (scale) and shift (offset) of the next draw.</summary>
    public void SetUv(Vector2 scale, Vector2 offset) =>
        SetShaderValue(Shader, _uvTransform, new Vector4(scale.X, scale.Y, offset.X, offset.Y), ShaderUniformDataType.Vec4);

    public void Dispose() => UnloadShader(Shader);
}
