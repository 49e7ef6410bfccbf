using System.Numerics;

namespace Talven.Engine.RaylibBackend;

/// <summary>
/// The surface program's uniforms that hold for a whole camera pass (view, lights, shadow map, ambient).
/// Every variant in use takes them the first time it draws after they change (<see cref="Version"/>).
/// </summary>
internal sealed class PassUniforms
{
    public int Version { get; private set; } = 1;
    public Vector3 ViewPosition;
    public float AmbientIntensity = 1f;
    public Matrix4x4 LightViewProjection;
    public float ShadowTexel;
    public int LightCount;
    public readonly int[] LightTypes = new int[RaylibShaders.MaxLights];
    public readonly float[] LightPositions = new float[RaylibShaders.MaxLights * 3];
    public readonly float[] LightDirections = new float[RaylibShaders.MaxLights * 3];
    public readonly float[] LightColors = new float[RaylibShaders.MaxLights * 3];
    public readonly float[] LightRanges = new float[RaylibShaders.MaxLights];
    public readonly float[] LightCosCones = new float[RaylibShaders.MaxLights];

    public void Changed() => Version++;
}
