using Talven.Common;
namespace Talven.Tests.Engine.Desktop;

/// <summary>
/// The application as a new user meets it: the program with no demo flag, driven by real mouse and key events into
/// its window under the test's own display, from the login form to a session and back to the lobby.
/// </summary>
public sealed class ApplicationPathWindowTests
{
    // Points in the 1280 x 720 window, which fills the test's display; those on the lobby's cards follow its grid.
    internal static readonly (int X, int Y) EmailField = (609, 229);
    // The top of the password field's frame, blue once the field takes the keyboard.
    internal static readonly (int X, int Y) PasswordFrame = (640, 265);
    internal static readonly (int X, int Y) IntroContinue = (640, 425);
    internal static readonly (int X, int Y) AvatarName = (976, 521);
    internal static readonly (int X, int Y) AvatarSave = (903, 587);
    internal static readonly (int X, int Y) AvatarFirstFace = (305, 162);
    internal static readonly (int X, int Y) NewVirtualCard = LobbyCards.Of(BrowserMode.MainMenu, 0).At();
    internal static readonly (int X, int Y) FirstEnvironment = LobbyCards.Of(BrowserMode.NewSpace, 0).At(0f, -54f);
    internal static readonly (int X, int Y) StartButton = (713, 532);
    internal static readonly (int X, int Y) StartPasswordField = (612, 400);
    internal static readonly (int X, int Y) MenuAddContent = (116, 81);
    internal static readonly (int X, int Y) MenuNote = (324, 302);
    internal static readonly (int X, int Y) MenuModel = (324, 91);
    // The content library's first card on its Model tab: the demo model.
    internal static readonly (int X, int Y) FirstLibraryCard = (491, 310);
    internal static readonly (int X, int Y) FirstLibraryCardPicture = (440, 240);
    internal static readonly (int X, int Y) MenuLeave = (116, 551);
    internal static readonly (int X, int Y) LeavePromptExit = (640, 428);
    internal static readonly (int X, int Y) LeavePromptSaveAndExit = (788, 428);
    internal static readonly (int X, int Y) SpaceNameSave = (751, 438);
    internal static readonly (int X, int Y) OpenCard = LobbyCards.Of(BrowserMode.MainMenu, 2).At();
    internal static readonly (int X, int Y) SavedSpacesSearch = (810, 186);
    internal static readonly (int X, int Y) FirstSavedSpace = LobbyCards.Of(BrowserMode.ExistingSpace, 0).At(0f, -74f);
    // The first saved space's picture: left, top, right, bottom.
    internal static readonly (int X0, int Y0, int X1, int Y1) SavedCardPicture = LobbyCards.Of(BrowserMode.ExistingSpace, 0).Part(8f, 8f, 332f, 178f);
    internal static readonly (int X, int Y) JoinCard = LobbyCards.Of(BrowserMode.MainMenu, 3).At(0f, -40f);
    internal static readonly (int X, int Y) FirstSessionJoin = LobbyCards.Of(BrowserMode.Session, 0).At(0f, 96f);
    internal static readonly (int X, int Y) FirstEnvironmentPicture = LobbyCards.Of(BrowserMode.NewSpace, 0).At(0f, 6f);
    internal static readonly (int X, int Y) FirstSessionPicture = LobbyCards.Of(BrowserMode.Session, 0).At(0f, -85f);
    internal static readonly (int X, int Y) ItemMenuPanel = (640, 24);
    internal static readonly (int X, int Y) TrainingCard = LobbyCards.Of(BrowserMode.MainMenu, 4).At(0f, -40f);
    internal static readonly (int X, int Y) TrainingCodeCard = LobbyCards.SideBar(0).At(60f, -101f);
    internal static readonly (int X, int Y) FirstCodeCell = (464, 360);
    internal static readonly (int X, int Y) AccountButton = (1123, 35);
    // The menu panel's margin left of its items, whose outlines are grey.
    internal static readonly (int X, int Y) AccountMenuPanel = (980, 300);
    internal static readonly (int X, int Y) AccountNameAndAvatar = (1117, 250);
    internal static readonly (int X, int Y) LogOutButton = (1224, 35);
    internal static readonly (int X, int Y) LoginContinue = (640, 329);
    // The seeded demo account's password.
    internal const string DemoPassword = "Demo-KhJZNvBZyvTb";

