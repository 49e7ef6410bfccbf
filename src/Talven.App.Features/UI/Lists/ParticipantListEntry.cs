using Talven.ContentSystem.PermissionSystem;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.UI.PopupSystem;
using Talven.UI.Tooltips;

namespace Talven.UI.Lists;

/// <summary>
/// A participant's row: the name (" (you)" for the local user), the distance in whole metres, a role icon and a mute
/// button for the others, with a short spinner while an unmute request is pending.
/// </summary>
public class ParticipantListEntry : AbstractListEntry
{
    public const string RequestingUnmuteText = "Requesting unmute";
    public const float UnmuteSpinnerSeconds = 5f;
    public static readonly string[] MuteLabels = { "Mute", "Ask to unmute" };

    public Label? NameText;
    public Label? DistanceText;
    public Button? MuteButton;
    public Label? MuteButtonText;
    public TalvenTooltipTrigger? MainButtonTooltip;
    public Image? PermissionImage;
    public List<Sprite?> PermissionIcons = new();
    public SceneObject? MuteButtonHolder;
    public SceneObject? MuteRequestSpinner;
    public List<Sprite?> MuteIcons = new();
    public List<string> MuteHints = new();
    public Image? MuteButtonImage;
    public TalvenTooltipTrigger? MuteTooltip;
    /// <summary>How far the name stops short of the row's right edge: before the distance and mute button, or, in the local user's row that shows neither, only a margin.</summary>
    public float NameInsetBesideMute, NameInsetAlone;

    private int _shownMetres = int.MinValue;
    private float _spinnerUntil;

    public ParticipantInfo? Info { get; private set; }

    public int Refreshes { get; private set; }

    public bool SpinnerShown => MuteRequestSpinner is { } spinner && spinner.ActiveSelf;

    public event Action<ParticipantInfo>? OnParticipantSelected;
    public event Action<ParticipantInfo, bool>? OnMuteToggled;

    public void SetupListEntry(ParticipantInfo info)
    {
        Info = info;
        Setup();
        if (MainButton is Button main && !ReferenceEquals(main, MuteButton))
        {
            main.OnClick.RemoveListener(Select);
            main.OnClick.AddListener(Select);
        }
        MuteButton?.OnClick.RemoveListener(MuteToggled);
        MuteButton?.OnClick.AddListener(MuteToggled);
        Refresh();
    }

    public bool IsLocalPlayer() => Info?.IsLocal == true;

    public void Select()
    {
        if (Info is not null) OnParticipantSelected?.Invoke(Info);
    }

    /// <summary>Muted means the microphone state is known and off; an unknown state shows as on.</summary>
    private static bool IsMuted(ParticipantInfo info) => info.MicOnDefined && !info.MicOn;

    public void Refresh()
    {
        if (Info is not { } info) return;
        Refreshes++;
        if (NameText is not null)
        {
            NameText.Text = IsLocalPlayer() ? info.DisplayName + " (you)" : info.DisplayName;
            var rect = NameText.Rect();
            rect.OffsetMax = rect.OffsetMax with { X = -(IsLocalPlayer() ? NameInsetAlone : NameInsetBesideMute) };
        }
        MainButtonTooltip?.SetTooltip(info.Email);
        RefreshUi();
        RefreshDynamics();
        if (PermissionImage is not null)
        {
            int icon = (info.UserPermission & (UserPermission.Author | UserPermission.Admin)) != 0 ? 0
                : (info.UserPermission & UserPermission.Viewer) != 0 ? 1 : -1;
            PermissionImage.SceneObject.SetActive(icon >= 0 && icon < PermissionIcons.Count);
            if (icon >= 0 && icon < PermissionIcons.Count) PermissionImage.Sprite = PermissionIcons[icon];
        }
        (MuteButtonHolder ?? MuteButton?.SceneObject)?.SetActive(!IsLocalPlayer());
        int muted = IsMuted(info) ? 1 : 0;
        if (MuteButtonImage is not null && muted < MuteIcons.Count) MuteButtonImage.Sprite = MuteIcons[muted];
        if (MuteTooltip is not null && muted < MuteHints.Count) MuteTooltip.SetTooltip(MuteHints[muted]);
        if (MuteButtonText is not null) MuteButtonText.Text = MuteLabels[muted];
        ToggleMuteSpinner(false);
    }

    /// <summary>The distance in whole metres, halves to even; the text changes only when the rounded value does.</summary>
    public void RefreshDynamics()
    {
        if (Info is not { } info || DistanceText is null) return;
        int metres = (int)MathF.Round(info.DistanceInMeters, MidpointRounding.ToEven);
        if (metres < 0 || IsLocalPlayer()) metres = -1;
        if (metres == _shownMetres) return;
        _shownMetres = metres;
        DistanceText.Text = metres < 0 ? "" : DistanceLabels.For(metres);
    }

    /// <summary>Mutes a participant whose microphone is on (or not yet known), else asks a muted one to unmute.</summary>
    public void MuteToggled()
    {
        if (Info is not { } info) return;
        EventSystem.Current?.SetSelected(null);
        bool mute = info.MicOn || !info.MicOnDefined;
        OnMuteToggled?.Invoke(info, mute);
        if (mute || IsLocalPlayer()) return;
        PopupManager.ExistingInstance?.CallFadePopup(new PopupSettings { Message = RequestingUnmuteText, MessageType = PopupManager.MessageType.request });
        // A second press restarts the wait.
        _spinnerUntil = Time.CurrentTime + UnmuteSpinnerSeconds;
        ToggleMuteSpinner(true);
    }

    protected override void Update()
    {
        if (_spinnerUntil > 0f && Time.CurrentTime >= _spinnerUntil)
        {
            _spinnerUntil = 0f;
            ToggleMuteSpinner(false);
        }
    }

    public void ToggleMuteSpinner(bool active)
    {
        MuteRequestSpinner?.SetActive(active);
        MuteButton?.SceneObject.SetActive(!active && !IsLocalPlayer());
    }
}
