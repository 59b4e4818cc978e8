/*
 * Starts the built program as a separate process, usually with a script of screen steps, and
 * judges the run by its exit code, printed lines, files and screenshots. A test writes the script
 * into a temporary folder, GuideProcess.Run launches the program and collects its output, and
 * Load, AssertNear and DifferingPixels then read the pictures the script asked for. Screenshots go
 * to the shared artifacts folder, while preferences and logs go under the temporary data folder,
 * so a run begins as a first start. The window tests are skipped where DisplayCheck reports a
 * problem; the terminal test runs headless.
 */
using System.Diagnostics;
using Tarnwick.Engine;
using Tarnwick.Engine.Raylib;
using Tarnwick.Testing;

namespace Tarnwick.Guide.Tests;

/// <summary>A test that starts the real program in a window; skipped, with the reason, where no display can be reached.</summary>
public sealed class GuideWindowFactAttribute : FactAttribute
{
    /// <summary>
    /// Worked out once, when the type is first used, and shared by the attribute's later uses; null
    /// means there is no reason to skip.
    /// </summary>
    static readonly string? problem = DisplayCheck.Problem();

    /// <summary>
    /// xunit reports a fact as skipped when its Skip text is not null, so the property is set just
    /// when there is a problem to give as the reason.
    /// </summary>
    public GuideWindowFactAttribute()
    {
        if (problem is not null) Skip = problem;
    }
}

/// <summary>The built program, launched as a visitor would, driven by a script through its own input queue.</summary>
[Collection("App")]
public sealed class AppEndToEndTests
{
    /// <summary>
    /// The screenshots are compared in channels from 0 to 1, so 0x2F counts as 47 / 255, about
    /// 0.18.
    /// </summary>
    static readonly Color Primary = Color.FromBytes(0x2F, 0x5D, 0x50);
    static readonly Color Paper = Color.FromBytes(0xF6, 0xF1, 0xE7);

    /// <summary>
    /// The settings screen and the menu are each pictured before and after the switch to French, so
    /// that the checks can compare a pair of images of the same screen.
    /// </summary>
    [GuideWindowFact]
    public void A_visitor_picks_a_language_opens_settings_switches_language_and_goes_back()
    {
        using var data = new TempFolder();
        var shots = Repository.ArtifactsFolder;
        string Shot(string name) => Path.Combine(shots, "app-" + name + ".png");
        var script = data.Combine("visit.txt");
        // The steps run against live screens, so a tap that needs a new screen comes after a wait
        // for it; without the wait the control may not be there yet and the script would fail.
        File.WriteAllLines(script,
        [
            "screenshot " + Shot("0-splash"),
            "wait-shown LanguagePanel",
            "screenshot " + Shot("1-language"),
            "tap Lang_English",
            "wait-state Welcome",
            "screenshot " + Shot("2-welcome"),
            "tap Start",
            "wait-shown OfflineOffer",
            "sleep 1",
            "screenshot " + Shot("3-offline-offer"),
            "tap OfferApply",
            "wait-shown DownloadScreen",
            "screenshot " + Shot("3-downloading"),
            "wait-active ContinueButtons",
            "screenshot " + Shot("3-downloaded"),
            "tap DownloadContinue",
            "wait-state Menu",
            "screenshot " + Shot("3-menu"),
            "tap Menu_Settings",
            "wait-state Settings",
            "screenshot " + Shot("4-settings"),
            "tap Lang_Français",
            "sleep 0.3",
            "screenshot " + Shot("5-settings-french"),
            .. Enumerable.Repeat("tap Version", Tarnwick.Appframework.AppManagerBase.DraftModeEntryTaps),
            "wait-active DraftModeOptions",
            "screenshot " + Shot("5-settings-draft"),
            "key Escape",
            "wait-state Menu",
            "screenshot " + Shot("6-menu-french"),
            "tap Menu_About",
            "wait-state About",
            "screenshot " + Shot("7-about-french"),
        ]);

        // The data folder is new, so no language is stored and the run starts at the language
        // panel the script waits for.
        var (code, output) = GuideProcess.Run(["--data-dir", data.Combine("app"), "--script", script]);

        Assert.True(code == 0, $"exit code {code}\n{output}");
        // The exit code alone would also accept a program that ended normally before its script
        // had reached the last step.
        Assert.Contains("Script finished", output);
        var menu = Load(Shot("3-menu"));
        var settings = Load(Shot("4-settings"));
        var french = Load(Shot("5-settings-french"));
        // the menu's header and the settings' top bar in the brand colour, the page on paper
        AssertNear(Primary, menu.GetPixel(10, 20));
        // Ten rows from the top and half way across, which lies inside the top bar.
        AssertNear(Primary, settings.GetPixel(settings.width / 2, 10));
        // (in the margin: the rows reach the foot of the screen)
        AssertNear(Paper, settings.GetPixel(8, settings.height - 40));
        // the title and labels changed language in place
        Assert.True(DifferingPixels(settings, french) > 500, "the settings screen did not change after switching to French");
        Assert.True(DifferingPixels(menu, Load(Shot("6-menu-french"))) > 500, "the menu did not change language");
        // Read after the process has ended, so the language key must have reached the disk and not
        // just the running program's memory.
        var prefs = File.ReadAllText(Path.Combine(data.Combine("app"), "data", StoredPrefs.FileName));
        Assert.Contains("_Language", prefs);
    }

