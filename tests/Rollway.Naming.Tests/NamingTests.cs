/*
 * Runs the naming analyzer over small pieces of C# held in strings and compares the names it
 * flags, in source order, with the expected ones. Both tests go through Flag, which compiles the
 * code in memory, hands the analyzer a kept-names file made from a string, and cuts the flagged
 * names back out of the code. The table covers the styles with no names kept; the second test
 * covers the kept list itself.
 */
using System.Collections.Immutable;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.Diagnostics;
using Microsoft.CodeAnalysis.Text;

namespace Rollway.Naming.Tests;

public class NamingTests
{
    /// <summary>Code, then the names the check should flag in it (in order), '|' between them.</summary>
    public static TheoryData<string, string> Cases() => new()
    {
        // Types and their type parameters.
        { "class lowerThing { }", "lowerThing" },
        { "class Fine { } struct Point_Pair { }", "Point_Pair" },
        { "interface Service { } interface IGood { }", "Service" },
        { "class Box<X> { } class Bag<TItem> { }", "X" },

        // Members.
        { "class C { public void doIt() { } public int count; public int Count2 { get; set; } }", "doIt|count" },
        { "class C { public event System.Action? changedNow; public int lowProp => 0; }", "changedNow|lowProp" },
        { "enum E { First, second }", "second" },

        // Private fields: _camelCase; static ones may be PascalCase or s_camelCase.
        { "class C { private int _ok; private int bad; private int Wrong; private const int Max = 1; private static int s_shared; private static readonly int Table = 2; }", "bad|Wrong" },

        // Overrides and interface implementations take the names they implement: only the declaration is flagged.
        { "interface IRun { void go(int Speed); } class R : IRun { public void go(int Speed) { } }", "go|Speed" },
        { "abstract class B { protected abstract void hook(); } class D : B { protected override void hook() { } }", "hook" },

        // Parameters and locals.
        { "class C { void M(int Value, int fine) { var Total = 0; foreach (var Item in new int[0]) { } int.TryParse(\"1\", out var Parsed); int helper() => 1; int Fine() => 2; _ = Total; } }", "Value|Total|Item|Parsed|helper" },
        { "record Entry(int Index, string name);", "name" },
        { "class C { void M() { System.Func<int, int, int> f = (_, __) => 0; try { } catch (System.Exception Oops) { } } }", "Oops" },
        { "class C { int M() { const int Limit = 3; const int depth = 2; return Limit + depth; } }", "" },

        // Native entry points keep the library's names.
        { "class N { [System.Runtime.InteropServices.DllImport(\"gl\")] private static extern void glClear(int mask); }", "" },
    };

    /// <summary>
    /// A new rule or exemption needs a row in Cases: list each flagged name in the order it stands
    /// in the code, and add neighbours that must pass, since an unexpected name fails the row too.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public async Task Names_outside_the_house_style_are_flagged(string code, string expected)
    {
        var flagged = await Flag(code, kept: "");
        // RemoveEmptyEntries turns an expected text without names into an empty array, so such a
        // row demands that nothing is flagged.
        Assert.Equal(expected.Split('|', StringSplitOptions.RemoveEmptyEntries), flagged);
    }

    [Fact]
    public async Task Kept_names_pass_wherever_they_appear_and_nothing_else_does()
    {
        const string code = "class pathFollow { public float movingSpeed; public void startRace(int PositionNo) { var PositionNo2 = PositionNo; } }";
        var kept = "# the designed names\npathFollow movingSpeed   # two on a line\nstartRace\nPositionNo\n";
        // Names match whole: PositionNo is listed, yet PositionNo2 is still flagged. The list also
        // holds a comment line, a trailing comment and two names on one line, so its parsing is
        // tested as well.
        Assert.Equal(["PositionNo2"], await Flag(code, kept));
        // With null there is no kept-names file at all, and the four listed names are flagged too.
        Assert.Equal(["pathFollow", "movingSpeed", "startRace", "PositionNo", "PositionNo2"], await Flag(code, kept: null));
    }

    private static async Task<string[]> Flag(string code, string? kept)
    {
        var tree = CSharpSyntaxTree.ParseText(code, new CSharpParseOptions(LanguageVersion.Latest));
        // The runtime gives the paths of its own assemblies in one string; referencing them lets
        // the samples use System types.
        var references = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!)
            .Split(Path.PathSeparator)
            .Select(p => MetadataReference.CreateFromFile(p));
        var compilation = CSharpCompilation.Create("Probe", [tree], references, new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable));
        var errors = compilation.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error).ToList();
        // A sample that does not compile fails here with the compiler's messages, instead of
        // giving a misleading list of names from half-bound symbols.
        Assert.True(errors.Count == 0, string.Join("\n", errors));

        // The made-up folder shows that the analyzer finds the file by its name, wherever it lies.
        var files = kept == null ? ImmutableArray<AdditionalText>.Empty : [new MemoryText("/any/folder/" + NamingAnalyzer.KeptNamesFile, kept)];
        var diagnostics = await compilation
            .WithAnalyzers([new NamingAnalyzer()], new AnalyzerOptions(files))
            .GetAnalyzerDiagnosticsAsync();
        // The analyzer allows its checks to run concurrently, so the diagnostics are sorted by
        // position before they are compared.
        return [.. diagnostics
            .Where(d => d.Id == NamingAnalyzer.DiagnosticId)
            .OrderBy(d => d.Location.SourceSpan.Start)
            .Select(d => code.Substring(d.Location.SourceSpan.Start, d.Location.SourceSpan.Length))];
    }

    private sealed class MemoryText(string path, string text) : AdditionalText
    {
        public override string Path { get; } = path;

        public override SourceText GetText(CancellationToken cancellationToken = default) => SourceText.From(text);
    }
}
