/*
 * Warns, while C# code compiles, about names that break the naming styles. At the start of each
 * compilation the kept names are read into one set, which the checks then share and only read.
 * Types and members are checked as symbols, because overrides, interface implementations and
 * accessibility matter there; parameters and locals are found as syntax nodes. Each check first
 * drops the names that are exempt, then tests the rest with the small style predicates and reports
 * a miss under the single rule.
 */
using System;
using System.Collections.Generic;
using System.Collections.Immutable;
using System.IO;
using System.Linq;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;
using Microsoft.CodeAnalysis.Diagnostics;

namespace Rollway.Naming;

/// <summary>
/// The house naming rules, checked as the code is compiled: types and members PascalCase, private fields
/// _camelCase (static ones may also be PascalCase or s_camelCase), parameters and locals camelCase. The names
/// the game was designed with are kept as they were given (lower-case components, misspellings and all): they
/// are listed in the additional file <c>KeptNames.txt</c> and pass wherever they appear.
/// </summary>
[DiagnosticAnalyzer(LanguageNames.CSharp)]
public sealed class NamingAnalyzer : DiagnosticAnalyzer
{
    public const string DiagnosticId = "RW0001";

    /// <summary>The file that lists the kept names, one or more a line; '#' starts a comment.</summary>
    public const string KeptNamesFile = "KeptNames.txt";

    /// <summary>
    /// The message takes three arguments, in this order: the kind of thing, its name and the wanted
    /// style. Every Diagnostic.Create call has to pass them so.
    /// </summary>
    private static readonly DiagnosticDescriptor Rule = new(
        DiagnosticId,
        "Names follow the house style",
        "{0} '{1}' should be {2} (or be listed in " + KeptNamesFile + " if the game's design gave it)",
        "Naming",
        DiagnosticSeverity.Warning,
        isEnabledByDefault: true,
        description: "Types and members are PascalCase, private fields _camelCase, parameters and locals camelCase; names listed in " + KeptNamesFile + " are kept as written.");

    public override ImmutableArray<DiagnosticDescriptor> SupportedDiagnostics => ImmutableArray.Create(Rule);

    public override void Initialize(AnalysisContext context)
    {
        // None means that generated code is neither analysed nor reported on.
        context.ConfigureGeneratedCodeAnalysis(GeneratedCodeAnalysisFlags.None);
        // Checks may run at the same time on several threads. That works because they are static,
        // keep no state of their own and do not change the kept set; a check that collected
        // something would need locking.
        context.EnableConcurrentExecution();
        context.RegisterCompilationStartAction(start =>
        {
            // Read once per compilation, before the checks that capture the set are registered, so
            // an edited list takes effect with the next compilation.
            var kept = ReadKeptNames(start.Options.AdditionalFiles, start.CancellationToken);
            start.RegisterSymbolAction(c => CheckType(c, kept), SymbolKind.NamedType);
            start.RegisterSymbolAction(c => CheckMember(c, kept), SymbolKind.Method, SymbolKind.Property, SymbolKind.Event, SymbolKind.Field);
            start.RegisterSyntaxNodeAction(c => CheckParameter(c, kept), SyntaxKind.Parameter);
            // VariableDeclarator also matches fields, which CheckLocal drops because CheckField
            // handles them.
            start.RegisterSyntaxNodeAction(c => CheckLocal(c, kept), SyntaxKind.VariableDeclarator, SyntaxKind.SingleVariableDesignation, SyntaxKind.ForEachStatement, SyntaxKind.CatchDeclaration, SyntaxKind.LocalFunctionStatement);
        });
    }

    private static HashSet<string> ReadKeptNames(ImmutableArray<AdditionalText> files, System.Threading.CancellationToken cancel)
    {
        // Ordinal, so a kept name passes only in the exact case it is listed in.
        var kept = new HashSet<string>(StringComparer.Ordinal);
        foreach (var file in files)
        {
            // The folder and the case of the file name do not matter. Several files of this name
            // add up to one set.
            if (!string.Equals(Path.GetFileName(file.Path), KeptNamesFile, StringComparison.OrdinalIgnoreCase))
            {
                continue;
            }

            var text = file.GetText(cancel);
            // GetText may return null when the file cannot be read; its names are then not kept.
            if (text == null)
            {
                continue;
            }

            foreach (var line in text.Lines)
            {
                var content = line.ToString();
                // Cut before splitting, so words in a comment never become kept names: "pathFollow
                // movingSpeed   # two on a line" gives two names.
                var hash = content.IndexOf('#');
                if (hash >= 0)
                {
                    content = content.Substring(0, hash);
                }

                foreach (var name in content.Split([' ', '\t', ','], StringSplitOptions.RemoveEmptyEntries))
                {
                    kept.Add(name);
                }
            }
        }

        return kept;
    }

    // ---- the styles ----------------------------------------------------------------------------

    private static bool IsPascal(string name) => name.Length > 0 && char.IsUpper(name[0]) && name.IndexOf('_') < 0;

