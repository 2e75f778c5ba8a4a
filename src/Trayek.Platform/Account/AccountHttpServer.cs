using System;
using System.IO;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Threading;
using System.Threading.Tasks;
using Trayek.Platform.Multiplayer;

namespace Trayek.Platform.Account;

/// <summary>
/// Serves an <see cref="AccountRequestHandler"/> over HTTP with JSON (see <see cref="AccountWire"/>) on one
/// TCP port. Requests are answered on pool threads, several at once.
/// </summary>
public sealed class AccountHttpServer : IDisposable
{
    /// <summary>Thrown by <see cref="BeforeAnswer"/> to close the connection without an answer.</summary>
    public sealed class DropAnswer : Exception
    {
        /// <summary>Creates the signal.</summary>
        public DropAnswer() : base("answer dropped") { }
    }

    readonly HttpListener listener = new();
    readonly AccountRequestHandler handler;
    readonly LogLimiter? log;
    readonly Task loop;
    int disposed;

    /// <summary>The TCP port served.</summary>
    public int Port { get; }

    /// <summary>
    /// Runs after a request was handled (the store has committed) and before its answer is written, with the
    /// operation name. Fault tests delay here, or throw <see cref="DropAnswer"/> to lose the answer.
    /// </summary>
    public Func<string, Task>? BeforeAnswer { get; set; }

    /// <summary>
    /// Starts serving on <paramref name="bind"/> ("127.0.0.1", "0.0.0.0" or an address) and
    /// <paramref name="port"/>; port 0 picks a free one.
    /// </summary>
    /// <exception cref="IOException">The port cannot be served.</exception>
    public AccountHttpServer(AccountRequestHandler handler, string bind, int port, Action<string>? log = null)
    {
        this.handler = handler;
        this.log = log == null ? null : new LogLimiter(log, static () => Environment.TickCount64);
        Port = port == 0 ? FreePort(bind) : port;
        bool loopback = bind is "127.0.0.1" or "localhost";
        bool any = bind is "0.0.0.0" or "*" or "+" or "::";
        string host = any ? "*" : loopback ? "127.0.0.1" : bind;
        listener.Prefixes.Add($"http://{host}:{Port}{AccountWire.PathPrefix}");
        if (loopback) listener.Prefixes.Add($"http://localhost:{Port}{AccountWire.PathPrefix}");
        try { listener.Start(); }
        catch (HttpListenerException e) { throw new IOException($"cannot serve accounts on {bind}:{Port}: {e.Message}", e); }
        loop = Task.Run(AcceptLoop);
    }

    static int FreePort(string bind)
    {
        var probe = new TcpListener(bind is "127.0.0.1" or "localhost" ? IPAddress.Loopback : IPAddress.Any, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    async Task AcceptLoop()
    {
        while (listener.IsListening)
        {
            HttpListenerContext ctx;
            try { ctx = await listener.GetContextAsync().ConfigureAwait(false); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { break; }
            _ = Task.Run(() => Serve(ctx));
        }
    }

    async Task Serve(HttpListenerContext ctx)
    {
        var response = ctx.Response;
        try
        {
            var request = ctx.Request;
            string path = request.Url?.AbsolutePath ?? "";
            string op = path.StartsWith(AccountWire.PathPrefix, StringComparison.Ordinal) ? path[AccountWire.PathPrefix.Length..] : "";
            AccountRequestHandler.Answer answer;
            if (request.HttpMethod != "POST") answer = Refuse(405, "Use POST.");
            else if (request.ContentLength64 > AccountWire.MaxBodyBytes) answer = Refuse(413, "The request is too large.");
            else
            {
                string? body = await ReadBody(request).ConfigureAwait(false);
                string? auth = request.Headers["Authorization"];
                string? token = auth != null && auth.StartsWith("Bearer ", StringComparison.Ordinal) ? auth[7..].Trim() : null;
                answer = body == null ? Refuse(413, "The request is too large.") : handler.Handle(op, token, body);
            }
            if (BeforeAnswer is { } gate) await gate(op).ConfigureAwait(false);
            byte[] bytes = Encoding.UTF8.GetBytes(answer.Json);
            response.StatusCode = answer.Status;
            response.ContentType = "application/json; charset=utf-8";
            response.ContentLength64 = bytes.Length;
            await response.OutputStream.WriteAsync(bytes).ConfigureAwait(false);
            response.Close();
        }
        catch (DropAnswer) { response.Abort(); }
        catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException or InvalidOperationException)
        {
            log?.Write("connection", "account request: connection lost, " + e.GetType().Name);
            try { response.Abort(); } catch (ObjectDisposedException) { }
        }
    }

    static async Task<string?> ReadBody(HttpListenerRequest request)
    {
        var buffer = new MemoryStream();
        var chunk = new byte[8192];
        int n;
        while ((n = await request.InputStream.ReadAsync(chunk).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + n > AccountWire.MaxBodyBytes) return null;
            buffer.Write(chunk, 0, n);
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    static AccountRequestHandler.Answer Refuse(int status, string message) =>
        new(status, "{\"error\":{\"code\":\"InvalidRequest\",\"message\":\"" + message + "\"}}");

    /// <summary>Stops serving; requests in flight lose their answers.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref disposed, 1) != 0) return;
        try { listener.Stop(); listener.Close(); }
        catch (ObjectDisposedException) { }
        try { loop.Wait(TimeSpan.FromSeconds(2)); }
        catch (AggregateException) { }
    }
}
