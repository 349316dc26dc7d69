using System.Collections;
using System.Numerics;
using Sinkhole.Engine;

namespace Sinkhole.Game.Shell;

/// <summary>Something that can be clicked (a button).</summary>
public interface IClickable
{
    void AddClickListener(Action onClick);
}

/// <summary>The offline popup with a button that checks the network again.</summary>
public sealed class NetworkConnectionChecker : Behaviour
{
    public const float PopupDuration = 0.25f;

    public event Action? OnNetworkAvailable;

    public GameObject? _noConnectionPopup;
    public GameObject? _bgParent;
    public IClickable? _checkAgainButton;
    private bool _isPopupOpen;
    private Coroutine? _tween;

    public bool IsPopupOpen => _isPopupOpen;

    protected override void Awake()
    {
        _bgParent?.SetActive(false);
        if (_noConnectionPopup != null) _noConnectionPopup.Transform.LocalScale = Vector3.Zero;
        _checkAgainButton?.AddClickListener(OnClicked);
    }

    /// <summary>True unless the device reports the internet as unreachable.</summary>
    public bool IsInternetAvailable() => Application.InternetReachability != NetworkReachability.NotReachable;

    public void OpenPopup()
    {
        if (_isPopupOpen) return;
        _isPopupOpen = true;
        CancelTween();
        _noConnectionPopup?.SetActive(true);
        _tween = StartScale(1f, Easing.OutBack, () => _bgParent?.SetActive(true));
    }

    public void OnClicked()
    {
        if (IsInternetAvailable()) ClosePopup(OnNetworkAvailable);
    }

    public void ClosePopup(Action? onClosed)
    {
        _isPopupOpen = false;
        CancelTween();
        _bgParent?.SetActive(false);
        _tween = StartScale(0f, Easing.InBack, onClosed);
    }

    private void CancelTween()
    {
        if (_tween != null) StopCoroutine(_tween);
        _tween = null;
    }

    private Coroutine? StartScale(float to, Func<float, float> ease, Action? done)
    {
        if (!GameObject.ActiveInHierarchy)
        {
            SetScale(to);
            done?.Invoke();
            return null;
        }
        return StartCoroutine(Scale(to, ease, done));
    }

    private IEnumerator Scale(float to, Func<float, float> ease, Action? done)
    {
        float from = _noConnectionPopup?.Transform.LocalScale.X ?? 0f;
        float t = 0f;
        while (t < PopupDuration)
        {
            yield return null;
            t += Time.DeltaTime;
            SetScale(from + (to - from) * ease(Math.Min(1f, t / PopupDuration)));
        }
        SetScale(to);
        _tween = null;
        done?.Invoke();
    }

    private void SetScale(float s)
    {
        if (_noConnectionPopup != null) _noConnectionPopup.Transform.LocalScale = new Vector3(s, s, s);
    }
}

/// <summary>Ease curves of the shell's small animations.</summary>
internal static class Easing
{
    private const float Back = 1.70158f;

    public static float OutBack(float t)
    {
        float u = t - 1f;
        return 1f + (Back + 1f) * u * u * u + Back * u * u;
    }

    public static float InBack(float t) => (Back + 1f) * t * t * t - Back * t * t;

    public static float Linear(float t) => t;

    public static float InOutQuad(float t) => t < 0.5f ? 2f * t * t : 1f - MathF.Pow(-2f * t + 2f, 2f) / 2f;
}
