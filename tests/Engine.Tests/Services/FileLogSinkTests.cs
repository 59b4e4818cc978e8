/*
 * Checks the log file sink and the length limit that Log puts on messages. Sink tests write real
 * files in a temp folder and read them back to judge rolling, line format and thread safety. The
 * limit is tested both through a capturing sink added to the shared Log and by calling Log.Shorten
 * directly.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Tarnwick.Testing;

namespace Tarnwick.Engine.Tests.Services;

public sealed class FileLogSinkTests : IDisposable
{
    readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// The fixed time lets the tests spell out whole expected lines.
    /// </summary>
    static LogEntry Entry(string message, LogLevel level = LogLevel.Log) =>
        new(new DateTime(2024, 5, 1, 12, 30, 15, 250, DateTimeKind.Utc), level, message);

    [Fact]
    public void Rolls_into_three_older_files_and_drops_the_oldest()
    {
        using var sink = new FileLogSink(folder.Combine("logs", "guide.log"), maxBytes: 1024);
        // A line comes to 102 bytes: 31 for time and level, 70 for the message and 1 for the line
        // end. About ten fit in 1024 bytes, so 200 entries roll far more often than the four files
        // can hold.
        for (var i = 0; i < 200; i++) sink.Write(Entry($"entry {i:D3} " + new string('x', 60)));

        var names = Directory.GetFiles(folder.Combine("logs")).Select(Path.GetFileName).Order();
        Assert.Equal(["guide.1.log", "guide.2.log", "guide.3.log", "guide.log"], names);
        foreach (var f in Directory.GetFiles(folder.Combine("logs"))) Assert.InRange(new FileInfo(f).Length, 1, 1024);

        var newest = File.ReadAllLines(sink.FilePath);
        Assert.Contains("entry 199", newest[^1]);
        var older = File.ReadAllLines(sink.RolledPath(1));
        // Checks the seam between two files: if the newest file starts at entry 190, the one
        // before it must end at 189, so a roll neither loses nor repeats a line.
        var firstNewest = int.Parse(Regex.Match(newest[0], @"entry (\d+)").Groups[1].Value, CultureInfo.InvariantCulture);
        Assert.Contains($"entry {firstNewest - 1:D3}", older[^1]);
        Assert.DoesNotContain("entry 000", string.Join("\n", Directory.GetFiles(folder.Combine("logs")).Select(File.ReadAllText)));
    }

    [Fact]
    public void Line_has_utc_time_level_and_message_with_the_stack_indented()
    {
        // The stack has both kinds of line end; each comes out as a plain newline, and each
        // continuation line gets a tab in front, so an entry's first line can be told from the
        // rest.
        var line = FileLogSink.Format(Entry("Load failed: System.IO.IOException: gone\n   at A.B()\r\n   at C.D()", LogLevel.Error));
        Assert.Equal("2024-05-01T12:30:15.250Z ERROR Load failed: System.IO.IOException: gone\n\t   at A.B()\n\t   at C.D()\n", line);
        Assert.StartsWith("2024-05-01T12:30:15.250Z WARN  careful", FileLogSink.Format(Entry("careful", LogLevel.Warning)));
    }

    [Theory]
    [InlineData(100, 100)]
    [InlineData(Log.MaxMessageChars, Log.MaxMessageChars)]
    [InlineData(Log.MaxMessageChars + 1, Log.MaxMessageChars)]
    [InlineData(5_000_000, Log.MaxMessageChars)]
    public void A_long_message_is_cut_with_a_note_of_what_was_left_out(int length, int kept)
    {
        // Log is shared by the process and this class is in no named collection, so other tests
        // may log meanwhile; the unique marker picks out this test's message.
        var marker = "cut-test-" + Guid.NewGuid().ToString("N");
        var capture = new CaptureLogSink();
        Log.AddSink(capture);
        try
        {
            Log.Info(marker + new string('d', length - marker.Length));
        }
        finally
        {
            Log.RemoveSink(capture);
        }
        var message = capture.Messages().Single(m => m.StartsWith(marker, StringComparison.Ordinal));
        // The text before the note has no spaces, so counting up to the first space gives the
        // number of characters kept.
        Assert.Equal(kept, message.TakeWhile(c => c != ' ').Count());
        if (kept < length) Assert.EndsWith($" [... {length - kept} more characters left out]", message);
        else Assert.Equal(length, message.Length);
    }

    [Fact]
    public void A_cut_never_splits_a_character()
    {
        // The emoji takes two UTF-16 units and the limit falls between them. The whole pair is
        // dropped, so 2 + 4 = 6 characters are left out.
        var text = new string('a', Log.MaxMessageChars - 1) + "\U0001F600" + "tail";
        var cut = Log.Shorten(text);
        Assert.Equal(new string('a', Log.MaxMessageChars - 1) + " [... 6 more characters left out]", cut);
    }

    [Fact]
    public void Lines_from_many_threads_stay_whole()
    {
        // The sink is closed at the end of this block, before the file is read.
        using (var sink = new FileLogSink(folder.Combine("guide.log")))
        {
            Parallel.For(0, 8, t =>
            {
                for (var i = 0; i < 250; i++) sink.Write(Entry($"thread {t} line {i} end"));
            });
        }
        var lines = File.ReadAllLines(folder.Combine("guide.log"));
        // 8 threads times 250 lines; finding them all here also shows that no roll moved some to
        // another file.
        Assert.Equal(2000, lines.Length);
        Assert.All(lines, l => Assert.Matches(@"^2024-05-01T12:30:15\.250Z INFO  thread \d line \d+ end$", l));
    }
}
