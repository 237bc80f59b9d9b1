/*
 * Sends requests that different layers of the service refuse and checks that they answer with the
 * same JSON error object, its status repeating the HTTP status and its code naming the reason. A
 * second test compares HEAD with GET on the same path, for pages that exist and one that doesn't.
 * Each row runs against a freshly started server.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Zuldan.Server.Tests.Support;

namespace Zuldan.Server.Tests;

/// <summary>Every error, whichever layer refuses the request, answers in the one error shape.</summary>
public sealed class ErrorShapeTests
{
    /// <summary>
    /// The columns are method, path, body, content type, expected status and expected code. The row
    /// with 70,000 letters is otherwise a well-formed sign-in, so its size is what gets it refused.
    /// </summary>
    public static TheoryData<string, string, string?, string?, int, string> Cases() => new()
    {
        { "POST", "/v1/auth/device", "{\"deviceId\":\"x\"}", null, 415, "UnsupportedMediaType" },
        { "POST", "/v1/auth/device", "{\"deviceId\":\"x\"}", "text/plain", 415, "UnsupportedMediaType" },
        { "POST", "/v1/auth/device", "{\"deviceId\":\"" + new string('a', 70_000) + "\"}", "application/json", 413, "RequestTooLarge" },
        { "GET", "/robots.txt", null, null, 404, "NotFound" },
        { "GET", "/exams/1/images/none.png", null, null, 404, "NotFound" },
        { "GET", "/v1/no/such/call", null, null, 404, "NotFound" },
        { "DELETE", "/v1/statistics", null, null, 405, "MethodNotAllowed" },
    };

    [Theory, MemberData(nameof(Cases))]
    public async Task Refusals_of_every_layer_carry_the_error_shape(string method, string path, string? body, string? contentType, int status, string code)
    {
        await using var server = await TestServer.StartAsync(StoreEngine.Sqlite);
        using var request = new HttpRequestMessage(new HttpMethod(method), path);
        if (body is not null)
        {
            // ByteArrayContent sets no Content-Type of its own, whereas StringContent would add
            // text/plain. That is what lets the first row send a body with no type at all.
            request.Content = new ByteArrayContent(Encoding.UTF8.GetBytes(body));
            if (contentType is not null) request.Content.Headers.ContentType = new(contentType);
        }
        var reply = await server.Http.SendAsync(request);
        var text = await reply.Content.ReadAsStringAsync();
        // Assert.True with a message is used so that a wrong status also prints the reply's text.
        Assert.True(status == (int)reply.StatusCode, $"{(int)reply.StatusCode}: {text}");
        var error = JsonDocument.Parse(text).RootElement.GetProperty("error");
        Assert.Equal((status, code), (error.GetProperty("status").GetInt32(), error.GetProperty("code").GetString()));
        Assert.Equal("application/json", reply.Content.Headers.ContentType?.MediaType);
    }

    [Theory]
    [InlineData("/status.html", 200)]
    [InlineData("/version.txt", 200)]
    [InlineData("/exams/1.json", 200)]
    [InlineData("/no/such/page.txt", 404)]
    public async Task HEAD_answers_as_GET_would_without_a_body(string path, int status)
    {
        await using var server = await TestServer.StartAsync(StoreEngine.Sqlite);
        var get = await server.Http.GetAsync(path);
        var head = await server.Http.SendAsync(new HttpRequestMessage(HttpMethod.Head, path));
        Assert.Equal((status, status), ((int)get.StatusCode, (int)head.StatusCode));
        // HEAD must announce the same media type as GET, for the 404 row too, although its body is
        // empty.
        Assert.Equal(get.Content.Headers.ContentType?.MediaType, head.Content.Headers.ContentType?.MediaType);
        Assert.Empty(await head.Content.ReadAsByteArrayAsync());
    }
}
