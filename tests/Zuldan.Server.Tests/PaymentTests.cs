using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Zuldan.Server.Tests.Support;

namespace Zuldan.Server.Tests;

public sealed class PaymentTests
{
    private static async Task<string> CreateAsync(TestServer server, string token, string product = "zuldan_coins_2", long amount = 20000)
    {
        var created = await server.SendAsync(HttpMethod.Post, "/v1/payments", token, new { productId = product, amount, description = "zuldan" });
        Assert.Equal(HttpStatusCode.OK, created.StatusCode);
        var body = await created.Content.ReadFromJsonAsync<JsonElement>();
        Assert.Equal(5900, body.GetProperty("coins").GetInt64());
        Assert.EndsWith("/pay/" + body.GetProperty("authority").GetString(), body.GetProperty("paymentUrl").GetString(), StringComparison.Ordinal);
        return body.GetProperty("authority").GetString()!;
    }

    private static Task<HttpResponseMessage> PayAsync(TestServer server, string authority, string result) =>
        server.Http.PostAsync("/pay/" + authority, new FormUrlEncodedContent([new("result", result)]));

    private static async Task<string> Code(HttpResponseMessage r) =>
        (await r.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("error").GetProperty("code").GetString()!;

    [Theory, MemberData(nameof(TestServer.Engines), MemberType = typeof(TestServer))]
    public async Task A_paid_authority_is_verified_once_and_only_by_its_player(StoreEngine engine)
    {
        await using var server = await TestServer.StartAsync(engine);
        var (_, token) = await server.SignInAsync("buyer-device");
        var (_, other) = await server.SignInAsync("other-device");
        var authority = await CreateAsync(server, token);

        // Not paid yet: nothing to verify.
        var early = await server.SendAsync(HttpMethod.Post, $"/v1/payments/{authority}/verify", token);
        Assert.Equal((HttpStatusCode.Conflict, "NotPaid"), (early.StatusCode, await Code(early)));

        var page = await server.Http.GetStringAsync("/pay/" + authority);
        Assert.Contains("بابت: ۵٬۹۰۰ سکه", page, StringComparison.Ordinal);   // the pack the player pays for
        Assert.Contains("۲۰٬۰۰۰", page, StringComparison.Ordinal);
        Assert.Equal(HttpStatusCode.OK, (await PayAsync(server, authority, "paid")).StatusCode);
        Assert.Equal(HttpStatusCode.Conflict, (await PayAsync(server, authority, "cancelled")).StatusCode);

        var unverified = await (await server.SendAsync(HttpMethod.Get, "/v1/payments/unverified", token)).Content.ReadFromJsonAsync<JsonElement>();
        Assert.Equal(authority, unverified.GetProperty("payments")[0].GetProperty("authority").GetString());

        var stranger = await server.SendAsync(HttpMethod.Post, $"/v1/payments/{authority}/verify", other);
        Assert.Equal((HttpStatusCode.NotFound, "UnknownPayment"), (stranger.StatusCode, await Code(stranger)));

        var first = await server.SendAsync(HttpMethod.Post, $"/v1/payments/{authority}/verify", token);
        Assert.Equal(HttpStatusCode.OK, first.StatusCode);
        Assert.Equal(5900, (await first.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("coins").GetInt64());
        var again = await server.SendAsync(HttpMethod.Post, $"/v1/payments/{authority}/verify", token);
        Assert.Equal((HttpStatusCode.Conflict, "AlreadyVerified"), (again.StatusCode, await Code(again)));
        var after = await (await server.SendAsync(HttpMethod.Get, "/v1/payments/unverified", token)).Content.ReadFromJsonAsync<JsonElement>();
        Assert.Equal(0, after.GetProperty("payments").GetArrayLength());
    }

    [Fact]
    public async Task Concurrent_verifications_of_one_authority_credit_once()
    {
        await using var server = await TestServer.StartAsync(StoreEngine.Sqlite);
        var (_, token) = await server.SignInAsync("racer-device");
        var authority = await CreateAsync(server, token);
        await PayAsync(server, authority, "paid");
        var replies = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => server.SendAsync(HttpMethod.Post, $"/v1/payments/{authority}/verify", token)));
        Assert.Single(replies, r => r.StatusCode == HttpStatusCode.OK);
    }

    [Theory]
    [InlineData("failed", "NotPaid")]
    [InlineData("cancelled", "NotPaid")]
    public async Task Failed_and_cancelled_payments_never_verify(string result, string code)
    {
        await using var server = await TestServer.StartAsync(StoreEngine.Sqlite);
        var (_, token) = await server.SignInAsync("unlucky-device");
        var authority = await CreateAsync(server, token);
        await PayAsync(server, authority, result);
        var verify = await server.SendAsync(HttpMethod.Post, $"/v1/payments/{authority}/verify", token);
        Assert.Equal((HttpStatusCode.Conflict, code), (verify.StatusCode, await Code(verify)));
    }

    [Theory]
    [InlineData("zuldan_coins_9", 20000, "UnknownProduct")]
    [InlineData("zuldan_coins_2", 1, "WrongAmount")]
    [InlineData(null, 20000, "UnknownProduct")]
    public async Task Payments_for_unknown_packs_or_wrong_prices_are_refused(string? product, long amount, string code)
    {
        await using var server = await TestServer.StartAsync(StoreEngine.Sqlite);
        var (_, token) = await server.SignInAsync("haggler-device");
        var r = await server.SendAsync(HttpMethod.Post, "/v1/payments", token, new { productId = product, amount });
        Assert.Equal((HttpStatusCode.BadRequest, code), (r.StatusCode, await Code(r)));
    }

    [Theory]
    [InlineData("/pay/not-an-authority")]
    [InlineData("/pay/0000000000000000000000000000000000ZZ")]
    public async Task Unknown_or_malformed_authorities_are_not_found(string path)
    {
        await using var server = await TestServer.StartAsync(StoreEngine.Sqlite);
        Assert.Equal(HttpStatusCode.NotFound, (await server.Http.GetAsync(path)).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await server.Http.PostAsync(path, new FormUrlEncodedContent([new("result", "paid")]))).StatusCode);
    }
}
