using System.Collections.Immutable;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.Diagnostics;
using Microsoft.CodeAnalysis.Operations;

namespace Torvane.Analyzers;

/// <summary>
/// Engine objects compare equal to null once destroyed, through their == operator. The null-conditional
/// operators and null patterns test the reference only, so on a destroyed object they take the live branch:
/// this reports them wherever the tested value is a kept engine object (a field, property, variable or element).
/// </summary>
[DiagnosticAnalyzer(LanguageNames.CSharp)]
public sealed class EngineObjectNullCheckAnalyzer : DiagnosticAnalyzer
{
    public const string DIAGNOSTIC_ID = "TV0001";

    private const string ENGINE_OBJECT = "Torvane.Engine.EngineObject";

    private static readonly DiagnosticDescriptor _rule = new(
        DIAGNOSTIC_ID,
        "Null test that ignores a destroyed engine object",
        "'{0}' on {1} tests the reference only and treats a destroyed object as alive; compare with == null or != null",
        "Correctness",
        DiagnosticSeverity.Warning,
        isEnabledByDefault: true);

    public override ImmutableArray<DiagnosticDescriptor> SupportedDiagnostics => [_rule];

    public override void Initialize(AnalysisContext context)
    {
        context.ConfigureGeneratedCodeAnalysis(GeneratedCodeAnalysisFlags.None);
        context.EnableConcurrentExecution();
        context.RegisterCompilationStartAction(start =>
        {
            if (start.Compilation.GetTypeByMetadataName(ENGINE_OBJECT) is not { } engineObject)
            {
                return;
            }

            start.RegisterOperationAction(c => Check(c, engineObject, ((IConditionalAccessOperation)c.Operation).Operation, "?."), OperationKind.ConditionalAccess);
            start.RegisterOperationAction(c => Check(c, engineObject, ((ICoalesceOperation)c.Operation).Value, "??"), OperationKind.Coalesce);
            start.RegisterOperationAction(c => Check(c, engineObject, ((ICoalesceAssignmentOperation)c.Operation).Target, "??="), OperationKind.CoalesceAssignment);
            start.RegisterOperationAction(c =>
            {
                var isPattern = (IIsPatternOperation)c.Operation;
                if (TestsNull(isPattern.Pattern) is { } form)
                {
                    Check(c, engineObject, isPattern.Value, form);
                }
            }, OperationKind.IsPattern);
        });
    }

    // A pattern that takes values apart ("is { } text") also tests the reference, but it reads a fresh lookup
    // far more often than a kept reference, so only the plain null tests are reported.
    private static string? TestsNull(IPatternOperation pattern) => pattern switch
    {
        IConstantPatternOperation { Value.ConstantValue: { HasValue: true, Value: null } } => "is null",
        INegatedPatternOperation { Pattern: IConstantPatternOperation { Value.ConstantValue: { HasValue: true, Value: null } } } => "is not null",
        _ => null,
    };

    private static void Check(OperationAnalysisContext context, INamedTypeSymbol engineObject, IOperation tested, string form)
    {
        // A cast to object says the reference itself is meant, so only implicit conversions are looked through.
        while (tested is IConversionOperation { IsImplicit: true } conversion)
        {
            tested = conversion.Operand;
        }

        // A value just returned by a lookup cannot have been destroyed yet (destruction happens at the end of the
        // frame), so the reference test agrees with the engine's; what is kept in a field or variable is reported.
        if (tested is IInvocationOperation)
        {
            return;
        }

        if (tested.Type is { } type && DerivesFrom(type, engineObject))
        {
            context.ReportDiagnostic(Diagnostic.Create(_rule, tested.Syntax.GetLocation(), form, "an engine object (" + type.Name + ")"));
        }
    }

    private static bool DerivesFrom(ITypeSymbol type, INamedTypeSymbol baseType)
    {
        for (var t = type; t is not null; t = t.BaseType)
        {
            if (SymbolEqualityComparer.Default.Equals(t.OriginalDefinition, baseType))
            {
                return true;
            }
        }

        return false;
    }
}