    /// <summary>
    /// Six pictures trace the way in and back out: list, scrolled list, article, linked article,
    /// article again, list again. Neighbouring pictures must differ, and the last must resemble the
    /// scrolled list.
    /// </summary>
    [GuideWindowFact]
    public void A_visitor_browses_the_articles_follows_a_link_goes_back_twice_and_filters_the_events()
    {
        using var data = new TempFolder();
        string Shot(string name) => Path.Combine(Repository.ArtifactsFolder, "lists-" + name + ".png");
        var script = data.Combine("lists.txt");
        File.WriteAllLines(script,
        [
            "wait-shown LanguagePanel",
            "tap Lang_English",
            "wait-state Welcome",
            "tap Start",
            "wait-shown OfflineOffer",
            "tap OfferNotNow",
            "wait-state Menu",
            "screenshot " + Shot("0-menu"),
            "tap Menu_Articles",
            "wait-state ArticleList",
            "sleep 1",
            "screenshot " + Shot("1-articles"),
            "scroll List -12",
            "sleep 1",
            "screenshot " + Shot("2-articles-scrolled"),
            "tap Card_market-place",
            "wait-state Article",
            "sleep 1",
            "screenshot " + Shot("3-article"),
            "scroll Scroll -30",
            "sleep 0.5",
            "tap NextStopButton",
            "sleep 1.5",
            "screenshot " + Shot("4-linked-article"),
            "tap Back",
            "sleep 1.5",
            "screenshot " + Shot("5-back-once"),
            "tap Back",
            "wait-state ArticleList",
            "screenshot " + Shot("6-back-twice"),
            "key Escape",
            "wait-state Menu",
            "tap Menu_Events",
            "wait-state EventList",
            "sleep 1",
            "screenshot " + Shot("7-events"),
            "tap FilterNext",
            "sleep 0.5",
            "screenshot " + Shot("8-events-filtered"),
        ]);

        // Run returns after the program has ended, so the screenshots are complete when they are
        // loaded below.
        var (code, output) = GuideProcess.Run(["--data-dir", data.Combine("app"), "--script", script]);

        Assert.True(code == 0, $"exit code {code}\n{output}");
        Assert.Contains("Script finished", output);
        var list = Load(Shot("1-articles"));
        // A higher limit than the 500 pixels asked of a language change, because here a large part
        // of the screen moves or is replaced.
        Assert.True(DifferingPixels(list, Load(Shot("2-articles-scrolled"))) > 2000, "the list did not scroll");
        var article = Load(Shot("3-article"));
        var linked = Load(Shot("4-linked-article"));
        Assert.True(DifferingPixels(article, linked) > 2000, "the record link did not open another article");
        // back once shows the first article again (scrolled to its end), back twice the list as it was left
        Assert.True(DifferingPixels(linked, Load(Shot("5-back-once"))) > 2000, "back did not close the linked article");
        // (the tapped card may still show its pressed tint)
        var backTwice = Load(Shot("6-back-twice"));
        // A relative test, since the list need not come back pixel for pixel: the difference from
        // the scrolled list must be under a third of the difference from the article. If the
        // article differs in 90,000 pixels, the list may differ in at most 29,999. Rows 0 to 119
        // are left out of both counts.
        Assert.True(DifferingPixels(Load(Shot("2-articles-scrolled")), backTwice, fromRow: 120) * 3 < DifferingPixels(Load(Shot("5-back-once")), backTwice, fromRow: 120),
            "the second back did not return to the list");
        Assert.True(DifferingPixels(Load(Shot("7-events")), Load(Shot("8-events-filtered"))) > 2000, "the category filter changed nothing");
        // the list's cards lie on the paper, its bar in the brand colour
        AssertNear(Paper, list.GetPixel(8, list.height / 2), 0.06f);
        AssertNear(Primary, list.GetPixel(list.width / 2, 10));
    }

