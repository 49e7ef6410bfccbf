/*
 * Draws one participant from the ParticipantInfo given to SetupListEntry and reports clicks
 * through events, changing no microphone itself. Refresh redraws the whole row, while
 * RefreshDynamics updates just the distance and is cheap enough to call often.
 */
using Talven.Engine.UI;

namespace Talven.UI.Lists;

/// <summary>A participant's row: the name (" (you)" for the local user), the distance and a mute button for the others.</summary>
public class ParticipantListEntry : AbstractListEntry
{
    public Label? NameText;
    public Label? DistanceText;
    public Button? MuteButton;
    public Label? MuteButtonText;

    /// <summary>
    /// Starts at a value no distance yields, not even the -1 for "none", so the first refresh
    /// writes the text.
    /// </summary>
    private int _shownMetres = int.MinValue;

    public ParticipantInfo? Info { get; private set; }

    public int Refreshes { get; private set; }

    public event Action<ParticipantInfo>? OnParticipantSelected;
    public event Action<ParticipantInfo, bool>? OnMuteToggled;

    public void SetupListEntry(ParticipantInfo info)
    {
        Info = info;
        MuteButton?.OnClick.RemoveAllListeners();
        // Passes MicOn, the flag that also chooses the button's label: true goes with "Mute",
        // false with "Ask to unmute".
        MuteButton?.OnClick.AddListener(() => OnMuteToggled?.Invoke(info, info.MicOn));
        Setup();
        Refresh();
    }

    public void Select()
    {
        if (Info is not null) OnParticipantSelected?.Invoke(Info);
    }

    public void Refresh()
    {
        if (Info is not { } info) return;
        Refreshes++;
        if (NameText is not null) NameText.Text = info.IsLocal ? info.DisplayName + " (you)" : info.DisplayName;
        MuteButton?.SceneObject.SetActive(!info.IsLocal);
        if (MuteButtonText is not null) MuteButtonText.Text = info.MicOn ? "Mute" : "Ask to unmute";
        RefreshDynamics();
    }

    /// <summary>The distance in whole metres; the text changes only when the rounded value does.</summary>
    public void RefreshDynamics()
    {
        if (Info is not { } info || DistanceText is null) return;
        // The local user and negative distances share -1, shown as empty text. Halves round to
        // even: 2.5 gives 2, 3.5 gives 4.
        int metres = info.IsLocal || info.DistanceInMeters < 0f ? -1 : (int)MathF.Round(info.DistanceInMeters);
        if (metres == _shownMetres) return;
        _shownMetres = metres;
        DistanceText.Text = metres < 0 ? "" : DistanceLabels.For(metres);
    }
}
