/*
 * Compiles the app's sources in memory and works out which top-level folder declares each type and
 * which folders' types each file's code uses. Load parses the files, builds the compilation and
 * fills Folders; References then walks the syntax trees, asks the semantic model for the symbols
 * behind each node and reports those that are keys in Folders. FolderGraph condenses these into
 * edges between folders, and Describe turns a location into readable text. The results are only as
 * good as the compilation: a name that does not resolve yields no reference.
 */
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;
using Tarnwick.Testing;

namespace Tarnwick.Appframework.Tests.Architecture;

/// <summary>
/// The app's sources compiled by the C# compiler, with each declared type placed in the top-level
/// folder of the files that declare it. Reading the compiler's own symbols, not names in text,
/// keeps aliases, nested types and generic arguments from slipping past.
/// </summary>
public sealed class SourceLayout
{
    /// <summary>
    /// Stands for files that lie directly in the source root.
    /// </summary>
    public const string RootFolder = "(root)";

    // The project has implicit usings on; the compiler sees them only through a generated file.
    const string ImplicitUsings = """
        global using System;
        global using System.Collections.Generic;
        global using System.IO;
        global using System.Linq;
        global using System.Net.Http;
        global using System.Threading;
        global using System.Threading.Tasks;
        """;

    public required CSharpCompilation Compilation { get; init; }
    public required string SourceRoot { get; init; }

    /// <summary>Folders that declare each type of the app.</summary>
    public required IReadOnlyDictionary<INamedTypeSymbol, IReadOnlySet<string>> Folders { get; init; }

