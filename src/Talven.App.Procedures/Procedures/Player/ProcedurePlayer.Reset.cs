/*
 * Takes the procedure back to its start, builds and destroys the objects its elements hang from,
 * and tears the player down. Reset clears the position, events and audio; its hard form also
 * cancels running work, calls ResetElementsParent and spawns the content again.
 * ReplaceAllMaterialsWithGhosts changes those elements in place, and a hard reset undoes it by
 * replacing them. ClearProcedure unloads the content, and OnDestroy calls it last. NextFrame and
 * Wait are the timing helpers the player's loops share.
 */
using Talven.AppState;
using Talven.Common.Procedures;
using Talven.Content.Viewers;
using Talven.Engine;
using Talven.Foundation.State;

namespace Talven.Procedures.Player;

// Resets, the parents of the procedure's elements, the ghost look, clearing and teardown.
public partial class ProcedurePlayer
{
    private CancellationTokenSource? _hardResetCancellationTokenSource;

    /// <summary>
    /// Work that must stop at a hard reset takes this token. Before the first reset has finished it
    /// is None, which never cancels.
    /// </summary>
    public CancellationToken GetHardResetCancellationToken() => _hardResetCancellationTokenSource?.Token ?? CancellationToken.None;

    /// <summary>A soft reset forgets the position; a hard reset also rebuilds the elements and clears the event timelines.</summary>
    public async Task Reset(bool hardReset)
    {
        // Held in a local so that the whole reset deals with the same procedure, even if the
        // current one changes during an await.
        var procedure = CurrentProcedure;
        MarkEventActions();
        _procedureResetCounter++;
        var events = State.CurrentEventState.Value.EnabledEventStates;
        if (hardReset)
        {
            Log.Info("[ProcedurePlayer] HARD RESET");
            // Cancelled before the handlers are cleared, so running work can see the reset first.
            _hardResetCancellationTokenSource?.Cancel();
            // Taken one at a time from the front, because the dictionary shrinks and may change
            // during the await, which would break an enumeration. Each event is removed before its
            // handlers are cleared, so lookups no longer find it meanwhile.
            while (events.Count > 0)
            {
                string key = events.Keys.First();
                var eventState = events[key];
                events.Remove(key);
                await eventState.ClearAllHandlers(this);
            }
            _hardResetCancellationTokenSource = null;
            // ProgressTo lowers the mode before it resets, so going back to ReadyToPlay drops the
            // history, while a reset during play keeps it.
            if (State.Mode.Value <= ProcedurePlayerMode.ReadyToPlay) ResetPlaybackHistory();
        }
        Log.Info("[ProcedurePlayer] SOFT RESET");
        State.IsCompleted.Set(false);
        State.Step.Set(null);
        State.StepGroup.Set(null);
        // Both indexes at -1 mean before the start; ProgressToTarget enters group 0 and step 0
        // from there.
        State.StepGroupIndex.Set(-1);
        State.StepIndex.Set(-1);
        State.GroupedOperations.Set(null);
        State.CurrentOperationHandlers.Set(null);
        events.Clear();
        _playbackHistory.Scrubbed = true;
        if (Viewer && procedure is not null)
        {
            // The panel forgets the last step's speech and goes back to where this procedure puts it.
            if (Viewer!.GetProcedureUI() is { } panel && panel)
            {
                panel.ClearLatestSpeech();
                panel.RefreshPosition(procedure);
            }
            Viewer.SetTitle(procedure);
        }
        AvatarClear();
        UpdateHighlightColors();
        // Loops over a copy, so a cleanup that changes AudioHandlers can't break the loop.
        foreach (var audio in AudioHandlers.Values.ToList()) audio.Cleanup();
        _lastGuidanceUid = null;
        if (VoiceGuidancePlayer) await VoiceGuidancePlayer!.Reset();
        AudioHandlers.Clear();
        if (hardReset && procedure is not null)
        {
            // The parents must be rebuilt first, since the spawned instances are placed under the
            // new ProcedureElementsParent.
            ResetElementsParent();
            if (Cache is { } cache)
            {
                cache.SpawnInstances(procedure.ContentConfigurations, ProcedureElementsParent!, Viewer);
                cache.SpawnInstances(procedure.Videos.Cast<ContentConfiguration>().ToList(), ProcedureElementsParent!, Viewer);
                cache.SpawnInstances(procedure.Images.Cast<ContentConfiguration>().ToList(), ProcedureElementsParent!, Viewer);
            }
            SetupReferences();
            await NextFrame();
            await NextFrame();
            // Listeners were told of a null parent in ResetElementsParent; now, two frames after
            // spawning, they get the new one.
            OnElementsParentChanged?.Invoke(_elementsParent);
        }
        // After a hard reset the earlier token stays cancelled, so work begun from here on needs a
        // fresh one.
        _hardResetCancellationTokenSource = new CancellationTokenSource();
    }

