/*
 * Fixes the shape of the small state holders: which fields each has, in what order and with what
 * initial values, and which operations its request interface offers. Two tables feed two theories
 * that work by reflection, so a further holder needs a row and no new test. The facts after them
 * cover what a table cannot show, such as lookup through the state manager, the movement lock,
 * subscription, the JSON of the animation state and the defaults of small records.
 */
using Newtonsoft.Json.Linq;
using Talven.Backend.Records;
using Talven.AppState;
using Talven.Foundation.Serialization;
using Talven.Foundation.State;

namespace Talven.Tests.Foundation.AppState;

public class FeatureHolderTests : IDisposable
{
    private readonly LogCapture _log = new();
    public void Dispose() => _log.Dispose();

    /// <summary>
    /// Each row gives a holder type, its field names in declared order, and the initial values at
    /// the same indexes, so the two arrays must have equal length. Empty arrays state that the
    /// holder has no fields. Empty lists serve as expected values because xUnit compares
    /// collections by their elements, not by reference.
    /// </summary>
    public static TheoryData<Type, string[], object?[]> Fields => new()
    {
        { typeof(AnchorAlignmentState), new[] { "AlignmentSystem", "AlignmentState", "AnchorGuidance", "GuidanceFlow", "LockCoordinateSystem", "QrCamAccess" },
            new object?[] { EAlignmentSystem.Manual, EAlignmentState.None, EAnchorGuidance.None, EGuidanceFlow.None, false, true } },
        { typeof(AvatarConfiguratorState), new[] { "MenuOpenState", "MenuType" }, new object?[] { false, AvatarMenuType.Face } },
        { typeof(BrowserFrameState), new[] { "SearchString", "SortMode", "SortSmallestFirst", "NormalizedScroll", "SideBar", "TrainingMode", "SelectedIds" },
            new object?[] { null, ThumbnailSortMode.None, true, 0f, false, false, new List<string>() } },
        { typeof(DownloadClockState), new[] { "TotalAverageDownloadRate", "CurrentDownloadRate", "DownloadClockStopwatch" }, new object?[] { 0.0, 0.0, 0.0 } },
        { typeof(FormattedDisplayState), new[] { "FormattedDisplayName" }, new object?[] { null } },
        { typeof(IosJoystickState), new[] { "IsMoving", "WasMoving" }, new object?[] { false, false } },
        { typeof(LiveProcedureState), new[] { "CurrentIProcedureViewer" }, new object?[] { null } },
        { typeof(LmsStateHolder), new[] { "TrainingStatus", "TrainingType", "ScormPackageInfo", "TrainingInfo" },
            new object?[] { LmsTrainingStatus.Disabled, LmsTrainingType.None, default(ScormPackageInfo), null } },
        { typeof(LoadingSystemState), new[] { "IsLoading", "Progress" }, new object?[] { false, 0f } },
        { typeof(MeetingsStateHolder), new[] { "Meetings", "MeetingStartThreshold", "ShouldNotifyUser" }, new object?[] { Array.Empty<TalvenMeeting>(), 15, false } },
        { typeof(ModelAnimationState), new[] { "PlayState", "Progress", "Reverse", "WrapMode", "Clip" },
            new object?[] { false, 0f, false, Talven.Engine.WrapMode.Default, null } },
        { typeof(ModelLayerState), new[] { "HasBuiltModel" }, new object?[] { false } },
        { typeof(NavigationInputState), new[] { "MovementLock" }, new object?[] { false } },
        { typeof(ObjectInteractionState), new[] { "ActiveObject", "PointerDownObject", "IsInteractingWithGizmo" }, new object?[] { null, null, false } },
        { typeof(PinStateHolder), new[] { "PinResponse", "PinResponseError", "PinResponseStatus" }, new object?[] { null, null, PinResponseStatus.Idle } },
        { typeof(ProcedureActiveState), new[] { "AnyProceduresInSpace", "ProceduresInSpaceCount", "ActiveProcedureInSpace" }, new object?[] { false, 0, false } },
        { typeof(ProcedureRuntimeState), new[] { "HasBeenStarted", "Mode", "GuidanceEnabled", "JumpEnabled" }, new object?[] { false, ProcedurePlayerMode.None, false, false } },
        { typeof(SpaceListState), new[] { "SpaceAvailable", "SpaceList", "RoomAvailable", "RoomList", "LatestSpaceListError" },
            new object?[] { Availability.NotAvailable, new List<BackendFileInfo>(), Availability.NotAvailable, new List<BackendFileInfo>(), SpaceListError.None } },
        { typeof(SsoAuthBrowserState), new[] { "IsRequestActive" }, new object?[] { false } },
        { typeof(TipState), new[] { "Tip", "Image", "Tips" }, new object?[] { null, null, null } },
        { typeof(ToolInteractionState), new[] { "AnyToolGrabbed", "EraserToolGrabbed", "DrawingPenToolGrabbed", "LaserPointerToolGrabbed" }, new object?[] { false, null, null, null } },
        { typeof(VrKeyboardState), new[] { "CurrentFocus" }, new object?[] { null } },
        { typeof(VRKeyboardUserState), new[] { "CurrentTextInput", "Behaviour" }, new object?[] { "", null } },
        { typeof(AvatarHandState), Array.Empty<string>(), Array.Empty<object?>() },
        { typeof(CreateArSpaceUiState), Array.Empty<string>(), Array.Empty<object?>() },
        { typeof(SpacePreviewInfoState), Array.Empty<string>(), Array.Empty<object?>() },
    };

