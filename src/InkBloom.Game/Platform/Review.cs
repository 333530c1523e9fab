namespace InkBloom.Platform;

/// <summary>What the first step of a review hands to the second.</summary>
public sealed record ReviewFlowInfo(object Token);

/// <summary>A failed review step, with the service's error code.</summary>
public sealed record ReviewError(int Code);

/// <summary>The in-app review service: request a review flow, then launch it. Callbacks may run on any thread.</summary>
public interface IInAppReview
{
    void RequestReviewFlow(Action<ReviewFlowInfo?, ReviewError?> done);

    void LaunchReviewFlow(ReviewFlowInfo info, Action<ReviewError?> done);
}

/// <summary>Opens a store address: the store app's URI or the store's web page.</summary>
public interface IStorePage
{
    void Open(string address);
}
