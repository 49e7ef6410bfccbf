using Talven.Engine;

namespace Talven.Avatars;

/// <summary>The renderers of one avatar hand: the hand and, where the model has one, the cuff.</summary>
public class AvatarHandVisuals : Component
{
    [SerializeField] private Renderer? _handRenderer;
    [SerializeField] private Renderer? _cufRenderer;

    public Renderer? HandRenderer { get => _handRenderer; set => _handRenderer = value; }
    public Renderer? CufRenderer { get => _cufRenderer; set => _cufRenderer = value; }

    public void SetVisualsEnabled(bool enabled) => SceneObject.SetActive(enabled);

    /// <summary>The hand in the skin colour, with the face's texture when there is one.</summary>
    public void SetSkinTone(Color color, Texture? faceTexture)
    {
        if (_handRenderer?.Material is not { } material) return;
        material.SetColor("_BaseColor", color);
        if (faceTexture is not null) material.SetTexture("_BaseMap", faceTexture);
    }

    /// <summary>The hand's light-probe usage as the engine counts it: 0 off, 1 blending probes.</summary>
    public void SetLightProbeMode(int mode)
    {
        if (_handRenderer) _handRenderer!.LightProbeUsage = (LightProbeUsage)mode;
    }

    public void SetClothesColor(Color color) => _cufRenderer?.Material?.SetColor("_BaseColor", color);
}
