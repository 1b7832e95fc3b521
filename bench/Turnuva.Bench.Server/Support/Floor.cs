using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;
using Turnuva.Server;

namespace Turnuva.Bench.Server.Support;

/// <summary>What the database itself costs, measured beside the service's figures in the same run.</summary>
internal static class Floor
{
    public static async Task<DbConnection> OpenAsync(Target target)
    {
        DbConnection connection = target.Kind == StorageKind.Sqlite
            ? new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = target.ConnectionString }.ToString())
            : new NpgsqlConnection(target.ConnectionString);
        await connection.OpenAsync();
        return connection;
    }

    /// <summary>Reads every row of a node's range, strings and all, and does nothing with them.</summary>
    public static async Task<int> ScanRowsAsync(Target target, string path)
    {
        await using var connection = await OpenAsync(target);
        await using var command = connection.CreateCommand();
        command.CommandText = "SELECT path, value, rev FROM tree WHERE path >= @lo AND path < @hi ORDER BY path";
        Add(command, "@lo", path);
        Add(command, "@hi", path + "0");
        await using var reader = await command.ExecuteReaderAsync();
        var rows = 0;
        while (await reader.ReadAsync())
        {
            _ = reader.GetString(0);
            if (!reader.IsDBNull(1)) _ = reader.GetString(1);
            _ = reader.GetInt64(2);
            rows++;
        }
        return rows;
    }

    /// <summary>
    /// `pgbench -N` (simple updates, no branch-table contention) with as many clients, in a schema of
    /// its own that is dropped afterwards; null when pgbench is not installed.
    /// </summary>
    public static async Task<double?> PgbenchAsync(string connectionString, int clients, TimeSpan duration)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        var schema = "pgbench_" + Guid.NewGuid().ToString("N")[..12];
        await using (var admin = new NpgsqlConnection(connectionString))
        {
            await admin.OpenAsync();
            await using var create = new NpgsqlCommand($"CREATE SCHEMA \"{schema}\"", admin);
            await create.ExecuteNonQueryAsync();
        }
        try
        {
            if (await RunAsync("-i", "-q", "-s", "1") is null) return null;
            var output = await RunAsync("-N", "-n", "-c", clients.ToString(System.Globalization.CultureInfo.InvariantCulture),
                "-j", Math.Min(clients, Environment.ProcessorCount).ToString(System.Globalization.CultureInfo.InvariantCulture),
                "-T", ((int)duration.TotalSeconds).ToString(System.Globalization.CultureInfo.InvariantCulture));
            var match = output is null ? null : System.Text.RegularExpressions.Regex.Match(output, @"tps = ([0-9.]+)");
            return match is { Success: true } ? double.Parse(match.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) : null;
        }
        finally
        {
            await using var admin = new NpgsqlConnection(connectionString);
            await admin.OpenAsync();
            await using var drop = new NpgsqlCommand($"DROP SCHEMA IF EXISTS \"{schema}\" CASCADE", admin);
            await drop.ExecuteNonQueryAsync();
        }

        async Task<string?> RunAsync(params string[] args)
        {
            var info = new System.Diagnostics.ProcessStartInfo("pgbench") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in args) info.ArgumentList.Add(a);
            info.ArgumentList.Add("-h"); info.ArgumentList.Add(builder.Host ?? "127.0.0.1");
            info.ArgumentList.Add("-p"); info.ArgumentList.Add(builder.Port.ToString(System.Globalization.CultureInfo.InvariantCulture));
            info.ArgumentList.Add("-U"); info.ArgumentList.Add(builder.Username ?? "postgres");
            info.ArgumentList.Add(builder.Database ?? "postgres");
            info.Environment["PGPASSWORD"] = builder.Password ?? "";
            info.Environment["PGOPTIONS"] = $"-c search_path={schema}";
            System.Diagnostics.Process? process;
            try { process = System.Diagnostics.Process.Start(info); }
            catch (System.ComponentModel.Win32Exception) { return null; }
            if (process is null) return null;
            var stdout = process.StandardOutput.ReadToEndAsync();
            var stderr = process.StandardError.ReadToEndAsync();
            await process.WaitForExitAsync();
            if (process.ExitCode != 0)
            {
                Console.Error.WriteLine("pgbench: " + await stderr);
                return null;
            }
            return await stdout + await stderr;
        }
    }

    public static void Add(DbCommand command, string name, object value)
    {
        var p = command.CreateParameter();
        p.ParameterName = name;
        p.Value = value;
        command.Parameters.Add(p);
    }
}