    /// <summary>
    /// With no network the program must still reach the language panel and the Welcome state, with
    /// the notice showing from the start.
    /// </summary>
    [GuideWindowFact]
    public void Offline_first_start_shows_the_notice_then_the_app_with_its_built_in_texts()
    {
        using var data = new TempFolder();
        var shot = Path.Combine(Repository.ArtifactsFolder, "app-offline-language.png");
        var script = data.Combine("offline.txt");
        File.WriteAllLines(script,
        [
            "wait-active NetworkUnavailable",
            "wait-shown LanguagePanel",
            "screenshot " + shot,
            "tap Lang_English",
            "wait-state Welcome",
            "screenshot " + Path.Combine(Repository.ArtifactsFolder, "app-offline-welcome.png"),
        ]);

        var (code, output) = GuideProcess.Run(["--data-dir", data.Combine("app"), "--network", "none", "--script", script]);

        Assert.True(code == 0, $"exit code {code}\n{output}");
        var image = Load(shot);
        // the notice bar along the bottom edge, over the language panel
        AssertNear(Color.FromBytes(0x3A, 0x3F, 0x44), image.GetPixel(8, image.height - 8));
    }

    /// <summary>
    /// The exit code tells a failed step (3) from a finished script (0) and from a timeout, which
    /// Run gives as -1.
    /// </summary>
    [GuideWindowFact]
    public void A_script_step_that_cannot_be_done_ends_the_program_with_code_3()
    {
        using var data = new TempFolder();
        var script = data.Combine("bad.txt");
        // The first step succeeds, so the failure can come just from the second, which names a
        // control that is not on screen.
        File.WriteAllLines(script, ["wait-shown LanguagePanel", "tap Nothing_Here"]);
        var (code, output) = GuideProcess.Run(["--data-dir", data.Combine("app"), "--script", script]);
        Assert.Equal(3, code);
        Assert.Contains("no usable control named 'Nothing_Here' is on screen", output);
    }

    /// <summary>
    /// Needs no display, so it is a plain Fact and runs where the window tests are skipped.
    /// </summary>
    [Fact]
    public void The_terminal_shows_warnings_errors_and_a_summary_while_the_log_file_keeps_every_line()
    {
        using var data = new TempFolder();
        // Leaving out --verbose is the point of the test: Run adds it by default, and the log
        // lines would then reach the terminal. No script is given, so --quit-after ends the run.
        var (code, output) = GuideProcess.Run(["--headless", "--data-dir", data.Path, "--lang", "0", "--quit-after", "8"], verbose: false);
        Assert.True(code == 0, $"exit code {code}\n{output}");
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Run merges standard output and standard error, so a stray line on either stream fails
        // here and is quoted in the message.
        Assert.All(lines, l => Assert.True(l.StartsWith("[warn] ", StringComparison.Ordinal) || l.StartsWith("[error] ", StringComparison.Ordinal) || l.StartsWith("Startup: ", StringComparison.Ordinal), "on the terminal: " + l));
        Assert.Contains(lines, l => l.StartsWith("Startup: starting state 'Welcome' shown", StringComparison.Ordinal) && l.Contains("guide.log", StringComparison.Ordinal));
        // Two lines that the terminal check above would have refused must be in the file, which
        // shows they were kept and not dropped.
        var log = File.ReadAllText(Path.Combine(data.Path, "data", "logs", "guide.log"));
        Assert.Contains("Finished Updating Template Type:", log);
        Assert.Contains("Quitting after 8 s as asked.", log);
    }