    /// <summary>The demo model's housing: a tan that neither the room, its floor nor the sky have.</summary>
    internal static bool ModelTan(int r, int g, int b) => r > 185 && g is > 140 and < 200 && b is > 80 and < 140 && r - b > 70;

    /// <summary>How much of the middle of the view the demo model's housing fills.</summary>
    internal static int ModelPixels(Screenshot shot) =>
        shot.Region(shot.Width / 4, 0, shot.Width * 3 / 4, shot.Height * 3 / 4).Count(p => shot.Pixel(p.X, p.Y) is var (r, g, b) && ModelTan(r, g, b));

    /// <summary>How many pixels of the demo model's housing a part of the screen holds.</summary>
    internal static int TanIn(Screenshot shot, (int X0, int Y0, int X1, int Y1) part) =>
        shot.Region(part.X0, part.Y0, part.X1, part.Y1).Count(p => shot.Pixel(p.X, p.Y) is var (r, g, b) && ModelTan(r, g, b));

    /// <summary>A card's placeholder picture: a grey darker than the lobby's pale background.</summary>
    internal static bool Grey(int r, int g, int b) => r < 215 && Math.Abs(r - b) < 30 && Math.Abs(r - g) < 20;

    /// <summary>The note's paper: a pale yellow that neither the room's walls, its floor nor the sky have.</summary>
    internal static bool NoteYellow(int r, int g, int b) => r > 230 && g > 220 && b < 210 && r - b > 50;

    [Fact]
    public void ApplicationPath_sign_in_with_enter_start_a_virtual_session_a_second_program_joins_it_a_note_from_the_menu_and_leave()
    {
        if (!File.Exists("/usr/bin/xdotool")) Assert.Fail("xdotool is missing: scripts/setup.sh installs it");
        string dir = Directory.CreateTempSubdirectory("talven-path-").FullName;
        try
        {
            using var display = VirtualDisplay.Acquire();
            string server = $"--log info --server-data \"{SeededServerData.CopyTo(Path.Combine(dir, "server"))}\"";
            using var host = Start(server, dir, display.Display);
            SignInForTheFirstTime(host, "Host", dir);

            StartVirtualSession(host, dir);
            string room = host.LineAfter("[Session] created room ");

            // The user looks and walks as the intro taught: a right-button drag turns the view and turning back faces
            // the far wall again, then W walks towards it. The turn comes first, while the room's corners are in view:
            // how far W walks is the hold plus however late a busy machine reads the release, and right before the
            // wall nothing but its plain paint shows, which a turn does not change.
            host.Focus();
            var before = WaitUntilStill(host, Path.Combine(dir, "room.png"), "the new room at rest");
            // The program has seen the release when it reads it, but the drag's last motion turns the view in that same
            // frame, which a busy machine shows seconds later, after any number of alike pictures of the old view: the
            // wait is for the turned view itself.
            host.DragBy(640, 360, 200, 0, 3);
            var turned = WaitUntilStill(host, Path.Combine(dir, "turned.png"), "the view turned by the right-button drag",
                s => Changed(before, s) > 0.15);
            host.DragBy(640, 360, -200, 0, 3);
            var back = WaitUntilStill(host, Path.Combine(dir, "back.png"), "the view turned back to the wall",
                s => Changed(before, s) < Changed(before, turned) / 2);
            host.Hold("w", TimeSpan.FromMilliseconds(600));
            var walked = WaitUntilStill(host, Path.Combine(dir, "walked.png"), "the view after the walk");
            Assert.True(Changed(back, walked) > 0.15, $"W did not walk: {Changed(back, walked):P0} of the picture changed\n{host.Tail()}");

            // A second user on this machine: its own login, the same local data, so the host's server and session.
            using var guest = Start(server, dir, display.Display);
            guest.WaitForText("[Desktop] using the local server another program runs for this data", TimeSpan.FromSeconds(30));
            SignInForTheFirstTime(guest, "Guest", dir);
            JoinTheHostsSession(guest, host, room, dir);
            WaitUntilStill(guest, Path.Combine(dir, "guest.png"), "the guest's view of the room");

            host.Focus();
            AddNoteFromTheMenu(host);
            WaitUntilStill(host, Path.Combine(dir, "note.png"), "the new note before the camera",
                s => s.Region(s.Width / 4, s.Height / 8, s.Width * 3 / 4, s.Height * 3 / 4).Count(p => s.Pixel(p.X, p.Y) is var (r, g, b) && NoteYellow(r, g, b)) > 5000);

            // The demo account is an author: it is asked whether to save before it leaves.
            OpenTheLeavePrompt(host, dir);
            host.Capture(Path.Combine(dir, "leave.png"));
            Click(host, LeavePromptExit);
            host.WaitForText("[InSession] left the room", TimeSpan.FromSeconds(30));
            // Back in the lobby.
            host.WaitForText("[Session] joined the lobby", TimeSpan.FromSeconds(60), after: "[InSession] left the room");
        }
        finally
        {
            try { Directory.Delete(dir, true); }
            catch (IOException) { }
        }
    }

