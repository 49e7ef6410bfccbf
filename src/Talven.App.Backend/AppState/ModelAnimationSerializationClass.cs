using Talven.Engine;

namespace Talven.AppState;

/// <summary>The JSON form of a model's animation state.</summary>
public class ModelAnimationSerializationClass
{
    public bool PlayState { get; set; }
    public float Progress { get; set; }
    public bool Reverse { get; set; }
    public WrapMode WrapMode { get; set; }
    public string? Clip { get; set; }
}
