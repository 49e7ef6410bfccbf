using static Talven.Tests.Engine.Desktop.ApplicationPathWindowTests;

namespace Talven.Tests.Engine.Desktop;

/// <summary>A model added from the library is saved as the user leaves and stands in the space when it is opened again.</summary>
public sealed class SavedModelWindowTests
{
    [Fact]
    public void ApplicationPath_a_model_from_the_library_is_saved_on_leaving_and_stands_in_the_space_opened_again() => SignedIn("talven-saved-", (program, dir) =>
    {
        StartVirtualSession(program, dir);
        program.Focus();
        var empty = WaitUntilStill(program, Path.Combine(dir, "empty.png"), "the new room at rest");
        Assert.True(ModelPixels(empty) < 500, $"the new room already shows {ModelPixels(empty)} pixels of the model's colour");

        AddModelFromTheLibrary(program, dir);
        program.WaitToSee(Path.Combine(dir, "model.png"), s => ModelPixels(s) > 20000, "the model before the camera", TimeSpan.FromSeconds(90));

        // Leaving saves the new space under the name the user gives it.
        OpenTheLeavePrompt(program, dir);
        Click(program, LeavePromptSaveAndExit);
        // The name field takes the keyboard as the prompt opens.
        WaitUntilShown(program, SpaceNameSave, (r, g, b) => b > 230 && r < 100, "the space name prompt's Save", dir);
        WaitUntilStill(program, Path.Combine(dir, "waiting.png"), "the space name prompt");
        program.Type("Model room");
        Click(program, SpaceNameSave);
        program.WaitForText("[Spaces] Content space saved", TimeSpan.FromSeconds(60));
        program.WaitForText("[Session] joined the lobby", TimeSpan.FromSeconds(60), after: "[InSession] left the room");

        // OPEN, a search for the name, the space's card and Start.
        WaitUntilShown(program, JoinCard, (r, g, b) => g > r + 25 && g > b, "the lobby's JOIN card", dir);
        Click(program, OpenCard);
        WaitUntilShown(program, SavedSpacesSearch, (r, g, b) => r > 248 && g > 248 && b > 248, "the saved spaces' Search", dir);
        Click(program, SavedSpacesSearch);
        WaitUntilStill(program, Path.Combine(dir, "waiting.png"), "the saved spaces' Search");
        program.Type("Model room");
        program.Key("Return");
        // The featured space's card stands first until the search leaves only the saved one, whose picture is the
        // room as saved, the model in it, instead of the placeholder.
        program.WaitToSee(Path.Combine(dir, "saved.png"), s => TanIn(s, SavedCardPicture) > 100, "the saved space's picture with the model", TimeSpan.FromSeconds(60));
        Click(program, FirstSavedSpace);
        WaitUntilShown(program, StartButton, (r, g, b) => b > 230 && r < 170, "the start prompt's Start", dir);
        Click(program, StartButton);
        program.WaitForText("Content space loaded: Model room", TimeSpan.FromSeconds(90));
        program.WaitForText("[InSession] the room is ready", TimeSpan.FromSeconds(90), after: "Content space loaded: Model room");
        program.WaitToSee(Path.Combine(dir, "opened.png"), s => ModelPixels(s) > 20000, "the saved model in the opened space", TimeSpan.FromSeconds(90));
    });
}
