using System.Numerics;
using Raylib_cs;

namespace KalveroLens.Engine.Desktop;

/// <summary>
/// The shader every material draws with: Blinn-Phong with ambient, a few lights, a base texture and alpha, then the
/// exposure and a tone curve that rolls off what would clip. It comes in variants that leave out the texture or the
/// vertex colour when they could only multiply by white; fewer varyings make each triangle cheaper to set up in a
/// software rasteriser, and the picture is the same. The reflective variant lights metal-and-roughness materials
/// inside a reflection probe from its panorama: diffuse from its blurred whole, reflections blurred by roughness with
/// a Fresnel rim, a clear coat over paint, and glass that turns to mirror at grazing angles.
/// </summary>
internal sealed class LitShader : IDisposable
{
    public const int MaxLights = 4;

    /// <summary>Variant bits.</summary>
    public const int Textured = 1, VertexColored = 2, Reflective = 4, AllVariants = Textured | VertexColored | Reflective;

    private const string VertexSource = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec2 uvOffset;
        out vec3 fragPosition;
        out vec3 fragNormal;
        #if TEXTURED
        out vec2 fragTexCoord;
        #endif
        #if VERTEX_COLORED
        out vec4 fragColor;
        #endif
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            #if TEXTURED
            fragTexCoord = vertexTexCoord + uvOffset;
            #endif
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            #if VERTEX_COLORED
            fragColor = vertexColor;
            #endif
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentSource = """
        in vec3 fragPosition;
        in vec3 fragNormal;
        #if TEXTURED
        in vec2 fragTexCoord;
        #endif
        #if VERTEX_COLORED
        in vec4 fragColor;
        #endif
        uniform sampler2D texture0;
        uniform vec4 baseColor;
        uniform vec4 specColor;
        uniform float shininess;
        uniform vec3 emission;
        uniform int flipV;
        uniform int unlit;
        uniform vec3 viewPos;
        uniform vec3 ambient;
        uniform int lightCount;
        uniform int lightType[4];
        uniform vec3 lightVector[4];
        uniform vec3 lightColor[4];
        uniform float lightRange[4];
        uniform float exposure;
        uniform vec3 cameraTint;
        #if REFLECTIVE
        uniform sampler2D envMap;
        uniform mat4 envRotation;
        uniform float envLevels;
        uniform vec2 envScale;
        uniform float metallic;
        uniform float roughness;
        uniform float clearCoat;
        uniform vec3 ambientCube[6];
        // Where a direction (in the probe's frame) looks in the panorama.
        vec2 envUv(vec3 d) { return vec2(atan(d.x, d.z) * 0.15915494 + 0.5, acos(clamp(d.y, -1.0, 1.0)) * 0.31830989); }
        // Panorama texels hold the square root of an eighth of the light.
        vec3 env(vec2 uv, float lod)
        {
            vec3 c = textureLod(envMap, uv, lod).rgb;
            return c * c * 8.0;
        }
        // The panorama's diffuse light on a surface facing d: the six axis values blended by the normal's squares.
        vec3 envDiffuse(vec3 d)
        {
            vec3 s = d * d;
            return s.x * (d.x >= 0.0 ? ambientCube[0] : ambientCube[1]) + s.y * (d.y >= 0.0 ? ambientCube[2] : ambientCube[3])
                + s.z * (d.z >= 0.0 ? ambientCube[4] : ambientCube[5]);
        }
        #endif
        // Linear up to 0.8, then a shoulder that reaches 1 only far above it, so highlights keep their shape.
        vec3 toneMap(vec3 c)
        {
            c *= exposure;
            vec3 over = max(c - 0.8, 0.0);
            return (min(c, 0.8) + 0.2 * over / (over + 0.2)) * cameraTint;
        }
        out vec4 finalColor;
        void main()
        {
            vec4 base = baseColor;
            #if TEXTURED
            // Engine images are stored top-down; render textures come from GL bottom-up.
            vec2 uv = flipV == 1 ? vec2(fragTexCoord.x, 1.0 - fragTexCoord.y) : fragTexCoord;
            base = texture(texture0, uv) * baseColor;
            #endif
            #if VERTEX_COLORED
            base = base * fragColor;
            #endif
            if (unlit == 1) { finalColor = vec4(base.rgb * cameraTint, base.a); return; }
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            vec3 v = normalize(viewPos - fragPosition);
            #if REFLECTIVE
            mat3 toProbe = mat3(envRotation);
            vec3 diffuse = envDiffuse(toProbe * n) * envScale.y;
            // Rougher surfaces spread the lights' highlight wider and dimmer.
            float glossExponent = max(2.0 / max(roughness * roughness * roughness * roughness, 0.0005) - 2.0, 1.0);
            #else
            vec3 diffuse = ambient;
            float glossExponent = max(shininess * 128.0, 1.0);
            #endif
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
                    float highlight = pow(max(dot(n, normalize(l + v)), 0.0), glossExponent);
                    specular += lightColor[i] * highlight * attenuation;
                }
            }
            #if REFLECTIVE
            float nv = max(dot(n, v), 0.0);
            vec2 reflectedUv = envUv(toProbe * reflect(-v, n));
            float rim = pow(1.0 - nv, 5.0);
            vec3 f0 = mix(vec3(0.04), base.rgb, metallic);
            vec3 fresnel = f0 + (max(vec3(1.0 - roughness), f0) - f0) * rim;
            // Normalised Blinn-Phong: a tight highlight is brighter, as the same light lands on a smaller spot.
            vec3 reflected = env(reflectedUv, roughness * envLevels) * envScale.x + specular * (glossExponent + 8.0) * 0.04;
            vec3 colour = base.rgb * (1.0 - metallic) * (1.0 - fresnel) * diffuse + fresnel * reflected;
            float alpha = base.a;
            if (clearCoat > 0.0)
            {
                float coat = (0.04 + 0.96 * rim) * clearCoat;
                vec3 coatLight = env(reflectedUv, 0.6) * envScale.x + specular * 4.0;
                colour = colour * (1.0 - coat) + coatLight * coat;
            }
            if (alpha < 1.0)
            {
                // Glass: what it reflects adds to what shows through, and at grazing angles it is all mirror.
                float mirror = max(max(fresnel.r, fresnel.g), fresnel.b);
                float shown = alpha + (1.0 - alpha) * mirror;
                colour = (base.rgb * diffuse * alpha * (1.0 - mirror) + fresnel * reflected) / max(shown, 0.001);
                alpha = shown;
            }
            finalColor = vec4(toneMap(colour + emission), alpha);
            #else
            finalColor = vec4(toneMap(base.rgb * diffuse + specColor.rgb * specular + emission), base.a);
            #endif
        }
        """;

