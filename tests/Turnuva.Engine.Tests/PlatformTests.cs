using System.Text;
using Turnuva.Engine.Storage;

namespace Turnuva.Engine.Tests;

public sealed class PlatformTests : IDisposable
{
    private readonly string _dir = Fixtures.TempDir();

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    // ---- log ----

    [Fact]
    public void Lines_written_from_many_threads_are_all_captured_and_all_reach_the_file()
    {
        var path = Path.Combine(_dir, "logs", "engine.log");
        const int threads = 8, perThread = 400;
        var heard = 0;
        using (var log = new EngineLog { WriteToConsole = false })
        {
            log.OpenFile(path);
            log.Written += _ => Interlocked.Increment(ref heard);
            using var go = new Barrier(threads);
            var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
            {
                go.SignalAndWait();
                for (var i = 0; i < perThread; i++)
                {
                    if (i % 3 == 0) log.LogWarning($"t{t} line {i}");
                    else log.Log($"t{t} line {i}");
                }
            })).ToList();
            workers.ForEach(t => t.Start());
            workers.ForEach(t => t.Join());

            Assert.Equal(threads * perThread, log.Entries.Count);
            Assert.Equal(threads * perThread, heard);
            var messages = log.Lines.ToHashSet();
            for (var t = 0; t < threads; t++)
                for (var i = 0; i < perThread; i++)
                    Assert.Contains($"t{t} line {i}", messages);
            Assert.Equal(threads * (perThread + 2) / 3, log.Entries.Count(e => e.Level == LogLevel.Warning));
        }

        var lines = File.ReadAllLines(path);
        Assert.Equal(threads * perThread, lines.Length);
        Assert.All(lines, l => Assert.Matches(@"^\d\d:\d\d:\d\d\.\d{3} \[(Info|Warning)\] t\d line \d+$", l));
    }

    [Fact]
    public void The_file_sink_writes_each_level_and_keeps_the_previous_run_aside()
    {
        var path = Path.Combine(_dir, "engine.log");
        using (var log = new EngineLog { WriteToConsole = false })
        {
            log.OpenFile(path);
            log.Log("first run");
        }
        using (var log = new EngineLog { WriteToConsole = false })
        {
            log.OpenFile(path);
            log.Log("bilgi");
            log.LogWarning("uyarı");
            log.LogError("hata");
            log.Log(null);
            // Readable while the game still runs.
            using var reader = new StreamReader(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
            var text = reader.ReadToEnd();
            Assert.Contains("[Info] bilgi", text);
            Assert.Contains("[Warning] uyarı", text);
            Assert.Contains("[Error] hata", text);
            Assert.Contains("[Info] Null", text);
            Assert.DoesNotContain("first run", text);
        }
        Assert.Contains("first run", File.ReadAllText(path + ".1"));
    }

    [Fact]
    public void Captured_lines_are_bounded_keeping_the_newest()
    {
        using var log = new EngineLog { WriteToConsole = false, CaptureLimit = 100 };
        for (var i = 0; i < 250; i++) log.Log("line " + i);
        Assert.Equal(100, log.Entries.Count);
        Assert.Equal("line 249", log.Lines[^1]);
        Assert.False(log.Contains("line 149"));
        Assert.Equal(1, log.Count("line 150"));
    }

    // ---- preferences ----

    [Fact]
    public void Preferences_persist_across_instances()
    {
        var prefs = Preferences.InFolder(_dir);
        prefs.SetString("user", "Çağrı Işık");
        prefs.SetInt("best", 1250);
        prefs.SetFloat("volume", 0.75f);
        prefs.SetString("gone", "x");
        prefs.DeleteKey("gone");

        var again = Preferences.InFolder(_dir);
        Assert.Equal("Çağrı Işık", again.GetString("user"));
        Assert.Equal(1250, again.GetInt("best"));
        Assert.Equal(0.75f, again.GetFloat("volume"));
        Assert.False(again.HasKey("gone"));
        Assert.Equal("none", again.GetString("gone", "none"));
        Assert.Equal(-1, again.GetInt("user", -1)); // a text is not a number
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(_dir, "preferences.json")));
    }

    [Fact]
    public void Every_change_of_the_preferences_is_put_on_the_device_before_it_replaces_the_file()
    {
        var path = Path.Combine(_dir, "preferences.json");
        string? Current() => File.Exists(path) ? File.ReadAllText(path) : null;
        var flushes = new List<(string File, long Length, string? InPlace)>();
        var prefs = new Preferences(path, stream =>
        {
            flushes.Add((Path.GetFileName(stream.Name), stream.Length, Current()));
            UserDataFolder.FlushToDevice(stream);
        });
        var versions = new List<string?> { Current() };
        foreach (var change in new Action[]
        {
            () => prefs.SetString("user", "Çağrı"),
            () => prefs.SetInt("best", 1250),
            () => prefs.SetFloat("volume", 0.5f),
            () => prefs.DeleteKey("best"),
        })
        {
            change();
            versions.Add(Current());
        }
        prefs.DeleteKey("absent"); // changes nothing, writes nothing

        // One flush per change, of the whole new file, while the old one is still in place.
        Assert.Equal(4, flushes.Count);
        for (var i = 0; i < flushes.Count; i++)
        {
            Assert.Equal("preferences.json.tmp", flushes[i].File);
            Assert.Equal(versions[i], flushes[i].InPlace);
            Assert.Equal(System.Text.Encoding.UTF8.GetByteCount(versions[i + 1]!), flushes[i].Length);
        }
    }

    [Fact]
    public void A_damaged_preferences_file_is_kept_aside_and_the_store_starts_empty()
    {
        var path = Path.Combine(_dir, "preferences.json");
        File.WriteAllText(path, "{ not json");
        var prefs = new Preferences(path);
        Assert.False(prefs.HasKey("anything"));
        Assert.Equal("{ not json", File.ReadAllText(path + ".damaged"));
        prefs.SetInt("n", 1);
        Assert.Equal(1, new Preferences(path).GetInt("n"));
    }

    // ---- credentials ----

    private (string Data, string Keys) CredentialDirs()
    {
        var data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        return (data, Path.Combine(_dir, "elsewhere", "keys"));
    }

    [Fact]
    public void The_encrypted_credential_file_round_trips_and_never_holds_the_secret_in_the_clear()
    {
        var (data, keys) = CredentialDirs();
        const string secret = "Şifre-1234-gizli";
        var store = CredentialStore.Open(data, allowKeyring: false, keyDir: keys);
        Assert.Equal("an encrypted file", store.Description);
        Assert.Null(store.Get("password"));

        store.Set("password", secret);
        store.Set("other", "second");
        Assert.Equal(secret, store.Get("password"));

        var file = Path.Combine(data, "credentials.bin");
        var bytes = File.ReadAllBytes(file);
        foreach (var clear in new[] { secret, "password", "second" })
        {
            Assert.Equal(-1, bytes.AsSpan().IndexOf(Encoding.UTF8.GetBytes(clear)));
            Assert.Equal(-1, bytes.AsSpan().IndexOf(Encoding.Unicode.GetBytes(clear)));
        }
        // The key is kept in the other folder, not beside the secrets.
        Assert.Equal(new[] { "credentials.bin" }, Directory.GetFiles(data).Select(Path.GetFileName));
        Assert.True(File.Exists(Path.Combine(keys, "credentials.key")));

        if (!OperatingSystem.IsWindows())
        {
            const UnixFileMode owner = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            Assert.Equal(owner, File.GetUnixFileMode(file));
            Assert.Equal(owner, File.GetUnixFileMode(Path.Combine(keys, "credentials.key")));
            Assert.Equal(owner | UnixFileMode.UserExecute, File.GetUnixFileMode(keys));
        }

        var reopened = CredentialStore.Open(data, allowKeyring: false, keyDir: keys);
        Assert.Equal(secret, reopened.Get("password"));
        reopened.Delete("password");
        Assert.Null(CredentialStore.Open(data, allowKeyring: false, keyDir: keys).Get("password"));
        Assert.Equal("second", reopened.Get("other"));
    }

    [Fact]
    public void Credentials_without_their_key_or_tampered_with_read_as_absent()
    {
        var (data, keys) = CredentialDirs();
        CredentialStore.Open(data, allowKeyring: false, keyDir: keys).Set("password", "s3cret");

        var file = Path.Combine(data, "credentials.bin");
        var bytes = File.ReadAllBytes(file);
        bytes[^1] ^= 0x5A;
        File.WriteAllBytes(file, bytes);
        Assert.Null(CredentialStore.Open(data, allowKeyring: false, keyDir: keys).Get("password"));

        var withOtherKey = CredentialStore.Open(data, allowKeyring: false, keyDir: Path.Combine(_dir, "other-keys"));
        Assert.Null(withOtherKey.Get("password"));
    }

    // ---- links ----

    [Theory]
    [InlineData("https://example.org/turnuva?x=1", true)]
    [InlineData("http://example.org", true)]
    [InlineData("HTTPS://EXAMPLE.ORG/", true)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("mailto:someone@example.org", false)]
    [InlineData("ftp://example.org/file", false)]
    [InlineData("/relative/path", false)]
    [InlineData("relative/page.html", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void OpenURL_hands_on_only_http_and_https_addresses(string? url, bool opened)
    {
        using var host = Fixtures.HostWith(_ => { });
        Assert.Equal(opened, host.World.Application.OpenURL(url));
        Assert.Equal(opened ? 1 : 0, host.Platform.OpenedUrls.Count);
        if (opened) Assert.Equal(new Uri(url!), host.Platform.OpenedUrls[0]);
        else Assert.Contains(host.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("Link not opened", StringComparison.Ordinal));
    }
}
