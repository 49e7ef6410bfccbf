/*
 * Setup puts the controller on the target, or takes the one already there, and calls Begin. Begin
 * finishes the previous run, finds the material and prepares a MaterialManipulator for it. The
 * change then runs in one of three ways: the Lerp routine by time, UpdateProgress calls from
 * outside, or End straight away when there is nothing to animate. The ways that finish meet in
 * End, which sets the target values and invokes the completion callback.
 */
using System.Collections;
using System.Numerics;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Foundation.Util;
using Talven.Procedures.Player;

namespace Talven.Procedures.Runtime;

/// <summary>
/// Animates one material of its object from the current values to an action's target values, once, looping
/// or back and forth, or by an operation's progress; surface and blend settings switch when it is prepared.
/// </summary>
public partial class MaterialController : Component
{
    private Material? _material;
    private Action? _complete;
    /// <summary>
    /// Set by Begin to mark that a run exists; End does nothing while it is null.
    /// </summary>
    private MaterialController? _materialController;
    private bool _loop;
    private float _duration;
    private CancellationToken _finishQuickly;
    private ConfigurationAction.WrapMode _mode;
    private bool _playBackwards;
    private MaterialManipulator? _materialManipulator;

    public Material? Material => _material;
    public bool PlaysBackwards => _playBackwards;
    public bool IsAnimating { get; private set; }

    public static MaterialController Setup(SceneObject target, MaterialConfigurationAction action, ProcedurePlayer player,
        CancellationToken finishQuickly, bool useProgress, Action complete)
    {
        var controller = target.EnsureNonDisabledComponent<MaterialController>();
        controller.Begin(action, player, finishQuickly, useProgress, complete);
        return controller;
    }

    public void Begin(MaterialConfigurationAction action, ProcedurePlayer player, CancellationToken finishQuickly, bool useProgress, Action complete)
    {
        // A reused controller first jumps to the old targets and completes the old action. This
        // must happen before the fields below are replaced, or the new callback would be invoked
        // for the old run.
        End(false);
        _finishQuickly = finishQuickly;
        _complete = complete;
        // Needed before the failure paths below, whose End(true) would otherwise return early and
        // leave the action waiting.
        _materialController = this;

        var renderer = GetComponent<Renderer>();
        if (!renderer)
        {
            Log.Error("[MaterialController] Tried to modify material on object " + SceneObject.Name + " without a renderer");
            End(true);
            return;
        }
        var materials = ImageController.GetMaterialsWithOldName(renderer!) ?? Array.Empty<Material?>();
        _mode = action.Mode ?? ConfigurationAction.WrapMode.Once;
        _loop = action.HasLoop();
        _duration = action.Duration ?? 0f;
        bool quick = player.IsAutoPlaying == ProcedurePlayer.AutoPlayMode.Quick;
        // Quick play drops the duration of a change that runs once, but a loop keeps its own.
        if (quick && !_loop) _duration = 0f;
        int subMesh = action.SubMesh ?? 0;
        if (subMesh < 0 || subMesh >= materials.Length || materials[subMesh] is null)
        {
            Log.Error(string.Format("[{0}] Tried to modify submesh {1}, but renderer only has {2} materials.", nameof(MaterialController), subMesh, materials.Length));
            End(true);
            return;
        }
        _material = materials[subMesh]!;
        _materialManipulator = new MaterialManipulator(_material);
        _materialManipulator.PrepareForAnimation(action, new RevertMaterialConfigurationAction(renderer, subMesh));
        // The material stays at its start values until UpdateProgress or StartLerp is called.
        if (useProgress) return;

        // A duration of 2 seconds animates in normal play and ends at once in quick play. A loop
        // starts in both, unless finishing quickly was already requested.
        if (((!Approximately(_duration) && !quick) || _loop) && !finishQuickly.IsCancellationRequested) StartLerp();
        else End(true);
    }

    /// <summary>
    /// True just for zero and values within a few of the smallest float steps of it; 0.001 still
    /// counts as a duration.
    /// </summary>
    private static bool Approximately(float d) => MathF.Abs(d) < MathF.Max(0.000001f * MathF.Abs(d), float.Epsilon * 8f);

    public void StartLerp()
    {
        // An inactive object gets the target values and completes at once instead of animating.
        if (SceneObject.ActiveInHierarchy) StartRoutine(Lerp(_duration));
        else End(true);
    }

    private IEnumerator Lerp(float duration)
    {
        IsAnimating = true;
        float time = 0f;
        while (true)
        {
            // Tested before time advances, so the last value stays for a frame before the run
            // ends. A quick finish stops a single run but not a loop, and a loop with duration 0
            // ends here on its first pass.
            if (time >= duration || (_finishQuickly.IsCancellationRequested && !_loop))
            {
                End(true);
                yield break;
            }
            time += Time.DeltaTime;
            float p = duration == 0f ? 1f : time / duration;
            _materialManipulator?.UpdateProgressNoBackwards(_playBackwards ? 1f - p : p);
            if (time >= duration && _loop)
            {
                if (_mode == ConfigurationAction.WrapMode.PingPong) _playBackwards = !_playBackwards;
                // The overshoot is carried into the next round: with a duration of 2, a time of
                // 2.3 becomes 0.3. Played backwards, the next round then goes on from about 0.85
                // downwards.
                time = Math.Clamp(time - duration * MathF.Floor(time / duration), 0f, duration);
            }
            yield return null;
        }
    }

    /// <summary>Shows that progress of the change, reversed while the animation plays backwards.</summary>
    public void UpdateProgress(float progress) => UpdateProgressNoBackwards(_playBackwards ? 1f - progress : progress);

    public void UpdateProgressNoBackwards(float progress) => _materialManipulator?.UpdateProgressNoBackwards(progress);

    /// <summary>Applies the target values and completes, once; with clean-up the controller goes.</summary>
    public void End(bool cleanup)
    {
        if (_materialController is null || IsDestroyed) return;
        StopAllRoutines();
        IsAnimating = false;
        // The run ends on the targets whichever way it was playing.
        _materialManipulator?.UpdateProgressNoBackwards(1f);
        var complete = _complete;
        // Cleared before the call, so a callback that leads back into End, or a later End, cannot
        // complete the action twice.
        _complete = null;
        complete?.Invoke();
        if (cleanup) Destroy(this);
    }

    protected override void OnDestroy() => StopAllRoutines();
}
