/*
 * Checks how a note's text and point size are shared, and when a change is held back. Note loads a
 * text item of size 50 with a ProbeText on it; tests then edit the note and wait for the echo in
 * Arrived, or call SetNewTextViewerContent directly to play a peer. Sending is held back by a
 * network lock or a removed character, and showing by local typing or a fresh clone. Where nothing
 * should be sent, Settle runs first so that a stray message would have arrived.
 */
using Talven.Common.Multiplayer;
using Talven.Content.Spaces;
using Talven.Content.Viewers;
using Talven.Content.Viewers.Flat;
using Talven.Engine;
using Talven.Platform.Rooms;
using Talven.Tests.Platform.Rooms;

namespace Talven.Tests.Multiplayer.State;

/// <summary>
/// A note's text on the real relay. One note object stands for the shared note (the id map is the process's),
/// so what its controller sends comes back to it through the other hub: the probe sees each arrival.
/// </summary>
public sealed class NetworkedTextViewerControllerTests : ViewerControllerTestBase
{
    public NetworkedTextViewerControllerTests(RoomServerFixture fixture) : base(fixture) { }

    private static string Room() => Room("notes");

    public sealed class ProbeText : NetworkedTextViewerController
    {
        /// <summary>
        /// Each entry joins the received values with a bar, text first: "Hello|60" is the text
        /// Hello at size 60.
        /// </summary>
        public readonly List<string> Arrived = new();
        public int Requests;

        public override void SetNewTextViewerContent(object?[] newValues)
        {
            Arrived.Add(string.Join("|", newValues));
            base.SetNewTextViewerContent(newValues);
        }

        /// <summary>
        /// Counts the request on the host's side, then lets the real controller answer it.
        /// </summary>
        public override void OnRequestTextViewerState()
        {
            Requests++;
            base.OnRequestTextViewerState();
        }
    }

    private (TextViewer Note, ProbeText Controller) Note(Participant on, string text = "Hello")
    {
        var record = Record<TextViewerSetup>(ContentType.Text, "Note");
        record.TextContent = text;
        record.TextSize = 50f;
        // The probe goes on the same object as the network view, which is added first.
        var frame = LoadedFrame(on, "note-" + on.Label, record, so => AddView(so, on.Client, 613).SceneObject.AddComponent<ProbeText>());
        return ((TextViewer)frame.Viewer!, frame.GetComponent<ProbeText>()!);
    }

    /// <summary>
    /// The é in the second row is character 233, above 127, so it is taken out and "Hello thre"
    /// stays in the field unsent. The euro sign alone leaves an empty field, which is not sent
    /// either.
    /// </summary>
    [Theory]
    [InlineData("Hello there", "Hello there", true)]
    [InlineData("Hello th\u00e9re", "Hello thre", false)]
    [InlineData("\u20ac", "", false)]
    public void A_keystroke_is_sent_unless_it_typed_a_character_above_127_which_is_removed(string typed, string shown, bool sent)
    {
        var people = Session(Room(), 2);
        var (note, controller) = Note(people[0]);
        note.TextContentInputField!.Text = typed;
        Assert.Equal(shown, note.TextContentInputField.Text);
        Settle(people);
        if (sent) Until(() => controller.Arrived.Count == 1, "the text");
        Assert.Equal(sent ? new[] { typed + "|50" } : Array.Empty<string>(), controller.Arrived);
    }

    [Fact]
    public void A_new_point_size_is_sent_with_the_text()
    {
        var people = Session(Room(), 2);
        var (note, controller) = Note(people[0]);
        note.IncreaseFontSize();
        Until(() => controller.Arrived.Count == 1, "the size");
        // One step up takes the size from 50 to 60; the unchanged text travels with it, as a state
        // holds both.
        Assert.Equal("Hello|60", controller.Arrived[0]);
    }

    [Fact]
    public void A_network_locked_note_shows_a_local_change_but_sends_nothing()
    {
        var people = Session(Room(), 2);
        var (note, controller) = Note(people[0]);
        // The lock stops the sending only: the requested text and size still show locally.
        note.NetworkLocked = true;
        controller.RequestNewState("Mine", 60f);
        Assert.Equal("Mine", note.TextContentInputField!.Text);
        Assert.Equal(60f, note.PointSize);
        Settle(people);
        Assert.Empty(controller.Arrived);
    }

    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    public void A_received_text_is_shown_unless_the_participant_is_typing_or_the_note_was_just_cloned(bool typing, bool cloned, bool shown)
    {
        var people = Session(Room(), 2);
        var (note, controller) = Note(people[0]);
        // Marks the field as being edited, so a peer's text cannot overwrite what the participant
        // is typing.
        if (typing) note.TextFieldSelected();
        note.WasCloned = cloned;
        // A clone ignores the first state it receives and keeps its own text. That one state uses
        // up the mark.
        controller.SetNewTextViewerContent(new object?[] { "Theirs", 72f });
        Assert.Equal(shown ? "Theirs" : "Hello", note.TextContentInputField!.Text);
        Assert.False(note.WasCloned);

        // The clone's mark is spent: the next state is shown.
        if (typing) return;
        controller.SetNewTextViewerContent(new object?[] { "Later", 72f });
        Assert.Equal("Later", note.TextContentInputField.Text);
    }

    [Fact]
    public void A_joiner_asks_the_host_on_load_and_the_host_answers_with_the_notes_text_and_size()
    {
        var people = Session(Room(), 2);
        var (_, controller) = Note(people[1], "From the host");
        Until(() => controller.Requests == 1 && controller.Arrived.Count == 1, "the request and the answer");
        Assert.Equal("From the host|50", controller.Arrived[0]);
    }

    /// <summary>
    /// In turn: the size is missing, the text is a number, the size is a string, and the size is a
    /// float but not a number.
    /// </summary>
    public static TheoryData<object?[]> BadValues => new()
    {
        new object?[] { "only text" },
        new object?[] { 5, 50f },
        new object?[] { "text", "big" },
        new object?[] { "text", float.NaN },
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void A_peers_values_of_the_wrong_shape_are_logged_and_dropped(object?[] values)
    {
        var people = Session(Room(), 2);
        var (note, controller) = Note(people[0]);
        controller.SetNewTextViewerContent(values);
        // Text and size are both checked because a state is taken whole or not at all: in the row
        // with "big" the text alone would have been usable.
        Assert.Equal("Hello", note.TextContentInputField!.Text);
        Assert.Equal(50f, note.PointSize);
        Assert.Contains(Logs.Lines, l => l.Text.Contains("[Text] dropped a note state"));
    }
}