    /// <summary>From the lobby: NEW VIRTUAL, the first environment and Start, until the room is ready.</summary>
    internal static void StartVirtualSession(LiveProgram host, string dir, string? password = null)
    {
        Click(host, NewVirtualCard);
        WaitUntilShown(host, FirstEnvironmentPicture, Grey, "the first environment's card", dir);
        Click(host, FirstEnvironment);
        WaitUntilShown(host, StartButton, (r, g, b) => b > 230 && r < 170, "the start prompt's Start", dir);
        if (password is not null)
        {
            Click(host, StartPasswordField);
            host.Type(password);
        }
        Click(host, StartButton);
        host.WaitForText("[InSession] the room is ready", TimeSpan.FromSeconds(90));
    }

    /// <summary>
    /// A host that started a virtual session and a guest that joined it, each signed in for the first time and each on
    /// a display of its own (a screenshot shows the whole display, so one window would hide the other).
    /// </summary>
    internal static (LiveProgram Host, LiveProgram Guest) HostAndJoinedGuest(string dir, string hostDisplay, string guestDisplay)
    {
        var (host, guest, room) = HostInSessionAndGuestInLobby(dir, hostDisplay, guestDisplay);
        try
        {
            JoinTheHostsSession(guest, host, room, dir);
            return (host, guest);
        }
        catch
        {
            guest.Dispose();
            host.Dispose();
            throw;
        }
    }

    /// <summary>A host in the virtual session it started (with the password, if one is given) and a guest signed in, in its lobby.</summary>
    internal static (LiveProgram Host, LiveProgram Guest, string Room) HostInSessionAndGuestInLobby(string dir, string hostDisplay, string guestDisplay,
        string? password = null)
    {
        string server = $"--log info --server-data \"{SeededServerData.CopyTo(Path.Combine(dir, "server"))}\"";
        var host = Start(server, dir, hostDisplay);
        LiveProgram? guest = null;
        try
        {
            SignInForTheFirstTime(host, "Host", dir);
            StartVirtualSession(host, dir, password);
            string room = host.LineAfter("[Session] created room ");
            guest = Start(server, dir, guestDisplay);
            guest.WaitForText("[Desktop] using the local server another program runs for this data", TimeSpan.FromSeconds(30));
            SignInForTheFirstTime(guest, "Guest", dir);
            return (host, guest, room);
        }
        catch
        {
            guest?.Dispose();
            host.Dispose();
            throw;
        }
    }

