using Talven.Engine;

namespace Talven.Tests.Engine.Core;

/// <summary>Writes every lifecycle call into a shared journal as "name.Call".</summary>
public class Recorder : Component
{
    public static readonly List<string> Journal = new();

    public string Label = "";

    private void Note(string call) => Journal.Add($"{(Label.Length > 0 ? Label : Name)}.{call}");

    protected override void Awake() => Note("Awake");
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() => Note("Start");
    protected override void Update() => Note("Update");
    protected override void LateUpdate() => Note("LateUpdate");
    protected override void FixedUpdate() => Note("FixedUpdate");
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");
    protected override void OnApplicationQuit() => Note("OnApplicationQuit");
}
