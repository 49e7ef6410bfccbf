using System.Text;
using Talven.Assets;
using Talven.Engine;
using Talven.Procedures.Player;
using Talven.Tests.Engine;
using Talven.Tests.Procedures.Runtime.Operations;

namespace Talven.Tests.Procedures.Player.Ui;

/// <summary>The question is read after the step's guidance and 200 ms more; only then do the answers show.</summary>
public sealed class QuestionVoiceTests : IDisposable
{
    private readonly QuizRoom _quiz = new(1, true, false);

    public void Dispose() => _quiz.Dispose();

    [Fact]
    public void The_answers_appear_after_the_guidance_the_pause_and_the_question()
    {
        var procedure = _quiz.Make();
        var player = _quiz.Room.Join(procedure, _quiz.Room.Clients[0], setUp: false);
        player.ProcedureTemplates = ProcedureTemplateAssets.AddTo(player.SceneObject);
        string folder = player.GetComponent<ProcedureViewer>()!.State.EditorProcedureFolder.Value!;
        string language = Path.Combine(folder, "data", "en_us");
        Directory.CreateDirectory(Path.Combine(language, "Voice"));
        File.WriteAllText(Path.Combine(language, "en_us.tvqv"), "{\"S00\":\"Pick the pump\",\"question\":\"Which pump?\",\"answer0\":\"Left\",\"answer1\":\"Right\"}", Encoding.UTF8);
        // Bundles list voice clips by the ".ogg" name; the decoder goes by the bytes, so a short WAV serves.
        File.WriteAllBytes(Path.Combine(language, "Voice", "S00.ogg"), TestSounds.Wav(0.5f));
        File.WriteAllBytes(Path.Combine(language, "Voice", "question.ogg"), TestSounds.Wav(0.3f));
        player.LocalizedLoader!.SetLanguage("en_us");
        var (ok, error) = _quiz.Room.Host.Run(() => player.SetupAsync(ProcedureFactory.Copy(procedure), default));
        Assert.True(ok, error?.ErrorText);

        player.UserPlayProcedure();
        var host = _quiz.Room.Host;
        host.RunUntil(() => QuizRoom.Window(player) is not null, 600, "the window");
        var window = QuizRoom.Window(player)!;
        Assert.Equal("Which pump?", window._questionText!.Text);
        var guidance = player.VoiceGuidancePlayer!;
        Assert.True(guidance.IsPlayingOrLoading);
        host.RunUntil(() => !guidance.IsPlayingOrLoading, 600, "the guidance ending");
        double ended = Time.TimeAsDouble;
        Assert.Equal(0f, window.AnswerGroup!.Alpha);
        // The question's clip is read from its file on the pool: its frames count once real time has passed too.
        host.RunUntil(() => window.AudioSource is { IsPlaying: true }, 120, TimeSpan.FromSeconds(30), "the question being read");
        Assert.True(Time.TimeAsDouble - ended >= 0.2 - 1e-6);
        Assert.Equal("question", window.AudioSource!.Clip!.Name);
        Assert.Equal(0f, window.AnswerGroup.Alpha);
        host.RunUntil(() => window.AnswerGroup.Interactable, 120, "the answers shown");
        Assert.True(Time.TimeAsDouble - ended >= 0.5 - 1e-6);
        Assert.Equal(1f, window.AnswerGroup.Alpha);
        Assert.Null(window.AudioSource.Clip);
    }
}
