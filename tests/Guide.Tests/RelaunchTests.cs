/*
 * Checks the start command that GuideProgram.RelaunchCommand builds from the process path, the dll
 * path and the arguments, and that it gives null when either path is missing.
 */
namespace Tarnwick.Guide.Tests;

public sealed class RelaunchTests
{
    /// <summary>
    /// Under the dotnet host the dll path must lead the arguments; for the app's own executable it
    /// is left out.
    /// </summary>
    [Theory]
    [InlineData("/usr/share/dotnet/dotnet", new[] { "/app/Tarnwick.Guide.dll", "--data-dir", "/tmp/a b", "--lang", "1" })]
    [InlineData("/app/Tarnwick.Guide", new[] { "--data-dir", "/tmp/a b", "--lang", "1" })]
    public void Starting_again_repeats_the_same_command_line(string processPath, string[] expected)
    {
        var start = GuideProgram.RelaunchCommand(processPath, "/app/Tarnwick.Guide.dll", ["--data-dir", "/tmp/a b", "--lang", "1"]);
        Assert.NotNull(start);
        Assert.Equal(processPath, start!.FileName);
        Assert.Equal(expected, start.ArgumentList);
        Assert.False(start.UseShellExecute);
    }

    [Fact]
    public void Without_a_known_program_path_nothing_is_started()
    {
        Assert.Null(GuideProgram.RelaunchCommand(null, "/app/Tarnwick.Guide.dll", []));
        Assert.Null(GuideProgram.RelaunchCommand("/usr/bin/dotnet", "", []));
    }
}
