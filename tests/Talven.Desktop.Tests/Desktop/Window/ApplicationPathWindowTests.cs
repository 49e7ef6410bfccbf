using System.Diagnostics;
using System.Text;

namespace Talven.Tests.Engine.Desktop;

/// <summary>
/// The application as a new user meets it: the program with no demo flag, driven by real mouse and key events into
/// its window under the test's own display, from the login form to a session and back to the lobby.
/// </summary>
public sealed class ApplicationPathWindowTests
{
    // Points in the 1280 x 720 window, which fills the test's display.
    private static readonly (int X, int Y) EmailField = (609, 229);
    private static readonly (int X, int Y) IntroContinue = (640, 425);
    private static readonly (int X, int Y) AvatarName = (976, 521);
    private static readonly (int X, int Y) AvatarSave = (903, 587);
    private static readonly (int X, int Y) AvatarFirstFace = (305, 162);
    private static readonly (int X, int Y) NewVirtualCard = (271, 317);
    private static readonly (int X, int Y) FirstEnvironment = (158, 430);
    private static readonly (int X, int Y) StartButton = (713, 532);
    private static readonly (int X, int Y) MenuAddContent = (116, 81);
    private static readonly (int X, int Y) MenuNote = (324, 302);
    private static readonly (int X, int Y) MenuLeave = (116, 508);
    private static readonly (int X, int Y) LeavePromptExit = (640, 428);
    private static readonly (int X, int Y) JoinCard = (271, 547);
    private static readonly (int X, int Y) FirstSessionJoin = (158, 461);
    private static readonly (int X, int Y) FirstEnvironmentPicture = (158, 470);
    private static readonly (int X, int Y) FirstSessionPicture = (158, 340);

    /// <summary>A card's placeholder picture: a grey darker than the lobby's pale background.</summary>
    private static bool Grey(int r, int g, int b) => r < 215 && Math.Abs(r - b) < 30 && Math.Abs(r - g) < 20;

    /// <summary>The note's paper: a pale yellow that neither the room's walls, its floor nor the sky have.</summary>
    private static bool NoteYellow(int r, int g, int b) => r > 230 && g > 220 && b < 210 && r - b > 50;

    [Fact]
    public void ApplicationPath_sign_in_with_enter_start_a_virtual_session_a_second_program_joins_it_a_note_from_the_menu_and_leave()
    {
        if (!Input.Available) Assert.Fail("xdotool is missing: scripts/setup.sh installs it");
        string dll = DesktopProgram.Dll();
        string dir = Directory.CreateTempSubdirectory("talven-path-").FullName;
        try
        {
            using var display = VirtualDisplay.Acquire();
            var input = new Input(display.Display);
            string server = $"--log info --server-data \"{Path.Combine(dir, "server")}\"";
            using var host = LiveProgram.Start(dll, server, dir, display.Display, "host");
            SignInForTheFirstTime(host, input, "Host", dir);

            input.Click(host, NewVirtualCard);
            WaitUntilShown(display.Display, FirstEnvironmentPicture, Grey, "the first environment's card", dir);
            input.Click(host, FirstEnvironment);
            WaitUntilShown(display.Display, StartButton, (r, g, b) => b > 230 && r < 170, "the start prompt's Start", dir);
            input.Click(host, StartButton);
            host.WaitFor("[InSession] the room is ready", TimeSpan.FromSeconds(90));
            string room = host.LineAfter("[Session] created room ");

            // The user walks and looks as the intro taught: W walks towards the room's far wall, a right-button drag
            // turns the view, and turning back faces the wall again.
            input.Focus(host);
            host.Settle(3000);
            var before = Shot(display.Display, Path.Combine(dir, "room.png"));
            input.Hold("w", 1000);
            host.Settle(1000);
            var walked = Shot(display.Display, Path.Combine(dir, "walked.png"));
            Assert.True(Changed(before, walked) > 0.15, $"W did not walk: {Changed(before, walked):P0} of the picture changed\n{host.Tail()}");
            input.RightDrag(200);
            host.Settle(1000);
            var turned = Shot(display.Display, Path.Combine(dir, "turned.png"));
            Assert.True(Changed(walked, turned) > 0.15, $"the right-button drag did not turn the view: {Changed(walked, turned):P0} changed\n{host.Tail()}");
            input.RightDrag(-200);
            host.Settle(1000);
            var back = Shot(display.Display, Path.Combine(dir, "back.png"));
            Assert.True(Changed(walked, back) < Changed(walked, turned) / 2, $"turning back did not face the wall again: {Changed(walked, back):P0} changed");

            // A second user on this machine: its own login, the same local data, so the host's server and session.
            using var guest = LiveProgram.Start(dll, server, dir, display.Display, "guest");
            guest.WaitFor("[Desktop] using the local server another program runs for this data", TimeSpan.FromSeconds(30));
            SignInForTheFirstTime(guest, input, "Guest", dir);
            input.Click(guest, JoinCard);
            WaitUntilShown(display.Display, FirstSessionPicture, Grey, "the host's session card", dir);
            Grab(display.Display, Path.Combine(dir, "join.png"));
            input.Click(guest, FirstSessionJoin);
            guest.WaitFor("[Session] joined room " + room, TimeSpan.FromSeconds(60));
            guest.WaitFor("[Avatars] Building the avatar of player 1", TimeSpan.FromSeconds(60));
            guest.Settle(3000);
            Grab(display.Display, Path.Combine(dir, "guest.png"));

            input.Focus(host);
            host.Settle();
            input.Key("m");
            host.WaitFor("[InSession] menu opened", TimeSpan.FromSeconds(10));
            input.Click(host, MenuAddContent);
            host.Settle(500);
            input.Click(host, MenuNote);
            host.WaitFor("[InSession] menu closed", TimeSpan.FromSeconds(10));
            host.Settle(3000);
            var shot = new Screenshot(File.ReadAllBytes(Grab(display.Display, Path.Combine(dir, "note.png"))));
            int yellow = shot.Region(shot.Width / 4, shot.Height / 8, shot.Width * 3 / 4, shot.Height * 3 / 4)
                .Count(p => shot.Pixel(p.X, p.Y) is var (r, g, b) && NoteYellow(r, g, b));
            Assert.True(yellow > 5000, $"the new note before the camera: {yellow} yellow pixels\n{host.Tail()}");

            input.Key("m");
            host.WaitFor("[InSession] menu opened", TimeSpan.FromSeconds(10), after: "[InSession] menu closed");
            input.Click(host, MenuLeave);
            // The demo account is an author: it is asked whether to save before it leaves.
            host.WaitFor("SetupPopup Save space before leaving?", TimeSpan.FromSeconds(10));
            host.Settle(1000);
            Grab(display.Display, Path.Combine(dir, "leave.png"));
            input.Click(host, LeavePromptExit);
            host.WaitFor("[InSession] left the room", TimeSpan.FromSeconds(30));
            // Back in the lobby.
            host.WaitFor("[Session] joined the lobby", TimeSpan.FromSeconds(60), after: "[InSession] left the room");
        }
        finally
        {
            try { Directory.Delete(dir, true); }
            catch (IOException) { }
        }
    }

