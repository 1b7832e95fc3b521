using System.Reflection;
using Xunit.Sdk;

namespace Turnuva.Server.Tests.Support;

/// <summary>The stores a test can run against.</summary>
public static class Backends
{
    public const string Sqlite = "sqlite";
    public const string Postgres = "postgres";
    public const string PostgresVariable = "TURNUVA_TEST_POSTGRES";

    public static string? PostgresConnectionString =>
        Environment.GetEnvironmentVariable(PostgresVariable) is { Length: > 0 } value ? value : null;

    /// <summary>The stores configured here: SQLite always, PostgreSQL when a database is given.</summary>
    public static IReadOnlyList<string> Configured => PostgresConnectionString is null ? [Sqlite] : [Sqlite, Postgres];

    public static string SkipReason => $"PostgreSQL tests need {PostgresVariable} to hold a connection string (.ci/start-postgres makes one).";

    /// <summary>
    /// The PostgreSQL row's argument: with the skip reason in it when the row is skipped, since the
    /// test runner's default output names skipped tests but leaves their reasons out. A skipped row
    /// never runs, so nothing reads the longer value. Short, so that the runner shows it whole.
    /// </summary>
    public static string PostgresRow => PostgresConnectionString is null ? $"{Postgres} (skipped: {PostgresVariable} unset)" : Postgres;

    /// <summary>A skipped test's name with its reason, for the same default output.</summary>
    public static string SkippedName(string file, string member, string reason) => $"{Path.GetFileNameWithoutExtension(file)}.{member} (skipped: {reason})";
}

/// <summary>A theory row for the SQLite store.</summary>
public sealed class SqliteDataAttribute : DataAttribute
{
    public override IEnumerable<object[]> GetData(MethodInfo testMethod) => [[Backends.Sqlite]];
}

/// <summary>A theory row for PostgreSQL, reported as skipped (with the reason) when no database is configured.</summary>
public sealed class PostgresDataAttribute : DataAttribute
{
    public PostgresDataAttribute()
    {
        if (Backends.PostgresConnectionString is null) Skip = Backends.SkipReason;
    }

    public override IEnumerable<object[]> GetData(MethodInfo testMethod) => [[Backends.PostgresRow]];
}

/// <summary>A test that needs PostgreSQL, reported as skipped (with the reason) when no database is configured.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute([System.Runtime.CompilerServices.CallerFilePath] string file = "", [System.Runtime.CompilerServices.CallerMemberName] string member = "")
    {
        if (Backends.PostgresConnectionString is not null) return;
        Skip = Backends.SkipReason;
        DisplayName = Backends.SkippedName(file, member, Skip);
    }
}

/// <summary>
/// The rows of a static table (a property of the test class named <c>member</c>) for one store, each
/// row led by the store's name; skipped with the reason where that store is not configured.
/// </summary>
public sealed class RowsOnAttribute : DataAttribute
{
    private readonly string backend;
    private readonly string member;

    public RowsOnAttribute(string backend, string member)
    {
        this.backend = backend;
        this.member = member;
        if (backend == Backends.Postgres && Backends.PostgresConnectionString is null) Skip = Backends.SkipReason;
    }

    public override IEnumerable<object?[]> GetData(MethodInfo testMethod)
    {
        var rows = (IEnumerable<object?[]>)testMethod.DeclaringType!.GetProperty(member, BindingFlags.Public | BindingFlags.Static)!.GetValue(null)!;
        return rows.Select(row => new object?[] { backend }.Concat(row).ToArray());
    }
}
