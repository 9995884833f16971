namespace AddonShelf.Platform;

/// <summary>The outcome of a step of the store's review flow. The names are what the log shows.</summary>
public enum ReviewErrorCode { NoError, ErrorRequestingFlow, ErrorLaunchingFlow, PlayStoreNotFound }

/// <summary>What the first step hands to the second: the store's ticket for one review dialog.</summary>
public sealed class PlayReviewInfo
{
    internal PlayReviewInfo(int number) => Number = number;
    public int Number { get; }
    public override string ToString() => $"PlayReviewInfo #{Number}";
}

/// <summary>The result of a launched flow: deliberately empty, the store never says whether the user rated.</summary>
public sealed class ReviewLaunchResult
{
    internal ReviewLaunchResult() { }
    public override string ToString() => "ReviewLaunchResult (empty)";
}

/// <summary>
/// An asynchronous step of the review flow. <see cref="Completed"/> handlers run once when the step completes;
/// one attached after completion runs at once.
/// </summary>
public sealed class ReviewOperation<T> where T : class
{
    private readonly List<Action<ReviewOperation<T>>> handlers = new();

    public bool IsDone { get; private set; }
    public ReviewErrorCode Error { get; private set; }
    public T? Result { get; private set; }

    public event Action<ReviewOperation<T>> Completed
    {
        add
        {
            if (IsDone) value(this);
            else handlers.Add(value);
        }
        remove => handlers.Remove(value);
    }

    internal void Complete(ReviewErrorCode error, T? result)
    {
        if (IsDone) return;
        IsDone = true;
        Error = error;
        Result = error == ReviewErrorCode.NoError ? result : null;
        var run = handlers.ToArray();
        handlers.Clear();
        foreach (var h in run) h(this);
    }
}

/// <summary>Runs the two steps of one review request: get a review ticket, then launch the dialog with it.</summary>
public interface IReviewManager
{
    ReviewOperation<PlayReviewInfo> RequestReviewFlow();
    ReviewOperation<ReviewLaunchResult> LaunchReviewFlow(PlayReviewInfo info);
}

/// <summary>The store's in-app review service.</summary>
public interface IStoreReview
{
    IReviewManager CreateReviewManager();
}
