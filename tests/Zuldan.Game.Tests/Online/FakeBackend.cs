/*
 * Stands in for the online service below the real BackendService, so client code, JSON and error
 * handling run unchanged. SendAsync records a request, then applies the test's refusals, holds and
 * failures, and hands the rest to Answer, which works on the player list under a lock. Signing in
 * creates a token through Session, and the other routes find their player by it. Tests run on one
 * thread while requests arrive on others, hence the concurrent collections and the volatile flag.
 * Pump runs game frames until such replies have been taken in.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Zuldan.Engine.Hosting;
using Zuldan.Game.Online;

namespace Zuldan.Game.Tests.Online;

/// <summary>
/// A small in-memory backend behind the real client: accounts by device, names, avatars, statistics,
/// the score functions, boards, title data, inventory. Calls can be held back (to choose the order of
/// replies), failed by path, or all refused as if the service were down.
/// </summary>
internal sealed class FakeBackend : HttpMessageHandler
{
    public sealed class Player
    {
        /// <summary>
        /// Doubles as the referral code and as the display name of a player who has none.
        /// </summary>
        public required string id;
        public string? name, avatar, email, password;
        public readonly Dictionary<string, long> stats = [];
        /// <summary>
        /// The GM balance that the inventory route reports; an accepted referral raises it by one
        /// for both players.
        /// </summary>
        public int gm;
    }

    public readonly ConcurrentDictionary<string, Player> byDevice = new();
    /// <summary>
    /// Filled only by Session, so a request with an unknown token is answered 401.
    /// </summary>
    public readonly ConcurrentDictionary<string, Player> byToken = new();
    /// <summary>
    /// Holds players with and without a device, and is also the lock object for changes to them.
    /// </summary>
    public readonly List<Player> players = [];
    /// <summary>
    /// Includes refused, held and failed requests, because recording comes before those checks.
    /// </summary>
    public readonly ConcurrentQueue<(string method, string path, string body)> requests = new();
    public readonly Dictionary<string, string> titleData = new() { ["LeaguePeriodNumber"] = "1", ["IsLeagueStart"] = "yes", ["LastAppVersion"] = "1.0.0" };
    public readonly ConcurrentDictionary<string, TaskCompletionSource> holds = new();
    /// <summary>
    /// Path prefixes answered with a 500, after any matching hold has been released.
    /// </summary>
    public readonly HashSet<string> failing = [];
    /// <summary>
    /// Compared with the name exactly as sent, before it is trimmed.
    /// </summary>
    public readonly HashSet<string> rejectedNames = [];
    /// <summary>
    /// Volatile because the test thread sets it while request threads read it.
    /// </summary>
    public volatile bool down;
    private int next = 1;

    /// <summary>
    /// Clients made here share this one handler, and so its players and request record.
    /// </summary>
    public BackendService Client() => new("http://fake.test", new HttpClient(this));

    /// <summary>Installs a fresh client on this fake as the game's backend.</summary>
    public BackendService Install()
    {
        var c = Client();
        OnlineServices.Backend = c;
        return c;
    }

    public Player Add(string name, long highScore, string? avatar = null, long league = 0)
    {
        // Both scores are set, so the player appears on both boards, with 0 in the league unless
        // told otherwise. There is no device or e-mail, so such a player is a rival only.
        lock (players)
        {
            var p = new Player { id = NewId(), name = name, avatar = avatar };
            p.stats["PlayerHighScore"] = highScore;
            p.stats["PlayerLeagueScore"] = league;
            players.Add(p);
            return p;
        }
    }

    /// <summary>
    /// Must be called before the request it is meant to stop. The option makes waiting requests
    /// continue on other threads instead of inside the test's call to Release.
    /// </summary>
    public void Hold(string pathPrefix) => holds[pathPrefix] = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);

    public void Release(string pathPrefix)
    {
        // Removing the gate first lets later requests pass, and completing it frees those already
        // waiting. The key must be the string given to Hold, "=" included; an unknown one does
        // nothing.
        if (holds.TryRemove(pathPrefix, out var h)) h.SetResult();
    }

    /// <summary>
    /// Matching by prefix means a leaderboard path also counts its "/around-me" reads.
    /// </summary>
    public int Count(string method, string pathPrefix) => requests.Count(r => r.method == method && r.path.StartsWith(pathPrefix, StringComparison.Ordinal));

    /// <summary>
    /// Evaluated lazily: enumerating again reads the queue anew, including requests that arrived in
    /// between. Requests without a body are skipped, since parsing an empty text would throw.
    /// </summary>
    public IEnumerable<JsonNode> Bodies(string pathPrefix) =>
        requests.Where(r => r.body.Length > 0 && r.path.StartsWith(pathPrefix, StringComparison.Ordinal)).Select(r => JsonNode.Parse(r.body)!);

    /// <summary>
    /// Gives sixteen upper-case hex digits; the first id ends in 2, as the counter starts at 1 and
    /// is raised before use. Upper case matters because RedeemReferral upper-cases a code before
    /// looking it up.
    /// </summary>
    private string NewId() => (0xA0000000_00000000UL + (ulong)Interlocked.Increment(ref next)).ToString("X16");

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
    {
        // AbsolutePath leaves out the query, so holds and counts ignore paging; the leaderboard
        // route reads the query from the request.
        var path = request.RequestUri!.AbsolutePath;
        var body = request.Content == null ? "" : await request.Content.ReadAsStringAsync(ct);
        requests.Enqueue((request.Method.Method, path, body));
        // An exception looks like a lost connection to the client, unlike the 500 below, which is
        // a proper reply.
        if (down) throw new HttpRequestException("Connection refused");
        // A hold on "=PATH" matches that path alone, any other on every path it begins.
        foreach (var (key, gate) in holds)
            if (key.StartsWith('=') ? path == key[1..] : path.StartsWith(key, StringComparison.Ordinal)) await gate.Task.WaitAsync(ct);
        if (failing.Any(f => path.StartsWith(f, StringComparison.Ordinal))) return Error(500, "Internal", "failed on purpose");
        // Answers one request at a time, since routes read and change the shared players. The
        // awaits are finished by now; a lock cannot span them.
        lock (players) return Answer(request, path, body.Length == 0 ? null : JsonNode.Parse(body));
    }

    private HttpResponseMessage Answer(HttpRequestMessage request, string path, JsonNode? b)
    {
        Player? me = null;
        // Stays null for a missing or unknown token; only the sign-in routes below accept that.
        if (request.Headers.Authorization?.Parameter is { } token) byToken.TryGetValue(token, out me);
        switch (request.Method.Method, path)
        {
            case ("POST", "/v1/auth/device"):
                var device = (string)b!["deviceId"]!;
                // The same device gets the same player back. A new one starts without a name or
                // statistics, so it is on no board until its first score upload.
                var p = byDevice.GetOrAdd(device, _ => { var n = new Player { id = NewId() }; players.Add(n); return n; });
                return Session(p);
            case ("POST", "/v1/auth/email"):
                // A wrong password and an unknown e-mail give the same 401, which the client
                // cannot tell apart.
                var found = players.FirstOrDefault(x => x.email == (string?)b!["email"] && x.password == (string?)b["password"]);
                return found == null ? Error(401, "InvalidCredentials", "wrong e-mail or password") : Session(found);
            case ("POST", "/v1/auth/register"):
                if (players.Any(x => x.email == (string?)b!["email"])) return Error(409, "EmailTaken", "taken");
                var r = new Player { id = NewId(), email = (string?)b!["email"], password = (string?)b["password"], name = (string?)b["username"] };
                players.Add(r);
                return Session(r);
        }
        // From here on the routes act on the signed-in player, so "me" is not null.
        if (me == null) return Error(401, "NotAuthenticated", "sign in");
        switch (request.Method.Method, path)
        {
            case ("POST", "/v1/account/email-login"):
                me.email = (string?)b!["email"];
                me.password = (string?)b["password"];
                return Ok(new JsonObject());
            case ("PUT", "/v1/account/display-name"):
                var name = (string)b!["displayName"]!;
                // Length is judged after trimming: "  ab " counts as 2 and is refused.
                if (name.Trim().Length < 3 || rejectedNames.Contains(name)) return Error(400, "InvalidDisplayName", "not allowed");
                me.name = name.Trim();
                return Ok(new JsonObject { ["displayName"] = me.name });
            case ("PUT", "/v1/account/avatar-url"):
                me.avatar = (string?)b!["avatarUrl"];
                return Ok(new JsonObject());
            case ("GET", "/v1/statistics"):
                return Ok(new JsonObject { ["statistics"] = new JsonArray(me.stats.Select(s => (JsonNode)new JsonObject { ["name"] = s.Key, ["value"] = s.Value }).ToArray()) });
            case ("PUT", "/v1/statistics"):
                // Overwrites the statistics that were sent and leaves the others as they were.
                foreach (var st in b!["statistics"]!.AsArray()) me.stats[(string)st!["name"]!] = (long)st["value"]!;
                return Ok(new JsonObject());
            case ("GET", "/v1/title-data"):
                return Ok(new JsonObject { ["data"] = new JsonObject(titleData.Select(kv => KeyValuePair.Create(kv.Key, (JsonNode?)kv.Value))) });
            case ("GET", "/v1/time"):
                return Ok(new JsonObject { ["utc"] = "2026-12-25T10:00:00Z" });
            case ("GET", "/v1/inventory"):
                return Ok(new JsonObject { ["virtualCurrency"] = new JsonObject { ["GM"] = me.gm } });
        }
        if (path.StartsWith("/v1/functions/", StringComparison.Ordinal))
        {
            var fn = path["/v1/functions/".Length..];
            var prms = b!["parameters"];
            switch (fn)
            {
                case "UpdatePlayerStats" or "UpdatePlayerLeagueStats":
                    var stat = fn == "UpdatePlayerStats" ? "PlayerHighScore" : "PlayerLeagueScore";
                    // Board values are whole numbers, so a fraction is rounded down: 520.5 is
                    // stored as 520.
                    me.stats[stat] = (long)Math.Floor((double)prms!["highScore"]!);
                    return Ok(new JsonObject { ["functionResult"] = new JsonObject { ["messageValue"] = stat + " set" }, ["logs"] = new JsonArray() });
                case "RedeemReferral":
                    // A missing code becomes an empty text, which matches no id and ends in the
                    // not-found answer.
                    var code = ((string?)prms!["referralCode"] ?? "").Trim().ToUpperInvariant();
                    var referrer = players.FirstOrDefault(x => x.id == code);
                    // The player's own code is refused like an unknown one. The HTTP status is
                    // still 200; the error sits in the body, so the client has to look for it
                    // there.
                    if (referrer == null || referrer == me)
                        return Ok(new JsonObject { ["error"] = new JsonObject { ["code"] = "ReferralCodeNotFound", ["message"] = "no" }, ["logs"] = new JsonArray("no") });
                    referrer.gm++;
                    me.gm++;
                    return Ok(new JsonObject { ["functionResult"] = new JsonArray(new JsonObject { ["ItemId"] = "GM" }), ["logs"] = new JsonArray("Referral code accepted", "1 GM granted") });
            }
            return Error(404, "FunctionNotFound", fn);
        }
        if (request.Method.Method == "GET" && path.StartsWith("/v1/leaderboards/", StringComparison.Ordinal))
        {
            var rest = path["/v1/leaderboards/".Length..];
            var around = rest.EndsWith("/around-me", StringComparison.Ordinal);
            var stat = around ? rest[..^"/around-me".Length] : rest;
            // Only players who have the statistic are ranked. The sort is stable, so equal scores
            // keep the order in which the players were added.
            var ranked = players.Where(x => x.stats.ContainsKey(stat)).OrderByDescending(x => x.stats[stat]).ToList();
            var query = System.Web.HttpUtility.ParseQueryString(request.RequestUri!.Query);
            var max = int.Parse(query["max"] ?? "100");
            // Positions are given out, from 0, before the list is cut, so the player's own row
            // keeps its place on the full board.
            IEnumerable<(Player p, int i)> rows = ranked.Select((x, i) => (x, i));
            // Around-me returns the player's row alone, or nothing without a score; otherwise
            // start and max select a page, 0 and 100 by default.
            rows = around ? rows.Where(t => t.p == me).Take(max) : rows.Skip(int.Parse(query["start"] ?? "0")).Take(max);
            return Ok(new JsonObject
            {
                ["entries"] = new JsonArray(rows.Select(t => (JsonNode)new JsonObject
                {
                    ["position"] = t.i, ["displayName"] = t.p.name ?? t.p.id, ["statValue"] = t.p.stats[stat], ["avatarUrl"] = t.p.avatar,
                }).ToArray()),
            });
        }
        return Error(404, "NotFound", path);
    }

    private HttpResponseMessage Session(Player p)
    {
        // Built from the id, so signing in again yields the same token and earlier sessions stay
        // valid.
        var token = "t-" + p.id;
        byToken[token] = p;
        return Ok(new JsonObject { ["playerId"] = p.id, ["sessionToken"] = token, ["expiresUtc"] = "2030-01-01T00:00:00Z", ["newlyCreated"] = false });
    }

    private static HttpResponseMessage Ok(JsonNode body) => new(HttpStatusCode.OK) { Content = new StringContent(body.ToJsonString(), Encoding.UTF8, "application/json") };

    /// <summary>
    /// The status is sent both as the HTTP code and inside the error object, next to the code that
    /// callers receive.
    /// </summary>
    private static HttpResponseMessage Error(int status, string code, string message) => new((HttpStatusCode)status)
    {
        Content = new StringContent(new JsonObject { ["error"] = new JsonObject { ["status"] = status, ["code"] = code, ["message"] = message } }.ToJsonString(), Encoding.UTF8, "application/json"),
    };
}

internal static class Pump
{
    /// <summary>Runs frames until the condition holds (replies come from the thread pool), failing after a few seconds.</summary>
    public static void Until(this HeadlessHost host, Func<bool> condition, string what, float seconds = 5f)
    {
        // Measured in real time, not on the game's clock, because the awaited replies come from
        // real threads.
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            // The description names what was awaited, which a bare timeout would not reveal.
            if (DateTime.UtcNow > deadline) throw new Xunit.Sdk.XunitException("timed out waiting for " + what);
            host.Frame();
            // The short sleep lets pool threads finish their replies before the next frame takes
            // them in.
            Thread.Sleep(1);
        }
    }

    /// <summary>Runs frames for a while in real time, so every reply that will come has come.</summary>
    public static void Settle(this HeadlessHost host, int milliseconds = 150)
    {
        // Meant for checks that something did not happen, where there is no condition to wait for;
        // the full time is spent on each call.
        var end = DateTime.UtcNow.AddMilliseconds(milliseconds);
        while (DateTime.UtcNow < end)
        {
            host.Frame();
            Thread.Sleep(1);
        }
    }
}
