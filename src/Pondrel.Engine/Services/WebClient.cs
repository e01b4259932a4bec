/*
 * Starts HTTP GET requests and wraps each pending result in a WebRequest. Get asks Fake first and
 * otherwise calls Fetch, which turns responses and the expected network failures alike into one
 * result tuple.
 */
namespace Pondrel.Engine;

public sealed class WebClient : IDisposable
{
    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(15) };

    /// <summary>Tests and offline runs can answer requests themselves.</summary>
    public Func<string, (WebResult result, long code, string body)?>? Fake { get; set; }

    public WebRequest Get(string url)
    {
        // A null answer from Fake lets the request go to the network, so a fake can cover only
        // some addresses.
        if (Fake?.Invoke(url) is { } f)
            return new WebRequest(url, Task.FromResult((f.result, f.code, f.body, System.Text.Encoding.UTF8.GetBytes(f.body), f.result == WebResult.ConnectionError ? "Cannot connect to destination host" : "")));
        return new WebRequest(url, Fetch(url));
    }

    private async Task<(WebResult, long, string, byte[], string)> Fetch(string url)
    {
        try
        {
            using var response = await _http.GetAsync(url).ConfigureAwait(false);
            var bytes = await response.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
            var text = System.Text.Encoding.UTF8.GetString(bytes);
            // An error status still returns its code and body; only the kind and the message
            // differ from success.
            var kind = response.IsSuccessStatusCode ? WebResult.Success : WebResult.ProtocolError;
            return (kind, (long)response.StatusCode, text, bytes, kind == WebResult.Success ? "" : $"HTTP/1.1 {(int)response.StatusCode} {response.ReasonPhrase}");
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or InvalidOperationException or UriFormatException)
        {
            // Timeouts arrive here as TaskCanceledException and malformed addresses as the last
            // two types. Code 0 means that no usable response was obtained.
            return (WebResult.ConnectionError, 0, "", Array.Empty<byte>(), e.Message);
        }
    }

    public void Dispose() => _http.Dispose();
}
