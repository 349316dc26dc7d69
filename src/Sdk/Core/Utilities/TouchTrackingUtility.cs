using Sinkhole.Engine;

namespace Sinkhole.Sdk.Core;

/// <summary>Reports the first and last touch of a gesture, before any other component's frame step.</summary>
[ExecutionOrder(int.MinValue)]
public sealed class TouchTrackingUtility : Behaviour
{
    static TouchTrackingUtility() => StaticState.Register(ResetStage.SdkCore, typeof(TouchTrackingUtility), Reset);

    /// <summary>The newest touch began this frame; carries the touch count.</summary>
    public static event Action<int>? TouchDownTracked;
    /// <summary>The newest touch ended this frame; carries the touch count.</summary>
    public static event Action<int>? TouchUpTracked;

    [StartupHook(StartupPhase.AfterSceneLoad)]
    public static void Initialize()
    {
        var go = new GameObject("~TouchTrackingInstance");
        go.AddComponent<TouchTrackingUtility>();
        GameObject.DontDestroyOnLoad(go);
    }

    protected override void Update()
    {
        int count = Input.TouchCount;
        if (count == 0) return;
        var phase = Input.GetTouch(count - 1).Phase;
        if (phase == TouchPhase.Began) TouchDownTracked?.Invoke(count);
        if (phase == TouchPhase.Ended) TouchUpTracked?.Invoke(count);
    }

    internal static void Reset()
    {
        TouchDownTracked = null;
        TouchUpTracked = null;
    }
}
