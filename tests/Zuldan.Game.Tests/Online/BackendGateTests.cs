/*
 * Checks how BackendService behaves while BackendGate is still waiting for a start task. A
 * counting handler replaces the network, so a test can tell a call that is held back from one that
 * was sent. SignIn turns the service's callbacks into an awaitable string and pumps the
 * main-thread queue meanwhile. The gate is static, so Dispose opens it again after each test.
 */
using System.Net;
using System.Text;
using Zuldan.Engine.Threading;
using Zuldan.Game.Online;

namespace Zuldan.Game.Tests.Online;

/// <summary>Calls made before the embedded backend listens wait for it, within their own timeout.</summary>
public sealed class BackendGateTests : IDisposable
{
    private sealed class Answering : HttpMessageHandler
    {
        /// <summary>
        /// Incremented atomically because requests may be sent from pool threads while the test
        /// reads the count.
        /// </summary>
        public int requests;

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
        {
            Interlocked.Increment(ref requests);
            const string body = """{"playerId":"p1","sessionToken":"s1","expiresUtc":"2030-01-01T00:00:00Z","newlyCreated":true}""";
            return Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent(body, Encoding.UTF8, "application/json") });
        }
    }

    /// <summary>
    /// A gate left waiting on a task that never completes would hold up the backend calls of later
    /// tests.
    /// </summary>
    public void Dispose() => BackendGate.Open();

    private static async Task<string> SignIn(BackendService service)
    {
        // Success gives "ok " plus the player id and failure gives the error code, so a single
        // string comparison covers both callbacks.
        var done = new TaskCompletionSource<string>();
        service.SignInWithDevice("d", true, id => done.TrySetResult("ok " + id), e => done.TrySetResult(e.Code));
        // Completions arrive through the main-thread queue; this test is that thread.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        // The deadline turns a lost callback into "no callback" instead of a hanging test.
        while (!done.Task.IsCompleted && DateTime.UtcNow < deadline)
        {
            MainThread.RunPending();
            await Task.Delay(5);
        }
        return done.Task.IsCompleted ? done.Task.Result : "no callback";
    }

    [Fact]
    public async Task A_call_made_before_the_start_is_sent_once_the_backend_is_up()
    {
        var started = new TaskCompletionSource();
        BackendGate.WaitFor(started.Task);
        var handler = new Answering();
        using var service = new BackendService("http://127.0.0.1:1", new HttpClient(handler));
        // Deliberately not awaited: the sign-in is issued at once and stays pending while the test
        // checks that nothing was sent.
        var call = SignIn(service);
        await Task.Delay(100);
        Assert.Equal(0, handler.requests);
        started.SetResult();
        Assert.Equal("ok p1", await call);
        Assert.Equal(1, handler.requests);
    }

    [Fact]
    public async Task A_backend_that_never_comes_up_fails_the_call_with_its_timeout_and_a_failed_start_lets_it_through()
    {
        // This task never completes, so the 200 millisecond timeout must also cover the wait at
        // the gate; no request may leave.
        BackendGate.WaitFor(new TaskCompletionSource().Task);
        var handler = new Answering();
        using var service = new BackendService("http://127.0.0.1:1", new HttpClient(handler)) { Timeout = TimeSpan.FromMilliseconds(200) };
        Assert.Equal("Timeout", await SignIn(service));
        Assert.Equal(0, handler.requests);

        // A faulted start counts as finished waiting. The call goes through and gets its own
        // answer, here a success from the handler.
        BackendGate.WaitFor(Task.FromException(new IOException("port taken")));
        Assert.Equal("ok p1", await SignIn(service));
    }
}
