using RL = Raylib_cs.Raylib;
using GL = Raylib_cs.Rlgl;
using RShader = Raylib_cs.Shader;
using UniformType = Raylib_cs.ShaderUniformDataType;
using Loc = Raylib_cs.ShaderLocationIndex;

namespace Talven.Engine.RaylibBackend;

/// <summary>One compiled variant of the surface program: its uniform locations and what it was last given.</summary>
internal sealed unsafe class SurfaceProgram : IDisposable
{
    private readonly SurfaceUniforms _u;
    private readonly int _lightCount, _lightType, _lightPos, _lightDir, _lightColor, _lightRange, _lightCos;
    private readonly int _viewPos, _ambientIntensity, _lightVP, _shadowTexel, _instanced, _matModel, _pictureLevel;
    private float _lastPictureLevel = float.NaN;
    private int _passVersion;
    private SurfaceParams _lastSurface;
    private bool _lastLinear;
    private bool _surfaceValid;

    public RShader Shader { get; }

    /// <summary>Compiles a variant; the material map slots and fixed texture units are set on its samplers.</summary>
    public SurfaceProgram(SurfaceVariant variant, ReadOnlySpan<(string Sampler, int Slot)> mapSlots, int shadowUnit, int environmentUnit)
    {
        var shader = RL.LoadShaderFromMemory(SurfaceVariants.VertexSource(variant), SurfaceVariants.FragmentSource(variant));
        if (shader.Id == 0 || shader.Id == GL.GetShaderIdDefault())
            throw new InvalidOperationException($"[Window] the engine's shader ({variant}) did not compile on this OpenGL driver.");
        Shader = shader;
        _u = new SurfaceUniforms(shader);
        int L(string name) => RL.GetShaderLocation(shader, name);
        _lightCount = L("lightCount");
        _lightType = L("lightType");
        _lightPos = L("lightPosition");
        _lightDir = L("lightDirection");
        _lightColor = L("lightColor");
        _lightRange = L("lightRange");
        _lightCos = L("lightCosCone");
        _viewPos = L("viewPos");
        _ambientIntensity = L("ambientIntensity");
        _lightVP = L("lightVP");
        _shadowTexel = L("shadowTexel");
        _instanced = L("instanced");
        _pictureLevel = L("pictureLevel");
        _matModel = shader.Locs[(int)Loc.MatrixModel];
        // Point raylib's material-map samplers at the program's names.
        foreach (var (sampler, slot) in mapSlots) shader.Locs[(int)Loc.MapAlbedo + slot] = L(sampler);
        RL.SetShaderValue(shader, L("shadowMap"), shadowUnit, UniformType.Sampler2D);
        RL.SetShaderValue(shader, L("environment"), environmentUnit, UniformType.Sampler2D);
    }

    /// <summary>Takes the pass's uniforms when they changed since this program last drew.</summary>
    public void ApplyPass(PassUniforms p)
    {
        if (_passVersion == p.Version) return;
        _passVersion = p.Version;
        var s = Shader;
        RL.SetShaderValue(s, _viewPos, p.ViewPosition, UniformType.Vec3);
        RL.SetShaderValue(s, _ambientIntensity, p.AmbientIntensity, UniformType.Float);
        RL.SetShaderValueMatrix(s, _lightVP, System.Numerics.Matrix4x4.Transpose(p.LightViewProjection));
        RL.SetShaderValue(s, _shadowTexel, p.ShadowTexel, UniformType.Float);
        RL.SetShaderValue(s, _lightCount, p.LightCount, UniformType.Int);
        RL.SetShaderValueV(s, _lightType, p.LightTypes, UniformType.Int, RaylibShaders.MaxLights);
        RL.SetShaderValueV(s, _lightPos, p.LightPositions, UniformType.Vec3, RaylibShaders.MaxLights);
        RL.SetShaderValueV(s, _lightDir, p.LightDirections, UniformType.Vec3, RaylibShaders.MaxLights);
        RL.SetShaderValueV(s, _lightColor, p.LightColors, UniformType.Vec3, RaylibShaders.MaxLights);
        RL.SetShaderValueV(s, _lightRange, p.LightRanges, UniformType.Float, RaylibShaders.MaxLights);
        RL.SetShaderValueV(s, _lightCos, p.LightCosCones, UniformType.Float, RaylibShaders.MaxLights);
    }

    /// <summary>Sets the surface's uniforms; runs of draws with one surface set them once.</summary>
    public void ApplySurface(in SurfaceParams s, bool baseLinear)
    {
        if (_surfaceValid && s == _lastSurface && baseLinear == _lastLinear) return;
        _u.Apply(Shader, s, baseLinear);
        _lastSurface = s;
        _lastLinear = baseLinear;
        _surfaceValid = true;
    }

    /// <summary>Forgets the surface last set (a new pass sets it again).</summary>
    public void InvalidateSurface() => _surfaceValid = false;

    /// <summary>The base map's level a picture-level variant reads for the next draw.</summary>
    public void SetPictureLevel(float level)
    {
        if (_pictureLevel < 0 || level == _lastPictureLevel) return;
        _lastPictureLevel = level;
        RL.SetShaderValue(Shader, _pictureLevel, level, UniformType.Float);
    }

    /// <summary>Switches between per-draw model matrices and per-instance ones at <paramref name="attribute"/>.</summary>
    public void SetInstanced(bool on, int attribute)
    {
        // raylib reads the instance matrices' attribute slot from the model matrix's location.
        Shader.Locs[(int)Loc.MatrixModel] = on ? attribute : _matModel;
        RL.SetShaderValue(Shader, _instanced, on ? 1 : 0, UniformType.Int);
    }

    public void Dispose() => RL.UnloadShader(Shader);
}
