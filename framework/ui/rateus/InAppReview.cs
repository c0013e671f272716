using System.Globalization;
using Engine;

namespace TovrinPlugin;

/// <summary>What a step of the store's review flow reported: an error code, or none and the flow to go on with.</summary>
public readonly record struct ReviewStep(string? ErrorCode, object? Flow = null)
{
    public bool IsError => ErrorCode != null;
}

/// <summary>The store's in-app review: ask for a review flow, then launch it. Both complete on later frames.</summary>
public interface IInAppReview
{
    Task<ReviewStep> RequestReviewFlowAsync();

    Task<ReviewStep> LaunchReviewFlowAsync(object? Flow);
}

/// <summary>Stands in while the platform has no review service: every request answers "not available".</summary>
public sealed class NoInAppReview : IInAppReview
{
    public const string NotAvailable = "NotAvailable";

    public Task<ReviewStep> RequestReviewFlowAsync() => Task.FromResult(new ReviewStep(NotAvailable));

    public Task<ReviewStep> LaunchReviewFlowAsync(object? Flow) => Task.FromResult(new ReviewStep(NotAvailable));
}

/// <summary>
/// The review of the platform's service layer: each step asks it and answers, on a later frame, with the
/// numeric code it reported (as text), or with no code and the flow to go on with.
/// </summary>
public sealed class PlatformInAppReview : IInAppReview
{
    public Task<ReviewStep> RequestReviewFlowAsync() => Step(Services.Url.RequestReview);

    public Task<ReviewStep> LaunchReviewFlowAsync(object? Flow) => Step(Services.Url.LaunchReview);

    private Task<ReviewStep> Step(Action<Action<int?>> ask)
    {
        var done = new TaskCompletionSource<ReviewStep>();
        ask(code => done.TrySetResult(code is { } c ? new ReviewStep(c.ToString(CultureInfo.InvariantCulture)) : new ReviewStep(null, this)));
        return done.Task;
    }
}

/// <summary>The review service in use; the host puts the platform's in place.</summary>
public static class InAppReview
{
    private static IInAppReview _current = new NoInAppReview();

    /// <summary>Setting none puts the "not available" stand-in back.</summary>
    public static IInAppReview? Current
    {
        get => _current;
        set => _current = value ?? new NoInAppReview();
    }
}
