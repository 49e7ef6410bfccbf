using Talven.ContentSystem.PermissionSystem;
using Talven.Engine;
using Talven.UI.PopupSystem;

namespace Talven.Launch;

/// <summary>
/// The preview of the space a deep link or scanned code is about to open, with a lookup panel while it is
/// fetched; trainees are kept out of spaces that are not for training.
/// </summary>
public class DeepLinkPreview : SpacePreview
{
    public const string DefaultTitle = "TalvenXR session";
    public const string NotTrainingHeader = "Scanned QR is not training space";

    [SerializeField] internal SceneObject? _visualOccluder;
    [SerializeField] internal SpecialStateEntryPoint? _specialStateEntryPoint;

    /// <summary>The last lookup started for a launch, for tests and scripted runs.</summary>
    public Task? LastFetch { get; private set; }

    protected override async Task StartUp()
    {
        SetButtonCallbacks();
        await base.StartUp();
        if (!this) return;
        // The lobby is built before the platform's entry point: the preview finds it once the holders are in.
        _specialStateEntryPoint ??= SpecialStateEntryPoint.ExistingInstance;
        if (_specialStateEntryPoint) _specialStateEntryPoint!.OnReadyToLaunchIntoSpace += OnReadyToLaunch;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (_specialStateEntryPoint) _specialStateEntryPoint!.OnReadyToLaunchIntoSpace -= OnReadyToLaunch;
        RemoveButtonCallbacks();
    }

    private void OnReadyToLaunch(CMDLineParamManager.LaunchArguments arguments) => LastFetch = FetchAndShowSpacePreview(arguments);

    public async Task FetchAndShowSpacePreview(CMDLineParamManager.LaunchArguments arguments)
    {
        if (string.IsNullOrEmpty(arguments.SpaceId) || !SceneObject.ActiveInHierarchy) return;
        HideLoadingDetailsPanel();
        StartLoadingDetailsPanel();
        Talven.AppState.SpacePreviewInfo? info;
        try
        {
            info = await GetSpacePreviewInfo(arguments.SpaceId!, "");
        }
        catch (Exception e) when (e is SpacePreviewUnavailableException or HttpRequestException or InvalidOperationException)
        {
            info = null;
        }
        finally
        {
            HideLoadingDetailsPanel();
        }
        if (info is null)
        {
            Log.Error("[DeepLinkPreview] Could not retrieve space info.");
            return;
        }
        if (PermissionManager.AuthorOrHigher() || info.TrainingSpace)
        {
            ShowSpacePreview(info.Sprite, string.IsNullOrEmpty(info.Title) ? DefaultTitle : info.Title!);
            return;
        }
        PopupManager.ExistingInstance?.CallRequestPopup(new RequestPopupSettings
        {
            Header = NotTrainingHeader,
            Message = "You only have access to training spaces with your current user-level permissions." + Environment.NewLine
                + "Contact your administrator for info about your permission level.",
            MessageType = PopupManager.MessageType.message,
            Buttons = new List<PopupButton> { new("Ok") },
        });
    }

    public override void ShowSpacePreview(Sprite? previewImage, string spaceTitle)
    {
        base.ShowSpacePreview(previewImage, spaceTitle);
        SetVisualOccluderActive(true);
    }

    public override void ClosePreview()
    {
        base.ClosePreview();
        HideSpacePreview();
        HideLoadingDetailsPanel();
        SetVisualOccluderActive(false);
    }

    public void SetVisualOccluderActive(bool active) => _visualOccluder?.SetActive(active);
}