    /// <summary>From the lobby: JOIN, the host's session card and its Join, until the guest has loaded the host's space.</summary>
    internal static void JoinTheHostsSession(LiveProgram guest, LiveProgram host, string room, string dir)
    {
        JoinTheHostsRoom(guest, room, dir);
        guest.WaitForText("[Avatars] Building the avatar of player 1", TimeSpan.FromSeconds(60));
        // Joined is not in: the guest has the room only once it loaded the host's space.
        try
        {
            guest.WaitForText("[InSession] the room is ready", TimeSpan.FromSeconds(90));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidOperationException(e.Message + "\nthe host:\n" + host.Tail(), e);
        }
    }

    /// <summary>From the lobby: JOIN, the host's session card and its Join, until the guest is in the room (its space still loading).</summary>
    internal static void JoinTheHostsRoom(LiveProgram guest, string room, string dir)
    {
        Click(guest, JoinCard);
        WaitUntilShown(guest, FirstSessionPicture, Grey, "the host's session card", dir);
        guest.Capture(Path.Combine(dir, "join.png"));
        Click(guest, FirstSessionJoin);
        guest.WaitForText("[Session] joined room " + room, TimeSpan.FromSeconds(60));
    }

    /// <summary>M and the menu's Leave, until the prompt asking whether to save the space first shows its Save and exit.</summary>
    internal static void OpenTheLeavePrompt(LiveProgram program, string dir)
    {
        program.Key("m");
        program.WaitForText("[InSession] menu opened", TimeSpan.FromSeconds(10), after: "[InSession] menu closed");
        Click(program, MenuLeave);
        program.WaitForText("SetupPopup Save space before leaving?", TimeSpan.FromSeconds(10));
        WaitUntilShown(program, LeavePromptSaveAndExit, (r, g, b) => b > 230 && r < 60, "the prompt's Save and exit", dir);
    }

    /// <summary>
    /// A host in a virtual session and a guest joined to it, each on a display of its own, then the test's steps; a
    /// failed run keeps its screenshots.
    /// </summary>
    internal static void WithHostAndGuest(string folder, Action<LiveProgram, LiveProgram, string> steps)
    {
        if (!File.Exists("/usr/bin/xdotool")) Assert.Fail("xdotool is missing: scripts/setup.sh installs it");
        ScreenshotFolder.Run(folder, dir =>
        {
            using var display = VirtualDisplay.Acquire();
            using var guestDisplay = VirtualDisplay.Acquire();
            var (host, guest) = HostAndJoinedGuest(dir, display.Display, guestDisplay.Display);
            using var _ = host;
            using var __ = guest;
            (host.Partner, guest.Partner) = (guest, host);
            steps(host, guest, dir);
        });
    }

    /// <summary>M, Add content, Note: a note stands before the camera and the menu closes.</summary>
    internal static void AddNoteFromTheMenu(LiveProgram host)
    {
        host.Key("m");
        host.WaitForText("[InSession] menu opened", TimeSpan.FromSeconds(10));
        ClickAndWaitUntilStill(host, MenuAddContent, "the menu's content page");
        Click(host, MenuNote);
        host.WaitForText("[InSession] menu closed", TimeSpan.FromSeconds(10));
    }

    /// <summary>M, Add content, Model, and the library's demo model card: the library closes and the model loads.</summary>
    internal static void AddModelFromTheLibrary(LiveProgram host, string dir)
    {
        host.Key("m");
        host.WaitForText("[InSession] menu opened", TimeSpan.FromSeconds(10));
        ClickAndWaitUntilStill(host, MenuAddContent, "the menu's content page");
        Click(host, MenuModel);
        // The cards are bound again when the search's answer comes in: a press before that lands on a card rebuilt
        // under it. The browser logs the answer's order once it fills the grid.
        host.WaitForText("[Browser] ContentProvider sorted by", TimeSpan.FromSeconds(90), after: "[InSession] menu closed");
        WaitUntilShown(host, FirstLibraryCardPicture, Grey, "the library's model card", dir);
        host.Capture(Path.Combine(dir, "library.png"));
        Click(host, FirstLibraryCard);
    }

