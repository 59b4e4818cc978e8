/*
 * Drives the desktop share sheet through its panel and checks how the PhotoShare is answered.
 * Share returns at once and the picture is written afterwards, so Ready waits for FilePath before
 * a test picks anything. A pick is then answered during the next stepped frame. Clipboard and file
 * opener are replaced in the constructor, so no desktop program is started.
 */
using Tarnwick.Appframework;
using Tarnwick.Engine;
using Tarnwick.Testing;

namespace Tarnwick.Guide.Tests;

[Collection("Engine")]
public sealed class DesktopShareSheetTests : IDisposable
{
    readonly HeadlessHost host = new();
    readonly List<string> opened = [];
    readonly DesktopShareSheet sheet;

    public DesktopShareSheetTests()
    {
        Clipboard.Current = new MemoryClipboard();
        // Records the path and reports success in place of opening a viewer.
        sheet = new DesktopShareSheet(host.Folder.Combine("share")) { OpenFile = f => { opened.Add(f); return true; } };
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// 16 * 8 pixels of four bytes, 512 in all, with every channel at 200.
    /// </summary>
    static Texture2D Picture() => new(16, 8, Enumerable.Repeat((byte)200, 16 * 8 * 4).ToArray());

    PhotoShare Ready()
    {
        var share = sheet.Share(Picture(), "Image.png");
        Assert.True(host.RunUntilReal(() => sheet.FilePath is not null), "the picture was never written");
        return share;
    }

    [Theory]
    [InlineData(DesktopShareSheet.Viewer)]
    [InlineData(DesktopShareSheet.ClipboardTarget)]
    public void A_choice_is_carried_out_and_answered_on_the_next_frame(string choice)
    {
        var share = Ready();
        Assert.Equal("Image.png", Path.GetFileName(sheet.FilePath));
        Assert.Equal((16, 8), (Texture2D.FromFile(sheet.FilePath!)!.width, 8));
        sheet.Panel!.Pick(choice);
        // Pick alone must not finish the share; the answer comes with the step below.
        Assert.False(share.IsDone);
        host.Step();
        Assert.True(share.IsDone);
        Assert.Equal(("Completed", choice), (share.Result, share.Target));
        if (choice == DesktopShareSheet.Viewer) Assert.Equal([sheet.FilePath!], opened);
        else Assert.Equal(sheet.FilePath, Clipboard.Current.GetText());
    }

    [Fact]
    public void A_copy_goes_into_the_typed_folder_beside_what_is_there()
    {
        var share = Ready();
        var target = host.Folder.Combine("Desktop");
        Directory.CreateDirectory(target);
        // Takes the name the copy would get, so the copy has to move on to "Image (2).png" and
        // leave this text as it is.
        File.WriteAllText(Path.Combine(target, "Image.png"), "mine");
        sheet.Panel!.FolderText = target;
        sheet.Panel.Pick(DesktopShareSheet.CopyTarget);
        host.Step();
        Assert.Equal("Completed", share.Result);
        Assert.Equal("mine", File.ReadAllText(Path.Combine(target, "Image.png")));
        Assert.True(File.Exists(Path.Combine(target, "Image (2).png")));
    }

    [Fact]
    public void A_second_share_while_one_runs_answers_the_running_one_and_cancel_ends_it()
    {
        var first = Ready();
        // The second request gets the very same object back while the first is open. Once the
        // cancel has been answered, a new call gets a new one.
        Assert.Same(first, sheet.Share(Picture(), "Image.png"));
        sheet.Panel!.Pick("cancel");
        host.Step();
        Assert.Equal(("Cancelled", (string?)null), (first.Result, first.Target));
        Assert.NotSame(first, sheet.Share(Picture(), "Image.png"));
    }

    [Fact]
    public void A_copy_into_a_folder_that_cannot_be_made_answers_failure()
    {
        var share = Ready();
        // A plain file stands where a parent folder would be needed, so creating "sub" beneath it
        // fails. The target is still reported with the failure, whereas a cancel reports none.
        var blocker = host.Folder.Combine("file");
        File.WriteAllText(blocker, "x");
        sheet.Panel!.FolderText = Path.Combine(blocker, "sub");
        sheet.Panel.Pick(DesktopShareSheet.CopyTarget);
        host.Step();
        Assert.Equal(("Failed", DesktopShareSheet.CopyTarget), (share.Result, share.Target));
    }
}
