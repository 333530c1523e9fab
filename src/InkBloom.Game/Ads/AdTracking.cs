using InkBloom.Services;

namespace InkBloom.Ads;

public enum Event_Name
{
    ad_track,
}

public enum ACTION_NAME
{
    request,
    load,
    load_fail,
    show,
    show_fail,
    click,
}

public enum Ad_Format
{
    inter,
    reward_ads,
    banner,
    open_ads,
}

public enum Ad_Platform
{
    ironSource,
    admob,
    AppLovin,
}

/// <summary>The ad tracking event: one record per ad action; empty texts are left out of the event.</summary>
public sealed class Feature_Ads_Track
{
    public Event_Name eventName { get; set; } = Event_Name.ad_track;
    public ACTION_NAME action_name { get; set; }
    public Ad_Format ad_format { get; set; }
    public Ad_Platform ad_platform { get; set; }
    public string ad_source { get; set; } = "";
    public string placement { get; set; } = "";
    public string status_internet { get; set; } = "";
    public string ad_unit_name { get; set; } = "";
    public string mediation_error_info { get; set; } = "";
    public string network_error_info { get; set; } = "";
}

/// <summary>Builds and sends ad tracking records through the analytics module.</summary>
public static class AdTrack
{
    /// <summary>Sends one record; <c>internet</c> false leaves the connectivity flag out.</summary>
    public static void Send(ACTION_NAME action, Ad_Format format, Ad_Platform platform, bool internet = true, string? source = null,
        string? placement = null, string? unit = null, string? mediationError = null, string? networkError = null)
        => Tracker.LogEvent(new Feature_Ads_Track
        {
            action_name = action,
            ad_format = format,
            ad_platform = platform,
            ad_source = source ?? "",
            placement = placement ?? "",
            status_internet = internet ? AdPlatform.StatusInternet() : "",
            ad_unit_name = unit ?? "",
            mediation_error_info = mediationError ?? "",
            network_error_info = networkError ?? "",
        });
}