    public void MarkEventActions()
    {
        if (CurrentProcedure is null) return;
        TraverseInfo.SimpleTraverse(CurrentProcedure.EventGroups, found =>
        {
            if (found is OperationActionBase item) item.Context = Procedure.ProcedureContext.Event;
        }, false);
    }

    public void UpdateHighlightColors()
    {
        if (CurrentProcedure is not { } procedure) return;
        Log.Info("[ProcedurePlayer] Setting highlight colors");
        HighlightSettings?.SetColors(procedure.GuidanceColor, procedure.GuidanceFocusColor, procedure.CoordinationReadyColor);
    }

    /// <summary>
    /// Leaves the parents null, so code that needs them has to wait for ResetElementsParent.
    /// </summary>
    public void ClearChildHolders()
    {
        if (ProcedureElementsParent) Destroy(ProcedureElementsParent!.SceneObject);
        if (ProcedureHelpersParent) Destroy(ProcedureHelpersParent!.SceneObject);
        ProcedureElementsParent = null;
        ProcedureHelpersParent = null;
        _elementsParent = null;
    }

    public void ResetElementsParent()
    {
        ClearChildHolders();
        // The parent is null at this point, which tells listeners to let go of the old elements.
        OnElementsParentChanged?.Invoke(_elementsParent);
        if (Viewer) Viewer!.State.Ghosted.Set(false);
        Log.Info("[ProcedurePlayer] Ghosted == false");
        var procedure = CurrentProcedure;
        // Lifts the content so that its lowest point sits at the player's origin: a bottom of (0,
        // -0.5, 0) gives an offset of (0, 0.5, 0). Free placement or no procedure gives zero.
        var offset = procedure is null || procedure.FreeBoundsPlacement ? System.Numerics.Vector3.Zero : -procedure.GetBoundsBottom();
        var manager = TalvenStateManager.GetSingleton<Editor.ProcedureManagerState>(true);
        // In edit mode the parent is a copy of the template, which may bring a ColliderRenderer.
        // Otherwise, or without a template, it is a plain new object.
        if (ElementsParentTemplate && manager?.ProcedureMode.Value == Editor.ProcedureManagerState.Mode.Edit)
        {
            var copy = SceneObject.Instantiate(ElementsParentTemplate!, Transform);
            ProcedureElementsParent = copy.Transform;
            ColliderRenderer = copy.GetComponent<ColliderRenderer>();
            // The template may lack this component, which is looked up below for _elementsParent.
            if (!copy.GetComponent<ElementsParent>()) copy.AddComponent<ElementsParent>();
        }
        else
        {
            ColliderRenderer = null;
            var parent = new SceneObject("ProcedureParent");
            parent.AddComponent<ElementsParent>();
            parent.Transform.SetParent(Transform, false);
            ProcedureElementsParent = parent.Transform;
        }
        ProcedureElementsParent!.LocalPosition = offset;
        _elementsParent = ProcedureElementsParent.GetComponent<ElementsParent>();
        var helpers = new SceneObject("ProcedureHelpers");
        helpers.Transform.SetParent(Transform, false);
        // The same offset as the elements, so a local position means the same place under either
        // parent.
        helpers.Transform.LocalPosition = offset;
        ProcedureHelpersParent = helpers.Transform;
    }

