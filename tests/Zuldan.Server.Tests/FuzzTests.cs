/*
 * Builds a long list of malformed, forged or out-of-range requests and sends them in parallel to
 * one running server. A request counts as misbehaving when its status is outside 400 to 499, when
 * a JSON reply lacks the error object, or when the connection drops. Failures are gathered and
 * reported together instead of stopping at the first. A snapshot of the store taken before the run
 * must equal one taken after it, so a probe that would be accepted as valid doesn't belong in the
 * list.
 */
using System.Net.Http.Headers;
using System.Text;
using Zuldan.Server.Tests.Support;

namespace Zuldan.Server.Tests;

/// <summary>
/// Hostile and malformed requests of every kind against every operation: each must get a 4xx answer
/// in the error shape, and none may change what is stored.
/// </summary>
public sealed class FuzzTests
{
    /// <summary>
    /// One request and the name it is reported under. Token goes out as a bearer token and
    /// AdminToken in the X-Admin-Token header. A null in Body, ContentType, Token, AdminToken or
    /// Header means that this part is not sent, which differs from an empty string.
    /// </summary>
    private sealed record Probe(string Name, HttpMethod Method, string Path, byte[]? Body, string? ContentType, string? Token, string? AdminToken, (string, string)? Header = null);

    /// <summary>
    /// Values that may upset SQL, file paths, HTML, templates, headers or text handling, along with
    /// empty, blank and very long ones. The probes below add a character to some of them, so that
    /// even the harmless-looking values have to be refused.
    /// </summary>
    private static readonly string[] Hostile =
    [
        "'; DROP TABLE players; --", "\" OR 1=1 --", "1; DELETE FROM statistics", "../../etc/passwd", "..\\..\\windows\\win.ini",
        "%00", "\0\0\0", "<script>alert(1)</script>", "${jndi:ldap://x}", "{{7*7}}", "\u202Eevil", "\uD800", "𝕏𝕏𝕏", "", " ",
        new string('A', 70_000), new string('ی', 5_000), "\r\nSet-Cookie: x=1",
    ];

    /// <summary>
    /// Not all of these are syntax errors. The array, string, number and true are valid JSON but
    /// not the object that the operations expect, and 1e400 is too large for a double. The last two
    /// nest thousands and hundreds of levels deep, beyond the 64 that System.Text.Json reads by
    /// default.
    /// </summary>
    private static readonly string[] BrokenJson =
    [
        "", "{", "}", "[", "{\"a\":", "{\"displayName\":\"x\"", "nul", "{'single':'quotes'}", "{\"a\":1,}", "[1,2,3]", "\"just a string\"",
        "12345", "true", "{\"a\":NaN}", "{\"a\":1e400}", "{\"statistics\":[{\"name\":\"PlayerLevel\",\"value\":1e400}]}",
        new string('[', 3000) + new string(']', 3000), "{\"a\":" + new string('[', 200) + new string(']', 200) + "}",
    ];

    private static IEnumerable<Probe> Probes(string token, string playerId)
    {
        static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);
        static string Json(object o) => System.Text.Json.JsonSerializer.Serialize(o);
        // Null sends no Authorization header, while the empty string sends the scheme with nothing
        // after it. The last character of the real token is cut off, or one is added, to catch a
        // comparison that accepts a prefix. The GUID gives a random token that belongs to no
        // session.
        var forged = new[] { null, "", "x", "Bearer", Convert.ToBase64String(Guid.NewGuid().ToByteArray()) + "AAAAAAAAAAAAAAAAAAAAAAAAA", token + "x", token[..^1], "' OR '1'='1" };

        // Every player operation with no or a forged token.
        (HttpMethod, string)[] playerCalls =
        [
            (HttpMethod.Post, "/v1/account/email-login"), (HttpMethod.Put, "/v1/account/display-name"), (HttpMethod.Put, "/v1/account/avatar-url"),
            (HttpMethod.Get, "/v1/statistics"), (HttpMethod.Put, "/v1/statistics"), (HttpMethod.Post, "/v1/functions/UpdatePlayerStats"),
            (HttpMethod.Post, "/v1/functions/RedeemReferral"), (HttpMethod.Get, "/v1/leaderboards/PlayerHighScore"),
            (HttpMethod.Get, "/v1/leaderboards/PlayerHighScore/around-me"), (HttpMethod.Get, "/v1/title-data"), (HttpMethod.Get, "/v1/time"),
            (HttpMethod.Get, "/v1/inventory"),
        ];
        // Twelve operations times eight tokens give 96 probes. One body carries plausible values
        // for several operations at once, so that for those the token is what must be refused, not
        // the input.
        foreach (var (method, path) in playerCalls)
            foreach (var f in forged)
                yield return new Probe($"forged token on {path}", method, path,
                    method == HttpMethod.Get ? null : Utf8(Json(new { displayName = "valid_name", avatarUrl = "2", statistics = new[] { new { name = "PlayerLevel", value = 3 } }, parameters = new { highScore = 5.0, referralCode = playerId } })),
                    "application/json", f, null);