    /// <summary>
    /// The file is checked first so that a script step that never took its picture is reported by
    /// path, apart from a file that exists but cannot be read as an image.
    /// </summary>
    static Texture2D Load(string path)
    {
        Assert.True(File.Exists(path), "missing screenshot " + path);
        return Texture2D.FromFile(path) ?? throw new InvalidDataException(path);
    }

    /// <summary>
    /// Red, green and blue must each lie within the tolerance; alpha is not compared. The default
    /// 0.04 allows about 10 steps of 255 in a channel.
    /// </summary>
    static void AssertNear(Color expected, Color actual, float tolerance = 0.04f)
    {
        Assert.True(Math.Abs(expected.r - actual.r) < tolerance && Math.Abs(expected.g - actual.g) < tolerance && Math.Abs(expected.b - actual.b) < tolerance,
            $"expected {expected}, found {actual}");
    }

    /// <summary>Pixels that differ clearly; <paramref name="fromRow"/> leaves out the rows above it (a hovered bar button).</summary>
    static int DifferingPixels(Texture2D a, Texture2D b, int fromRow = 0)
    {
        // Both images are walked with one index, so sizes that differ would pair up the wrong
        // pixels or run past the end.
        Assert.Equal((a.width, a.height), (b.width, b.height));
        var n = 0;
        // A pixel takes four values and rows follow one another from the top. With a width of 540,
        // fromRow 120 starts at 120 * 540 * 4 = 259,200.
        for (var i = fromRow * a.width * 4; i < a.Pixels.Length; i += 4)
        {
            // The three colour differences are added and the fourth value is ignored. Differences
            // of 10, 10 and 10 make 30 and do not count; 11, 10 and 10 make 31 and do.
            if (Math.Abs(a.Pixels[i] - b.Pixels[i]) + Math.Abs(a.Pixels[i + 1] - b.Pixels[i + 1]) + Math.Abs(a.Pixels[i + 2] - b.Pixels[i + 2]) > 30) n++;
        }
        return n;
    }
}

/// <summary>Runs the built program with the runtime, as <c>dotnet Tarnwick.Guide.dll</c>.</summary>
static class GuideProcess
{
    /// <summary>
    /// Blocks until the program ends or the time is up. The code is the program's own, or -1 after
    /// a timeout, with whatever had been printed by then; a null environment adds nothing to the
    /// inherited one.
    /// </summary>
    public static (int Code, string Output) Run(IReadOnlyList<string> args, double timeoutSeconds = 120, bool verbose = true, IReadOnlyDictionary<string, string>? environment = null)
    {
        // The program is looked for beside the running tests, so it has to be built into their
        // output folder.
        var dll = Path.Combine(AppContext.BaseDirectory, "Tarnwick.Guide.dll");
        // Redirecting the streams and changing the environment both require UseShellExecute to be
        // false.
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var (key, value) in environment ?? new Dictionary<string, string>()) start.Environment[key] = value;
        // The dll must come first: dotnet takes what follows it as the program's own arguments.
        // ArgumentList also does the quoting, so paths with spaces need no care.
        start.ArgumentList.Add(dll);
        // the tests read the log lines from the terminal
        if (verbose) start.ArgumentList.Add("--verbose");
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var output = new System.Text.StringBuilder();
        // The handlers run on other threads, and StringBuilder is not thread-safe, hence the lock.
        // A null Data marks the end of a stream. Lines from the two streams may interleave in a
        // different order from the one they were written in.
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        // Both streams are read while the program runs; if one were left unread, its pipe could
        // fill and the program would block on writing.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(TimeSpan.FromSeconds(timeoutSeconds)))
        {
            // The whole tree is killed so that no child process keeps running or holds the pipes
            // open, which would stall the wait that follows.
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            lock (output) return (-1, "timed out\n" + output);
        }
        // The wait with a time limit can return before the last lines have been delivered; this
        // one without a limit also waits for the redirected output to end.
        process.WaitForExit();
        lock (output) return (process.ExitCode, output.ToString());
    }
}

/// <summary>
/// Classes that name this collection run one after another, and not beside other collections, so
/// they do not compete for the screen, input or process-wide state.
/// </summary>
[CollectionDefinition("App", DisableParallelization = true)]
public sealed class AppCollection;
