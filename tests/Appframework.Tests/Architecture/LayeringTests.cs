using Microsoft.CodeAnalysis;

namespace Tarnwick.Appframework.Tests.Architecture;

/// <summary>
/// The app's folders are its layers: the content runtime at the bottom names nothing above it, and
/// every type lives in one folder, so the folder list tells where a type is.
/// </summary>
public sealed class LayeringTests
{
    static readonly Lazy<SourceLayout> Layout = new(SourceLayout.ForApp);

    [Fact]
    public void The_sources_compile_as_the_check_reads_them()
    {
        // an unresolved name would hide its reference from the checks below
        var errors = Layout.Value.Compilation.GetDiagnostics()
            .Where(d => d.Severity == DiagnosticSeverity.Error)
            .Select(d => d.ToString())
            .Take(10)
            .ToList();
        Assert.True(errors.Count == 0, string.Join("\n", errors));
    }

    [Fact]
    public void Content_names_no_type_of_a_folder_above_it()
    {
        var layout = Layout.Value;
        var wrong = layout.References()
            .Where(r => r.FromFolder == "Content" && !layout.Folders[r.To].Contains("Content"))
            .Select(r => $"{SourceLayout.Describe(r.At, layout.SourceRoot)} names {r.To.ToDisplayString()} ({string.Join(", ", layout.Folders[r.To])})")
            .Distinct()
            .ToList();
        Assert.True(wrong.Count == 0, "Content names upper folders' types:\n" + string.Join("\n", wrong));
    }

    [Fact]
    public void Every_type_is_declared_in_one_folder()
    {
        var spread = Layout.Value.Folders
            .Where(kv => kv.Value.Count > 1)
            .Select(kv => $"{kv.Key.ToDisplayString()}: {string.Join(", ", kv.Value.Order(StringComparer.Ordinal))}")
            .ToList();
        Assert.True(spread.Count == 0, "Types declared in several folders:\n" + string.Join("\n", spread));
    }
}
