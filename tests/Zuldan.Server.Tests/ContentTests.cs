/*
 * Checks over HTTP what the service serves as content: the plain text pages, exams and their
 * pictures, and the headers that go with them. Tests that publish post a multipart form to the
 * admin route with the operator's token, then read the exam back through the public addresses.
 * Refused uploads are followed by a request for the same exam number, which must answer 404, so a
 * refusal that still stored something would fail. Each test starts a server of its own, so exam
 * numbers and title data don't carry over between them.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Zuldan.Server.Tests.Support;

namespace Zuldan.Server.Tests;

public sealed class ContentTests
{
    [Fact]
    public async Task Time_version_and_probe_page_answer_plain_text_that_is_never_cached()
    {
        await using var server = await TestServer.StartAsync(StoreEngine.Sqlite);
        foreach (var path in new[] { "/time/gettime.php", "/version.txt", "/status.html?p=1234" })
        {
            var response = await server.Http.GetAsync(path);
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            // A missing Cache-Control header gives null here, which fails the assertion just as a
            // wrong value does.
            Assert.Contains("no-store", response.Headers.CacheControl?.ToString(), StringComparison.Ordinal);
        }
        var time = await server.Http.GetStringAsync("/time/gettime.php?p=2999");
        // The date is written with dashes, so the slash between date and time is the only one and
        // the split gives exactly two parts.
        var parts = time.Split('/');
        Assert.Equal(2, parts.Length);
        Assert.True(DateTime.TryParseExact(parts[0], "yyyy-MM-dd", null, System.Globalization.DateTimeStyles.None, out _));
        Assert.True(TimeSpan.TryParseExact(parts[1], @"hh\:mm\:ss", null, out _));
        Assert.Equal("1.0.0", await server.Http.GetStringAsync("/version.txt?p=1000"));
        Assert.Contains("schema.org/WebPage", await server.Http.GetStringAsync("/status.html?p=2000"), StringComparison.Ordinal);
    }

    [Theory, MemberData(nameof(TestServer.Engines), MemberType = typeof(TestServer))]
    public async Task A_published_exam_is_served_with_picture_urls_and_revalidates_by_etag(StoreEngine engine)
    {
        await using var server = await TestServer.StartAsync(engine);
        // Three questions cover three kinds of Image: the name of an uploaded file, an empty
        // string, and a full outside address. Only the first may be rewritten when the exam is
        // served.
        var document = """
            {"Questions":[
              {"Question":"این چیست؟","Image":"cat.png","isToF":true,"ToFAnswer":true},
              {"Question":"بدون تصویر","Image":"","Answers":[{"Text":"الف","Correct":true}]},
              {"Question":"تصویر بیرونی","Image":"https://example.org/x.png"}]}
            """;
        var png = Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mNk+M9QDwADhgGAWjR9awAAAABJRU5ErkJggg==");
        // The document refers to cat.png by its bare file name, so the picture part has to carry
        // that same file name. The makeCurrent field is what makes title data point at exam 107
        // further down.
        using var form = new MultipartFormDataContent
        {
            { new StringContent("107"), "number" },
            { new StringContent("on"), "makeCurrent" },
            { new ByteArrayContent(Encoding.UTF8.GetBytes(document)), "document", "exam.json" },
            { new ByteArrayContent(png), "pictures", "cat.png" },
        };
        using var publish = new HttpRequestMessage(HttpMethod.Post, "/v1/admin/exams") { Content = form };
        publish.Headers.Authorization = new AuthenticationHeaderValue("Bearer", TestServer.AdminTokenValue);
        var published = await server.Http.SendAsync(publish);
        Assert.Equal(HttpStatusCode.OK, published.StatusCode);
        // The operator page reports the upload by these names.
        var reply = await published.Content.ReadFromJsonAsync<JsonElement>();
        // Three questions but one picture: the count covers uploaded files, not questions that
        // have an Image value.
        Assert.Equal((107L, 3, 1, server.BaseUrl + "/exams/107.json"), (reply.GetProperty("number").GetInt64(), reply.GetProperty("questions").GetInt32(),
            reply.GetProperty("pictures").GetInt32(), reply.GetProperty("url").GetString()));

        // Title data now points at it, as a full URL on the address the game used.
        var (_, token) = await server.SignInAsync("device-exam");
        var data = (await (await server.SendAsync(HttpMethod.Get, "/v1/title-data", token)).Content.ReadFromJsonAsync<JsonElement>()).GetProperty("data");
        Assert.Equal("107", data.GetProperty("ExamNumber").GetString());
        var examUrl = data.GetProperty("ExamUrl").GetString()!;
        Assert.Equal(server.BaseUrl + "/exams/107.json", examUrl);

        var response = await server.Http.GetAsync(examUrl + "?p=1500");
        // Here no-cache lets a client keep the exam but makes it ask again before using it, which
        // the ETag request below relies on. The text pages answer no-store instead.
        Assert.Equal("no-cache", response.Headers.CacheControl?.ToString());
        var questions = (await response.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("Questions");
        // The bare name cat.png has become a full URL under the exam's own number, so the game can
        // load it without building an address.
        Assert.Equal(server.BaseUrl + "/exams/107/images/cat.png", questions[0].GetProperty("Image").GetString());
        Assert.Equal("", questions[1].GetProperty("Image").GetString());
        Assert.Equal("https://example.org/x.png", questions[2].GetProperty("Image").GetString());

        var picture = await server.Http.GetAsync(questions[0].GetProperty("Image").GetString());
        Assert.Equal("image/png", picture.Content.Headers.ContentType?.MediaType);
        // The picture must come back byte for byte, not re-encoded.
        Assert.Equal(png, await picture.Content.ReadAsByteArrayAsync());

        using var again = new HttpRequestMessage(HttpMethod.Get, "/exams/107.json?p=2500");
        // The ETag came from a request with p=1500 and is sent back with p=2500. A 304 shows that
        // the tag depends on the exam and not on the query string.
        again.Headers.IfNoneMatch.Add(response.Headers.ETag!);
        Assert.Equal(HttpStatusCode.NotModified, (await server.Http.SendAsync(again)).StatusCode);
    }

    [Fact]
    public async Task Exam_uploads_may_exceed_the_api_body_limit_but_only_with_the_token()
    {
        await using var server = await TestServer.StartAsync(StoreEngine.Sqlite);
        var big = new byte[1_500_000];
        // The fixed seed gives the same bytes on each run, so a failure can be repeated.
        new Random(1).NextBytes(big);
        big[0] = 0xFF; big[1] = 0xD8; big[2] = 0xFF; // a JPEG's start, as its name says
        // Builds a new request for each call, because an HttpRequestMessage can't be sent twice. A
        // null token leaves the Authorization header out altogether.
        HttpRequestMessage Upload(string? token)
        {
            var form = new MultipartFormDataContent
            {
                { new StringContent("103"), "number" },
                { new ByteArrayContent(Encoding.UTF8.GetBytes("{\"Questions\":[{\"Question\":\"q\",\"Image\":\"big.jpg\"}]}")), "document", "d.json" },
                { new ByteArrayContent(big), "pictures", "big.jpg" },
            };
            var request = new HttpRequestMessage(HttpMethod.Post, "/v1/admin/exams") { Content = form };
            if (token is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            return request;
        }
        // Without the token the service answers 401 before reading the body; under load it may close the
        // connection while the client is still sending, which the client sees as a reset. Either way
        // nothing may be stored.
        try
        {
            Assert.Equal(HttpStatusCode.Unauthorized, (await server.Http.SendAsync(Upload(null))).StatusCode);
        }
        catch (HttpRequestException) { }
        // This has to run before the authorised upload, which creates exam 103. Whether the
        // refused upload ended in a 401 or a reset, this 404 is the proof that nothing was stored.
        Assert.Equal(HttpStatusCode.NotFound, (await server.Http.GetAsync("/exams/103.json")).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await server.Http.SendAsync(Upload(TestServer.AdminTokenValue))).StatusCode);
        // Comparing all 1,500,000 bytes would also reveal an upload that was accepted but cut
        // short.
        Assert.Equal(big, await server.Http.GetByteArrayAsync("/exams/103/images/big.jpg"));
    }

    [Theory]
    [InlineData("cat.png", "<html><script>alert(document.cookie)</script></html>")]
    [InlineData("cat.png", "jpeg")]
    [InlineData("cat.gif", "png")]
    [InlineData("cat.webp", "RIFF....WAVE")]
    public async Task A_picture_whose_bytes_are_not_the_type_its_name_says_is_refused(string name, string content)
    {
        await using var server = await TestServer.StartAsync(StoreEngine.Sqlite);
        // The words jpeg and png stand for real leading bytes or a real picture, while other
        // strings are sent as their own ASCII text. The row with cat.gif and png therefore uploads
        // a genuine PNG under a .gif name. The RIFF row has the container start that WebP shares
        // with other formats, but WAVE where WebP has its own mark.
        byte[] bytes = content switch
        {
            "jpeg" => [0xFF, 0xD8, 0xFF, 0xE0, 0, 0x10],
            "png" => Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mNk+M9QDwADhgGAWjR9awAAAABJRU5ErkJggg=="),
            _ => Encoding.ASCII.GetBytes(content),
        };
        using var form = new MultipartFormDataContent
        {
            { new StringContent("108"), "number" },
            { new ByteArrayContent(Encoding.UTF8.GetBytes("{\"Questions\":[{\"Question\":\"q\",\"Image\":\"" + name + "\"}]}")), "document", "d.json" },
            { new ByteArrayContent(bytes), "pictures", name },
        };
        using var publish = new HttpRequestMessage(HttpMethod.Post, "/v1/admin/exams") { Content = form };
        publish.Headers.Authorization = new AuthenticationHeaderValue("Bearer", TestServer.AdminTokenValue);
        var reply = await server.Http.SendAsync(publish);
        Assert.Equal(HttpStatusCode.BadRequest, reply.StatusCode);
        // The reply must name the refused file, so that an operator who uploads several pictures
        // can tell which one to replace.
        Assert.Contains(name, await reply.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        // The document itself was well formed, so this shows that one bad picture stops the whole
        // exam from being published.
        Assert.Equal(HttpStatusCode.NotFound, (await server.Http.GetAsync("/exams/108.json")).StatusCode);
    }

    [Theory]
    [InlineData("GET", "/status.html")]
    [InlineData("GET", "/exams/1.json")]
    [InlineData("GET", "/admin")]
    [InlineData("GET", "/v1/title-data")]
    [InlineData("GET", "/no/such/page")]
    [InlineData("POST", "/v1/auth/device")]
    public async Task Every_reply_forbids_content_sniffing(string method, string path)
    {
        await using var server = await TestServer.StartAsync(StoreEngine.Sqlite);
        // The POST body is a lone brace, which is not valid JSON. That row therefore tests the
        // header on an error reply, as the unknown page does for GET.
        var reply = await server.Http.SendAsync(new HttpRequestMessage(new HttpMethod(method), path) { Content = method == "POST" ? new StringContent("{", Encoding.UTF8, "application/json") : null });
        // Single also fails when the header was added twice, for example by two layers of the
        // service.
        Assert.Equal("nosniff", Assert.Single(reply.Headers.GetValues("X-Content-Type-Options")));
    }

    [Theory]
    [InlineData("/exams/99.json")]
    [InlineData("/exams/1/images/none.png")]
    [InlineData("/exams/1/images/..%2F..%2Fetc%2Fpasswd")]
    [InlineData("/exams/../../etc/passwd")]
    [InlineData("/exams/-1.json")]
    public async Task Missing_exam_files_are_404(string path)
    {
        await using var server = await TestServer.StartAsync(StoreEngine.Sqlite);
        // HttpClient resolves plain dot segments before sending, so /exams/../../etc/passwd goes
        // out as /etc/passwd. The row with %2F keeps its slashes escaped and so puts the traversal
        // itself before the service.
        var response = await server.Http.GetAsync(path);
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    [Fact]
    public async Task A_fresh_install_serves_a_sample_exam_that_is_open_all_day()
    {
        await using var server = await TestServer.StartAsync(StoreEngine.Sqlite);
        var doc = await server.Http.GetFromJsonAsync<JsonElement>("/exams/1.json");
        Assert.True(doc.GetProperty("Questions").GetArrayLength() > 0);
        var (_, token) = await server.SignInAsync("device-fresh");
        var data = (await (await server.SendAsync(HttpMethod.Get, "/v1/title-data", token)).Content.ReadFromJsonAsync<JsonElement>()).GetProperty("data");
        // These values come from title data that no test step has written, so they are the
        // defaults of a new store. The window from 00:00:00 to 23:59:59 spans the whole day, which
        // lets the game offer the sample exam at any hour.
        Assert.Equal(("00:00:00", "23:59:59", "yes"), (data.GetProperty("StartTime").GetString(), data.GetProperty("EndTime").GetString(), data.GetProperty("IsLeagueStart").GetString()));
    }
}
