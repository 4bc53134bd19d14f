namespace Quarrion.Platform.Services;

/// <summary>What a review request hands back; the launch consumes it.</summary>
public sealed class ReviewInfo
{
    public ReviewInfo(int requestNumber)
    {
        RequestNumber = requestNumber;
    }

    public int RequestNumber { get; }
}

/// <summary>
/// The outside in-app review service. Both calls complete on the main thread; a routine waits for them with
/// <see cref="Wait.ForTask"/>. The launch's outcome tells nothing about whether the player left a review.
/// </summary>
public interface IReviewService
{
    Task<ReviewInfo> RequestReviewFlow();

    /// <summary>Shows the review prompt; <paramref name="info"/> may be missing after a failed request.</summary>
    Task LaunchReviewFlow(ReviewInfo? info);
}

/// <summary>The review service of a world: what the host or a test set, else the local stand-in.</summary>
public static class Review
{
    public static IReviewService Of(World world) =>
        world.FindService<IReviewService>() ?? world.GetService<IReviewService>(static w => new LocalReviewService(w));
}