        // Broken JSON and wrong types, with a valid session, everywhere a body is read.
        (HttpMethod, string, bool)[] bodyCalls =
        [
            (HttpMethod.Post, "/v1/auth/device", false), (HttpMethod.Post, "/v1/auth/email", false), (HttpMethod.Post, "/v1/auth/register", false),
            (HttpMethod.Post, "/v1/account/email-login", true), (HttpMethod.Put, "/v1/account/display-name", true), (HttpMethod.Put, "/v1/account/avatar-url", true),
            (HttpMethod.Put, "/v1/statistics", true), (HttpMethod.Post, "/v1/functions/UpdatePlayerStats", true),
            (HttpMethod.Post, "/v1/functions/UpdatePlayerLeagueStats", true), (HttpMethod.Post, "/v1/functions/RedeemReferral", true),
        ];
        // The flag says whether the operation needs a session. Where it does, the valid token is
        // sent, so that the request gets past sign-in and the body itself is judged.
        foreach (var (method, path, auth) in bodyCalls)
        {
            // The name keeps at most 20 characters of the body, because some of these are
            // thousands of characters long.
            foreach (var broken in BrokenJson)
                yield return new Probe($"broken JSON {broken[..Math.Min(20, broken.Length)]} on {path}", method, path, Utf8(broken), "application/json", auth ? token : null, null);
            // The bytes 0xFF and 0xFE never occur in UTF-8, so the body fails as text before it
            // can be judged as JSON.
            yield return new Probe($"invalid UTF-8 on {path}", method, path, [0x7B, 0x22, 0xC3, 0x28, 0xFF, 0xFE, 0x22, 0x3A, 0x31, 0x7D], "application/json", auth ? token : null, null);
            yield return new Probe($"wrong content type on {path}", method, path, Utf8("displayName=abc"), "application/x-www-form-urlencoded", auth ? token : null, null);
            yield return new Probe($"oversized body on {path}", method, path, Utf8("{\"displayName\":\"" + new string('x', 100_000) + "\"}"), "application/json", auth ? token : null, null);
        }

