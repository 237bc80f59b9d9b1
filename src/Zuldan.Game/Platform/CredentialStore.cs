using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.DataProtection;
using Zuldan.Engine.Diagnostics;
using Zuldan.Engine.Storage;

namespace Zuldan.Game.Platform;

/// <summary>Protected storage for secrets (the e-mail account's password): encrypted and private to the player.</summary>
public interface ICredentialStore
{
    string? Get(string key);
    /// <summary>False when the secret could not be kept.</summary>
    bool Set(string key, string value);
    void Delete(string key);
}

/// <summary>
/// The credential storage the game uses: the desktop's secret service when the machine has one running,
/// otherwise an encrypted file in the data folder that only the player can read.
/// </summary>
public static class CredentialStore
{
    public static ICredentialStore? current;

    public static ICredentialStore Current => current ??= ForDataFolder(GameApp.options?.dataDir ?? DataFolder.Resolve());

    public static ICredentialStore ForDataFolder(string dataDir) =>
        SecretServiceStore.IsAvailable() ? new SecretServiceStore(dataDir) : new EncryptedFileStore(dataDir);
}

/// <summary>
/// Secrets in the desktop's secret service (GNOME Keyring, KWallet) through its command-line client;
/// every entry is tagged with the data folder, as two data folders are two devices.
/// </summary>
public sealed class SecretServiceStore(string dataDir) : ICredentialStore
{
    private const string Tool = "secret-tool";
    private readonly string folder = Path.GetFullPath(dataDir);

    public static bool IsAvailable()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS"))) return false;
        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        if (!path.Split(':', StringSplitOptions.RemoveEmptyEntries).Any(d => File.Exists(Path.Combine(d, Tool)))) return false;
        // A lookup of nothing answers (exit 1) only when a service is really listening.
        return Run(["lookup", "application", "zuldan-probe"], null, out _) is 0 or 1;
    }

    public string? Get(string key) =>
        Run(["lookup", "application", "zuldan", "folder", folder, "key", key], null, out var output) == 0 ? output : null;

    public bool Set(string key, string value) =>
        // The secret goes through standard input, never the command line other users can see.
        Run(["store", "--label=Zuldan " + key, "application", "zuldan", "folder", folder, "key", key], value, out _) == 0;

    public void Delete(string key) => Run(["clear", "application", "zuldan", "folder", folder, "key", key], null, out _);

    private static int Run(string[] args, string? input, out string output)
    {
        output = "";
        try
        {
            var start = new ProcessStartInfo(Tool) { RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in args) start.ArgumentList.Add(a);
            using var process = Process.Start(start);
            if (process == null) return -1;
            if (input != null) process.StandardInput.Write(input);
            process.StandardInput.Close();
            var read = process.StandardOutput.ReadToEndAsync();
            if (!process.WaitForExit(5000))
            {
                process.Kill();
                return -1;
            }
            output = read.Result;
            return process.ExitCode;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            return -1;
        }
    }
}

/// <summary>
/// Secrets in "credentials.dat" in the data folder, encrypted with ASP.NET Core Data Protection whose key
/// ring lives beside it in "credential-keys"; file and keys are readable by the player alone (0600/0700).
/// </summary>
public sealed class EncryptedFileStore : ICredentialStore
{
    public const string FileName = "credentials.dat";
    public const string KeysFolder = "credential-keys";
    private const string Purpose = "Zuldan.Credentials.v1";

    private readonly string path;
    private readonly IDataProtector protector;

    public EncryptedFileStore(string dataDir)
    {
        path = Path.Combine(dataDir, FileName);
        var keys = Path.Combine(dataDir, KeysFolder);
        Directory.CreateDirectory(keys);
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(keys, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        protector = DataProtectionProvider.Create(new DirectoryInfo(keys), b => b.SetApplicationName("Zuldan")).CreateProtector(Purpose);
    }

    public string? Get(string key) => Load().TryGetValue(key, out var v) ? v : null;

    public bool Set(string key, string value)
    {
        var all = Load();
        all[key] = value;
        return Save(all);
    }

    public void Delete(string key)
    {
        var all = Load();
        if (all.Remove(key)) Save(all);
    }

    private Dictionary<string, string> Load()
    {
        try
        {
            if (!File.Exists(path)) return [];
            var clear = protector.Unprotect(File.ReadAllBytes(path));
            return JsonSerializer.Deserialize<Dictionary<string, string>>(clear) ?? [];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or CryptographicException or JsonException)
        {
            // A damaged or foreign file holds no usable secret: the player signs in again.
            Log.Warning($"the credential file could not be read ({e.GetType().Name})");
            return [];
        }
    }

    private bool Save(Dictionary<string, string> all)
    {
        try
        {
            var bytes = protector.Protect(JsonSerializer.SerializeToUtf8Bytes(all));
            AtomicFile.WriteAllBytes(path, bytes);
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or CryptographicException)
        {
            Log.Warning($"the credential file could not be written ({e.Message})");
            return false;
        }
    }
}

/// <summary>Secrets kept in memory only, for tests.</summary>
public sealed class MemoryCredentialStore : ICredentialStore
{
    public readonly Dictionary<string, string> values = [];
    public string? Get(string key) => values.TryGetValue(key, out var v) ? v : null;
    public bool Set(string key, string value) { values[key] = value; return true; }
    public void Delete(string key) => values.Remove(key);
}
