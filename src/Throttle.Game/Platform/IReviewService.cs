namespace Throttle.Game.Platform;

/// <summary>The store's in-app review service: request a review flow, then launch it with what the request returned.</summary>
public interface IReviewService
{
    StoreOperation<ReviewInfo, ReviewErrorCode> RequestReviewFlow();

    /// <summary>Done when the store has finished showing its review; the result says nothing about the rating.</summary>
    StoreOperation<bool, ReviewErrorCode> LaunchReviewFlow(ReviewInfo info);
}