    [Fact]
    public void ApplicationPath_the_training_code_prompt_takes_the_code_after_a_click_on_its_cells_and_refuses_a_wrong_one_on_screen() => SignedIn("talven-pin-", (program, dir) =>
    {
        Click(program, TrainingCard);
        // The code card's pink picture beside the training spaces.
        WaitUntilShown(program, TrainingCodeCard, (r, g, b) => r > 200 && g < 160 && b > 130, "the training code card", dir);
        Click(program, TrainingCodeCard);
        // The prompt dims the page behind it. Its cells are where a user clicks before typing: the click must leave the
        // keyboard with the code.
        WaitUntilShown(program, TrainingCodeCard, (r, g, b) => r < 160, "the training code prompt", dir);
        WaitUntilStill(program, Path.Combine(dir, "waiting.png"), "the training code prompt");
        Click(program, FirstCodeCell);
        program.Type("ZZ9999");
        program.WaitForText("/api/v3/Lms/authenticate?pin=ZZ-9999", TimeSpan.FromSeconds(30));
        // The refusal in red under the cells.
        program.WaitToSee(Path.Combine(dir, "refused.png"), s => RedText(s, 490, 398, 790, 418) > 150, "the wrong code's message", TimeSpan.FromSeconds(30));
        var wrong = program.Capture(Path.Combine(dir, "refused.png"));
        Assert.True(RedText(wrong, 490, 280, 790, 300) < 20, "the instruction line still shows over the refusal");
    });

    [Fact]
    public void ApplicationPath_the_account_menu_opens_the_avatar_editor_which_saves_a_new_name_and_log_out_returns_to_the_login_form() => SignedIn("talven-account-", (program, dir) =>
    {
        Click(program, AccountButton);
        // The menu's white panel over the OPEN card's purple.
        WaitUntilShown(program, AccountMenuPanel, (r, g, b) => r > 248 && g > 248 && b > 248, "the account menu", dir);
        Click(program, AccountNameAndAvatar);
        program.WaitForText("flow EditAvatar", TimeSpan.FromSeconds(30));
        WaitUntilShown(program, AvatarFirstFace, (r, g, b) => r > 190 && g > 150 && b < 170 && r - b > 40, "the avatar editor's faces", dir);
        program.Capture(Path.Combine(dir, "editor.png"));
        Click(program, AvatarName);
        program.Key("ctrl+a");
        program.Type("Renamed");
        Click(program, AvatarSave);
        program.WaitForText("PlayerSettings saved to backend", TimeSpan.FromSeconds(30), after: "flow EditAvatar");
        program.WaitForText("loginstate HasAppSettings flow Normal", TimeSpan.FromSeconds(30), after: "flow EditAvatar");

        WaitUntilShown(program, JoinCard, (r, g, b) => g > r + 25 && g > b, "the lobby's JOIN card", dir);
        Click(program, LogOutButton);
        program.WaitForText("loginstate LoggedOutWithoutRefreshToken flow Normal", TimeSpan.FromSeconds(30), after: "PlayerSettings saved to backend");
        WaitUntilShown(program, LoginContinue, (r, g, b) => b > 230 && r < 60, "the login form's Continue", dir);
    });

    /// <summary>
    /// A first start signed in on a display and data of the test's own, then the test's steps. A failed run keeps its
    /// screenshots, which its message names.
    /// </summary>
    internal static void SignedIn(string folder, Action<LiveProgram, string> steps)
    {
        if (!File.Exists("/usr/bin/xdotool")) Assert.Fail("xdotool is missing: scripts/setup.sh installs it");
        ScreenshotFolder.Run(folder, dir =>
        {
            using var display = VirtualDisplay.Acquire();
            using var program = Start($"--log info --server-data \"{SeededServerData.CopyTo(Path.Combine(dir, "server"))}\"", dir, display.Display);
            SignInForTheFirstTime(program, "Host", dir);
            steps(program, dir);
        });
    }

