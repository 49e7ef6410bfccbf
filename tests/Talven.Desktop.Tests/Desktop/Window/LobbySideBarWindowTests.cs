using static Talven.Tests.Engine.Desktop.ApplicationPathWindowTests;

namespace Talven.Tests.Engine.Desktop;

/// <summary>The lobby's pages by hand: a page with the training side bar gives its width back to the main menu.</summary>
public sealed class LobbySideBarWindowTests
{
    private static readonly (int X, int Y) BackButton = (120, 118);

    [Fact]
    public void ApplicationPath_back_from_training_shows_the_main_menu_in_its_three_columns() => SignedIn("talven-sidebar-", (program, dir) =>
    {
        Click(program, TrainingCard);
        WaitUntilShown(program, TrainingCodeCard, (r, g, b) => r > 200 && g < 160 && b > 130, "the training code card", dir);
        Click(program, BackButton);
        // JOIN in the second row's first column and the greyed QR CODE in its third, as on the first lobby.
        WaitUntilShown(program, JoinCard, (r, g, b) => g > r + 25 && g > b, "the lobby's JOIN card where it stands", dir);
        var shot = WaitUntilStill(program, Path.Combine(dir, "lobby.png"), "the lobby after training");
        Assert.True(shot.Pixel(OpenCard.X, OpenCard.Y) is var (r, g, b) && b > r + 20 && b > g + 40, $"the OPEN card is not in the first row's third column: {shot.Pixel(OpenCard.X, OpenCard.Y)}");
    });
}
