/*
 * Relays loopback TCP connections to a target, with a switch that simulates an outage. The
 * constructor starts the listener and AcceptAsync, which gives each forwarded connection a task
 * copying bytes both ways. Cut and Restore set the flag the accept loop checks, and the locked
 * list of open clients lets Cut break live connections. The listener keeps running during a cut,
 * so Port stays the same.
 */
using System.Net;
using System.Net.Sockets;

namespace Turnuva.Server.Tests.Support;

/// <summary>
/// Passes TCP connections on to a target, until the test cuts it: then open connections break and
/// new ones are refused, as when a database server goes down; restored, it passes them on again.
/// </summary>
public sealed class TcpForwarder : IAsyncDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, which Port reports.
    /// </summary>
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly string targetHost;
    private readonly int targetPort;
    private readonly List<TcpClient> open = [];
    private readonly CancellationTokenSource stop = new();
    private readonly Task accepting;
    private volatile bool cut;

    public TcpForwarder(string targetHost, int targetPort)
    {
        this.targetHost = targetHost;
        this.targetPort = targetPort;
        listener.Start();
        accepting = Task.Run(AcceptAsync);
    }

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    public void Cut()
    {
        // Set before the clients are closed, so one that reconnects at once is turned away.
        cut = true;
        lock (open)
        {
            foreach (var client in open) client.Dispose();
            open.Clear();
        }
    }

    /// <summary>
    /// Affects only connections accepted from now on; broken ones stay closed.
    /// </summary>
    public void Restore() => cut = false;

    private async Task AcceptAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient incoming;
            try { incoming = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception) { return; }
            if (cut)
            {
                // The connection is already accepted here, so a zero linger time makes closing it
                // send a reset rather than a normal shutdown.
                incoming.Client.LingerState = new LingerOption(true, 0);
                incoming.Dispose();
                continue;
            }
            _ = Task.Run(async () =>
            {
                var outgoing = new TcpClient();
                try
                {
                    await outgoing.ConnectAsync(targetHost, targetPort, stop.Token);
                    lock (open) { open.Add(incoming); open.Add(outgoing); }
                    // When either direction finishes, the finally block closes both sockets, which
                    // also ends the other copy.
                    await Task.WhenAny(
                        incoming.GetStream().CopyToAsync(outgoing.GetStream(), stop.Token),
                        outgoing.GetStream().CopyToAsync(incoming.GetStream(), stop.Token));
                }
                catch (Exception)
                {
                }
                finally
                {
                    incoming.Dispose();
                    outgoing.Dispose();
                }
            });
        }
    }

    public async ValueTask DisposeAsync()
    {
        await stop.CancelAsync();
        listener.Stop();
        Cut();
        try { await accepting; } catch (OperationCanceledException) { }
    }
}