        // Wrong types and hostile values in otherwise well-formed requests.
        object[] wrongTypes = [5, true, new[] { 1, 2 }, new { nested = new { deeper = 1 } }, 1.5, -1];
        // Each value is tried in fields where its type is wrong. Where a value would be of the
        // right type for a field, it is skipped or replaced, since an accepted request would both
        // fail the status check and change the store.
        foreach (var w in wrongTypes)
        {
            yield return new Probe("device id of a wrong type", HttpMethod.Post, "/v1/auth/device", Utf8(Json(new { deviceId = w })), "application/json", null, null);
            // A bool is the right type for createAccount, and true would really create the account
            // fuzz-dev.
            if (w is not bool) yield return new Probe("createAccount of a wrong type", HttpMethod.Post, "/v1/auth/device", Utf8(Json(new { deviceId = "fuzz-dev", createAccount = w })), "application/json", null, null);
            yield return new Probe("display name of a wrong type", HttpMethod.Put, "/v1/account/display-name", Utf8(Json(new { displayName = w })), "application/json", token, null);
            yield return new Probe("statistics of a wrong type", HttpMethod.Put, "/v1/statistics", Utf8(Json(new { statistics = w })), "application/json", token, null);
            // Skips 5, and -1 as well, because both are integers; 1.5 stays in as a number that is
            // not whole.
            if (w is not int) yield return new Probe("statistic value of a wrong type", HttpMethod.Put, "/v1/statistics", Utf8(Json(new { statistics = new[] { new { name = "PlayerLevel", value = w } } })), "application/json", token, null);
            // Numbers are the right type for a score, so 5, 1.5 and -1 are all replaced by the
            // string "12", which looks like a number but must not be converted to one.
            yield return new Probe("highScore of a wrong type", HttpMethod.Post, "/v1/functions/UpdatePlayerStats", Utf8(Json(new { parameters = new { highScore = w is double or int ? (object)"12" : w } })), "application/json", token, null);
            yield return new Probe("referral code of a wrong type", HttpMethod.Post, "/v1/functions/RedeemReferral", Utf8(Json(new { parameters = new { referralCode = w } })), "application/json", token, null);
            // Numbers become the string "x", while the bool, the array and the nested object are
            // sent as they are.
            yield return new Probe("parameters of a wrong type", HttpMethod.Post, "/v1/functions/UpdatePlayerLeagueStats", Utf8(Json(new { parameters = w is int or double ? "x" : w })), "application/json", token, null);
        }
        foreach (var h in Hostile)
        {
            // The empty string needs its own test because All is true for a string without
            // characters, which would skip it here. The 70,000 letters pass the character check
            // but not the length check, so they stay in. A value added to the list that is a valid
            // device id is left out of all the probes in this loop.
            if (h is not ("" or " ") && h.Length < 128 && h.All(c => char.IsAsciiLetterOrDigit(c) || "._:-".Contains(c))) continue; // a valid device id
            yield return new Probe("hostile device id", HttpMethod.Post, "/v1/auth/device", Utf8(Json(new { deviceId = h })), "application/json", null, null);
            yield return new Probe("hostile e-mail sign-in", HttpMethod.Post, "/v1/auth/email", Utf8(Json(new { email = h, password = h })), "application/json", null, null);
            // Adding the @ at the end leaves an address with no domain. The password and user name
            // are acceptable, so the address is what should be refused.
            yield return new Probe("hostile registration", HttpMethod.Post, "/v1/auth/register", Utf8(Json(new { email = h + "@", password = "secret-1", username = "okname" })), "application/json", null, null);
            yield return new Probe("hostile display name", HttpMethod.Put, "/v1/account/display-name", Utf8(Json(new { displayName = h + "'" })), "application/json", token, null);
            yield return new Probe("hostile avatar", HttpMethod.Put, "/v1/account/avatar-url", Utf8(Json(new { avatarUrl = h + " " })), "application/json", token, null);
            yield return new Probe("hostile statistic name", HttpMethod.Put, "/v1/statistics", Utf8(Json(new { statistics = new[] { new { name = h, value = 1 } } })), "application/json", token, null);
            // The final x keeps the path from ending at the slash when the value is empty. Values
            // are cut to 2000 characters before escaping, which can still make them much longer: a
            // Persian letter is two UTF-8 bytes and so six characters, turning 2000 letters into
            // 12,000.
            yield return new Probe("hostile function name", HttpMethod.Post, "/v1/functions/" + Uri.EscapeDataString(h.Length > 2000 ? h[..2000] : h) + "x", Utf8("{}"), "application/json", token, null);
            yield return new Probe("hostile board name", HttpMethod.Get, "/v1/leaderboards/" + Uri.EscapeDataString(h.Length > 2000 ? h[..2000] : h) + "x", null, null, token, null);
            // Values with characters outside ASCII, a carriage return or a NUL are left out
            // because they can't be sent as they stand in a header. The body is a well-formed
            // change, so a token accepted by mistake would show up as a success status.
            if (h.All(char.IsAscii) && !h.Contains('\r') && !h.Contains('\0')) yield return new Probe("hostile admin token", HttpMethod.Put, "/v1/admin/title-data", Utf8(Json(new { data = new Dictionary<string, string> { ["LastAppVersion"] = "9.9.9" } })), "application/json", null, h.Length > 4000 ? h[..4000] : h);
        }
        // 1L << 40 is 1,099,511,627,776, well above the largest 32-bit integer, 2,147,483,647.
        yield return new Probe("statistic out of the 32-bit range", HttpMethod.Put, "/v1/statistics", Utf8(Json(new { statistics = new[] { new { name = "PlayerLevel", value = 1L << 40 } } })), "application/json", token, null);
        // Each of the 50 entries would be fine alone, so the request has to be refused for their
        // number or their repetition.
        yield return new Probe("too many statistics", HttpMethod.Put, "/v1/statistics", Utf8(Json(new { statistics = Enumerable.Range(0, 50).Select(_ => new { name = "PlayerLevel", value = 1 }) })), "application/json", token, null);
        yield return new Probe("empty statistics", HttpMethod.Put, "/v1/statistics", Utf8(Json(new { statistics = Array.Empty<object>() })), "application/json", token, null);
        // Written as raw text so that the array holds a JSON null, which a handler reading the
        // entry's name would trip over.
        yield return new Probe("null statistic", HttpMethod.Put, "/v1/statistics", Utf8("{\"statistics\":[null]}"), "application/json", token, null);
        yield return new Probe("score out of range", HttpMethod.Post, "/v1/functions/UpdatePlayerStats", Utf8("{\"parameters\":{\"highScore\":1e300}}"), "application/json", token, null);
        yield return new Probe("missing score", HttpMethod.Post, "/v1/functions/UpdatePlayerStats", Utf8("{\"parameters\":{}}"), "application/json", token, null);
        // With createAccount false, an unknown device must be refused and no account made for it.
        yield return new Probe("unknown device without create", HttpMethod.Post, "/v1/auth/device", Utf8("{\"deviceId\":\"never-seen\",\"createAccount\":false}"), "application/json", null, null);
        yield return new Probe("register with a short password", HttpMethod.Post, "/v1/auth/register", Utf8(Json(new { email = "a@example.com", password = "12", username = "okname" })), "application/json", null, null);
        yield return new Probe("register with a hostile user name", HttpMethod.Post, "/v1/auth/register", Utf8(Json(new { email = "b@example.com", password = "secret-1", username = "x'); DROP TABLE players;--" })), "application/json", null, null);
        yield return new Probe("wrong password for an unknown address", HttpMethod.Post, "/v1/auth/email", Utf8(Json(new { email = "nobody@example.com", password = "whatever1" })), "application/json", null, null);

