/*
 * Restores an environment's saved sky when the component awakes, except in the project named by
 * ROOM_PROJECT_NAME. The stored type selects a shader by name, the shader goes onto the stored
 * material, the material becomes the scene's skybox, and the environment lighting is updated last.
 * Without a stored material nothing changes.
 */
using Talven.Engine;

namespace Talven.Content.Loading;

/// <summary>Applies the sky an environment scene was saved with, and the environment light that follows from it.</summary>
public class EnvironmentSkyboxSetter : Component
{
    /// <summary>The application environments are built in; there the scene's own sky stays.</summary>
    public const string ROOM_PROJECT_NAME = "TalvenRooms";

    [SerializeField] private Material? _skyboxMaterial;
    [SerializeField] private SkyboxType _skyboxType;
    /// <summary>
    /// Built on first use and then kept, so InitializeShaderDictionary has to run before
    /// SetMaterialShader reads it.
    /// </summary>
    private Dictionary<SkyboxType, string>? _skyboxShaderNames;

    public Material? SkyboxMaterial { get => _skyboxMaterial; set => _skyboxMaterial = value; }
    public SkyboxType Type { get => _skyboxType; set => _skyboxType = value; }

    protected override void Awake()
    {
        if (Application.ProductName != ROOM_PROJECT_NAME) ApplyStoredEnvironmentSkybox();
    }

    /// <summary>
    /// Can also be called directly after setting the material and type; the project name is checked
    /// only in Awake.
    /// </summary>
    public void ApplyStoredEnvironmentSkybox()
    {
        if (_skyboxMaterial is null)
        {
            Log.Info("[EnvironmentSkyboxSetter] No custom skybox will be set for this room, since it has not been saved with one.");
            return;
        }
        InitializeShaderDictionary();
        SetMaterialShader();
        RenderSettings.Skybox = _skyboxMaterial;
        // Must follow the skybox assignment, because the light is derived from the sky in place at
        // that moment.
        EnvironmentLighting.UpdateEnvironment();
    }

    private void InitializeShaderDictionary() => _skyboxShaderNames ??= new Dictionary<SkyboxType, string>
    {
        [SkyboxType.SixSided] = "Skybox/6 Sided",
        [SkyboxType.Cubemap] = "Skybox/Cubemap",
        [SkyboxType.Panoramic] = "Skybox/Panoramic",
        [SkyboxType.Procedural] = "Skybox/Procedural",
    };

    private void SetMaterialShader()
    {
        // An unmapped type and a shader the engine cannot find both end as null, and the material
        // then keeps the shader it had.
        var shader = _skyboxShaderNames!.TryGetValue(_skyboxType, out var name) ? Shader.Find(name) : null;
        if (shader is null)
        {
            Log.Error("[EnvironmentSkyboxSetter] Desired Skybox shader could not be found. Custom skybox has not been set.");
            return;
        }
        _skyboxMaterial!.Shader = shader;
    }
}
