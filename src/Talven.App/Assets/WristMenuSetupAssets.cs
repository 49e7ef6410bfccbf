using System.Numerics;
using Talven.Common;
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Assets;

/// <summary>The wrist menu set-up's templates: the library, portal and tips windows and the list windows on world canvases.</summary>
public static class WristMenuSetupAssets
{
    /// <summary>A list window's height on its world canvas, in canvas units.</summary>
    public const float ListWindowHeight = 640f;

    /// <summary>Canvas units per metre of the list windows: a 400-unit window is 0.5 m wide, its rows' text about 2 cm.</summary>
    public const float ListUnitsPerMetre = 800f;

    /// <summary>Gives the set-up every template it makes its windows from; each stays inactive.</summary>
    public static void SetUpWindows(CommonWristMenuSetup setup)
    {
        // A window opens before the items standing ahead, as a new item does, not inside or behind them.
        setup._raycastLayerMask = RigAssets.PlacementLayers;
        setup._contentThumbnailBrowserTemplate = ContentLibraryAssets.BuildWindow();
        setup._portalBrowserTemplate = PortalBrowserAssets.BuildWindow();
        setup._equipmentThumbnailBrowserTemplate = EquipmentBrowserAssets.BuildWindow();
        setup._equipmentThumbnailBrowserTemplate.SceneObject.SetActive(false);
        setup._tipsAndTricksTemplate = TipsWindowAssets.BuildWindow(false).SceneObject;
        setup._tipsAndTricksTemplate.SetActive(false);
        setup._participantListTemplate = WorldListWindow(ListAssets.BuildParticipantListWindow(null));
        setup._environmentLockListTemplate = WorldListWindow(ListAssets.BuildContentListWindow(null));
        setup._spaceReportTemplate = WorldListWindow(SpaceReportAssets.BuildWindow(null).SceneObject);
        var (devices, points) = ListAssets.BuildIotListWindows(null);
        setup._iotDeviceListTemplate = WorldListWindow(devices.SceneObject);
        setup._iotDataPointListTemplate = WorldListWindow(points.SceneObject);
    }

    /// <summary>A list window on a world canvas of its own, kept as an inactive template.</summary>
    public static SceneObject WorldListWindow(SceneObject window)
    {
        var root = SceneObject.CreateWithTransform<RectTransform>(window.Name + " Canvas");
        root.SetActive(false);
        var canvas = root.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.WorldSpace;
        canvas.WorldTexturePixelsPerUnit = 1f;
        root.AddComponent<GraphicRaycaster>();
        var rect = root.Rect();
        rect.SizeDelta = new Vector2(ListAssets.WindowWidth, ListWindowHeight);
        rect.LocalScale = new Vector3(1f / ListUnitsPerMetre);
        window.Transform.SetParent(root.Transform, false);
        window.Rect().Stretch();
        return root;
    }
}
