namespace InkBloom.Platform;

/// <summary>How a GET ended: the body when it succeeded, else the error text.</summary>
public readonly record struct WebResponse(bool Success, string Text);

/// <summary>Asynchronous GET requests (the country lookup at the geolocation endpoint). The task may complete on any thread.</summary>
public interface IWebRequests
{
    Task<WebResponse> GetAsync(string url);
}
