using InkBloom.Platform;

namespace InkBloom.Services;

/// <summary>GET requests with the time-out and size limit of the geolocation settings; a reply other than 2xx is a failure.</summary>
public sealed class HttpWebRequests(GeolocationSettings settings) : IWebRequests
{
    public async Task<WebResponse> GetAsync(string url)
    {
        var result = await HttpFetch.GetAsync(url, TimeSpan.FromSeconds(settings.TimeoutSeconds), settings.MaxBytes).ConfigureAwait(false);
        return result.IsOk ? new WebResponse(true, result.Body) : new WebResponse(false, result.Error);
    }

    /// <summary>The "/json" address of the configured host, or null when no host is set or it is not one the game may ask.</summary>
    public static string? CountryAddress(GeolocationSettings settings, out string problem)
    {
        var host = settings.Host.Trim().TrimEnd('/');
        if (host.Length == 0)
        {
            problem = "no geolocation host is set (geolocation.host)";
            return null;
        }
        var address = (host.Contains("://", StringComparison.Ordinal) ? host : "https://" + host) + "/json";
        if (!HttpFetch.IsAllowed(address, allowFile: false, out _, out problem)) return null;
        return address;
    }
}