    public readonly Shader Shader;
    public readonly int Variant;
    private readonly int _exposure, _cameraTint, _envMap, _envRotation, _envLevels, _envScale, _metallic, _roughness, _clearCoat, _ambientCube;
    private readonly int _mvp, _model, _normal, _texture;
    private readonly int _uvOffset;
    private Vector2 _lastUvOffset;
    private readonly int _baseColor, _specColor, _shininess, _emission, _flipV, _unlit, _viewPos, _ambient, _lightCount, _lightType, _lightVector, _lightColor, _lightRange;

    public LitShader(int variant)
    {
        var header = $"#version 330\n#define TEXTURED {variant & Textured}\n#define VERTEX_COLORED {(variant & VertexColored) >> 1}\n#define REFLECTIVE {(variant & Reflective) >> 2}\n";
        Variant = variant;
        Shader = Raylib.LoadShaderFromMemory(header + VertexSource, header + FragmentSource);
        if (!Raylib.IsShaderValid(Shader)) throw new InvalidOperationException("The lit shader did not compile on this GL driver.");
        _mvp = Raylib.GetShaderLocation(Shader, "mvp");
        _model = Raylib.GetShaderLocation(Shader, "matModel");
        _normal = Raylib.GetShaderLocation(Shader, "matNormal");
        _texture = Raylib.GetShaderLocation(Shader, "texture0");
        _uvOffset = Raylib.GetShaderLocation(Shader, "uvOffset");
        _baseColor = Raylib.GetShaderLocation(Shader, "baseColor");
        _specColor = Raylib.GetShaderLocation(Shader, "specColor");
        _shininess = Raylib.GetShaderLocation(Shader, "shininess");
        _emission = Raylib.GetShaderLocation(Shader, "emission");
        _flipV = Raylib.GetShaderLocation(Shader, "flipV");
        _unlit = Raylib.GetShaderLocation(Shader, "unlit");
        _viewPos = Raylib.GetShaderLocation(Shader, "viewPos");
        _ambient = Raylib.GetShaderLocation(Shader, "ambient");
        _lightCount = Raylib.GetShaderLocation(Shader, "lightCount");
        _lightType = Raylib.GetShaderLocation(Shader, "lightType");
        _lightVector = Raylib.GetShaderLocation(Shader, "lightVector");
        _lightColor = Raylib.GetShaderLocation(Shader, "lightColor");
        _lightRange = Raylib.GetShaderLocation(Shader, "lightRange");
        _exposure = Raylib.GetShaderLocation(Shader, "exposure");
        _cameraTint = Raylib.GetShaderLocation(Shader, "cameraTint");
        _envMap = Raylib.GetShaderLocation(Shader, "envMap");
        _envRotation = Raylib.GetShaderLocation(Shader, "envRotation");
        _envLevels = Raylib.GetShaderLocation(Shader, "envLevels");
        _envScale = Raylib.GetShaderLocation(Shader, "envScale");
        _metallic = Raylib.GetShaderLocation(Shader, "metallic");
        _roughness = Raylib.GetShaderLocation(Shader, "roughness");
        _clearCoat = Raylib.GetShaderLocation(Shader, "clearCoat");
        _ambientCube = Raylib.GetShaderLocation(Shader, "ambientCube");
    }