    /// <summary>
    /// Files are read in ordinal order, which keeps results in the same order from run to run. Each
    /// tree is given its file path, because FolderOf later derives the folder from it.
    /// </summary>
    public static SourceLayout Load(string sourceRoot)
    {
        var options = CSharpParseOptions.Default.WithLanguageVersion(LanguageVersion.Preview);
        var trees = Directory.EnumerateFiles(sourceRoot, "*.cs", SearchOption.AllDirectories)
            .Where(f => !IsBuildOutput(Path.GetRelativePath(sourceRoot, f)))
            .Order(StringComparer.Ordinal)
            .Select(f => CSharpSyntaxTree.ParseText(File.ReadAllText(f), options, f))
            .Append(CSharpSyntaxTree.ParseText(ImplicitUsings, options, "ImplicitUsings.cs"))
            .ToList();
        // the framework, plus every project the app references (its own compiled copy left out)
        var app = typeof(APIRuntimeManager).Assembly;
        // The runtime lists its assemblies as one string of paths. When a file name occurs twice,
        // the first wins, so the platform's copy is taken before one in the test's output folder.
        var references = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!)
            .Split(Path.PathSeparator)
            .Concat(app.GetReferencedAssemblies()
                .Select(n => Path.Combine(AppContext.BaseDirectory, n.Name + ".dll"))
                .Where(File.Exists))
            .DistinctBy(Path.GetFileName)
            .Select(p => MetadataReference.CreateFromFile(p));
        var compilation = CSharpCompilation.Create("Tarnwick.Appframework", trees, references,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable));
        // Symbols must be compared with Roslyn's comparer, and lookups must use original
        // definitions, as Unwrap returns them.
        var folders = new Dictionary<INamedTypeSymbol, IReadOnlySet<string>>(SymbolEqualityComparer.Default);
        foreach (var type in AllTypes(compilation.Assembly.GlobalNamespace))
        {
            // A partial type has one declaration per part, so parts in two folders give a set of
            // two. A type without source declarations gives an empty set and is left out.
            var set = type.DeclaringSyntaxReferences.Select(r => FolderOf(sourceRoot, r.SyntaxTree.FilePath)).ToHashSet();
            if (set.Count > 0) folders[type] = set;
        }
        return new SourceLayout { Compilation = compilation, SourceRoot = sourceRoot, Folders = folders };
    }

    /// <summary>
    /// Takes the first part of the relative path: Content/Ar/X.cs gives Content, and X.cs gives
    /// (root). Both slash kinds are accepted.
    /// </summary>
    public static string FolderOf(string sourceRoot, string file)
    {
        var relative = Path.GetRelativePath(sourceRoot, file);
        var slash = relative.IndexOfAny(['/', '\\']);
        return slash < 0 ? RootFolder : relative[..slash];
    }

    /// <summary>
    /// Matches only obj and bin directly under the source root; a folder of that name deeper down
    /// is still read. Generated files there would otherwise enter the compilation beside the ones
    /// from the sources.
    /// </summary>
    static bool IsBuildOutput(string relative) =>
        relative.StartsWith("obj" + Path.DirectorySeparatorChar, StringComparison.Ordinal)
        || relative.StartsWith("bin" + Path.DirectorySeparatorChar, StringComparison.Ordinal);

    static IEnumerable<INamedTypeSymbol> AllTypes(INamespaceSymbol ns)
    {
        foreach (var member in ns.GetMembers())
        {
            if (member is INamespaceSymbol inner)
            {
                foreach (var t in AllTypes(inner)) yield return t;
            }
            else if (member is INamedTypeSymbol type)
            {
                foreach (var t in WithNested(type)) yield return t;
            }
        }
    }

    /// <summary>
    /// Yields the type first, then its nested types to any depth, since GetTypeMembers reaches just
    /// one level down.
    /// </summary>
    static IEnumerable<INamedTypeSymbol> WithNested(INamedTypeSymbol type)
    {
        yield return type;
        foreach (var nested in type.GetTypeMembers())
        {
            foreach (var t in WithNested(nested)) yield return t;
        }
    }

    /// <summary>The file's folder and every app type that the file's code names, each with where it is named.</summary>
    public IEnumerable<(string FromFolder, INamedTypeSymbol To, Location At)> References()
    {
        // The same use can be reported more than once, as a member access and the name inside it
        // are both visited; callers that list results should remove duplicates.
        foreach (var tree in Compilation.SyntaxTrees)
        {
            // This path must stay the same as the one given to the tree in Load.
            if (tree.FilePath == "ImplicitUsings.cs") continue;
            var from = FolderOf(SourceRoot, tree.FilePath);
            var model = Compilation.GetSemanticModel(tree);
            foreach (var node in tree.GetRoot().DescendantNodes())
            {
                // Includes nodes that bring in a type without spelling it, such as new(), a
                // collection expression or a lambda.
                if (node is not (SimpleNameSyntax or MemberAccessExpressionSyntax or ObjectCreationExpressionSyntax
                    or ImplicitObjectCreationExpressionSyntax or InvocationExpressionSyntax or BaseTypeSyntax
                    or CollectionExpressionSyntax or LambdaExpressionSyntax)) continue;
                foreach (var type in TypesOf(model, node))
                {
                    // Framework and package types are not in Folders and drop out here.
                    if (Folders.ContainsKey(type)) yield return (from, type, node.GetLocation());
                }
            }
        }
    }

    static IEnumerable<INamedTypeSymbol> TypesOf(SemanticModel model, SyntaxNode node)
    {
        var found = new List<ITypeSymbol?>();
        // Null when the name does not resolve to one symbol; the switch then adds nothing, and the
        // type information below is still tried.
        var symbol = model.GetSymbolInfo(node).Symbol;
        switch (symbol)
        {
            case ITypeSymbol t: found.Add(t); break;
            // Calling a method depends on its owner, result, parameters and type arguments, even
            // if the calling code names none of them.
            case IMethodSymbol m:
                found.Add(m.ContainingType);
                found.Add(m.ReturnType);
                found.AddRange(m.Parameters.Select(p => p.Type));
                found.AddRange(m.TypeArguments);
                break;
            case IFieldSymbol f: found.Add(f.ContainingType); found.Add(f.Type); break;
            case IPropertySymbol p: found.Add(p.ContainingType); found.Add(p.Type); break;
            case IEventSymbol e: found.Add(e.ContainingType); found.Add(e.Type); break;
        }
        found.Add(model.GetTypeInfo(node).Type);
        // The two differ on conversion: in IShape s = new Circle() the creation has type Circle
        // and converted type IShape, and both count.
        found.Add(model.GetTypeInfo(node).ConvertedType);
        return found.SelectMany(Unwrap).Distinct<INamedTypeSymbol>(SymbolEqualityComparer.Default);
    }

    /// <summary>A type with its element, argument and containing types: naming <c>List&lt;A.B&gt;</c> names A and B.</summary>
    static IEnumerable<INamedTypeSymbol> Unwrap(ITypeSymbol? type)
    {
        // Null and other kinds, such as type parameters, yield nothing.
        switch (type)
        {
            case IArrayTypeSymbol a:
                foreach (var t in Unwrap(a.ElementType)) yield return t;
                break;
            case INamedTypeSymbol n:
                // Box<int> must become Box<T> here, because Folders holds definitions, not
                // constructed types.
                var original = n.OriginalDefinition;
                yield return original;
                for (var c = original.ContainingType; c is not null; c = c.ContainingType) yield return c;
                // Arguments come from the type as used, because the definition has only type
                // parameters. For A.B<C[]> the method yields A.B, A and then C.
                foreach (var arg in n.TypeArguments)
                {
                    foreach (var t in Unwrap(arg)) yield return t;
                }
                break;
        }
    }

    /// <summary>Folder → folders its code names; a folder naming itself is left out.</summary>
    public IReadOnlyDictionary<string, IReadOnlySet<string>> FolderGraph()
    {
        var graph = new Dictionary<string, HashSet<string>>();
        foreach (var (from, to, _) in References())
        {
            // A type declared in two folders adds an edge to each, apart from the naming folder
            // itself. A folder that names no other has no entry in the result.
            foreach (var folder in Folders[to])
            {
                if (folder == from) continue;
                if (!graph.TryGetValue(from, out var set)) graph[from] = set = [];
                set.Add(folder);
            }
        }
        return graph.ToDictionary(kv => kv.Key, kv => (IReadOnlySet<string>)kv.Value);
    }

    public static string Describe(Location at, string sourceRoot)
    {
        var span = at.GetLineSpan();
        // Roslyn counts lines from zero, so a start line of 41 is written as 42.
        return Path.GetRelativePath(sourceRoot, span.Path) + ":" + (span.StartLinePosition.Line + 1);
    }

    /// <summary>
    /// Parses and compiles everything again at each call, so keep the result when several checks
    /// need it.
    /// </summary>
    public static SourceLayout ForApp() =>
        Load(Path.Combine(Repository.RequireRoot(), "src", "Appframework"));
}