    internal static int RedText(Screenshot shot, int x0, int y0, int x1, int y1) =>
        shot.Region(x0, y0, x1, y1).Count(p => shot.Pixel(p.X, p.Y) is var (r, g, b) && r > 180 && g < 150 && b < 150);

    [Fact]
    public void ApplicationPath_a_note_from_the_menu_stands_before_the_user_and_a_click_on_it_selects_it()
    {
        if (!File.Exists("/usr/bin/xdotool")) Assert.Fail("xdotool is missing: scripts/setup.sh installs it");
        string dir = Directory.CreateTempSubdirectory("talven-note-").FullName;
        try
        {
            using var display = VirtualDisplay.Acquire();
            using var program = Start($"--log info --server-data \"{SeededServerData.CopyTo(Path.Combine(dir, "server"))}\"", dir, display.Display);
            SignInForTheFirstTime(program, "Host", dir);
            StartVirtualSession(program, dir);
            program.Focus();
            WaitUntilStill(program, Path.Combine(dir, "room.png"), "the new room at rest");
            AddNoteFromTheMenu(program);

            // Placed at eye height 1.8 m ahead, the note is in the middle of the view, not at its top edge.
            var shot = WaitUntilStill(program, Path.Combine(dir, "note.png"), "the new note before the camera",
                s => s.Region(0, 0, s.Width, s.Height).Count(p => s.Pixel(p.X, p.Y) is var (r, g, b) && NoteYellow(r, g, b)) > 5000);
            var paper = shot.Region(0, 0, shot.Width, shot.Height).Where(p => shot.Pixel(p.X, p.Y) is var (r, g, b) && NoteYellow(r, g, b)).ToList();
            Assert.True(paper.Count > 5000, $"the new note before the camera: {paper.Count} yellow pixels\n{program.Tail()}");
            var (x, y) = ((int)paper.Average(p => p.X), (int)paper.Average(p => p.Y));
            Assert.True(Math.Abs(x - shot.Width / 2) < shot.Width / 10 && Math.Abs(y - shot.Height / 2) < shot.Height / 8,
                $"the note's middle is at ({x}, {y}) in a {shot.Width} x {shot.Height} view");

            // A click on the paper selects the note: its menu shows at the top of the screen, over the sky.
            Click(program, (x, y));
            program.WaitToSee(Path.Combine(dir, "selected.png"),
                s => s.Pixel(ItemMenuPanel.X, ItemMenuPanel.Y) is var (r, g, b) && r > 235 && g > 235 && b > 235, "the selected note's menu", TimeSpan.FromSeconds(30));
        }
        finally
        {
            try { Directory.Delete(dir, true); }
            catch (IOException) { }
        }
    }

    // A first start on this machine: the e-mail and password pages, each sent with Enter, the intro's page on moving
    // around and the avatar editor, then the lobby.
    internal static void SignInForTheFirstTime(LiveProgram program, string name, string dir)
    {
        EnterTheEmail(program, dir);
        program.Type(DemoPassword);
        program.Key("Return");
        program.WaitForText("loginstate LoggedIn flow Intro", TimeSpan.FromSeconds(60));
        // The pages fade in at the program's frame rate, which another program beside it slows: each is clicked
        // once the window shows it.
        WaitUntilShown(program, IntroContinue, (r, g, b) => b > 200 && r < 60 && g < 80, "the intro's Continue", dir);
        program.Capture(Path.Combine(dir, name + "-intro.png"));
        Click(program, IntroContinue);
        program.WaitForText("loginstate HasAppSettings", TimeSpan.FromSeconds(60));
        // The editor takes clicks once its parts are in: the first face's skin-coloured tile shows then.
        WaitUntilShown(program, AvatarFirstFace, (r, g, b) => r > 190 && g > 150 && b < 170 && r - b > 40, "the avatar editor's faces", dir);
        Click(program, AvatarName);
        program.Type(name);
        Click(program, AvatarSave);
        program.WaitForText("[Session] joined the lobby", TimeSpan.FromSeconds(60));
        WaitUntilShown(program, JoinCard, (r, g, b) => g > r + 25 && g > b, "the lobby's JOIN card", dir);
    }