    /// <summary>
    /// Looks at the first letter and for underscores, no more: movingSpeed passes, moving_speed
    /// does not.
    /// </summary>
    private static bool IsCamel(string name) => name.Length > 0 && char.IsLower(name[0]) && name.IndexOf('_') < 0;

    /// <summary>
    /// The rest after the underscore must be camelCase itself, so _ok passes, while _Ok, __ok and a
    /// lone _ fail.
    /// </summary>
    private static bool IsUnderscoreCamel(string name) => name.Length > 1 && name[0] == '_' && IsCamel(name.Substring(1));

    private static bool IsStaticPrefixed(string name) => name.Length > 2 && name[0] == 's' && name[1] == '_' && IsCamel(name.Substring(2));

    /// <summary>
    /// Names made of underscores alone, such as _ and __, stand for unused values and have no style
    /// to keep.
    /// </summary>
    private static bool IsDiscard(string name) => name.Length > 0 && name.All(ch => ch == '_');

    // ---- types and members ---------------------------------------------------------------------

    private static void CheckType(SymbolAnalysisContext c, HashSet<string> kept)
    {
        var type = (INamedTypeSymbol)c.Symbol;
        // A kept type returns here, before its type parameters are looked at.
        if (type.IsImplicitlyDeclared || kept.Contains(type.Name))
        {
            return;
        }

        if (type.TypeKind == TypeKind.Interface)
        {
            if (!(type.Name.Length > 1 && type.Name[0] == 'I' && IsPascal(type.Name.Substring(1))))
            {
                Report(c, type, "Interface", "I followed by PascalCase");
            }
        }
        else if (!IsPascal(type.Name))
        {
            Report(c, type, "Type", "PascalCase");
        }

        foreach (var tp in type.TypeParameters)
        {
            CheckTypeParameter(c, tp, kept);
        }
    }

    private static void CheckTypeParameter(SymbolAnalysisContext c, ITypeParameterSymbol tp, HashSet<string> kept)
    {
        // T and TItem pass; X fails, and so does Type, whose second letter is lower case.
        if (!kept.Contains(tp.Name) && !(tp.Name == "T" || (tp.Name.Length > 1 && tp.Name[0] == 'T' && IsPascal(tp.Name.Substring(1)))))
        {
            Report(c, tp, "Type parameter", "T or T followed by PascalCase");
        }
    }

    private static void CheckMember(SymbolAnalysisContext c, HashSet<string> kept)
    {
        var symbol = c.Symbol;
        // An override or implementation cannot choose its name, so just the declaration it follows
        // is flagged: go in IRun, not go in R. The interface search is the costliest test and
        // comes last.
        if (symbol.IsImplicitlyDeclared || symbol.IsOverride || kept.Contains(symbol.Name) || ImplementsInterface(symbol))
        {
            return;
        }

        switch (symbol)
        {
            case IMethodSymbol method:
                // Ordinary leaves out constructors, operators and the accessors of properties and
                // events, whose names the language sets. An explicit implementation has the
                // interface in its name, with a dot, and is left out as well.
                if (method.MethodKind != MethodKind.Ordinary || method.ExplicitInterfaceImplementations.Length > 0 || IsInterop(method))
                {
                    return;
                }

                if (!IsPascal(method.Name))
                {
                    Report(c, method, "Method", "PascalCase");
                }

                foreach (var tp in method.TypeParameters)
                {
                    CheckTypeParameter(c, tp, kept);
                }

                return;
            case IPropertySymbol property:
                if (property.ExplicitInterfaceImplementations.Length == 0 && !property.IsIndexer && !IsPascal(property.Name))
                {
                    Report(c, property, "Property", "PascalCase");
                }

                return;
            case IEventSymbol ev:
                if (ev.ExplicitInterfaceImplementations.Length == 0 && !IsPascal(ev.Name))
                {
                    Report(c, ev, "Event", "PascalCase");
                }

                return;
            case IFieldSymbol field:
                CheckField(c, field);
                return;
        }
    }

    private static void CheckField(SymbolAnalysisContext c, IFieldSymbol field)
    {
        if (field.AssociatedSymbol != null)
        {
            return; // the backing field of an auto-property or a field-like event
        }

        // Enum members are fields to the compiler, so they must be caught before the accessibility
        // test below.
        if (field.ContainingType.TypeKind == TypeKind.Enum)
        {
            if (!IsPascal(field.Name))
            {
                Report(c, field, "Enum member", "PascalCase");
            }

            return;
        }

        // Protected and internal fields count as visible here and need PascalCase like public
        // ones.
        if (field.DeclaredAccessibility != Accessibility.Private)
        {
            if (!IsPascal(field.Name))
            {
                Report(c, field, "Field", "PascalCase");
            }

            return;
        }

        // Private: instance fields are _camelCase; constants and static fields may also be PascalCase, and
        // static fields s_camelCase.
        var shared = field.IsConst || field.IsStatic;
        // Examples: _ok passes; bad and Wrong fail as instance fields; the constant Max and the
        // static Table and s_shared pass.
        var ok = IsUnderscoreCamel(field.Name) || (shared && IsPascal(field.Name)) || (field.IsStatic && IsStaticPrefixed(field.Name));
        if (!ok)
        {
            Report(c, field, "Private field", shared ? "_camelCase, s_camelCase or PascalCase" : "_camelCase");
        }
    }

