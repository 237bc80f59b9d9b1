using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.Options;
using Zuldan.Server.Storage;

namespace Zuldan.Server.Accounts;

/// <summary>
/// A device id is the whole credential of a device account, so the database keeps only a keyed hash
/// of it (HMAC-SHA256). The key is a setting; without one it is made at first start and kept in the
/// data folder, or, with PostgreSQL, in the database, so that every instance sharing it agrees.
/// </summary>
public sealed class DeviceIds(IOptions<ServerOptions> options, ILogger<DeviceIds> log)
{
    /// <summary>Marks a stored hash; device ids never contain it, so clear ids left from before are told apart.</summary>
    public const string Prefix = "#";
    public const string KeyFileName = "device-id-key";
    private const string KeySetting = "device-id-key";
    /// <summary>Set once every account stored before device ids were hashed has been hashed.</summary>
    public const string MigratedSetting = "device-ids.hashed";

    private byte[]? _key;

    public async Task LoadKeyAsync(IStore store)
    {
        if (_key is not null) return;
        var configured = options.Value.DeviceIdKey;
        string key;
        if (!string.IsNullOrWhiteSpace(configured)) key = configured.Trim();
        else if (store.Engine == "postgres")
        {
            if (await store.CompareAndSetSettingAsync(KeySetting, null, Secrets.NewToken()))
                log.LogWarning("Created the device-id hash key in the database; set Zuldan:DeviceIdKey to keep it apart from the data");
            key = await store.GetSettingAsync(KeySetting) ?? throw new InvalidOperationException("the device-id key vanished");
        }
        else key = ReadOrCreateFile(Path.Combine(Hosting.PrivateFiles.EnsureFolder(options.Value.DataDir), KeyFileName));
        _key = Encoding.UTF8.GetBytes(key);
    }

    public string Hash(string deviceId)
    {
        var key = _key ?? throw new InvalidOperationException("The device-id key is loaded at start-up, before any sign-in.");
        var mac = HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(deviceId));
        return Prefix + Convert.ToBase64String(mac).TrimEnd('=').Replace('+', '-').Replace('/', '_');
    }

    private string ReadOrCreateFile(string path)
    {
        if (!File.Exists(path))
        {
            var fileOptions = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows()) fileOptions.UnixCreateMode = Hosting.PrivateFiles.FileMode;
            try
            {
                using var file = new FileStream(path, fileOptions);
                file.Write(Encoding.UTF8.GetBytes(Secrets.NewToken() + "\n"));
                file.Flush(true);
                log.LogWarning("Created the device-id hash key in {Path} (readable by this user only); without it no device can sign in", path);
            }
            catch (IOException) when (File.Exists(path))
            {
                // Another process sharing the folder wrote it first.
            }
        }
        var key = File.ReadAllText(path).Trim();
        return key.Length > 0 ? key : throw new InvalidOperationException($"The device-id key file {path} is empty.");
    }
}