        // These cover values below and above the range, text that is not a whole number, an
        // escaped apostrophe, and 99999999999, which doesn't fit in 32 bits. A range that was
        // quietly clamped would answer 200 and be reported.
        foreach (var q in new[] { "?start=-5", "?max=0", "?max=100000", "?start=1e9", "?start=abc", "?max=%27", "?start=99999999999" })
            yield return new Probe("board range " + q, HttpMethod.Get, "/v1/leaderboards/PlayerHighScore" + q, null, null, token, null);

        // The Uri class resolves plain dot segments before sending, so /v1/../admin-token goes out
        // as /admin-token. The forms with %2F keep the slash escaped and reach the service that
        // way. The others are overlong names, admin routes called without a token, and names of
        // files that must not be served.
        foreach (var path in new[] { "/exams/1/images/..%2F..%2Fzuldan.db", "/exams/1/images/%2e%2e%2fadmin-token", "/exams/1.json/../../admin-token",
                     "/../../etc/passwd", "/v1/../admin-token", "/exams/99999999999999999999.json", "/exams/1/images/" + new string('a', 300), "/" + new string('x', 9000),
                     "/v1/admin/exams", "/v1/admin/check", "/admin-token", "/zuldan.db" })
            yield return new Probe("path " + path[..Math.Min(60, path.Length)], HttpMethod.Get, path, null, null, null, null);

