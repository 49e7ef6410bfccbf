/*
 * Records the order in which the engine calls a component's lifecycle methods, so that tests can
 * compare it with an expected sequence. Each override passes its own name to Note, which appends
 * one line to a journal common to all instances.
 */
using Talven.Engine;

namespace Talven.Tests.Engine.Core;

/// <summary>Writes every lifecycle call into a shared journal as "name.Call".</summary>
public class Recorder : Component
{
    /// <summary>
    /// Static, so entries outlive a test; clear it before recording a new sequence.
    /// </summary>
    public static readonly List<string> Journal = new();

    public string Label = "";

    /// <summary>
    /// An empty Label falls back to Name, giving entries such as "A.Awake" for a label of "A".
    /// </summary>
    private void Note(string call) => Journal.Add($"{(Label.Length > 0 ? Label : Name)}.{call}");

    protected internal override void Awake() => Note("Awake");
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void Start() => Note("Start");
    protected internal override void Update() => Note("Update");
    protected internal override void LateUpdate() => Note("LateUpdate");
    protected internal override void FixedUpdate() => Note("FixedUpdate");
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnDestroy() => Note("OnDestroy");
    protected internal override void OnApplicationQuit() => Note("OnApplicationQuit");
}
