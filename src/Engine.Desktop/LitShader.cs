using System.Numerics;
using Raylib_cs;

namespace KalveroLens.Engine.Desktop;

/// <summary>The one shader every material draws with: Blinn-Phong with ambient, a few lights, a base texture and alpha.</summary>
internal sealed class LitShader : IDisposable
{
    public const int MaxLights = 4;

    private const string VertexSource = """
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
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentSource = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 baseColor;
        uniform vec4 specColor;
        uniform float shininess;
        uniform int flipV;
        uniform int unlit;
        uniform vec3 viewPos;
        uniform vec3 ambient;
        uniform int lightCount;
        uniform int lightType[4];
        uniform vec3 lightVector[4];
        uniform vec3 lightColor[4];
        uniform float lightRange[4];
        out vec4 finalColor;
        void main()
        {
            // Engine images are stored top-down; render textures come from GL bottom-up.
            vec2 uv = flipV == 1 ? vec2(fragTexCoord.x, 1.0 - fragTexCoord.y) : fragTexCoord;
            vec4 base = texture(texture0, uv) * baseColor * fragColor;
            if (unlit == 1) { finalColor = base; return; }
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            vec3 v = normalize(viewPos - fragPosition);
            vec3 diffuse = ambient;
            vec3 specular = vec3(0.0);
            for (int i = 0; i < 4; i++)
            {
                if (i >= lightCount) break;
                vec3 l;
                float attenuation = 1.0;
                if (lightType[i] == 0) { l = -normalize(lightVector[i]); }
                else
                {
                    vec3 d = lightVector[i] - fragPosition;
                    float distance = length(d);
                    l = d / max(distance, 0.0001);
                    float fade = clamp(1.0 - distance / max(lightRange[i], 0.0001), 0.0, 1.0);
                    attenuation = fade * fade;
                }
                float lambert = max(dot(n, l), 0.0);
                diffuse += lightColor[i] * lambert * attenuation;
                if (lambert > 0.0)
                {
                    float highlight = pow(max(dot(n, normalize(l + v)), 0.0), max(shininess * 128.0, 1.0));
                    specular += lightColor[i] * highlight * attenuation;
                }
            }
            finalColor = vec4(base.rgb * diffuse + specColor.rgb * specular, base.a);
        }
        """;

    public readonly Shader Shader;
    private readonly int _baseColor, _specColor, _shininess, _flipV, _unlit, _viewPos, _ambient, _lightCount, _lightType, _lightVector, _lightColor, _lightRange;

    public LitShader()
    {
        Shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        if (!Raylib.IsShaderValid(Shader)) throw new InvalidOperationException("The lit shader did not compile on this GL driver.");
        _baseColor = Raylib.GetShaderLocation(Shader, "baseColor");
        _specColor = Raylib.GetShaderLocation(Shader, "specColor");
        _shininess = Raylib.GetShaderLocation(Shader, "shininess");
        _flipV = Raylib.GetShaderLocation(Shader, "flipV");
        _unlit = Raylib.GetShaderLocation(Shader, "unlit");
        _viewPos = Raylib.GetShaderLocation(Shader, "viewPos");
        _ambient = Raylib.GetShaderLocation(Shader, "ambient");
        _lightCount = Raylib.GetShaderLocation(Shader, "lightCount");
        _lightType = Raylib.GetShaderLocation(Shader, "lightType");
        _lightVector = Raylib.GetShaderLocation(Shader, "lightVector");
        _lightColor = Raylib.GetShaderLocation(Shader, "lightColor");
        _lightRange = Raylib.GetShaderLocation(Shader, "lightRange");
    }

    public void SetMaterial(Vector4 color, Vector4 specular, float shininess, bool flipV, bool unlit)
    {
        Raylib.SetShaderValue(Shader, _baseColor, color, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(Shader, _specColor, specular, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(Shader, _shininess, shininess, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(Shader, _flipV, flipV ? 1 : 0, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(Shader, _unlit, unlit ? 1 : 0, ShaderUniformDataType.Int);
    }

    /// <summary>Sets the camera position, ambient light and up to <see cref="MaxLights"/> lights (directional ones first).</summary>
    public void SetScene(Vector3 viewPosition, Color ambient, IReadOnlyList<Light> lights)
    {
        Raylib.SetShaderValue(Shader, _viewPos, viewPosition, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _ambient, new Vector3(ambient.R, ambient.G, ambient.B), ShaderUniformDataType.Vec3);
        var chosen = lights.Where(l => l.IsActiveAndEnabled && l.Intensity > 0)
            .OrderBy(l => l.Type == LightType.Directional ? 0 : 1).ThenByDescending(l => l.Intensity)
            .Take(MaxLights).ToArray();
        var types = new int[MaxLights];
        var vectors = new Vector3[MaxLights];
        var colors = new Vector3[MaxLights];
        var ranges = new float[MaxLights];
        for (var i = 0; i < chosen.Length; i++)
        {
            var light = chosen[i];
            types[i] = light.Type == LightType.Directional ? 0 : 1;
            vectors[i] = light.Type == LightType.Directional ? light.Direction : light.Transform.Position;
            var c = light.FinalColor;
            colors[i] = new Vector3(c.R, c.G, c.B);
            ranges[i] = light.Range;
        }
        Raylib.SetShaderValue(Shader, _lightCount, chosen.Length, ShaderUniformDataType.Int);
        Raylib.SetShaderValueV(Shader, _lightType, types, ShaderUniformDataType.Int, MaxLights);
        Raylib.SetShaderValueV(Shader, _lightVector, vectors, ShaderUniformDataType.Vec3, MaxLights);
        Raylib.SetShaderValueV(Shader, _lightColor, colors, ShaderUniformDataType.Vec3, MaxLights);
        Raylib.SetShaderValueV(Shader, _lightRange, ranges, ShaderUniformDataType.Float, MaxLights);
    }

    public void Dispose() => Raylib.UnloadShader(Shader);
}