    // A first start on this machine: the e-mail and password pages, each sent with Enter, the intro's page on moving
    // around and the avatar editor, then the lobby.
    private static void SignInForTheFirstTime(LiveProgram program, Input input, string name, string dir)
    {
        program.WaitFor("loginstate LoggedOutWithoutRefreshToken", TimeSpan.FromMinutes(2));
        input.Focus(program);
        program.Settle();
        input.Click(program, EmailField);
        input.Type(program, "demo@talvenxr.local");
        input.Key("Return");
        program.WaitFor("User login flow type: IDSRV", TimeSpan.FromSeconds(30));
        program.Settle();
        input.Type(program, "Demo-KhJZNvBZyvTb");
        input.Key("Return");
        program.WaitFor("loginstate LoggedIn flow Intro", TimeSpan.FromSeconds(60));
        // The pages fade in at the program's frame rate, which another program beside it slows: each is clicked
        // once the window shows it.
        WaitUntilShown(input.Display, IntroContinue, (r, g, b) => b > 200 && r < 60 && g < 80, "the intro's Continue", dir);
        Grab(input.Display, Path.Combine(dir, program.Name + "-intro.png"));
        input.Click(program, IntroContinue);
        program.WaitFor("loginstate HasAppSettings", TimeSpan.FromSeconds(60));
        // The editor takes clicks once its parts are in: the first face's skin-coloured tile shows then.
        WaitUntilShown(input.Display, AvatarFirstFace, (r, g, b) => r > 190 && g > 150 && b < 170 && r - b > 40, "the avatar editor's faces", dir);
        input.Click(program, AvatarName);
        input.Type(program, name);
        input.Click(program, AvatarSave);
        program.WaitFor("[Session] joined the lobby", TimeSpan.FromSeconds(60));
        WaitUntilShown(input.Display, JoinCard, (r, g, b) => g > r + 25 && g > b, "the lobby's JOIN card", dir);
    }

    private static Screenshot Shot(string display, string path) => new(File.ReadAllBytes(Grab(display, path)));

