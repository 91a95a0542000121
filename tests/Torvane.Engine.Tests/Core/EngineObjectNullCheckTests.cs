/*
 * Tests the analyzer that reports null tests which look at the reference alone and so miss a
 * destroyed engine object. Each case is a method body that Report places in a small behaviour
 * class, compiles in memory and runs through the analyzer. One theory lists forms that must be
 * reported, the other lists forms that must pass.
 */
using System.Collections.Immutable;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.Diagnostics;
using Torvane.Analyzers;

namespace Torvane.Engine.Tests.Core;

public sealed class EngineObjectNullCheckTests
{
    /// <summary>
    /// The runtime publishes the paths of its own assemblies as one joined string. Together with
    /// the engine assembly they let the probe compile against the same types as the tests.
    /// </summary>
    private static readonly ImmutableArray<MetadataReference> _references =
    [
        .. ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator).Select(p => MetadataReference.CreateFromFile(p)),
        MetadataReference.CreateFromFile(typeof(EngineObject).Assembly.Location),
    ];

    private static async Task<string[]> Report(string body)
    {
        // Two dollar signs make single braces literal, so only the doubled ones insert the body.
        // Run returns object, so each body has to end in a return.
        string source = $$"""
            using Torvane.Engine;
            class Probe : Behaviour
            {
                GameObject kept;
                Transform Held => transform;
                object Run()
                {
                    {{body}}
                }
            }
            """;
        var compilation = CSharpCompilation.Create("Probe", [CSharpSyntaxTree.ParseText(source)], _references,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Disable));
        // A body with a typing error would give the analyzer broken code and could pass as clean,
        // so compile errors fail the test first.
        Assert.Empty(compilation.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error));
        var diagnostics = await compilation.WithAnalyzers([new EngineObjectNullCheckAnalyzer()]).GetAnalyzerDiagnosticsAsync();
        // The message quotes the offending form, so the text after the first quote mark is the
        // form itself, such as ?. or ??.
        return [.. diagnostics.Select(d => d.GetMessage(System.Globalization.CultureInfo.InvariantCulture).Split('\'')[1])];
    }

    /// <summary>
    /// The last case goes through a local variable, which counts as kept just like a field or a
    /// property.
    /// </summary>
    [Theory]
    [InlineData("kept?.SetActive(false); return null;", "?.")]
    [InlineData("return kept ?? gameObject;", "??")]
    [InlineData("kept ??= gameObject; return kept;", "??=")]
    [InlineData("return kept is null;", "is null")]
    [InlineData("return Held is not null;", "is not null")]
    [InlineData("var t = kept.transform; return t?.parent;", "?.")]
    public async Task Null_tests_that_skip_the_destroyed_check_are_reported_on_kept_engine_objects(string body, string form) =>
        Assert.Equal([form], await Report(body));

    /// <summary>
    /// The == and != operators are overloaded and see destruction. A result fresh from
    /// GetComponent, a cast to object and a plain string are left alone.
    /// </summary>
    [Theory]
    [InlineData("return kept == null;")]
    [InlineData("return kept != null ? kept : gameObject;")]
    [InlineData("return GetComponent<Transform>()?.parent;")]
    [InlineData("return (object)kept is not null;")]
    [InlineData("string s = null; return s ?? \"\";")]
    public async Task Engine_equality_fresh_lookups_deliberate_reference_tests_and_other_types_pass(string body) =>
        Assert.Empty(await Report(body));
}
