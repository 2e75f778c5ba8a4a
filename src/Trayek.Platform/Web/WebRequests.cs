using System;
using System.IO;
using System.Net;
using System.Net.Http;
using System.Threading;
using System.Threading.Tasks;

namespace Trayek.Platform.Web;

/// <summary>
/// Downloads over HttpClient with a timeout and a size cap. Only https addresses are fetched, and plain http
/// only to the loopback host (local test servers).
/// </summary>
public static class WebRequests
{
    static readonly HttpClient client = new(new SocketsHttpHandler { AllowAutoRedirect = false }) { Timeout = Timeout.InfiniteTimeSpan };

    /// <summary>True for https addresses and for http addresses on the loopback host.</summary>
    public static bool IsAllowed(string? address, out Uri? uri)
    {
        uri = null;
        if (!Uri.TryCreate(address, UriKind.Absolute, out var u)) return false;
        bool ok = u.Scheme == Uri.UriSchemeHttps
            || (u.Scheme == Uri.UriSchemeHttp && (u.IsLoopback || (IPAddress.TryParse(u.Host, out var ip) && IPAddress.IsLoopback(ip))));
        if (ok) uri = u;
        return ok;
    }

    /// <summary>Fetches the body of an address, failing when it is not allowed, too slow or larger than <paramref name="maxBytes"/>.</summary>
    /// <exception cref="IOException">Any refusal or transport failure, with the reason as message.</exception>
    public static async Task<byte[]> GetBytesAsync(string address, int maxBytes, TimeSpan timeout, CancellationToken cancel = default)
    {
        if (!IsAllowed(address, out var uri)) throw new IOException("Only https addresses (or http on this machine) are fetched.");
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        cts.CancelAfter(timeout);
        try
        {
            using var response = await client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode) throw new IOException($"The server answered {(int)response.StatusCode}.");
            if (response.Content.Headers.ContentLength > maxBytes) throw new IOException($"The answer is larger than {maxBytes} bytes.");
            await using var body = await response.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
            var buffer = new MemoryStream();
            var chunk = new byte[16384];
            int n;
            while ((n = await body.ReadAsync(chunk, cts.Token).ConfigureAwait(false)) > 0)
            {
                if (buffer.Length + n > maxBytes) throw new IOException($"The answer is larger than {maxBytes} bytes.");
                buffer.Write(chunk, 0, n);
            }
            return buffer.ToArray();
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            throw new IOException($"No answer within {timeout.TotalSeconds:0.#} s.");
        }
        catch (HttpRequestException e)
        {
            throw new IOException(e.Message, e);
        }
    }
}