    /// <summary>The share of a grid of points whose colour differs clearly between two pictures.</summary>
    private static double Changed(Screenshot a, Screenshot b)
    {
        int changed = 0, all = 0;
        for (int y = 8; y < a.Height; y += 16)
            for (int x = 8; x < a.Width; x += 16, all++)
                if (a.Pixel(x, y) is var (r1, g1, b1) && b.Pixel(x, y) is var (r2, g2, b2) && Math.Abs(r1 - r2) + Math.Abs(g1 - g2) + Math.Abs(b1 - b2) > 30) changed++;
        return (double)changed / all;
    }

    /// <summary>Waits until the display shows the colour at the point; the last picture stays for the failure.</summary>
    private static void WaitUntilShown(string display, (int X, int Y) at, Func<int, int, int, bool> shown, string what, string dir)
    {
        var watch = Stopwatch.StartNew();
        string path = Path.Combine(dir, "waiting.png");
        while (watch.Elapsed < TimeSpan.FromSeconds(60))
        {
            var (r, g, b) = new Screenshot(File.ReadAllBytes(Grab(display, path))).Pixel(at.X, at.Y);
            if (shown(r, g, b)) return;
            Thread.Sleep(250);
        }
        Assert.Fail($"{what} did not show within 60 s (see {path})");
    }

    /// <summary>The display's picture as a PNG, taken from outside the program as a user's screenshot is.</summary>
    private static string Grab(string display, string path)
    {
        var psi = new ProcessStartInfo("ffmpeg", $"-loglevel error -y -f x11grab -video_size 1280x720 -i {display} -frames:v 1 \"{path}\"")
        {
            UseShellExecute = false,
            RedirectStandardError = true,
        };
        using var p = Process.Start(psi)!;
        string error = p.StandardError.ReadToEnd();
        p.WaitForExit(20000);
        Assert.True(File.Exists(path), "no screenshot: " + error);
        return path;
    }

    /// <summary>Real X input events through xdotool, a click held as a hand holds it.</summary>
    private sealed class Input(string display)
    {
        public static bool Available => File.Exists("/usr/bin/xdotool");

        public string Display => display;

        /// <summary>Raises the program's window and gives it the keyboard (the display has no window manager).</summary>
        public void Focus(LiveProgram program)
        {
            string window = Run($"search --sync --pid {program.Id}").Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault()
                ?? throw new InvalidOperationException(program.Name + " has no window");
            Run($"windowraise {window}");
            Run($"windowfocus --sync {window}");
        }

        /// <summary>The window reports a button's state once a frame: the press is held until the program has seen it.</summary>
        public void Click(LiveProgram program, (int X, int Y) at)
        {
            Run($"mousemove {at.X} {at.Y}");
            Thread.Sleep(150);
            int downs = program.Count("[Desktop] hand: left button down"), ups = program.Count("[Desktop] hand: left button up");
            Run("mousedown 1");
            program.WaitForMore("[Desktop] hand: left button down", downs, TimeSpan.FromSeconds(30));
            Thread.Sleep(300);
            Run("mouseup 1");
            program.WaitForMore("[Desktop] hand: left button up", ups, TimeSpan.FromSeconds(30));
        }

        public void Hold(string key, int milliseconds)
        {
            Run($"keydown {key}");
            Thread.Sleep(milliseconds);
            Run($"keyup {key}");
        }

        /// <summary>Drags with the right button from the window's middle, sideways by the pixels, in small steps as a hand moves.</summary>
        public void RightDrag(int dx)
        {
            Run("mousemove 640 360");
            Thread.Sleep(150);
            Run("mousedown 3");
            Thread.Sleep(150);
            for (int i = 0; i < 20; i++)
            {
                Run($"mousemove_relative -- {dx / 20} 0");
                Thread.Sleep(30);
            }
            Thread.Sleep(150);
            Run("mouseup 3");
        }

        /// <summary>Types a few characters at a time, each few once the program has read them: one long frame takes at most 16.</summary>
        public void Type(LiveProgram program, string text)
        {
            const string Typed = " characters typed";
            for (int i = 0; i < text.Length; i += 8)
            {
                int before = program.TypedCount(Typed);
                string chunk = text.Substring(i, Math.Min(8, text.Length - i));
                Run($"type --delay 60 \"{chunk}\"");
                program.WaitUntilTyped(Typed, before + chunk.Length, TimeSpan.FromSeconds(30));
            }
        }

        public void Key(string key)
        {
            Run($"keydown {key}");
            Thread.Sleep(100);
            Run($"keyup {key}");
        }

        private string Run(string args)
        {
            var psi = new ProcessStartInfo("/usr/bin/xdotool", args) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            psi.Environment["DISPLAY"] = display;
            using var p = Process.Start(psi)!;
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            string output = p.StandardOutput.ReadToEnd();
            p.WaitForExit(10000);
            return output;
        }
    }

    /// <summary>The program running beside the test, its output kept to wait on.</summary>
    private sealed class LiveProgram : IDisposable
    {
        private readonly Process _process;
        private readonly StringBuilder _output = new();

