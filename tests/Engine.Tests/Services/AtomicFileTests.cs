/*
 * Checks that AtomicFile replaces a file as a whole or leaves it as it was, working on real files
 * in a temp folder. The tests compare exact content, and two of them also list the folder, so a
 * leftover temp file fails them.
 */
using System.Text;
using Tarnwick.Testing;

namespace Tarnwick.Engine.Tests.Services;

public sealed class AtomicFileTests : IDisposable
{
    readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void Writer_that_throws_midway_leaves_the_old_content_and_no_temp_file()
    {
        var path = folder.Combine("collected.xml");
        File.WriteAllText(path, "old content");

        var e = Assert.Throws<IOException>(() => AtomicFile.Write(path, s =>
        {
            // Bytes go out before the throw, so a writer working straight on the target would
            // already have spoiled the old content.
            s.Write(Encoding.UTF8.GetBytes("half of the new"));
            throw new IOException("disk went away");
        }));

        Assert.Equal("disk went away", e.Message);
        Assert.Equal("old content", File.ReadAllText(path));
        Assert.Equal([path], Directory.GetFiles(folder.Path));
    }

    [Fact]
    public void Write_replaces_the_whole_file_and_creates_its_folder()
    {
        var path = folder.Combine("json", "doc.json");
        AtomicFile.WriteAllText(path, "a long first version", Encoding.UTF8);
        // Three bytes over twenty: a write that did not cut the file would leave a tail of the
        // first version.
        AtomicFile.WriteAllBytes(path, [1, 2, 3]);

        Assert.Equal([1, 2, 3], File.ReadAllBytes(path));
        Assert.Equal([path], Directory.GetFiles(folder.Combine("json")));
    }

    [Fact]
    public void Text_is_written_in_the_given_encoding_with_its_mark()
    {
        var path = folder.Combine("doc.json");
        AtomicFile.WriteAllText(path, "é", Encoding.Unicode);
        // FF FE is the UTF-16 little-endian mark; é is U+00E9, stored low byte first as E9 00.
        Assert.Equal([0xFF, 0xFE, 0xE9, 0x00], File.ReadAllBytes(path));
    }
}