    /// <summary>Every element wears the ghost material and loses its colliders until the next hard reset rebuilds them.</summary>
    public void ReplaceAllMaterialsWithGhosts()
    {
        Log.Info("[ProcedurePlayer] ReplaceAllMaterialsWithGhosts");
        // Returns if the elements are already ghosts, or if the material or parent is missing. The
        // Ghosted flag is set after this test, so it isn't raised when nothing could be replaced.
        if (Viewer && Viewer!.State.Ghosted.Value || !GhostMaterial || !ProcedureElementsParent) return;
        Log.Info("[ProcedurePlayer] Replacing all mats with ghosts");
        if (Viewer) Viewer!.State.Ghosted.Set(true);
        var root = ProcedureElementsParent!;
        foreach (var renderer in root.GetComponentsInChildren<Renderer>(true))
        {
            var slots = renderer.SharedMaterials;
            // Each slot is filled, so a renderer with 3 materials keeps 3 slots and no part keeps
            // its old look.
            for (int i = 0; i < slots.Length; i++) slots[i] = GhostMaterial;
            renderer.SharedMaterials = slots;
        }
        foreach (var video in root.GetComponentsInChildren<AbstractVideoController>(true)) video.SetGhostLook(GhostMaterial!);
        foreach (var collider in root.GetComponentsInChildren<Collider>(true)) collider.Enabled = false;
    }

    /// <summary>Unloads the procedure's content and forgets the procedure.</summary>
    public void ClearProcedure()
    {
        // Comes before the null test, so the avatars are cleared even when no procedure is loaded.
        AvatarClear();
        var procedure = CurrentProcedure;
        if (procedure is null) return;
        Log.Info("[ProcedurePlayer] Clearing procedure " + (procedure.ID ?? "NULL") + ": " + (procedure.Title ?? "NULL"));
        State.Mode.Set(ProcedurePlayerMode.None);
        // The three content lists match those Reset spawns; a new kind of content has to be added
        // in both places.
        Cache?.Unload(procedure.ContentConfigurations);
        Cache?.Unload(procedure.Videos.Cast<ContentConfiguration>().ToList());
        Cache?.Unload(procedure.Images.Cast<ContentConfiguration>().ToList());
        IDSet?.Clear();
        State.Procedure.Set(null);
        CurrentProcedure = null;
        ReferenceManager.Clear();
        ClearChildHolders();
    }

    protected override void OnDestroy()
    {
        // When the application is quitting, the whole teardown is skipped.
        if (PlatformState.IsQuitting) return;
        CancelLock();
        if (ProcedureId is { } id) Runtime.NetworkRegistry.UnRegister(id, this, _networkSync?.Client);
        // Subscriptions and callbacks go before ClearProcedure, which still sets the mode and
        // procedure states.
        TalvenStateManager.ClearAllSubscriptions(this);
        AvatarManager?.SetProcedureCallbacks(null, null);
        LocalizedLoader?.Dispose();
        LocalizedLoader = null;
        ClearProcedure();
    }

    // One frame on the main thread: its queue runs once per frame.
    private static async Task NextFrame() => await Task.Yield();

    /// <summary>Waits engine time, frame by frame; a cancellation ends it quietly unless asked to throw.</summary>
    private static async Task Wait(float seconds, CancellationToken token, bool throwOnCancel = false)
    {
        // Started at 10.0 with 0.25 seconds, it returns on the first frame at or after 10.25. Zero
        // or negative seconds return at once, without looking at the token.
        double end = Time.TimeAsDouble + seconds;
        while (Time.TimeAsDouble < end)
        {
            // Tested before each frame, so a token that is already cancelled ends a positive wait
            // without giving up a frame.
            if (token.IsCancellationRequested)
            {
                if (throwOnCancel) token.ThrowIfCancellationRequested();
                return;
            }
            await NextFrame();
        }
    }
}