        private LiveProgram(Process process, string name)
        {
            _process = process;
            Name = name;
        }

        public string Name { get; }

        public int Id => _process.Id;

        public static LiveProgram Start(string dll, string args, string dir, string display, string name)
        {
            var psi = new ProcessStartInfo("dotnet", $"\"{dll}\" {args}")
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                WorkingDirectory = dir,
            };
            psi.Environment["DISPLAY"] = display;
            // The user's own data (saved login, intro marker) in the test's folder: a first start.
            DesktopProgram.UseOwnFolders(psi, dir);
            var program = new LiveProgram(Process.Start(psi)!, name);
            program._process.OutputDataReceived += (_, e) => program.Append(e.Data);
            program._process.ErrorDataReceived += (_, e) => program.Append(e.Data);
            program._process.BeginOutputReadLine();
            program._process.BeginErrorReadLine();
            return program;
        }

        private void Append(string? line)
        {
            if (line is null) return;
            lock (_output) _output.AppendLine(line);
        }

        private string Text()
        {
            lock (_output) return _output.ToString();
        }

        /// <summary>The rest of the first line that starts with the text.</summary>
        public string LineAfter(string start)
        {
            foreach (var line in Text().Split('\n'))
                if (line.StartsWith(start, StringComparison.Ordinal)) return line[start.Length..].Trim();
            Assert.Fail($"no line \"{start}\":\n{Tail()}");
            return "";
        }

        public string Tail() => Text() is var t ? t[^Math.Min(t.Length, 6000)..] : "";

        /// <summary>Waits until the output holds the text (after the last "after" text when given).</summary>
        public void WaitFor(string text, TimeSpan timeout, string? after = null)
        {
            var patience = DesktopProgram.StepPatience(_process, timeout);
            string? why;
            do
            {
                string all = Text();
                int from = after is null ? 0 : Math.Max(0, all.LastIndexOf(after, StringComparison.Ordinal));
                if (all.IndexOf(text, from, StringComparison.Ordinal) >= 0) return;
                if (_process.HasExited) Assert.Fail($"the program ended ({_process.ExitCode}) before \"{text}\":\n{Tail()}");
                Thread.Sleep(100);
            } while ((why = patience.GiveUp()) is null);
            Assert.Fail($"{Name}: no \"{text}\" within {timeout.TotalSeconds} s ({why}):\n{Tail()}");
        }

        public int Count(string text)
        {
            string all = Text();
            int n = 0;
            for (int i = all.IndexOf(text, StringComparison.Ordinal); i >= 0; i = all.IndexOf(text, i + text.Length, StringComparison.Ordinal)) n++;
            return n;
        }

        /// <summary>The last running count of typed characters the program logged.</summary>
        public int TypedCount(string suffix)
        {
            string all = Text();
            int end = all.LastIndexOf(suffix, StringComparison.Ordinal);
            if (end < 0) return 0;
            int start = all.LastIndexOf(' ', end - 1) + 1;
            return int.Parse(all[start..end], System.Globalization.CultureInfo.InvariantCulture);
        }

        public void WaitUntilTyped(string suffix, int count, TimeSpan timeout)
        {
            var patience = DesktopProgram.StepPatience(_process, timeout);
            string? why;
            do
            {
                if (TypedCount(suffix) >= count) return;
                if (_process.HasExited) Assert.Fail($"the program ended ({_process.ExitCode}) before it read {count} typed characters:\n{Tail()}");
                Thread.Sleep(50);
            } while ((why = patience.GiveUp()) is null);
            Assert.Fail($"{Name}: read {TypedCount(suffix)} of {count} typed characters within {timeout.TotalSeconds} s ({why}):\n{Tail()}");
        }

        /// <summary>Waits until the output holds the text more often than the count taken before.</summary>
        public void WaitForMore(string text, int before, TimeSpan timeout)
        {
            var patience = DesktopProgram.StepPatience(_process, timeout);
            string? why;
            do
            {
                if (Count(text) > before) return;
                if (_process.HasExited) Assert.Fail($"the program ended ({_process.ExitCode}) before \"{text}\":\n{Tail()}");
                Thread.Sleep(50);
            } while ((why = patience.GiveUp()) is null);
            Assert.Fail($"{Name}: no new \"{text}\" within {timeout.TotalSeconds} s ({why}):\n{Tail()}");
        }

        /// <summary>Lets a page that the last line announced finish its fade before it is clicked.</summary>
        public void Settle(int milliseconds = 1000) => Thread.Sleep(milliseconds);

        public void Dispose()
        {
            if (!_process.HasExited) _process.Kill(true);
            _process.WaitForExit(10000);
            _process.Dispose();
        }
    }
}
