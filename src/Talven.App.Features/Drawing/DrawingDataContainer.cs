using Talven.Engine;

namespace Talven.Drawing;

/// <summary>The stroke attributes a pen sends: each new shape or colour goes out once, with the next points.</summary>
public abstract class BaseDrawingDataContainer
{
    public abstract string? ParentId { get; set; }
    public abstract byte[]? Shape { get; set; }
    public abstract float[]? ColorData { get; set; }
}

/// <summary>
/// Two copies of the attributes: the live one empties as it is read (so a value is sent once), the initialisation one
/// keeps the latest values for participants who join mid-stroke.
/// </summary>
public class DrawingDataContainer : BaseDrawingDataContainer
{
    public sealed record InternalDataContainer
    {
        public string? ParentId;
        public byte[]? Shape;
        public float[]? ColorData;
    }

    private readonly InternalDataContainer _initializationData = new();
    private readonly InternalDataContainer _liveData = new();

    public Color Color = Color.White;

    public InternalDataContainer InitializationData => _initializationData;

    public override string? ParentId
    {
        get => _liveData.ParentId;
        set => _liveData.ParentId = _initializationData.ParentId = value;
    }

    public override byte[]? Shape
    {
        get
        {
            var value = _liveData.Shape;
            _liveData.Shape = null;
            return value;
        }
        set => _liveData.Shape = _initializationData.Shape = value;
    }

    public override float[]? ColorData
    {
        get
        {
            var value = _liveData.ColorData;
            _liveData.ColorData = null;
            return value;
        }
        set
        {
            _liveData.ColorData = _initializationData.ColorData = value;
            if (value is { Length: >= 3 }) Color = new Color(value[0], value[1], value[2], value.Length > 3 ? value[3] : 1f);
        }
    }
}
