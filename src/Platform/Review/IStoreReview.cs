using System.Collections;
using Sinkhole.Engine;

namespace Sinkhole.Platform.Review;

public enum ReviewErrorCode { NoError, ErrorRequestingFlow, ErrorLaunchingFlow, StoreNotFound, InvalidRequest }

/// <summary>An asynchronous step of the review flow; a routine can wait for it by yielding it.</summary>
public sealed class ReviewOperation<T> : IEnumerator
{
    public bool IsDone { get; private set; }
    public ReviewErrorCode Error { get; private set; }
    public T? Result { get; private set; }

    internal void Complete(T? result, ReviewErrorCode error)
    {
        Result = result;
        Error = error;
        IsDone = true;
    }

    object? IEnumerator.Current => null;
    bool IEnumerator.MoveNext() => !IsDone;
    void IEnumerator.Reset() { }
}

/// <summary>What the review flow needs to launch.</summary>
public sealed class ReviewInfo;

/// <summary>The store's in-app review flow.</summary>
public interface IStoreReview
{
    ReviewOperation<ReviewInfo> RequestReviewFlow();
    ReviewOperation<bool> LaunchReviewFlow(ReviewInfo info);
}

/// <summary>Local review flow: it only logs that the store's review sheet would open.</summary>
public sealed class LocalStoreReview : IStoreReview
{
    public int Launches { get; private set; }

    /// <summary>When set, the request step answers with this error.</summary>
    public ReviewErrorCode RequestError { get; set; }

    public ReviewOperation<ReviewInfo> RequestReviewFlow()
    {
        var op = new ReviewOperation<ReviewInfo>();
        op.Complete(RequestError == ReviewErrorCode.NoError ? new ReviewInfo() : null, RequestError);
        return op;
    }

    public ReviewOperation<bool> LaunchReviewFlow(ReviewInfo info)
    {
        Launches++;
        Log.Info("[Platform] The store's review flow would open now.");
        var op = new ReviewOperation<bool>();
        op.Complete(true, ReviewErrorCode.NoError);
        return op;
    }
}
