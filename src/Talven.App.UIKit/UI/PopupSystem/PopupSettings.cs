using System.Numerics;
using Talven.Engine;

namespace Talven.UI.PopupSystem;

/// <summary>What a caller asks of a popup.</summary>
public class PopupSettings
{
    public string Message = "";
    /// <summary>Seconds a fade popup stays at full size.</summary>
    public float ActiveTime = 2f;
    public CanvasPosition OverridePosition = CanvasPosition.Default;
    public PopupManager.MessageType MessageType = PopupManager.MessageType.generic;
    public Sprite? Sprite;
    public Transform? ParentTransform;
    /// <summary>0 means minus the popup's height: the popup hangs below its anchor point.</summary>
    public float OffsetY;
    public float OffsetZ;
    public List<PopupButton>? Buttons;
    public Vector2? AnchorMin;
    public Vector2? AnchorMax;
    public TalvenPopup.ColorTheme ColorTheme = TalvenPopup.ColorTheme.Bright;
    public TextAlignment TextAlignment = TextAlignment.Center;
    public BlockingBackgroundSettings? BlockingBackgroundSettings;
    public SceneObject? PrefabOverride;
}

/// <summary>A request: a header over the message and buttons.</summary>
public class RequestPopupSettings : PopupSettings
{
    public string Header = "";

    public RequestPopupSettings()
    {
        OffsetY = 0f;
        OffsetZ = -1f;
    }
}

/// <summary>A request that also shows a picture.</summary>
public class GraphicPopupSettings : PopupSettings
{
    public string Header = "";
    public Sprite? Graphic;

    public GraphicPopupSettings()
    {
        OffsetY = 0f;
        OffsetZ = -1f;
    }
}
