/*
 * Waits for the ON_RATE event and then runs the store review as a coroutine in two steps: request
 * a review object, then launch the flow with it. RatingSystemInit must run first, since it adds
 * the listener and picks the review service. Each event starts its own coroutine with a fresh
 * request.
 */
using System.Collections;
using Sinkhole.Engine;
using Sinkhole.Platform;
using Sinkhole.Platform.Review;
using Sinkhole.Sdk.Core;
using static Sinkhole.Sdk.Core.QuorlenSDK;

namespace Sinkhole.Sdk.Services.Privacy;

/// <summary>Starts the store's in-app review flow when the game asks for a rating.</summary>
public static class RatingSystem
{
    static IStoreReview? _reviewManager;

    /// <summary>The scene object that dispatches the review flow's answers.</summary>
    public sealed class Host : Behaviour;

    static RatingSystem() => StaticState.Register(ResetStage.SdkServices, typeof(RatingSystem), () => _reviewManager = null);

    [StartupHook(StartupPhase.BeforeSceneLoad)]
    public static void RatingSystemInit()
    {
        _reviewManager = PlatformServices.Review;
        var go = new GameObject("ReviewManager");
        GameObject.DontDestroyOnLoad(go);
        go.AddComponent<Host>();
        AddListener(QuorlenEvent.AppRating.ON_RATE, () => CoroutineRunner.StartCoroutine(RequestReview()));
    }

    static IEnumerator RequestReview()
    {
        // Falls back to the platform's service when a reset has cleared the field.
        var manager = _reviewManager ?? PlatformServices.Review;
        var request = manager.RequestReviewFlow();
        // Error and Result are read only after this yield, once the request has had time to
        // finish; the launch below follows the same pattern.
        yield return request;
        if (request.Error != ReviewErrorCode.NoError || request.Result == null)
        {
            LogError("RatingSystem", request.Error.ToString());
            yield break;
        }
        var launch = manager.LaunchReviewFlow(request.Result);
        yield return launch;
        if (launch.Error != ReviewErrorCode.NoError) LogError("RatingSystem", launch.Error.ToString());
    }
}
