using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Turnuva.Server.Tests.Support;

/// <summary>The standalone service program run as a child process, as operators run it.</summary>
public sealed partial class ServerProcess : IAsyncDisposable
{
    private readonly Process process;

    private ServerProcess(Process process, Uri baseAddress)
    {
        this.process = process;
        BaseAddress = baseAddress;
    }

    public Uri BaseAddress { get; }

    /// <summary>The lines the program has written to its standard output so far.</summary>
    public System.Collections.Concurrent.ConcurrentQueue<string> Output { get; } = new();

    public static ProcessStartInfo StartInfo(params string[] args)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Turnuva.Server.Host.dll"));
        foreach (var arg in args) info.ArgumentList.Add(arg);
        return info;
    }

    /// <summary>Starts the program over a SQLite file, from <paramref name="workingDirectory"/> (the program's folder when null).</summary>
    public static async Task<ServerProcess> StartSqliteAsync(string databasePath, string? workingDirectory = null)
    {
        var info = StartInfo("serve",
            "--Service:Storage=Sqlite", $"--Service:ConnectionString={databasePath}", "--Service:Urls=http://127.0.0.1:0",
            "--Service:PasswordIterations=1000", "--Service:SignUpsPerAddress=100000", "--Service:WritesPerAccountPerSecond=100000",
            // The program's tests write scores for durability and logging, without game records.
            "--Service:Scores:VerifiedOnly=false");
        if (workingDirectory is not null) info.WorkingDirectory = workingDirectory;
        var process = Process.Start(info)!;
        var address = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
        var output = new System.Collections.Concurrent.ConcurrentQueue<string>();
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            output.Enqueue(e.Data);
            if (ListeningLine().Match(e.Data) is { Success: true } match)
                address.TrySetResult(new Uri(match.Value + "/"));
        };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            var server = new ServerProcess(process, await address.Task.WaitAsync(TimeSpan.FromSeconds(60)));
            process.OutputDataReceived += (_, e) => { if (e.Data is not null) server.Output.Enqueue(e.Data); };
            foreach (var line in output) server.Output.Enqueue(line);
            return server;
        }
        catch
        {
            process.Kill(entireProcessTree: true);
            throw;
        }
    }

    /// <summary>Ends the process at once (SIGKILL): no shutdown code runs.</summary>
    public async Task KillAsync()
    {
        process.Kill(entireProcessTree: true);
        await process.WaitForExitAsync();
    }

    public async ValueTask DisposeAsync()
    {
        if (!process.HasExited) await KillAsync();
        process.Dispose();
    }

    [GeneratedRegex(@"http://127\.0\.0\.1:\d+")]
    private static partial Regex ListeningLine();
}
