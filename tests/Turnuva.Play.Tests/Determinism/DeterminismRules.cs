/*
 * Judges compiled calls by their names alone: the target type, the method and the parameter types
 * are compared as text, and nothing is loaded or run. Breaks takes one call through a fixed series
 * of checks and returns the message of the first that matches. BreaksInMethod takes all calls of a
 * method together, because an interpolated string is compiled into several calls that tell nothing
 * one by one. Neither keeps state, so calls can be judged in any order.
 */
namespace Turnuva.Play.Tests.Determinism;

/// <summary>
/// The rules that keep play the same on every machine and in every run (the engine's README gives
/// them with their reasons), as a judgement on one call: null when the call keeps them, else the
/// rule it breaks.
/// </summary>
public static class DeterminismRules
{
    /// <summary>
    /// Each constant is the verdict and the text a reader sees, so it names the rule and its
    /// reason.
    /// </summary>
    public const string Transcendental = "a transcendental function (its last bit differs between runtimes, libraries and processors)";
    public const string Lerp = "a Lerp helper (it may fuse the multiply and the add where the processor can)";
    public const string Estimate = "an estimate (its result is the processor's own approximation)";
    public const string Fused = "fused multiply-add (one rounding where plain code has two, and only where the processor has it)";
    public const string HashOrder = "iteration over a hash-ordered collection (its order follows hash codes that differ between runs)";
    public const string Threads = "threads or tasks (their order is the scheduler's)";
    public const string Clock = "the wall clock (play runs on game time alone)";
    public const string Unseeded = "randomness outside the world's seeded source";
    public const string Culture = "culture-dependent formatting, parsing or comparison";

    /// <summary>
    /// Names are in metadata form, with the number of type parameters after the backtick. Single,
    /// Double and Half belong here because they carry their own static Sin, Pow and the like.
    /// </summary>
    private static readonly HashSet<string> MathTypes = new(StringComparer.Ordinal)
    {
        "System.Math", "System.MathF", "System.Single", "System.Double", "System.Half",
        "System.Numerics.Vector", "System.Numerics.Vector`1", "System.Numerics.Vector2", "System.Numerics.Vector3", "System.Numerics.Vector4",
        "System.Runtime.Intrinsics.Vector64", "System.Runtime.Intrinsics.Vector128", "System.Runtime.Intrinsics.Vector256", "System.Runtime.Intrinsics.Vector512",
    };

    /// <summary>
    /// Counts only on a type in MathTypes, so a Log method on another class passes. Sqrt is absent
    /// because IEEE 754 requires it to be correctly rounded.
    /// </summary>
    private static readonly HashSet<string> TranscendentalNames = new(StringComparer.Ordinal)
    {
        "Sin", "Cos", "Tan", "Asin", "Acos", "Atan", "Atan2", "SinCos", "Sinh", "Cosh", "Tanh", "Asinh", "Acosh", "Atanh",
        "SinPi", "CosPi", "TanPi", "SinCosPi", "AsinPi", "AcosPi", "AtanPi", "Atan2Pi",
        "Exp", "Exp2", "Exp10", "ExpM1", "Exp2M1", "Exp10M1", "Log", "Log2", "Log10", "LogP1", "Log2P1", "Log10P1",
        "Pow", "Cbrt", "RootN", "Hypot",
    };

    private static readonly HashSet<string> HashOrderedTypes = new(StringComparer.Ordinal)
    {
        "System.Collections.Generic.Dictionary`2", "System.Collections.Generic.Dictionary`2/KeyCollection", "System.Collections.Generic.Dictionary`2/ValueCollection",
        "System.Collections.Generic.HashSet`1", "System.Collections.Hashtable",
        "System.Collections.Concurrent.ConcurrentDictionary`2", "System.Collections.Concurrent.ConcurrentBag`1",
        "System.Collections.Frozen.FrozenDictionary`2", "System.Collections.Frozen.FrozenSet`1",
    };

    /// <summary>
    /// Only members that expose the order are listed; lookups such as TryGetValue and Contains
    /// pass.
    /// </summary>
    private static readonly HashSet<string> Enumerating = new(StringComparer.Ordinal) { "GetEnumerator", "get_Keys", "get_Values", "CopyTo", "ToArray" };

    /// <summary>
    /// Whole numbers are included because even their minus sign comes from the culture.
    /// </summary>
    private static readonly HashSet<string> NumberTypes = new(StringComparer.Ordinal)
    {
        "System.Byte", "System.SByte", "System.Int16", "System.UInt16", "System.Int32", "System.UInt32", "System.Int64", "System.UInt64",
        "System.Single", "System.Double", "System.Half", "System.Decimal",
    };

