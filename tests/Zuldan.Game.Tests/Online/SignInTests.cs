/*
 * Checks how a player is identified and how the password is kept: backend sign-in with its first
 * name and avatar, the device id file, and the stores that hold secrets. The sign-in tests run
 * against the fake backend and pump frames until a callback or a stored value shows the reply has
 * come. The storage tests work in temporary folders and imitate a restart by dropping a cached
 * value or creating a second store on the same folder. Backend, endpoints, stores and environment
 * variables are process-wide, so what a test changes is put back afterwards.
 */
using Zuldan.Engine.Storage;
using Zuldan.Game.Online;
using Zuldan.Game.Platform;
using Zuldan.Game.State;
using Zuldan.Game.Tests.Scenes;

namespace Zuldan.Game.Tests.Online;

public class SignInTests : OnlineTests
{
    /// <summary>
    /// At exactly ten characters the cut would leave an empty name, so the rule only applies from
    /// eleven on.
    /// </summary>
    [Theory]
    [InlineData("A0000000000000AB", "A00000")]   // 16 characters: the first six
    [InlineData("ABCDEFGHIJK", "A")]
    [InlineData("ABCDEFGHIJ", "ABCDEFGHIJ")]     // ten or fewer: the id itself
    [InlineData("XYZ", "XYZ")]
    public void The_first_name_is_the_id_without_its_last_ten_characters(string id, string name) =>
        Assert.Equal(name, BackendSignIn.NameFromId(id));

    [Fact]
    public void A_first_sign_in_names_the_account_and_stores_its_id_and_a_second_sends_no_name()
    {
        var (host, fake) = OnlineFixture.New();
        string? id = null;
        // The error callback throws, so a failed sign-in shows its own report.
        BackendSignIn.AuthenticateWithBackend(p => id = p, e => throw new Xunit.Sdk.XunitException(e.Report));
        host.Until(() => id != null, "the sign-in");
        // Must be asked before NamingIfNew, which stores the id; after that the same id no longer
        // differs.
        Assert.True(BackendSignIn.IdDiffers(id!));
        BackendSignIn.NamingIfNew(id!);
        Assert.Equal(id, CurrencyHandler.GetPlayerReferral());   // stored without waiting for the name
        host.Until(() => CurrencyHandler.GetPlayerDisplayName() != "", "the name");
        Assert.Equal(id![..^10], CurrencyHandler.GetPlayerDisplayName());

        string? again = null;
        BackendSignIn.AuthenticateWithBackend(p => again = p, _ => { });
        host.Until(() => again != null, "the second sign-in");
        // The id now matches the stored one, so no second name request may follow. Settling first
        // gives a stray one time to show up in the count.
        BackendSignIn.NamingIfNew(again!);
        host.Settle();
        Assert.Equal(id, again);
        Assert.Equal(1, fake.Count("PUT", "/v1/account/display-name"));
    }

    [Theory]
    [InlineData(2, 0)]
    [InlineData(0, 1)]
    public void The_avatar_step_sends_a_number_only_when_none_is_chosen(int stored, int sent)
    {
        var (host, fake) = OnlineFixture.New();
        BackendSignIn.AuthenticateWithBackend(_ => { }, _ => { });
        // The avatar request needs a signed-in client, so the step waits for that state first.
        host.Until(() => OnlineServices.Backend!.IsSignedIn, "the sign-in");
        CurrencyHandler.SetUserAvatarNum(stored);
        var drawn = BackendSignIn.PushAvatar();
        host.Settle();
        Assert.Equal(sent, fake.Count("PUT", "/v1/account/avatar-url"));
        // A return value of 0 means that nothing was drawn or sent, and the stored choice is left
        // as it was.
        if (sent == 0) Assert.Equal((0, stored), (drawn, CurrencyHandler.GetUserAvatarNum()));
        else
        {
            Assert.InRange(drawn, 1, 4);
            Assert.Equal(drawn, CurrencyHandler.GetUserAvatarNum());
            // The number travels as text in the avatarUrl field: a drawn 3 is sent as "3".
            Assert.Equal(drawn.ToString(), (string?)fake.Bodies("/v1/account/avatar-url").Single()["avatarUrl"]);
        }
    }

    [Fact]
    public void The_device_id_is_made_once_per_data_folder_and_a_damaged_file_is_replaced()
    {
        var a = Directory.CreateTempSubdirectory("zuldan-dev-a-").FullName;
        var b = Directory.CreateTempSubdirectory("zuldan-dev-b-").FullName;
        DeviceIdentity.dataDir = a;
        DeviceIdentity.Reset();
        var first = DeviceIdentity.Get();
        // Reset drops the id held in memory, so the next Get has to read the file, as after a
        // restart.
        DeviceIdentity.Reset();
        Assert.Equal(first, DeviceIdentity.Get());                                   // kept across runs
        Assert.Equal(first, File.ReadAllText(Path.Combine(a, DeviceIdentity.FileName)));
        // There is no Reset here: Get must notice by itself that the folder has changed and not
        // return the id of the first one.
        DeviceIdentity.dataDir = b;
        Assert.NotEqual(first, DeviceIdentity.Get());                                // another folder, another device
        File.WriteAllText(Path.Combine(b, DeviceIdentity.FileName), "\0\0 not an id");
        DeviceIdentity.Reset();
        var fresh = DeviceIdentity.Get();
        // A valid id is 32 lowercase hexadecimal digits, which the damaged text is not, so a match
        // proves that a new one was made.
        Assert.Matches("^[0-9a-f]{32}$", fresh);
    }

