/*
 * Shows one booked meeting as a card and lets the user start it. AssignValues asks the meetings
 * state which MeetingState applies, and that choice decides the overlays, button colours, hover
 * and countdown. Between assignments the state stays fixed; the countdown routine only rewrites
 * its text, and Update only shows or hides an overlay. A click on the start button calls
 * StartMeeting directly or, for a planned meeting, through a popup. Countdowns and date line both
 * take their time from Clock.
 */
using System.Collections;
using System.Globalization;
using Talven.AppState;
using Talven.ContentSystem.GenericBrowser;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.State;
using Talven.UI;
using Talven.UI.DUZ;
using Talven.UI.PopupSystem;

namespace Talven.Common;

/// <summary>
/// A meeting card: title, date line, a countdown, live against invited participants and the start button,
/// which asks first when the meeting is still only planned.
/// </summary>
public class MeetingsEntryUI : BaseEntryUI
{
    [SerializeField] internal SceneObject? _mask;
    [SerializeField] internal SceneObject? _generalOverlay;
    [SerializeField] internal Button? _startButton;
    [SerializeField] internal OnHoverElement? _hoverElement;
    [SerializeField] internal Label? _title;
    [SerializeField] internal Label? _scheduledTime;
    [SerializeField] internal Label? _participantNumber;
    [SerializeField] internal Color _activeMeetingColor = new(0.16f, 0.55f, 0.33f, 1f);
    [SerializeField] internal Color _plannedMeetingColor = new(0.2f, 0.36f, 0.66f, 1f);
    [SerializeField] internal SceneObject? _inactiveOverlayParent;
    [SerializeField] internal Label? _timeToMeetingText;
    [SerializeField] internal SceneObject? _aboutToStartOverlay;
    [SerializeField] internal Label? _aboutToStartTime;
    [SerializeField] internal SceneObject? _liveNowOverlay;

    private TalvenSessionState? _sessionState;
    private MeetingsStateHolder? _meetingsState;
    private MeetingsDataEntry? _dataEntry;
    private Routine? _countdown;
    /// <summary>
    /// The button's colours as they were before the first override, taken once. Each assignment
    /// starts from this copy, so a card that changes from planned to active gets its own highlight
    /// and pressed colours back.
    /// </summary>
    private ColorBlock? _defaultBtnColors;
    private MeetingState _currentState;
    private TalvenPopup? _activePopup;

    public TimeProvider Clock { get; set; } = TimeProvider.System;
    public MeetingState CurrentState => _currentState;
    public TalvenPopup? ActivePopup => _activePopup;

    protected override void Start()
    {
        OnStartup();
        _startButton?.OnClick.AddListener(OnStartButtonClicked);
        SessionBrowser.OnBrowserModeChanged += OnBrowserModeChanged;
    }

    private void OnBrowserModeChanged(BrowserMode mode) => ClosePopups();

    protected override void OnDestroy()
    {
        _startButton?.OnClick.RemoveAllListeners();
        SessionBrowser.OnBrowserModeChanged -= OnBrowserModeChanged;
        if (_countdown is not null) StopRoutine(_countdown);
    }

