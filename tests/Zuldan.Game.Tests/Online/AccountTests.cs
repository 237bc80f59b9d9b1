/*
 * Tests the account controller against the in-memory backend: copying statistics, signing in by
 * e-mail with registration as the fallback, and uploading scores. Most tests start the whole game
 * on a headless host, act through the controller's public methods, then run frames until a stored
 * key or log line shows that the reply has arrived. What was sent is read from the fake's request
 * record, and what was kept from the preference and credential stores.
 */
using Zuldan.Game.Online;
using Zuldan.Game.Platform;
using Zuldan.Game.State;
using Zuldan.Game.Tests.Scenes;

namespace Zuldan.Game.Tests.Online;

public class AccountTests : OnlineTests
{
    [Fact]
    public void Only_the_five_mirrored_statistics_are_copied_and_every_one_is_logged()
    {
        var logs = new List<string>();
        var account = new AccountController();
        // The log sink is static and is replaced before the first call, so the captured lines
        // begin with the header that ApplyStatistics writes.
        Engine.Diagnostics.Log.Sink = (_, m) => logs.Add(m);
        // Neither name belongs to a mirrored field, so the five stay 0, yet both entries must
        // appear in the log.
        account.ApplyStatistics([new("Unknown", 9), new("Coins", 4)]);
        Assert.Equal((0, 0, 0, 0, 0), (account.playerLevel, account.gameLevel, account.playerHealth, account.playerDamage, account.playerHighScore));
        account.ApplyStatistics([new("PlayerLevel", 1), new("GameLevel", 2), new("PlayerHealth", 3), new("PlayerDamage", 4), new("PlayerHighScore", 5)]);
        Assert.Equal((1, 2, 3, 4, 5), (account.playerLevel, account.gameLevel, account.playerHealth, account.playerDamage, account.playerHighScore));
        Assert.Equal(["Received the following Statistics:", "Statistic (Unknown): 9", "Statistic (Coins): 4"], logs.Take(3));
    }

    [Fact]
    public void A_failed_e_mail_sign_in_registers_with_the_same_details_and_keeps_the_password_out_of_the_plain_store()
    {
        var (host, fake) = OnlineFixture.New();
        GameHost.Start(host);
        var account = AccountController.PFC!;
        account.OpenLoginPanel();
        account.GetUserEmail("new@example.com");
        account.GetUserPassword("pass-word-1");
        account.GetUsername("تازه‌وارد");
        // The fake knows no such account and answers 401, which is what sends the controller on to
        // registration with the details entered above.
        account.OnClickLogin();
        // The stored e-mail marks the end of the two-request chain, so the asserts after it can
        // read final state.
        host.Until(() => PrefStore.HasKey("EMAIL"), "the registration");
        var register = fake.Bodies("/v1/auth/register").Single();
        Assert.Equal(("new@example.com", "pass-word-1", "تازه‌وارد"), ((string?)register["email"], (string?)register["password"], (string?)register["username"]));
        Assert.Equal("pass-word-1", CredentialStore.Current.Get("PASSWORD"));
        Assert.False(PrefStore.HasKey("PASSWORD"));
        // HasKey rules out one key name; this scan of the in-memory store also catches the
        // password saved under another key.
        Assert.DoesNotContain("pass-word-1", string.Join("|", PrefStore.Medium is Engine.Storage.MemoryPrefMedium m ? m.Keys.Select(k => PrefStore.GetString(k)) : []));
        Assert.False(account.loginPanel!.ActiveSelf);

        // A second sign-in with the same details signs in and registers nothing more.
        account.OnClickLogin();
        // Nothing signals that a request was not made, so the test runs for a fixed time before
        // counting.
        host.Settle();
        Assert.Single(fake.Bodies("/v1/auth/register"));
        // One e-mail attempt failed before the registration and one succeeded after it, while the
        // registration count stays at one.
        Assert.Equal(2, fake.Count("POST", "/v1/auth/email"));
    }

    [Fact]
    public void Statistics_go_up_in_their_order_and_the_score_function_gets_its_three_keys()
    {
        var (host, fake) = OnlineFixture.New();
        GameHost.Start(host);
        // Start-up talks to the backend too. Letting it finish first keeps late replies from
        // changing the fields or the log under test.
        host.Settle();
        var logs = new List<string>();
        Engine.Diagnostics.Log.Sink = (_, m) => logs.Add(m);
        var account = AccountController.PFC!;
        (account.playerLevel, account.gameLevel, account.playerHealth, account.playerDamage, account.playerHighScore) = (1, 2, 3, 4, 5);
        account.SetStats();
        host.Until(() => logs.Contains("User statistics updated"), "the write");
        // Statistics are also read from this path, but Bodies skips requests without a body, so
        // Single sees only the upload.
        var sent = fake.Bodies("/v1/statistics").Single()["statistics"]!.AsArray();
        Assert.Equal(["PlayerLevel", "GameLevel", "PlayerHealth", "PlayerDamage", "PlayerHighScore"], sent.Select(x => (string)x!["name"]!));
        account.StartCloudUpdatePlayerStats();
        // The text is built by the fake as the statistic's name plus " set", so seeing it proves
        // that the function's result reached the log.
        host.Until(() => logs.Contains("PlayerHighScore set"), "the function's message");
        var parameters = fake.Bodies("/v1/functions/UpdatePlayerStats").Single()["parameters"]!.AsObject();
        // Compares names, letter case and order of the keys together; recordEvent is sent beside
        // the parameters, not among them.
        Assert.Equal(["Level", "highScore", "apple"], parameters.Select(kv => kv.Key));
        Assert.True((bool)fake.Bodies("/v1/functions/UpdatePlayerStats").Single()["recordEvent"]!);
    }
}
