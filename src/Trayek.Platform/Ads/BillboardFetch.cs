using System;
using System.IO;
using System.Net.Http;
using System.Threading;
using System.Threading.Tasks;

namespace Trayek.Platform.Ads;

/// <summary>
/// Downloads the billboard picture: https addresses only, a size cap on the body, a time limit. The answer is
/// the picture's bytes or null with the reason; decoding (and its dimension cap) is left to the caller.
/// </summary>
public static class BillboardFetch
{
    static readonly HttpClient client = new() { Timeout = Timeout.InfiniteTimeSpan };

    /// <summary>The result of a download.</summary>
    public readonly record struct Result(byte[]? Bytes, string? Error);

    /// <summary>Checks an address: absolute, https, with a host.</summary>
    public static bool IsAllowedAddress(string? url, out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(url)) return false;
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var u)) return false;
        if (u.Scheme != Uri.UriSchemeHttps || string.IsNullOrEmpty(u.Host)) return false;
        uri = u;
        return true;
    }

    /// <summary>Downloads the picture at an https address, refusing bodies over <paramref name="maxBytes"/>.</summary>
    public static async Task<Result> FetchAsync(string url, int maxBytes, TimeSpan timeout)
    {
        if (!IsAllowedAddress(url, out var uri)) return new Result(null, "the address is not an https address");
        using var cts = new CancellationTokenSource(timeout);
        try
        {
            using var response = await client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode) return new Result(null, "the host answered " + (int)response.StatusCode);
            if (response.Content.Headers.ContentLength is long len && len > maxBytes) return new Result(null, "the picture is larger than " + maxBytes + " bytes");
            await using var stream = await response.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
            using var buffer = new MemoryStream();
            var chunk = new byte[16384];
            while (true)
            {
                int n = await stream.ReadAsync(chunk, cts.Token).ConfigureAwait(false);
                if (n == 0) break;
                if (buffer.Length + n > maxBytes) return new Result(null, "the picture is larger than " + maxBytes + " bytes");
                buffer.Write(chunk, 0, n);
            }
            return new Result(buffer.ToArray(), null);
        }
        catch (OperationCanceledException) { return new Result(null, "the download timed out"); }
        catch (HttpRequestException e) { return new Result(null, "network error: " + e.Message); }
        catch (IOException e) { return new Result(null, "network error: " + e.Message); }
    }
}