        yield return new Probe("exam upload without the token", HttpMethod.Post, "/v1/admin/exams", Utf8("--x\r\n\r\n--x--"), "multipart/form-data; boundary=x", null, null);
        // The body stops without its closing boundary, so the form ends in the middle of a part
        // although the token is right.
        yield return new Probe("broken multipart exam upload", HttpMethod.Post, "/v1/admin/exams", Utf8("--x\r\nContent-Disposition: form-data; name=\"number\"\r\n\r\n1"), "multipart/form-data; boundary=x", null, TestServer.AdminTokenValue);
        // The token and the multipart form are valid, and the document is valid JSON. Only
        // Questions being a number instead of a list makes it wrong.
        yield return new Probe("exam that is not a question document", HttpMethod.Post, "/v1/admin/exams",
            Utf8("--x\r\nContent-Disposition: form-data; name=\"number\"\r\n\r\n2\r\n--x\r\nContent-Disposition: form-data; name=\"document\"; filename=\"d.json\"\r\n\r\n{\"Questions\":5}\r\n--x--\r\n"),
            "multipart/form-data; boundary=x", null, TestServer.AdminTokenValue);
        // The %2f in the file name is plain text inside the multipart header, so it tests whether
        // the name is unescaped into a path. The name also ends in .exe, with .png only in the
        // middle.
        yield return new Probe("exam picture with a hostile name", HttpMethod.Post, "/v1/admin/exams",
            Utf8("--x\r\nContent-Disposition: form-data; name=\"number\"\r\n\r\n2\r\n--x\r\nContent-Disposition: form-data; name=\"document\"; filename=\"d.json\"\r\n\r\n{\"Questions\":[]}\r\n" +
                 "--x\r\nContent-Disposition: form-data; name=\"pictures\"; filename=\"..%2f.png.exe\"\r\n\r\nMZ\r\n--x--\r\n"),
            "multipart/form-data; boundary=x", null, TestServer.AdminTokenValue);
        // The token is valid, so the 40,000 characters in one header are what should be refused.
        yield return new Probe("huge header", HttpMethod.Get, "/v1/time", null, null, token, null, ("X-Junk", new string('h', 40_000)));
        yield return new Probe("unknown method", new HttpMethod("PATCH"), "/v1/statistics", Utf8("{}"), "application/json", token, null);
        yield return new Probe("delete on a read", HttpMethod.Delete, "/v1/inventory", null, null, token, null);
    }

    [Theory, MemberData(nameof(TestServer.Engines), MemberType = typeof(TestServer))]
    public async Task Hostile_requests_get_4xx_and_change_nothing(StoreEngine engine)
    {
        // Many probes sign in or register within seconds from one machine. With low limits they
        // could be answered 429, which also counts as a 4xx, and the check they were written for
        // would not be reached.
        await using var server = await TestServer.StartAsync(engine, new Dictionary<string, string?>
        {
            ["Zuldan:SignInsPerMinute"] = "100000", ["Zuldan:RegistrationsPerMinute"] = "100000",
        });
        var (playerId, token) = await server.SignInAsync("fuzz-device");
        await server.SendAsync(HttpMethod.Put, "/v1/statistics", token, new { statistics = new[] { new { name = "PlayerHighScore", value = 10 } } });
        // Taken after the sign-in and the score, which change the store themselves. The stored
        // score also gives a faulty probe something to overwrite.
        var before = await server.SnapshotAsync();

        // The list is built once, because the iterator makes a new random token on each pass and
        // the count is needed for the message.
        var probes = Probes(token, playerId).ToList();
        // Up to eight requests run at once and add their failures from different threads, which a
        // plain List doesn't support.
        var failures = new System.Collections.Concurrent.ConcurrentBag<string>();
        // With redirects followed, a 3xx would be hidden behind the status of its target. Turned
        // off, it is reported as a failure.
        using var http = new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false }) { BaseAddress = new Uri(server.BaseUrl) };
        await Parallel.ForEachAsync(probes, new ParallelOptions { MaxDegreeOfParallelism = 8 }, async (probe, ct) =>
        {
            using var request = new HttpRequestMessage(probe.Method, probe.Path);
            if (probe.Body is not null)
            {
                request.Content = new ByteArrayContent(probe.Body);
                // Added without validation, as are the headers below, so that HttpClient doesn't
                // reject a malformed value before it is sent.
                if (probe.ContentType is not null) request.Content.Headers.TryAddWithoutValidation("Content-Type", probe.ContentType);
            }
            if (probe.Token is not null) request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + probe.Token);
            if (probe.AdminToken is not null) request.Headers.TryAddWithoutValidation("X-Admin-Token", probe.AdminToken);
            // The pattern matches only when Header has a value, so it also serves as the null
            // check.
            if (probe.Header is var (name, value)) request.Headers.TryAddWithoutValidation(name, value);
            try
            {
                using var response = await http.SendAsync(request, ct);
                var status = (int)response.StatusCode;
                // A reply outside the 4xx range is a failure whatever its body says. Within it,
                // the error object is looked for only in JSON replies, and the statuses 413, 414,
                // 431 and 405 are exempt from that check.
                if (status is < 400 or > 499) failures.Add($"{probe.Name}: {status} {await response.Content.ReadAsStringAsync(ct)}");
                else if (status is not (413 or 414 or 431 or 405) && response.Content.Headers.ContentType?.MediaType == "application/json"
                         && !(await response.Content.ReadAsStringAsync(ct)).Contains("\"error\"", StringComparison.Ordinal))
                    failures.Add($"{probe.Name}: {status} without the error shape");
            }
            catch (HttpRequestException e)
            {
                // A dropped connection is recorded like any other failure, so the remaining probes
                // still run. Other kinds of exception are not caught here and end the test.
                failures.Add($"{probe.Name}: connection dropped ({e.Message})");
            }
        });
        Assert.True(failures.IsEmpty, $"{failures.Count} of {probes.Count} probes misbehaved:\n" + string.Join("\n", failures.Take(30)));
        // The probes ran in parallel against one store, so a difference shows that something was
        // changed but not by which probe.
        Assert.Equal(before, await server.SnapshotAsync());

        // And the service still serves.
        Assert.Equal(System.Net.HttpStatusCode.OK, (await server.SendAsync(HttpMethod.Get, "/v1/statistics", token)).StatusCode);
    }
}
