using Turnuva.Engine;

namespace Turnuva.Play.Tests.Determinism;

/// <summary>
/// The compiled play code keeps the determinism rules: every call in the play library and in the
/// simulation parts of the engine is checked against them, and a break is named with its caller.
/// </summary>
public sealed class DeterminismScanTests
{
    /// <summary>
    /// Engine code that may break the rules because play never runs it or nothing it does reaches
    /// play: a namespace (ending in '.'), a type (with its nested and compiler-made types) or one
    /// method ("Type::Method", with its lambdas and local functions).
    /// </summary>
    private static readonly (string Where, string Why)[] OutsideSimulation =
    {
        ("Turnuva.Engine.UI.", "widgets: drawn, pointed at and typed into; play reads none of them"),
        ("Turnuva.Engine.Storage.", "preferences and the credential store: files and the keyring, never touched by play"),
        ("Turnuva.Engine.SpriteFactory", "pictures painted once, before any game"),
        ("Turnuva.Engine.ParticleBurst", "bursts move by the effects' own random source and touch nothing of play"),
        ("Turnuva.Engine.AudioClip", "sounds synthesised once"),
        ("Turnuva.Engine.Color::Lerp", "colour blending for pictures; play code never calls it"),
        ("Turnuva.Engine.EngineLog", "log lines carry the wall-clock time they were written at"),
        ("Turnuva.Engine.WallClock", "the calendar clock of the tournament's countdown, apart from game time"),
        ("Turnuva.Engine.WaitForTask", "a routine waiting for a service call; play routines wait for game time only"),
        ("Turnuva.Engine.RoutineRunner::Advance", "hands a yielded task to WaitForTask; play routines yield none"),
        ("Turnuva.Engine.Hosting.HeadlessHost::StepUntilAsync", "tests waiting for a service on another thread; a replay steps frames only"),
        ("Turnuva.Engine.SceneManager::get_SceneNames", "the names of the scenes, for messages; play never lists them"),
    };

    private static bool Exempt(IlCall call) => OutsideSimulation.Any(e => Covers(e.Where, call));

    private static bool Covers(string where, IlCall call)
    {
        if (where.EndsWith('.')) return call.CallerType.StartsWith(where, StringComparison.Ordinal);
        var method = where.IndexOf("::", StringComparison.Ordinal);
        if (method < 0) return call.CallerType == where || call.CallerType.StartsWith(where + "/", StringComparison.Ordinal);
        var (type, name) = (where[..method], where[(method + 2)..]);
        var inType = call.CallerType == type || call.CallerType.StartsWith(type + "/", StringComparison.Ordinal);
        return inType && (call.CallerMethod == name || call.CallerMethod.StartsWith("<" + name + ">", StringComparison.Ordinal));
    }

    private static IEnumerable<string> Breaks(IEnumerable<IlCall> calls)
    {
        var list = calls.ToList();
        var single = list.Select(c => DeterminismRules.Breaks(c) is { } rule ? $"{c.Caller} calls {c.Target}: {rule}" : null).OfType<string>();
        var inMethods = list.GroupBy(c => c.Caller).Select(m => DeterminismRules.BreaksInMethod(m.ToList()) is { } rule ? $"{m.Key} builds an interpolated string: {rule}" : null).OfType<string>();
        return single.Concat(inMethods).Distinct();
    }

    [Fact]
    public void The_play_library_and_the_engines_simulation_keep_the_rules()
    {
        var calls = new[] { typeof(PlayController).Assembly, typeof(GameWorld).Assembly }.SelectMany(a => IlCalls.Of(a.Location));
        var breaks = Breaks(calls.Where(c => !Exempt(c))).ToList();
        Assert.True(breaks.Count == 0, "calls that can make a replay differ:\n" + string.Join("\n", breaks));
    }

    [Fact]
    public void Every_exemption_still_names_code_that_is_there()
    {
        // A renamed or removed method would leave an exemption that covers nothing, or later something else.
        var calls = new[] { typeof(GameWorld).Assembly }.SelectMany(a => IlCalls.Of(a.Location)).ToList();
        Assert.All(OutsideSimulation, e => Assert.True(calls.Any(c => Covers(e.Where, c)), $"no code at {e.Where}"));
    }

    public static TheoryData<string, string?> Faults => new()
    {
        { nameof(FaultyPlayCode.Angle), DeterminismRules.Transcendental },
        { nameof(FaultyPlayCode.Sine), DeterminismRules.Transcendental },
        { nameof(FaultyPlayCode.Power), DeterminismRules.Transcendental },
        { nameof(FaultyPlayCode.GenericExp), DeterminismRules.Transcendental },
        { nameof(FaultyPlayCode.Blend), DeterminismRules.Lerp },
        { nameof(FaultyPlayCode.Fused), DeterminismRules.Fused },
        { nameof(FaultyPlayCode.Reciprocal), DeterminismRules.Estimate },
        { nameof(FaultyPlayCode.SumOfDictionary), DeterminismRules.HashOrder },
        { nameof(FaultyPlayCode.SumOfSet), DeterminismRules.HashOrder },
        { nameof(FaultyPlayCode.FirstKey), DeterminismRules.HashOrder },
        { nameof(FaultyPlayCode.Background), DeterminismRules.Threads },
        { nameof(FaultyPlayCode.Worker), DeterminismRules.Threads },
        { nameof(FaultyPlayCode.Now), DeterminismRules.Clock },
        { nameof(FaultyPlayCode.Ticks), DeterminismRules.Clock },
        { nameof(FaultyPlayCode.Uptime), DeterminismRules.Clock },
        { nameof(FaultyPlayCode.Unseeded), DeterminismRules.Unseeded },
        { nameof(FaultyPlayCode.Shown), DeterminismRules.Culture },
        { nameof(FaultyPlayCode.Read), DeterminismRules.Culture },
        { nameof(FaultyPlayCode.Interpolated), DeterminismRules.Culture },
        { nameof(FaultyPlayCode.Prefix), DeterminismRules.Culture },
        { nameof(FaultyPlayCode.Exact), null },
        { nameof(FaultyPlayCode.SumOfList), null },
        { nameof(FaultyPlayCode.Lookup), null },
        { nameof(FaultyPlayCode.Seeded), null },
        { nameof(FaultyPlayCode.Invariant), null },
        { nameof(FaultyPlayCode.OnlyTexts), null },
        { nameof(FaultyPlayCode.Ordinal), null },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void The_scan_names_each_kind_of_fault_and_passes_what_keeps_the_rules(string method, string? rule)
    {
        var calls = IlCalls.Of(typeof(FaultyPlayCode).Assembly.Location)
            .Where(c => c.CallerType.StartsWith(typeof(FaultyPlayCode).FullName!, StringComparison.Ordinal)
                && (c.CallerMethod == method || c.CallerMethod.StartsWith("<" + method + ">", StringComparison.Ordinal)));
        var found = calls.Select(DeterminismRules.Breaks).Append(DeterminismRules.BreaksInMethod(calls.ToList())).OfType<string>().Distinct().ToList();
        if (rule is null) Assert.Empty(found);
        else Assert.Equal(rule, Assert.Single(found));
    }
}
