/*
 * Fetches one http or https address with GET and reports bad addresses, HTTP errors, oversized
 * bodies, time-outs and connection failures as a WebResponse instead of an exception. GetText
 * checks the address and starts Fetch on the pool; Fetch sends through one shared client, reads
 * the body through ReadAtMost and decodes it as strict UTF-8. A single linked token carries both
 * the caller's cancellation and the time limit through the whole request.
 */
using System.Net;
using System.Text;

namespace Engine.Platform;

/// <summary>
/// GET over System.Net.Http. The whole request runs on the thread pool, so name lookup and TLS set-up
/// never hold up a frame; the time limit covers connecting and the whole body, and a body past the
/// size limit is cut off unread.
/// </summary>
public sealed class HttpWebClient : IWebClient
{
    /// <summary>
    /// Both built-in time-outs are off, so the per-request limit in Fetch is the one clock. Without
    /// decompression, the size limit counts body bytes as they arrive.
    /// </summary>
    static readonly HttpClient Shared = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = true,
        MaxAutomaticRedirections = 5,
        AutomaticDecompression = DecompressionMethods.None,
        ConnectTimeout = Timeout.InfiniteTimeSpan,
    })
    { Timeout = Timeout.InfiniteTimeSpan };

    static readonly UTF8Encoding StrictUtf8 = new(false, throwOnInvalidBytes: true);

    public Task<WebResponse> GetText(string url, WebLimits limits, CancellationToken cancel)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
            return Task.FromResult(WebResponse.Failed($"web アドレスではありません: {url}"));
        // The pool gets no token: an already cancelled one would make the task itself cancelled,
        // while Fetch turns cancellation into a WebResponse.
        return Task.Run(() => Fetch(uri, limits, cancel), CancellationToken.None);
    }

    static async Task<WebResponse> Fetch(Uri uri, WebLimits limits, CancellationToken cancel)
    {
        using var timer = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        timer.CancelAfter(limits.TimeLimit);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, uri);
            // Returns once the headers are in, so status and declared length are judged before the
            // body is read.
            using var response = await Shared.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, timer.Token).ConfigureAwait(false);
            var status = (int)response.StatusCode;
            if (!response.IsSuccessStatusCode) return WebResponse.Failed($"HTTP {status} {response.ReasonPhrase}".TrimEnd(), status);
            // A missing length is null and compares false; ReadAtMost then does the counting.
            if (response.Content.Headers.ContentLength > limits.MaxBodyBytes) return TooLarge(limits, status);
            var body = await ReadAtMost(response.Content, limits.MaxBodyBytes, timer.Token).ConfigureAwait(false);
            if (body == null) return TooLarge(limits, status);
            try { return WebResponse.Ok(status, StrictUtf8.GetString(body)); }
            catch (DecoderFallbackException) { return WebResponse.Failed("本文が UTF-8 ではありません", status); }
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            // Both causes raise the same exception. The filter asks the caller's token first, so
            // what reaches the next handler is the time limit.
            return WebResponse.Failed("取り消されました");
        }
        catch (OperationCanceledException)
        {
            return WebResponse.Failed($"{limits.TimeLimit.TotalSeconds:0.###} 秒以内に応答が終わりませんでした");
        }
        catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException)
        {
            return WebResponse.Failed("接続できませんでした: " + Innermost(e).Message);
        }
    }

    static WebResponse TooLarge(WebLimits limits, int status) => WebResponse.Failed($"本文が {limits.MaxBodyBytes} バイトを超えています", status);

    /// <summary>The body, or null when it holds more than the limit (reading stops right past it).</summary>
    static async Task<byte[]?> ReadAtMost(HttpContent content, int limit, CancellationToken cancel)
    {
        await using var stream = await content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        // One byte past a small limit is enough to notice an excess: a limit of 100 needs a buffer
        // of only 101.
        var buffer = new byte[Math.Min(limit + 1, 16 * 1024)];
        using var kept = new MemoryStream();
        int n;
        while ((n = await stream.ReadAsync(buffer, cancel).ConfigureAwait(false)) > 0)
        {
            // Tested before storing, so a body of exactly the limit passes and one byte more gives
            // null.
            if (kept.Length + n > limit) return null;
            kept.Write(buffer, 0, n);
        }
        return kept.ToArray();
    }

    static Exception Innermost(Exception e)
    {
        while (e.InnerException != null) e = e.InnerException;
        return e;
    }
}