    [Fact]
    public void The_credential_file_is_encrypted_private_and_survives_a_restart_but_not_damage()
    {
        var dir = Directory.CreateTempSubdirectory("zuldan-cred-").FullName;
        var store = new EncryptedFileStore(dir);
        Assert.True(store.Set("PASSWORD", "hunter2-secret"));
        var file = Path.Combine(dir, EncryptedFileStore.FileName);
        Assert.DoesNotContain("hunter2", File.ReadAllText(file), StringComparison.Ordinal);
        // Only the owner may read and write the file. Windows has no such mode to ask for.
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        // A new store on the same folder has nothing in memory, so the value must come from the
        // file.
        Assert.Equal("hunter2-secret", new EncryptedFileStore(dir).Get("PASSWORD"));
        store.Delete("PASSWORD");
        Assert.Null(new EncryptedFileStore(dir).Get("PASSWORD"));

        store.Set("PASSWORD", "again");
        File.WriteAllBytes(file, [1, 2, 3, 4]);
        Assert.Null(new EncryptedFileStore(dir).Get("PASSWORD"));                   // damage reads as no secret
    }

    [Fact]
    public void An_old_plain_password_moves_into_protected_storage_and_leaves_the_plain_store()
    {
        // Called for its side effect: it puts a MemoryCredentialStore in place, which the cast
        // below relies on.
        OnlineFixture.New();
        var secrets = (MemoryCredentialStore)CredentialStore.Current;
        PrefStore.SetString("PASSWORD", "old-plain-pw");
        AccountController.MigratePassword();
        Assert.False(PrefStore.HasKey("PASSWORD"));
        Assert.Equal("old-plain-pw", secrets.Get("PASSWORD"));
    }

    [Fact]
    public void With_no_backend_configured_the_sign_in_fails_instead_of_hanging()
    {
        var (host, _) = OnlineFixture.New();
        OnlineServices.Backend = null;
        // Saved by hand because OnlineFixture.Reset clears the backend but does not touch the
        // endpoints.
        var saved = OnlineEndpoints.Current;
        OnlineEndpoints.Current = null;
        try
        {
            BackendError? error = null;
            BackendSignIn.AuthenticateWithBackend(_ => { }, e => error = e);
            // The wait ends only when the error callback runs, which is what rules out a silent
            // hang.
            host.Until(() => error != null, "the failure");
            Assert.Equal("ConnectionFailed", error!.Code);
        }
        finally { OnlineEndpoints.Current = saved; }
    }
}

public class SecretServiceTests
{
    [Fact]
    public void The_secret_service_gets_the_password_on_standard_input_never_on_the_command_line()
    {
        // On other systems the test returns here and passes without checking anything.
        if (!OperatingSystem.IsLinux()) return;
        // A stand-in for the desktop's command-line client: one file per key, and a log of its arguments.
        var bin = Directory.CreateTempSubdirectory("zuldan-secret-bin-").FullName;
        var vault = Directory.CreateTempSubdirectory("zuldan-secret-vault-").FullName;
        var tool = Path.Combine(bin, "secret-tool");
        // The script logs its arguments, then takes the text after the last " key " as a file
        // name. Storing copies standard input into that file, lookup prints it or exits with 1
        // when it is missing, and clear removes it. In this raw string only double braces insert a
        // value, so the shell's own single braces would stay as they are.
        File.WriteAllText(tool, $$"""
            #!/bin/sh
            echo "$@" >> {{vault}}/args.log
            key=$(echo "$@" | sed 's/.* key //')
            case "$1" in
              store) cat > "{{vault}}/$key" ;;
              lookup) [ -f "{{vault}}/$key" ] && cat "{{vault}}/$key" || exit 1 ;;
              clear) rm -f "{{vault}}/$key" ;;
            esac
            """.Replace("\r", ""));
        File.SetUnixFileMode(tool, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var path = Environment.GetEnvironmentVariable("PATH");
        var bus = Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS");
        try
        {
            // The folder goes first so that this script is found before an installed tool of the
            // same name. The old path must follow, because the script itself needs sed, cat and
            // rm.
            Environment.SetEnvironmentVariable("PATH", bin + ":" + path);
            Environment.SetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS", "unix:path=/nonexistent");
            Assert.True(SecretServiceStore.IsAvailable());
            var store = CredentialStore.ForDataFolder("/tmp/some-player");
            Assert.IsType<SecretServiceStore>(store);
            Assert.True(store.Set("PASSWORD", "pw-on-stdin-42"));
            Assert.Equal("pw-on-stdin-42", store.Get("PASSWORD"));
            store.Delete("PASSWORD");
            // After the clear, lookup exits with 1, and the store must turn that into null.
            Assert.Null(store.Get("PASSWORD"));
            var args = File.ReadAllText(Path.Combine(vault, "args.log"));
            // Shows that the arguments really were logged; without it, the next check would also
            // pass on an empty log.
            Assert.Contains("folder /tmp/some-player key PASSWORD", args, StringComparison.Ordinal);
            Assert.DoesNotContain("pw-on-stdin-42", args, StringComparison.Ordinal);
        }
        finally
        {
            // A variable that was not set before was read as null, and setting it to null removes
            // it again.
            Environment.SetEnvironmentVariable("PATH", path);
            Environment.SetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS", bus);
        }
    }
}