    /// <summary>
    /// Runs once for each row of the table, so a failure names the holder type concerned.
    /// </summary>
    [Theory]
    [MemberData(nameof(Fields))]
    public void EachHolderHasItsFieldsInOrderWithTheirInitialValues(Type holderType, string[] names, object?[] initial)
    {
        // The holder is created by type alone, so it needs a public parameterless constructor. It
        // is not published, so the values read below are those its own construction gives.
        var holder = (StateHolderBase)Activator.CreateInstance(holderType)!;
        var fields = holder.GetFieldDict();
        // Compares the complete key sequence, so an extra field, a missing one or a changed order
        // fails before any value is looked at.
        Assert.Equal(names, fields.Keys);
        for (int i = 0; i < names.Length; i++)
        {
            // The fields have different value types and are handled here without a common typed
            // form, so the value is read through the public property named "Value". Renaming that
            // property would end in a null reference here, not in a failed comparison.
            var value = fields[names[i]].GetType().GetProperty("Value")!.GetValue(fields[names[i]]);
            Assert.Equal(initial[i], value);
        }
    }

    /// <summary>
    /// Each row gives a holder type and the operations of its nested ICallbackHandler in declared
    /// order. A holder without such an interface must not be listed, since the theory requires one.
    /// </summary>
    public static TheoryData<Type, string[]> Requests => new()
    {
        { typeof(AvatarHandState), new[] { "ActivateHands", "RemoveHands" } },
        { typeof(AvatarConfiguratorState), new[] { "GetThumbnail" } },
        { typeof(BrowserFrameState), new[] { "SetSortMode", "SetSearchString", "SetOrToggleSortMode", "SetState", "GetState", "ToggleSidebar" } },
        { typeof(CreateArSpaceUiState), new[] { "HasBecomeActive", "ProcessScanProgressUpdated", "SetAbortScanButtonOnClick", "SetSetupFinishedButtonOnClick",
            "SetSetupFinishedButtonInteractable", "SetFinishedButtonText", "SetFinishedButtonActive" } },
        { typeof(DownloadClockState), new[] { "StartDownloadClock", "StopDownloadClock", "GetTotalBytesDownloadedSinceAppStart" } },
        { typeof(MeetingsStateHolder), new[] { "FetchMeetings", "GetCurrentMeetingState", "EvaluateWhetherToNotifyUser" } },
        { typeof(ModelAnimationState), new[] { "BroadcastProgress" } },
        { typeof(ModelLayerState), new[] { "GetCompressedModelLayerModel", "GetModelLayerDictionary" } },
        { typeof(ObjectInteractionState), new[] { "SetActiveGameObject", "HasHitObject", "EnableActiveEdgesWhenMovingObject", "EnableNormalCameraMovementWhenMovingObject" } },
        { typeof(PinStateHolder), new[] { "SendPin", "JoinSpaceFromPinResponse" } },
        { typeof(ProcedureActiveState), new[] { "ProcedureViewerAdded", "ProcedureViewerRemoved" } },
        { typeof(SpaceListState), new[] { "UserRequestReloadOfSpaceList", "UserRequestReloadOfRoomList", "DuplicateSpaceEntry", "DeleteSpaceEntry",
            "RenameSpaceEntry", "SetFeaturedSpaceEntry", "LazyRequestOfSpaceList", "AdditiveRequestOfSpaceList" } },
        { typeof(SpacePreviewInfoState), new[] { "GetFileInfoFromSpaceId", "GetPreviewInfoForSpace" } },
        { typeof(VrKeyboardState), new[] { "GiveMeFocus", "ReleaseFocus", "RefreshInputField" } },
        { typeof(VRKeyboardUserState), new[] { "SetInput", "CharInvoked", "BackSpace", "Submit" } },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public void RequestInterfacesListTheirOperationsInSlotOrder(Type holderType, string[] operations)
    {
        // Looking up by name alone finds public nested types only, so a handler interface made
        // internal gives null and fails on the next line.
        var handler = holderType.GetNestedType("ICallbackHandler");
        Assert.NotNull(handler);
        // GetMethods promises no order, so the methods are sorted by metadata token, which follows
        // the order of declaration in the assembly. Moving an operation within the interface
        // therefore fails, as does adding one.
        Assert.Equal(operations, handler!.GetMethods().OrderBy(m => m.MetadataToken).Select(m => m.Name));
        // The field must be public and declared with the interface type itself; a field typed as
        // some implementing class would not match.
        Assert.Equal(handler, holderType.GetField("CallbackHandler")!.FieldType);
    }

    [Fact]
    public void HoldersThatNothingPublishesAreNeverFound()
    {
        // The true argument asks for a silent lookup, which gives null when no holder is found.
        // The state manager is shared by the process, so a test that published one of these two
        // types and left it there would break this one.
        Assert.Null(TalvenStateManager.GetSingleton<IosJoystickState>(true));
        Assert.Null(TalvenStateManager.GetSingleton<CreateArSpaceUiState>(true));
    }

    [Fact]
    public void AMovementLockHoldsUntilEveryKeyIsReleased()
    {
        var state = new NavigationInputState();
        var component = new object();
        // Two independent keys now hold the lock. A key can be any object, so a component may use
        // itself, but it must release with the same key.
        state.MovementLock.LockForKey(NavigationInputState.InitialLoadingKey);
        state.MovementLock.LockForKey(component);
        // Releasing one key leaves the other in force, so the value stays true; a plain on/off
        // flag would already be false here.
        state.MovementLock.UnlockForKey(NavigationInputState.InitialLoadingKey);
        Assert.True(state.MovementLock.Value);
        // With the last key gone the lock opens.
        state.MovementLock.UnlockForKey(component);
        Assert.False(state.MovementLock.Value);
    }

    [Fact]
    public void TheAlignmentTextsAreSetAndNobodyIsToldOfTheInitialValues()
    {
        var state = new AnchorAlignmentState();
        Assert.Equal("Firmware update required", state.QrNotAvailableHeaderPico);
        // Compared character by character, including the space on each side of the line break.
        Assert.Equal("To use QR code functionality, \n please update your PICO headset firmware to the latest version.", state.QrNotAvailableMessagePico);
        Assert.Equal("QR code functionality not available on this device", state.QrNotAvailableHeaderGeneral);
        Assert.Equal("You can use manual alignment to set up your space", state.QrNotAvailableMessageGeneral);
        state.Publish(true);
        int calls = 0;
        // Subscribing runs the callback once straight away. No field is set in between, so the
        // count of 1 below comes from the subscription and not from a change.
        TalvenStateManager.Subscribe(this, () => calls++, state.QrCamAccess);
        Assert.Equal(1, calls);
        Assert.True(state.QrCamAccess.Value);
    }

    /// <summary>
    /// Adds nothing to its base. Only its different runtime type matters, for the lookup by base
    /// type below.
    /// </summary>
    private sealed class ProcedureManagerState : LiveProcedureState
    {
    }

    [Fact]
    public void TheProcedureManagersHolderIsFoundAsTheLiveProcedureState()
    {
        var holder = new ProcedureManagerState();
        holder.Publish(true);
        // The holder was published as the derived type but is asked for as its base, so the state
        // manager must match base types too, and must return that same instance.
        Assert.Same(holder, TalvenStateManager.GetSingleton<LiveProcedureState>());
    }

    [Fact]
    public void TheAnimationStateWritesItsJsonFormWithoutTheHandler()
    {
        var state = new ModelAnimationState();
        // Four fields are moved off their initial values so that the JSON can be told from that of
        // a new holder; Reverse is left alone and must still be written.
        state.PlayState.Set(true);
        state.Progress.Set(0.25f);
        state.WrapMode.Set(Talven.Engine.WrapMode.Loop);
        state.Clip.Set("Take 1");
        var json = JObject.Parse(JsonHelper.ToJson(state.ToSerializationClass()));
        Assert.Equal(new[] { "PlayState", "Progress", "Reverse", "WrapMode", "Clip" }, json.Properties().Select(p => p.Name));
        // The wrap mode is stored as its number, 2 for Loop, so renumbering the enum would change
        // the meaning of stored text.
        Assert.Equal(2, (int)json["WrapMode"]!);
        Assert.Equal("Take 1", (string?)json["Clip"]);
        // Here the holder itself is serialised, not its serialisation class. CallbackHandler is a
        // public field, which Json.NET writes by default, so it has to be excluded explicitly.
        Assert.DoesNotContain("CallbackHandler", JsonHelper.ToJson(state));
    }

    [Fact]
    public void SmallRecordsHaveTheirDefaults()
    {
        Assert.True(new TrainingInfo().ShowCompletedPopup);
        var behaviour = new KeyboardBehaviour();
        Assert.Equal(KeyboardType.Default, behaviour.KeyboardType);
        Assert.True(behaviour.OpenWithShiftEnabled);
        // One assertion covers both flags: it fails if either of them starts as true.
        Assert.False(behaviour.CloseKeyboardOnSubmit || behaviour.OpenWithCapsLock);
        // Two separately built values are equal, which shows that the comparison goes by content
        // and not by reference.
        Assert.Equal(new ScormPackageInfo("1", "p", "2", "h", "l", "n"), new ScormPackageInfo("1", "p", "2", "h", "l", "n"));
        // The first argument may be null; the other three are read back as a tuple so that one
        // comparison covers them.
        var preview = new SpacePreviewInfo(null, "T", true, false);
        Assert.Equal(("T", true, false), (preview.Title, preview.TrainingSpace, preview.IsQrCodeSpace));
    }
}
