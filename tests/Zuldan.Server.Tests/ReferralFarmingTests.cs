using Zuldan.Game.Online;
using Zuldan.Server.Tests.Support;
using static Zuldan.Server.Tests.Support.MainThreadPump;

namespace Zuldan.Server.Tests;

/// <summary>
/// A player making throw-away device accounts to redeem their own code: every one needs a device
/// sign-in, so the referrals one address can farm are bounded by the sign-in limit per minute.
/// </summary>
public sealed class ReferralFarmingTests
{
    [Fact]
    public async Task New_device_accounts_cannot_redeem_faster_than_the_sign_in_limit_allows()
    {
        const int limit = 6;
        await using var server = await TestServer.StartAsync(StoreEngine.Sqlite, new Dictionary<string, string?>
        {
            ["Zuldan:SignInsPerMinute"] = limit.ToString(System.Globalization.CultureInfo.InvariantCulture),
        });
        using var farmer = new BackendService(server.BaseUrl);
        var code = (await Run<string>((ok, fail) => farmer.SignInWithDevice("farmer-device", true, ok, fail))).Ok;

        var accepted = 0;
        var refused = 0;
        for (var i = 0; i < 3 * limit; i++)
        {
            using var fake = new BackendService(server.BaseUrl);
            var signIn = await Run<string>((ok, fail) => fake.SignInWithDevice("throwaway-" + i, true, ok, fail));
            if (signIn.Error != null)
            {
                Assert.Equal(429, signIn.Error.StatusCode);
                refused++;
                continue;
            }
            var redeem = (await Run<CloudFunctionResult>((ok, fail) => fake.RunCloudFunction("RedeemReferral", new { referralCode = code }, false, ok, fail))).Ok;
            if (redeem.Error == null) accepted++;
        }
        var gm = (await Run<Dictionary<string, int>>((ok, fail) => farmer.ReadInventory(ok, fail))).Ok.GetValueOrDefault("GM");
        // The farmer's own sign-in took one of the minute's sign-ins.
        Assert.True(accepted <= limit - 1, $"{accepted} redeems went through");
        Assert.Equal(accepted, gm);
        Assert.Equal(3 * limit - (limit - 1), refused);
    }
}