    public void AssignValues(MeetingsDataEntry entry)
    {
        _dataEntry = entry;
        _sessionState ??= TalvenStateManager.GetSingleton<TalvenSessionState>(true);
        _meetingsState ??= TalvenStateManager.GetSingleton<MeetingsStateHolder>(true);
        var meeting = entry.MeetingEntry!;
        // With no meetings state or handler the card falls back to Planned, so a click asks before
        // it starts.
        _currentState = _meetingsState?.CallbackHandler?.GetCurrentMeetingState(meeting) ?? MeetingState.Planned;
        bool planned = _currentState == MeetingState.Planned;
        _inactiveOverlayParent?.SetActive(planned);
        _aboutToStartOverlay?.SetActive(_currentState == MeetingState.AboutToStart);
        _liveNowOverlay?.SetActive(_currentState == MeetingState.Started);
        // The title and participant blocks move under whichever parent fits the state, since the
        // inactive overlay is shown only for planned meetings.
        var textParent = planned ? _inactiveOverlayParent : _mask;
        if (textParent is not null)
        {
            _title?.Transform.Parent?.SetParent(textParent.Transform, false);
            _participantNumber?.Transform.Parent?.SetParent(textParent.Transform, false);
        }
        SetButtonColours(planned);
        if (_hoverElement is not null)
        {
            if (planned) _hoverElement.DeactivateHoverElement();
            else _hoverElement.ActivateHoverElement();
            _hoverElement.UpdateDisabledColor();
        }
        // A started meeting needs no countdown, and none begins while the card is inactive in the
        // hierarchy. The running one is stopped before its successor starts, so that two loops
        // don't write to the same label.
        if (_currentState != MeetingState.Started && SceneObject.ActiveInHierarchy)
        {
            if (_countdown is not null) StopRoutine(_countdown);
            _countdown = _currentState == MeetingState.AboutToStart ? StartRoutine(AboutToStartCountdown()) : StartRoutine(PlannedCountdown());
        }
        if (_title is not null) _title.Text = meeting.title ?? "";
        if (_scheduledTime is not null) _scheduledTime.Text = CalculateMeetingTimeSpan();
        if (_participantNumber is not null)
            _participantNumber.Text = string.Format(CultureInfo.InvariantCulture, "{0} / {1}", entry.LiveParticipants, meeting.participants?.Length ?? 0);
    }

    private void SetButtonColours(bool planned)
    {
        if (_startButton is null) return;
        _defaultBtnColors ??= _startButton.Colors;
        var colors = _defaultBtnColors.Value;
        colors.NormalColor = planned ? _plannedMeetingColor : _activeMeetingColor;
        // For a planned meeting the highlight and pressed colours are derived from the planned
        // colour: at the default, its brightness of 0.66 becomes 0.64 and 0.60. An active meeting
        // changes only the normal colour.
        if (planned)
        {
            colors.HighlightedColor = Darker(_plannedMeetingColor, 0.02f);
            colors.PressedColor = Darker(_plannedMeetingColor, 0.06f);
        }
        _startButton.Colors = colors;
    }

    private static Color Darker(Color color, float by)
    {
        Color.RGBToHSV(color, out var h, out var s, out var v);
        var c = Color.HSVToRGB(h, s, v - by);
        c.A = 1f;
        return c;
    }

    protected override void Update()
    {
        if (_currentState is not (MeetingState.AboutToStart or MeetingState.Started) || _generalOverlay is null) return;
        var overlay = _currentState == MeetingState.AboutToStart ? _aboutToStartOverlay : _liveNowOverlay;
        // The state's overlay is on exactly while the general overlay is off. Comparing with
        // ActiveSelf first spares a SetActive call in frames without a change.
        bool show = !_generalOverlay.ActiveSelf;
        if (overlay is not null && overlay.ActiveSelf != show) overlay.SetActive(show);
    }

    /// <summary>
    /// Without a meeting this is DateTime.MinValue, which lies before any current time, so a
    /// countdown loop ends at its first test.
    /// </summary>
    private DateTime StartUtc => _dataEntry?.MeetingEntry?.startTimeUtc.ToUniversalTime() ?? DateTime.MinValue;
    private DateTime NowUtc => Clock.GetUtcNow().UtcDateTime;

    private IEnumerator AboutToStartCountdown()
    {
        var wait = new WaitForSeconds(1f);
        // StartUtc is read anew on each pass, so a newly assigned entry is followed. When the
        // start is reached the loop ends and leaves the last text; the state changes only at the
        // next AssignValues.
        while (StartUtc > NowUtc)
        {
            if (_aboutToStartTime is not null) _aboutToStartTime.Text = FormatAboutToStart(StartUtc - NowUtc);
            yield return wait;
        }
    }

    private IEnumerator PlannedCountdown()
    {
        var wait = new WaitForSeconds(5f);
        while (StartUtc > NowUtc)
        {
            if (_timeToMeetingText is not null) _timeToMeetingText.Text = FormatPlanned(StartUtc - NowUtc);
            yield return wait;
        }
    }

