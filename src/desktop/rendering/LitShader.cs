using System.Numerics;
using Raylib_cs;

namespace Shoreline.Desktop.Rendering;

/// <summary>
/// The 3D shaders. Light and distance haze are worked out per vertex (cheap under software OpenGL, and it
/// suits the low-poly look): a warm sun wrapped a little round the edges, sky and sand bounce light, a touch
/// of rim light, haze toward the sky colour far away. Per pixel only the soft edge of ground shadows.
/// </summary>
internal sealed class LitShader : IDisposable
{
    // Shared by both programs; only the see-through one passes disc coordinates on, so the opaque pass
    // interpolates nothing but its colour across each triangle.
    private const string VertexSource = """
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 1) in vec3 vertexNormal;
        layout(location = 2) in vec4 vertexColor;
        layout(location = 3) in vec3 vertexExtra;
        uniform mat4 mvp;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 skyColor;
        uniform vec3 groundColor;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform vec4 screenTint;
        out vec4 vColor;
        #ifdef SOFT_DISC
        out vec2 vDisc;
        #endif
        void main()
        {
            int mode = int(vertexExtra.x + 0.5);
            vec3 rgb = vertexColor.rgb;
            vec3 toEye = viewPos - vertexPosition;
            if (mode == 0)
            {
                vec3 n = vertexNormal;
                float wrap = max(dot(n, sunDir) * 0.85 + 0.15, 0.0);
                vec3 ambient = mix(groundColor, skyColor, n.y * 0.5 + 0.5);
                float edge = 1.0 - max(dot(n, normalize(toEye)), 0.0);
                float rim = edge * edge * edge; // pow() costs a log and an exp per vertex under software GL
                rgb = rgb * (ambient + sunColor * wrap) + skyColor * rim * 0.22;
            }
            float haze = clamp((length(toEye) - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0);
            haze *= haze;
            float alpha = vertexColor.a;
        #ifdef SOFT_DISC
            if (mode == 2) alpha *= 1.0 - haze;
            // Away from a disc the coordinates sit at its centre, so the fade leaves other shapes alone.
            vDisc = mode == 2 ? vertexExtra.yz : vec2(0.0);
        #endif
            // a dimmed screen is mixed in here, per vertex, rather than blended over every pixel afterwards
            vColor = vec4(mix(mix(rgb, fogColor, haze), screenTint.rgb, screenTint.a), alpha);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Opaque surfaces: the colour as lit per vertex; nothing else per pixel.
    private const string OpaqueFragment = """
        #version 330
        in vec4 vColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = vColor;
        }
        """;

    // See-through surfaces: ground shadows fade softly to their rim.
    private const string BlendedFragment = """
        #version 330
        in vec4 vColor;
        in vec2 vDisc;
        out vec4 finalColor;
        void main()
        {
            float a = 1.0 - smoothstep(0.2, 1.0, length(vDisc));
            finalColor = vec4(vColor.rgb, vColor.a * a * a);
        }
        """;

    /// <summary>The two programs share the vertex stage and its uniforms' values are set on both.</summary>
    private readonly Program _opaque, _blended;

    public LitShader()
    {
        _opaque = new Program("#version 330\n" + VertexSource, OpaqueFragment);
        _blended = new Program("#version 330\n#define SOFT_DISC\n" + VertexSource, BlendedFragment);
    }

    public bool IsValid => _opaque.IsValid && _blended.IsValid;
    public uint OpaqueId => _opaque.Shader.Id;
    public uint BlendedId => _blended.Shader.Id;

    /// <summary>Per-frame values; <paramref name="viewProjection"/> is row-vector order (transposed for GL here).</summary>
    /// <paramref name="tint"/> is a colour laid over the whole picture (w its share, 0 for none).
    public void SetFrame(in Matrix4x4 viewProjection, Vector3 viewPosition, Vector3 fog, float fogStart, float fogEnd, Vector4 tint)
    {
        _opaque.SetFrame(viewProjection, viewPosition, fog, fogStart, fogEnd, tint);
        _blended.SetFrame(viewProjection, viewPosition, fog, fogStart, fogEnd, tint);
    }

    public void Dispose()
    {
        _opaque.Dispose();
        _blended.Dispose();
    }

    private sealed class Program : IDisposable
    {
        public Shader Shader;
        private readonly int _mvp, _viewPos, _fogColor, _fogRange, _tint;

        public bool IsValid { get; }

        public Program(string vs, string fs)
        {
            Shader = Raylib.LoadShaderFromMemory(vs, fs);
            IsValid = Shader.Id != 0 && Shader.Id != Rlgl.GetShaderIdDefault();
            _mvp = Raylib.GetShaderLocation(Shader, "mvp");
            _viewPos = Raylib.GetShaderLocation(Shader, "viewPos");
            _fogColor = Raylib.GetShaderLocation(Shader, "fogColor");
            _fogRange = Raylib.GetShaderLocation(Shader, "fogRange");
            _tint = Raylib.GetShaderLocation(Shader, "screenTint");
            // A high afternoon sun from behind the viewer's left shoulder.
            Set(Raylib.GetShaderLocation(Shader, "sunDir"), Vector3.Normalize(new Vector3(-0.45f, 0.82f, -0.38f)));
            Set(Raylib.GetShaderLocation(Shader, "sunColor"), new Vector3(0.58f, 0.52f, 0.41f));
            Set(Raylib.GetShaderLocation(Shader, "skyColor"), new Vector3(0.45f, 0.5f, 0.58f));
            Set(Raylib.GetShaderLocation(Shader, "groundColor"), new Vector3(0.4f, 0.34f, 0.27f));
        }

        public void SetFrame(in Matrix4x4 viewProjection, Vector3 viewPosition, Vector3 fog, float fogStart, float fogEnd, Vector4 tint)
        {
            Raylib.SetShaderValue(Shader, _tint, tint, ShaderUniformDataType.Vec4);
            Raylib.SetShaderValueMatrix(Shader, _mvp, Matrix4x4.Transpose(viewProjection));
            Set(_viewPos, viewPosition);
            Set(_fogColor, fog);
            Raylib.SetShaderValue(Shader, _fogRange, new Vector2(fogStart, fogEnd), ShaderUniformDataType.Vec2);
        }

        private void Set(int loc, Vector3 v) => Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec3);

        public void Dispose() => Raylib.UnloadShader(Shader);
    }
}
