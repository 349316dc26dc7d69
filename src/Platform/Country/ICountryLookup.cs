using System.Net.Http;

namespace Sinkhole.Platform.Country;

/// <summary>Finds the player's country code from the network address.</summary>
public interface ICountryLookup
{
    /// <summary>The service's answer text; fails when the lookup cannot be made or times out.</summary>
    Task<string> LookupAsync(CancellationToken cancellation = default);
}

/// <summary>No lookup endpoint is configured: nothing was requested.</summary>
public sealed class CountryLookupNotConfiguredException() : InvalidOperationException("No country endpoint is configured.");

/// <summary>
/// An HTTPS GET to the endpoint from the settings with a time-out; the body is the answer. Without an endpoint no
/// request is made and the lookup fails. Plain HTTP is accepted only for loopback addresses.
/// </summary>
public sealed class HttpCountryLookup(string? endpoint, TimeSpan timeout) : ICountryLookup
{
    static readonly HttpClient Client = new(new SocketsHttpHandler { AllowAutoRedirect = false })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    public string? Endpoint { get; } = endpoint;
    public TimeSpan Timeout { get; } = timeout;

    public async Task<string> LookupAsync(CancellationToken cancellation = default)
    {
        var uri = Validate(Endpoint);
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
        cts.CancelAfter(Timeout);
        try
        {
            using var response = await Client.GetAsync(uri, HttpCompletionOption.ResponseContentRead, cts.Token).ConfigureAwait(false);
            response.EnsureSuccessStatusCode();
            return await response.Content.ReadAsStringAsync(cts.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (!cancellation.IsCancellationRequested)
        {
            throw new TimeoutException($"Country lookup timed out after {Timeout.TotalSeconds:0.##} s.");
        }
    }

    /// <summary>The endpoint as an address that may be requested; fails for none, non-HTTPS or malformed ones.</summary>
    public static Uri Validate(string? endpoint)
    {
        if (string.IsNullOrWhiteSpace(endpoint)) throw new CountryLookupNotConfiguredException();
        if (!Uri.TryCreate(endpoint.Trim(), UriKind.Absolute, out var uri))
            throw new InvalidOperationException("The country endpoint is not a valid address.");
        bool https = uri.Scheme == Uri.UriSchemeHttps;
        bool loopbackHttp = uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback;
        if (!https && !loopbackHttp) throw new InvalidOperationException("The country endpoint must use HTTPS.");
        return uri;
    }
}