    public static string FormatAboutToStart(TimeSpan left) => string.Format(CultureInfo.InvariantCulture, "{0:mm\\:ss}", left);

    /// <summary>
    /// Built from the parts, not from totals: 26 hours 5 minutes gives "1 day, 2 hr, 5 min".
    /// </summary>
    public static string FormatPlanned(TimeSpan left) =>
        string.Format(CultureInfo.InvariantCulture, "{0} {1},", left.Days, left.Days == 1 ? "day" : "days") +
        string.Format(CultureInfo.InvariantCulture, " {0} hr,", left.Hours) +
        string.Format(CultureInfo.InvariantCulture, " {0} min", left.Minutes);

    public string CalculateMeetingTimeSpan()
    {
        var meeting = _dataEntry?.MeetingEntry;
        if (meeting is null) return "";
        var zone = Clock.LocalTimeZone;
        return FormatTimeSpan(TimeZoneInfo.ConvertTimeFromUtc(meeting.startTimeUtc.ToUniversalTime(), zone),
            TimeZoneInfo.ConvertTimeFromUtc(meeting.endTimeUtc.ToUniversalTime(), zone));
    }

    /// <summary>
    /// A meeting within one day names the date once, as in 3rd March, 2031, with both times below
    /// it. One that crosses midnight gets a date at each end, as in 31 Dec 2030, 23:00 and 1 Jan
    /// 2031, 01:00. Month names follow the current culture.
    /// </summary>
    public static string FormatTimeSpan(DateTime start, DateTime end)
    {
        var culture = CultureInfo.CurrentCulture;
        if (start.Date == end.Date)
            return string.Format(culture, "{0} {1:MMMM}, {2} \n \n{3:HH:mm} - {4:HH:mm}", GetDayWithSuffix(start), start, start.Year, start, end);
        return string.Format(culture, "{0} {1:MMM} {2}, {3:HH:mm} - \n \n", start.Day, start, start.Year, start) +
               string.Format(culture, "{0} {1:MMM} {2}, {3:HH:mm}", end.Day, end, end.Year, end);
    }

    public static string GetDayWithSuffix(DateTime date)
    {
        int day = date.Day;
        // The teens are tested first, as 11 to 13 take th though they end in 1 to 3: 12 gives
        // 12th, 22 gives 22nd.
        string suffix = (day % 100) is 11 or 12 or 13 ? "th" : (day % 10) switch { 1 => "st", 2 => "nd", 3 => "rd", _ => "th" };
        return day.ToString(CultureInfo.InvariantCulture) + suffix;
    }

    public void OnStartButtonClicked()
    {
        if (_currentState != MeetingState.Planned)
        {
            StartMeeting();
            return;
        }
        ShowConfirmStartMeetingPopup();
    }

    public void ShowConfirmStartMeetingPopup()
    {
        // An earlier popup is closed first, so that _activePopup tracks the only one this card has
        // open. Without a PopupManager the field stays null and nothing starts.
        ClosePopups();
        _activePopup = PopupManager.ExistingInstance?.CallRequestPopup(new RequestPopupSettings
        {
            Header = "Start meeting?", Message = "You are about to start this session before the scheduled timeframe.",
            MessageType = PopupManager.MessageType.request,
            Buttons = new List<PopupButton>
            {
                new("Cancel", null, StylableButton.ColorTheme.Standard),
                new("Ok", StartMeeting, StylableButton.ColorTheme.Standard),
            },
        });
    }

    public void StartMeeting()
    {
        // Needs both a file and a meeting; with either missing the call does nothing.
        if (_dataEntry?.FileInfo is not { } file || _dataEntry.MeetingEntry is not { } meeting) return;
        (_sessionState ??= TalvenStateManager.GetSingleton<TalvenSessionState>(true))?.CallbackHandler?.StartNewTalvenMeeting(file, meeting);
    }

    public void ClosePopups()
    {
        if (_activePopup != null) _activePopup.ClosePopup();
        _activePopup = null;
    }
}