    /// <summary>The login form's e-mail page sent with Enter, until the password field has the keyboard.</summary>
    internal static void EnterTheEmail(LiveProgram program, string dir)
    {
        program.WaitForText("loginstate LoggedOutWithoutRefreshToken", TimeSpan.FromMinutes(2));
        program.Focus();
        WaitUntilStill(program, Path.Combine(dir, "waiting.png"), "the login form");
        Click(program, EmailField);
        program.Type("demo@talvenxr.local");
        program.Key("Return");
        program.WaitForText("User login flow type: IDSRV", TimeSpan.FromSeconds(30));
        // The password field takes the keyboard a frame or two after the answer: typed before, the first letters are gone.
        WaitUntilShown(program, PasswordFrame, Focused, "the password field's focus", dir);
    }

    /// <summary>The blue of a focused field's frame and of the login's buttons.</summary>
    internal static bool Focused(int r, int g, int b) => b > 200 && r < 60 && g < 80;

    /// <summary>The share of a grid of points whose colour differs clearly between two pictures.</summary>
    internal static double Changed(Screenshot a, Screenshot b)
    {
        int changed = 0, all = 0;
        for (int y = 8; y < a.Height; y += 16)
            for (int x = 8; x < a.Width; x += 16, all++)
                if (a.Pixel(x, y) is var (r1, g1, b1) && b.Pixel(x, y) is var (r2, g2, b2) && Math.Abs(r1 - r2) + Math.Abs(g1 - g2) + Math.Abs(b1 - b2) > 30) changed++;
        return (double)changed / all;
    }

    /// <summary>Looks until the screen shows the colour at the point, as a user waits to see a button before pressing it.</summary>
    internal static void WaitUntilShown(LiveProgram program, (int X, int Y) at, Func<int, int, int, bool> shown, string what, string dir) =>
        program.WaitToSee(Path.Combine(dir, "waiting.png"), shot => shot.Pixel(at.X, at.Y) is var (r, g, b) && shown(r, g, b), what, TimeSpan.FromSeconds(60));

    internal static void Click(LiveProgram program, (int X, int Y) at) => program.Click(at.X, at.Y);

    /// <summary>
    /// Looks until the screen has stopped changing (three pictures in a row alike) and shows what the check wants, as a
    /// user waits for a view or a page to settle before acting on it.
    /// </summary>
    internal static Screenshot WaitUntilStill(LiveProgram program, string path, string what, Func<Screenshot, bool>? check = null)
    {
        Screenshot? last = null;
        int alike = 0;
        return program.WaitToSee(path, shot =>
        {
            alike = last is not null && Changed(last, shot) < StillShare ? alike + 1 : 0;
            last = shot;
            return alike >= 2 && (check is null || check(shot));
        }, what, TimeSpan.FromSeconds(60));
    }

    // Below this share of changed points two pictures count as alike (a caret's blink, a participant's sway).
    internal const double StillShare = 0.01;

    /// <summary>Clicks and waits until the screen has changed from what it showed before and come to rest.</summary>
    internal static void ClickAndWaitUntilStill(LiveProgram program, (int X, int Y) at, string what)
    {
        string path = Path.Combine(Path.GetTempPath(), $"talven-still-{program.Id}.png");
        var before = program.Capture(path);
        Click(program, at);
        try
        {
            WaitUntilStill(program, path, what, s => Changed(before, s) >= StillShare);
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>Starts a user's program with its own login and the test's server data; clicks are held until it has seen them.</summary>
    internal static LiveProgram Start(string args, string dir, string display)
    {
        var program = LiveProgram.Start(args, dir, display);
        program.SeenPattern = LiveProgram.HandLog;
        return program;
    }
}
