/*
 * Sets up an offline room and a participant window once, then times bare engine steps, so the
 * window's work is measured as part of a whole frame. The nested window class finds players in a
 * dictionary that the setup fills, one scene object with a voice child per room player. The setup
 * ends by checking the list, so a run cannot time an empty one.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Talven.AppState;
using Talven.Assets;
using Talven.Common.ContentSystem;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Platform.Rooms;
using Talven.Platform.Voice;

namespace Talven.Benchmarks.UI;

/// <summary>
/// One frame of the participant list with ten participants, each a voice at its own place, none moving: the
/// distances are worked out and shown every frame (goal: under 20 µs of the 11.1 ms frame, no allocation).
/// The engine host's own frame is in the figure.
/// </summary>
[MemoryDiagnoser]
public class ParticipantListFrameBenchmark
{
    private EngineTestHost? _host;

    private sealed class Window : ParticipantListWindow
    {
        public readonly Dictionary<int, SceneObject> Players = new();

        /// <summary>
        /// An actor number missing from the dictionary gives null.
        /// </summary>
        protected override SceneObject? FindNetworkedPlayerObject(int actorNumber) => Players.GetValueOrDefault(actorNumber);
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineTestHost();
        new AnchorAlignmentState().Publish(true);
        var client = new RoomClient(new RoomClientSettings { OfflineMode = true });
        client.Connect();
        // A step follows the connect and another the room creation, before CurrentRoom is read.
        _host.Step();
        client.CreateRoom("list");
        _host.Step();
        var room = client.CurrentRoom!;
        // Actors 2 to 10 are nine players; with the one already in the room they make the ten
        // checked below.
        for (int actor = 2; actor <= 10; actor++) room.PlayerTable[actor] = new RoomPlayer(actor, "P" + actor, "", false);

        var so = SceneObject.CreateWithTransform<Talven.Engine.UI.RectTransform>("Participants");
        // Kept inactive until the templates, players and room are set, so the window is not active
        // half filled.
        so.SetActive(false);
        var window = so.AddComponent<Window>();
        window.ListParent = Talven.Engine.UI.UIObject.Create("List", so.Transform).Transform;
        window.SectionTemplate = ListAssets.SectionTemplate();
        window.EntryTemplate = ListAssets.ParticipantRowTemplate().SceneObject;
        foreach (var player in room.Players.Values)
        {
            var owner = new SceneObject("Player " + player.ActorNumber);
            var voice = new SceneObject("Voice");
            voice.Transform.SetParent(owner.Transform, false);
            voice.AddComponent<VoiceRecorder>();
            // Spaced by actor number so that the distances differ: actor 2 is at x = 2.6, actor 10
            // at x = 13.
            voice.Transform.Position = new Vector3(player.ActorNumber * 1.3f, 0f, 2f);
            window.Players[player.ActorNumber] = owner;
        }
        window.Room = client;
        so.SetActive(true);
        window.ShowWindow();
        _host.Step(3);
        // Entry 1 must already show a distance; without that text the benchmark would miss the
        // work it is meant to time.
        if (window.Entries.Count != 10 || window.Entries[1].DistanceText!.Text.Length == 0)
            throw new InvalidOperationException("the list does not show ten participants with distances");
    }

    [Benchmark]
    public void Frame() => _host!.Step();

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();
}
