using System.Buffers;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using MimeKit;
using SmtpServer;
using SmtpServer.Authentication;
using SmtpServer.ComponentModel;
using SmtpServer.Mail;
using SmtpServer.Protocol;
using SmtpServer.Storage;

namespace Turnuva.Server.Tests.Support;

/// <summary>
/// A real SMTP submission server in the test process: STARTTLS with a certificate from a test
/// authority, a login, and the messages it accepted kept for the test to parse back.
/// </summary>
public sealed class TestSmtp : IAsyncDisposable
{
    public const string Mailbox = "odul@turnuva.test";
    public const string Password = "prize-mailbox-password";

    private readonly SmtpServer.SmtpServer server;
    private readonly CancellationTokenSource stop = new();
    private readonly Task running;

    private TestSmtp(int port, X509Certificate2 certificate, IReadOnlySet<string> refused)
    {
        Port = port;
        var options = new SmtpServerOptionsBuilder()
            .ServerName("127.0.0.1")
            .Endpoint(e => e.Endpoint(new IPEndPoint(IPAddress.Loopback, port))
                .Certificate(certificate)
                .IsSecure(false)
                .AuthenticationRequired(true)
                .AllowUnsecureAuthentication(false))
            .Build();
        var services = new ServiceProvider();
        services.Add(new Store(Received));
        services.Add(new DelegatingMailboxFilter((_, to, _) => !refused.Contains(to.AsAddress())));
        services.Add(new DelegatingUserAuthenticator((user, password) => user == Mailbox && password == Password));
        server = new SmtpServer.SmtpServer(options, services);
        running = server.StartAsync(stop.Token);
    }

    public int Port { get; }

    /// <summary>Raw messages in the order they were accepted, with the envelope recipients of each.</summary>
    public ConcurrentQueue<(IReadOnlyList<string> To, byte[] Raw)> Received { get; } = new();

    public IReadOnlyList<MimeMessage> Messages => Received.Select(r => MimeMessage.Load(new MemoryStream(r.Raw))).ToList();

    public static TestSmtp Start(TestAuthority authority, params string[] refusedRecipients) =>
        StartOn(FreePort(), authority, refusedRecipients);

    /// <summary>A server on a given port: one that was not there when a claim was sent, and is now.</summary>
    public static TestSmtp StartOn(int port, TestAuthority authority, params string[] refusedRecipients) =>
        new(port, authority.ServerCertificate, refusedRecipients.ToHashSet());

    /// <summary>Mail settings that send here as the prize mailbox, trusting only <paramref name="trusted"/>.</summary>
    public Mail.MailSettings Settings(TestAuthority trusted, params string[] recipients) => new()
    {
        Host = "127.0.0.1",
        Port = Port,
        Mailbox = Mailbox,
        Password = Password,
        Recipients = [.. recipients],
        Timeout = TimeSpan.FromSeconds(20),
        CertificateValidation = trusted.Validate,
    };

    public static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    public async ValueTask DisposeAsync()
    {
        await stop.CancelAsync();
        server.Shutdown();
        try { await running; } catch (OperationCanceledException) { }
        stop.Dispose();
    }

    private sealed class Store(ConcurrentQueue<(IReadOnlyList<string>, byte[])> received) : MessageStore
    {
        public override Task<SmtpResponse> SaveAsync(ISessionContext context, IMessageTransaction transaction, ReadOnlySequence<byte> buffer, CancellationToken cancellationToken)
        {
            received.Enqueue((transaction.To.Select(m => m.AsAddress()).ToList(), buffer.ToArray()));
            return Task.FromResult(SmtpResponse.Ok);
        }
    }
}

/// <summary>A certificate authority made for one test run, and a server certificate for 127.0.0.1 that it signed.</summary>
public sealed class TestAuthority
{
    private readonly X509Certificate2 root;

    private TestAuthority(X509Certificate2 root, X509Certificate2 server)
    {
        this.root = root;
        ServerCertificate = server;
    }

    public X509Certificate2 ServerCertificate { get; }

    public static TestAuthority Create(string name)
    {
        using var rootKey = RSA.Create(2048);
        var rootRequest = new CertificateRequest($"CN={name} test authority", rootKey, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        rootRequest.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, false, 0, true));
        rootRequest.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.KeyCertSign | X509KeyUsageFlags.CrlSign, true));
        var now = DateTimeOffset.UtcNow;
        using var rootCert = rootRequest.CreateSelfSigned(now.AddDays(-1), now.AddDays(30));

        using var serverKey = RSA.Create(2048);
        var serverRequest = new CertificateRequest("CN=127.0.0.1", serverKey, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(IPAddress.Loopback);
        serverRequest.CertificateExtensions.Add(names.Build());
        serverRequest.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, false));
        serverRequest.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        using var signed = serverRequest.Create(rootCert, now.AddDays(-1), now.AddDays(29), RandomNumberGenerator.GetBytes(12));
        using var withKey = signed.CopyWithPrivateKey(serverKey);
        // Through PKCS#12, so that the key is usable by the TLS stack on every platform.
        var server = X509CertificateLoader.LoadPkcs12(withKey.Export(X509ContentType.Pkcs12), null);
        return new TestAuthority(X509CertificateLoader.LoadCertificate(rootCert.RawData), server);
    }

    /// <summary>The normal check (chain, validity, name), with this authority as the only trusted root.</summary>
    public bool Validate(object sender, X509Certificate? certificate, X509Chain? _, SslPolicyErrors errors)
    {
        if (certificate is null || (errors & (SslPolicyErrors.RemoteCertificateNotAvailable | SslPolicyErrors.RemoteCertificateNameMismatch)) != 0)
            return false;
        using var chain = new X509Chain();
        chain.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
        chain.ChainPolicy.CustomTrustStore.Add(root);
        chain.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        return chain.Build(X509CertificateLoader.LoadCertificate(certificate.GetRawCertData()));
    }
}
