using Throttle.Game.Services;

namespace Throttle.Game.Platform;

/// <summary>
/// The desktop in-app review: each call goes to the event log as "review" and answers at the next delivery of the
/// service queue, as the switches' <c>reviewResult</c> says. There is no store to show a review, so a launched flow
/// ends at once.
/// </summary>
public sealed class DesktopReviewService(ServiceSwitches switches, ServiceQueue queue) : IReviewService
{
    public StoreOperation<ReviewInfo, ReviewErrorCode> RequestReviewFlow()
    {
        EventTap.Report(EventTap.Review, nameof(RequestReviewFlow), null);
        var operation = new StoreOperation<ReviewInfo, ReviewErrorCode>();
        queue.After(0, () =>
        {
            if (switches.reviewResult == "RequestError")
            {
                operation.Fail(ReviewErrorCode.ErrorStoreNotFound);
            }
            else
            {
                operation.Succeed(new ReviewInfo("desktop-review"));
            }
        });
        return operation;
    }

    public StoreOperation<bool, ReviewErrorCode> LaunchReviewFlow(ReviewInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        EventTap.Report(EventTap.Review, nameof(LaunchReviewFlow), [new("info", info.Token)]);
        var operation = new StoreOperation<bool, ReviewErrorCode>();
        queue.After(0, () =>
        {
            if (switches.reviewResult == "LaunchError")
            {
                operation.Fail(ReviewErrorCode.ErrorInternal);
            }
            else
            {
                operation.Succeed(true);
            }
        });
        return operation;
    }
}
