using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.Identity.Client.Extensions.Msal;

namespace Turnuva.Engine.Storage;

/// <summary>Secrets of the player (a saved password): never written in the clear.</summary>
public interface ICredentialStore
{
    string? Get(string key);
    void Set(string key, string secret);
    void Delete(string key);
    /// <summary>Where the secrets are kept, for the log (never the secrets themselves).</summary>
    string Description { get; }
}

/// <summary>
/// Opens the best protected store the machine has: the system keyring (Windows DPAPI, macOS
/// Keychain, Linux Secret Service) when it answers, otherwise a file encrypted with a per-user
/// key that is kept in another folder; both readable by the user only.
/// </summary>
public static class CredentialStore
{
    public static ICredentialStore Open(string dataDir, EngineLog? log = null, bool allowKeyring = true, string? keyDir = null)
    {
        if (allowKeyring && KeyringLikelyAvailable())
        {
            try
            {
                var store = new KeyringCredentialStore(dataDir);
                log?.Log("Credentials kept in " + store.Description);
                return store;
            }
            catch (Exception e)
            {
                log?.Log("System keyring unavailable (" + e.GetType().Name + "); using the encrypted credential file.");
            }
        }
        return new EncryptedFileCredentialStore(Path.Combine(dataDir, "credentials.bin"), keyDir ?? DefaultKeyDir(dataDir));
    }

    private static bool KeyringLikelyAvailable() =>
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ||
        (OperatingSystem.IsLinux() && !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS")));

    /// <summary>The key lives outside the data folder, in the per-user local data folder, one key per data folder.</summary>
    public static string DefaultKeyDir(string dataDir)
    {
        var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(local)) local = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        var id = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(Path.GetFullPath(dataDir))))[..16].ToLowerInvariant();
        return Path.Combine(local, "Turnuva-keys", id);
    }
}

/// <summary>A JSON map of secrets, kept whole in one protected blob.</summary>
internal abstract class BlobCredentialStore : ICredentialStore
{
    private readonly object _gate = new();

    public abstract string Description { get; }
    protected abstract byte[]? ReadBlob();
    protected abstract void WriteBlob(byte[] data);

    private Dictionary<string, string> Load()
    {
        var data = ReadBlob();
        if (data is null || data.Length == 0) return new Dictionary<string, string>();
        try { return JsonSerializer.Deserialize<Dictionary<string, string>>(data) ?? new(); }
        catch (JsonException) { return new Dictionary<string, string>(); }
    }

    public string? Get(string key) { lock (_gate) return Load().TryGetValue(key, out var v) ? v : null; }

    public void Set(string key, string secret)
    {
        lock (_gate)
        {
            var map = Load();
            map[key] = secret;
            WriteBlob(JsonSerializer.SerializeToUtf8Bytes(map));
        }
    }

    public void Delete(string key)
    {
        lock (_gate)
        {
            var map = Load();
            if (map.Remove(key)) WriteBlob(JsonSerializer.SerializeToUtf8Bytes(map));
        }
    }
}

internal sealed class KeyringCredentialStore : BlobCredentialStore
{
    private readonly Microsoft.Identity.Client.Extensions.Msal.Storage _storage;

    public KeyringCredentialStore(string dataDir)
    {
        var props = new StorageCreationPropertiesBuilder("credentials.keyring", dataDir)
            .WithLinuxKeyring("org.turnuva.credentials", MsalCacheHelper.LinuxKeyRingDefaultCollection, "Turnuva saved login",
                new KeyValuePair<string, string>("application", "Turnuva"), new KeyValuePair<string, string>("folder", Path.GetFullPath(dataDir)))
            .WithMacKeyChain("Turnuva", "saved-login:" + Path.GetFullPath(dataDir))
            .Build();
        _storage = Microsoft.Identity.Client.Extensions.Msal.Storage.Create(props);
        _storage.VerifyPersistence();
    }

    public override string Description => "the system keyring";
    protected override byte[]? ReadBlob() => _storage.ReadData();
    protected override void WriteBlob(byte[] data) => _storage.WriteData(data);
}

/// <summary>
/// AES-GCM encrypted file; the 256-bit key is made on first use and kept in a separate folder.
/// Both files are readable by the user only.
/// </summary>
internal sealed class EncryptedFileCredentialStore : BlobCredentialStore
{
    private readonly string _path;
    private readonly string _keyPath;

    public EncryptedFileCredentialStore(string path, string keyDir)
    {
        _path = path;
        _keyPath = Path.Combine(keyDir, "credentials.key");
    }

    public override string Description => "an encrypted file";

    private byte[] Key()
    {
        if (File.Exists(_keyPath))
        {
            var k = File.ReadAllBytes(_keyPath);
            if (k.Length == 32) return k;
        }
        // Made owner-only from the start (creating it plainly first would leave it open to others).
        UserDataFolder.EnsurePrivate(Path.GetDirectoryName(_keyPath)!);
        var key = RandomNumberGenerator.GetBytes(32);
        UserDataFolder.WriteAllBytesPrivate(_keyPath, key);
        return key;
    }

    protected override byte[]? ReadBlob()
    {
        if (!File.Exists(_path) || !File.Exists(_keyPath)) return null;
        var all = File.ReadAllBytes(_path);
        if (all.Length < 28) return null;
        var plain = new byte[all.Length - 28];
        try
        {
            using var gcm = new AesGcm(Key(), 16);
            gcm.Decrypt(all.AsSpan(0, 12), all.AsSpan(28), all.AsSpan(12, 16), plain);
            return plain;
        }
        catch (CryptographicException) { return null; }
    }

    protected override void WriteBlob(byte[] data)
    {
        var key = Key();
        var output = new byte[28 + data.Length];
        RandomNumberGenerator.Fill(output.AsSpan(0, 12));
        using (var gcm = new AesGcm(key, 16))
            gcm.Encrypt(output.AsSpan(0, 12), data, output.AsSpan(28), output.AsSpan(12, 16));
        UserDataFolder.WriteAllBytesPrivate(_path, output);
    }
}