    /// <summary>
    /// String members whose plain overloads follow the current culture. Contains, Equals and
    /// Replace are absent because their plain string overloads compare ordinally.
    /// </summary>
    private static readonly HashSet<string> CultureComparisons = new(StringComparer.Ordinal) { "StartsWith", "EndsWith", "IndexOf", "LastIndexOf", "Compare", "CompareTo", "ToUpper", "ToLower" };

    public static string? Breaks(IlCall call)
    {
        var (type, name, parameters) = (call.TargetType, call.TargetMethod, call.Parameters);
        // The first three checks ignore the type, so a Lerp on any class is reported.
        if (name == "FusedMultiplyAdd") return Fused;
        if (name.EndsWith("Estimate", StringComparison.Ordinal)) return Estimate;
        if (name == "Lerp") return Lerp;
        if (MathTypes.Contains(type) && TranscendentalNames.Contains(name)) return Transcendental;
        if (HashOrderedTypes.Contains(type) && Enumerating.Contains(name)) return HashOrder;
        if (type.StartsWith("System.Threading.Tasks.", StringComparison.Ordinal)
            || type is "System.Threading.Thread" or "System.Threading.ThreadPool" or "System.Threading.Timer" or "System.Timers.Timer")
            return Threads;
        // In a pattern "or" binds within its "is", before "&&", so both types are paired with all
        // three getters. Any use of Stopwatch counts, while date arithmetic passes.
        if ((type is "System.DateTime" or "System.DateTimeOffset" && name is "get_Now" or "get_UtcNow" or "get_Today")
            || type == "System.Diagnostics.Stopwatch"
            || (type == "System.Environment" && name is "get_TickCount" or "get_TickCount64")
            || (type == "System.TimeProvider" && name is "get_System" or "GetUtcNow" or "GetLocalNow" or "GetTimestamp"))
            return Clock;
        // new Random() and Random.Shared are reported; new Random(42) has one parameter and
        // passes.
        if (type == "System.Random" && ((name == ".ctor" && parameters.Length == 0) || name == "get_Shared")) return Unseeded;
        // The signature decides: a parameter of either type counts as a stated culture, since
        // argument values are not seen here.
        var withProvider = parameters.Contains("System.IFormatProvider") || parameters.Contains("System.Globalization.CultureInfo");
        if (NumberTypes.Contains(type) && name is "ToString" or "Parse" or "TryParse" && !withProvider) return Culture;
        // A number read or written in a given base (Convert.ToByte("ff", 16)) knows no culture.
        var inBase = parameters is [_, "System.Int32"];
        if (type == "System.Convert" && name.StartsWith("To", StringComparison.Ordinal) && !withProvider && !inBase && (name == "ToString" || parameters.Contains("System.String"))) return Culture;
        if (type is "System.String" or "System.Text.StringBuilder" && name is "Format" or "AppendFormat" && !withProvider) return Culture;
        // The first parameter separates the overloads: IndexOf("a") is reported, IndexOf('a') is
        // ordinal and passes, and ToUpper() with no parameters is reported.
        if (type == "System.String" && CultureComparisons.Contains(name) && !withProvider
            && !parameters.Contains("System.StringComparison") && (parameters.Length == 0 || parameters[0] == "System.String"))
            return Culture;
        return null;
    }

    /// <summary>
    /// What one method breaks beyond its single calls: an interpolated string built without a
    /// format provider that formats anything but text formats it in the current culture.
    /// </summary>
    public static string? BreaksInMethod(IReadOnlyCollection<IlCall> calls)
    {
        const string handler = "System.Runtime.CompilerServices.DefaultInterpolatedStringHandler";
        // The constructor with two parameters takes only the literal length and the number of
        // holes; overloads given a format provider have more.
        var inCurrentCulture = calls.Any(c => c.TargetType == handler && c.TargetMethod == ".ctor" && c.Parameters.Length == 2);
        // Generic calls are judged by their type argument, others by their first parameter:
        // AppendFormatted<int> counts as formatting a value, AppendFormatted(string) does not.
        var formatsValues = calls.Any(c => c.TargetType == handler && c.TargetMethod == "AppendFormatted"
            && !(c.TypeArguments.IsEmpty ? c.Parameters[0] is "System.String" or "System.Char" or "System.ReadOnlySpan`1" : c.TypeArguments[0] is "System.String" or "System.Char"));
        // Both facts are needed: $"{name}" with a string name uses the plain constructor but
        // formats only text, so it passes.
        return inCurrentCulture && formatsValues ? Culture : null;
    }
}