    /// <summary>
    /// Whether the member implements, by its own name, a member of an interface its type has,
    /// inherited interfaces included. Explicit implementations carry another name and are not found
    /// by this lookup, so callers test for them separately.
    /// </summary>
    private static bool ImplementsInterface(ISymbol symbol)
    {
        var type = symbol.ContainingType;
        if (type == null || symbol.IsStatic)
        {
            return false;
        }

        foreach (var iface in type.AllInterfaces)
        {
            foreach (var member in iface.GetMembers(symbol.Name))
            {
                // The same name is not enough, since an overload may share it; the compiler's own
                // mapping decides whether this very symbol is the implementation.
                if (SymbolEqualityComparer.Default.Equals(type.FindImplementationForInterfaceMember(member), symbol))
                {
                    return true;
                }
            }
        }

        return false;
    }

    /// <summary>Native entry points keep the names of the library they call.</summary>
    private static bool IsInterop(IMethodSymbol method) =>
        method.IsExtern || method.GetAttributes().Any(a => a.AttributeClass?.Name is "DllImportAttribute" or "LibraryImportAttribute");

    // ---- parameters and locals -----------------------------------------------------------------

    private static void CheckParameter(SyntaxNodeAnalysisContext c, HashSet<string> kept)
    {
        var syntax = (ParameterSyntax)c.Node;
        var name = syntax.Identifier.ValueText;
        // The name test comes before the semantic model is asked, so well-named parameters cost
        // little.
        if (name.Length == 0 || IsDiscard(name) || kept.Contains(name) || IsCamel(name))
        {
            return;
        }

        // A record's positional parameters are its properties.
        if (syntax.Parent?.Parent is RecordDeclarationSyntax)
        {
            // Names in camelCase have already returned above, so this sees names such as Index,
            // which passes, or First_Name, which is reported.
            if (!IsPascal(name))
            {
                c.ReportDiagnostic(Diagnostic.Create(Rule, syntax.Identifier.GetLocation(), "Record property", name, "PascalCase"));
            }

            return;
        }

        // Overrides and interface implementations take their parameter names from what they implement.
        if (c.SemanticModel.GetDeclaredSymbol(syntax, c.CancellationToken)?.ContainingSymbol is IMethodSymbol m
            && (m.IsOverride || m.ExplicitInterfaceImplementations.Length > 0 || ImplementsInterface(m) || IsInterop(m)))
        {
            // The parameter Speed of R.go is passed over here, while the one in IRun.go is
            // reported.
            return;
        }

        c.ReportDiagnostic(Diagnostic.Create(Rule, syntax.Identifier.GetLocation(), "Parameter", name, "camelCase"));
    }

    private static void CheckLocal(SyntaxNodeAnalysisContext c, HashSet<string> kept)
    {
        // Picks the identifier to check and whether it wants PascalCase, as a local function does.
        // The constant arm must stay first, because the next arm would match constants too.
        // Designations cover out var Parsed, patterns and deconstruction; a default token means
        // there is nothing to check.
        var (id, pascal) = c.Node switch
        {
            VariableDeclaratorSyntax { Parent.Parent: LocalDeclarationStatementSyntax { IsConst: true } } => (default, false), // a local constant may be named like any constant
            VariableDeclaratorSyntax v when v.Parent?.Parent is LocalDeclarationStatementSyntax or ForStatementSyntax or UsingStatementSyntax or FixedStatementSyntax => (v.Identifier, false),
            SingleVariableDesignationSyntax d => (d.Identifier, false),
            ForEachStatementSyntax f => (f.Identifier, false),
            CatchDeclarationSyntax k => (k.Identifier, false),
            LocalFunctionStatementSyntax lf => (lf.Identifier, true),
            _ => (default, false),
        };

        var name = id.ValueText;
        // A default token has an empty name and ends here, as does a catch clause that names no
        // variable.
        if (name.Length == 0 || IsDiscard(name) || kept.Contains(name) || (pascal ? IsPascal(name) : IsCamel(name)))
        {
            return;
        }

        c.ReportDiagnostic(Diagnostic.Create(Rule, id.GetLocation(), pascal ? "Local function" : "Local", name, pascal ? "PascalCase" : "camelCase"));
    }

    private static void Report(SymbolAnalysisContext c, ISymbol symbol, string what, string style)
    {
        // A partial type has a location for each of its parts, and each one in source gets its own
        // warning.
        foreach (var location in symbol.Locations.Where(l => l.IsInSource))
        {
            c.ReportDiagnostic(Diagnostic.Create(Rule, location, what, symbol.Name, style));
        }
    }
}