    /// <summary>The texture slot the reflective variant reads its panorama from.</summary>
    public const int EnvironmentSlot = 1;

    /// <summary>The probe's panorama (bound to <see cref="EnvironmentSlot"/>), its blur levels and scales, the rotation into its frame and its diffuse light per axis.</summary>
    public void SetEnvironment(int levels, Vector2 scale, in Matrix4x4 worldToFrame, Vector3[] ambientCube)
    {
        if ((Variant & Reflective) == 0) return;
        Raylib.SetShaderValueV(Shader, _ambientCube, ambientCube, ShaderUniformDataType.Vec3, 6);
        Raylib.SetShaderValue(Shader, _envMap, EnvironmentSlot, ShaderUniformDataType.Sampler2D);
        Raylib.SetShaderValue(Shader, _envLevels, (float)levels, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(Shader, _envScale, scale, ShaderUniformDataType.Vec2);
        // The shader multiplies column vectors; the engine's matrices take row vectors: hand it the transpose.
        Rlgl.SetUniformMatrix(_envRotation, Matrix4x4.Transpose(worldToFrame));
    }

    /// <summary>The metal, roughness and clear-coat amounts of the reflective variant's next draws.</summary>
    public void SetSurface(float metallic, float roughness, float clearCoat)
    {
        if ((Variant & Reflective) == 0) return;
        Raylib.SetShaderValue(Shader, _metallic, Math.Clamp(metallic, 0, 1), ShaderUniformDataType.Float);
        Raylib.SetShaderValue(Shader, _roughness, Math.Clamp(roughness, 0.02f, 1), ShaderUniformDataType.Float);
        Raylib.SetShaderValue(Shader, _clearCoat, Math.Clamp(clearCoat, 0, 1), ShaderUniformDataType.Float);
    }

    /// <summary>The renderer's stamp of the camera pass whose scene uniforms this program holds.</summary>
    public int ScenePass = -1;

    private Matrix4x4 _lastModel, _lastViewProjection;
    private bool _transformSet;

    /// <summary>Binds the shader for a camera's draws; the base texture is sampled from slot 0.</summary>
    public void Begin()
    {
        Rlgl.EnableShader(Shader.Id);
        Raylib.SetShaderValue(Shader, _texture, 0, ShaderUniformDataType.Sampler2D);
        _transformSet = false;
    }

    /// <summary>
    /// Uploads the model, normal and model-view-projection matrices (engine row-vector matrices), skipping the upload
    /// when they are what the last draw used — batched draws all share the identity.
    /// </summary>
    public void SetTransform(in Matrix4x4 model, in Matrix4x4 viewProjection)
    {
        if (_transformSet && model == _lastModel && viewProjection == _lastViewProjection) return;
        _transformSet = true;
        _lastModel = model;
        _lastViewProjection = viewProjection;
        // GL reads the transposes; the normal matrix is the inverse transposed, and transposing again cancels out.
        Matrix4x4.Invert(model, out var inverse);
        Rlgl.SetUniformMatrix(_model, Matrix4x4.Transpose(model));
        Rlgl.SetUniformMatrix(_normal, inverse);
        Rlgl.SetUniformMatrix(_mvp, Matrix4x4.Transpose(model * viewProjection));
    }

    /// <summary>Shifts the texture coordinates of the next draws (zero for all but anchored patterns).</summary>
    public void SetUvOffset(Vector2 offset)
    {
        if (offset == _lastUvOffset) return;
        _lastUvOffset = offset;
        Raylib.SetShaderValue(Shader, _uvOffset, offset, ShaderUniformDataType.Vec2);
    }

    /// <param name="emission">Light the surface gives off itself, added whatever lights it.</param>
    public void SetMaterial(Vector4 color, Vector4 specular, float shininess, Vector3 emission, bool flipV, bool unlit)
    {
        Raylib.SetShaderValue(Shader, _emission, emission, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _baseColor, color, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(Shader, _specColor, specular, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(Shader, _shininess, shininess, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(Shader, _flipV, flipV ? 1 : 0, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(Shader, _unlit, unlit ? 1 : 0, ShaderUniformDataType.Int);
    }

    /// <summary>Sets the camera position, ambient light and up to <see cref="MaxLights"/> lights (directional ones first).</summary>
    public void SetScene(Vector3 viewPosition, Color ambient, IReadOnlyList<Light> lights, float exposure, Color tint)
    {
        Raylib.SetShaderValue(Shader, _exposure, exposure, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(Shader, _cameraTint, new Vector3(tint.R, tint.G, tint.B), ShaderUniformDataType.Vec3);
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
