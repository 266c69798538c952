using Engine.Hosting;

namespace Engine.Platform;

/// <summary>How long one request may take in all (connecting, headers and body) and how large its body may be.</summary>
public readonly record struct WebLimits(TimeSpan TimeLimit, int MaxBodyBytes);

/// <summary>The outcome of one GET: the body's text when it succeeded, otherwise why it did not.</summary>
public sealed record WebResponse(bool Succeeded, int StatusCode, string? Text, string? Failure)
{
    public static WebResponse Ok(int status, string text) => new(true, status, text, null);
    public static WebResponse Failed(string why, int status = 0) => new(false, status, null, why);
}

/// <summary>The network as the engine offers it: one GET of a text body, never throwing, always within its limits.</summary>
public interface IWebClient
{
    Task<WebResponse> GetText(string url, WebLimits limits, CancellationToken cancel);
}

/// <summary>The host's web client: the real network in the window, none in the headless host unless a test gives one.</summary>
public static class WebRequest
{
    public static IWebClient Client { get => SessionState.Current.Web; set => SessionState.Current.Web = value; }

    public static Task<WebResponse> GetText(string url, WebLimits limits, CancellationToken cancel = default) => Client.GetText(url, limits, cancel);
}

/// <summary>A host without a network: every request fails at once, saying so.</summary>
public sealed class OfflineWebClient : IWebClient
{
    public Task<WebResponse> GetText(string url, WebLimits limits, CancellationToken cancel) =>
        Task.FromResult(WebResponse.Failed("ネットワークを使わない環境です"));
}
