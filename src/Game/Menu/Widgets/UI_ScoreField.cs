/*
 * Shows saved currency amounts as counters and applies changes to them. A change is written to
 * DataCenterManager first, and only the display lags behind: the first particle to finish starts
 * the label's count and the last one runs the caller's callback. The hub holds the counters, finds
 * them by currency type and shows or hides them. Its Initialize loads the saved amounts into the
 * labels.
 */
using System.Globalization;
using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Engine.Tweening;
using Sinkhole.Engine.UI;
using Sinkhole.Game.Common;
using Sinkhole.Game.Shell;
using Sinkhole.Platform.Haptics;

namespace Sinkhole.Game.Menu;

/// <summary>
/// One currency counter. <see cref="OnScoreUpdate"/> is how the menu pays and charges: the amount is saved at
/// once, then particles fly and the label counts to the new amount.
/// </summary>
public sealed class UI_ScoreField : Behaviour
{
    public const int MaxParticles = 200;

    public CurrencyType _currencyType;
    public Text? _scoreText;
    public Text? _gainedScoreText;
    public TweenAnimation? _gainedAnim;
    public UIParticleEmitter? _gainParticle;
    public UIParticleEmitter? _spendParticle;
    public Transform? _tweenParent;

    /// <summary>
    /// Amount last loaded or applied by OnScoreUpdate; it runs ahead of the label while the label
    /// is counting.
    /// </summary>
    int _score;
    /// <summary>
    /// Starts true, so Show does nothing until Hide has been called.
    /// </summary>
    bool _isOpen = true;

    public CurrencyType CurrencyType => _currencyType;
    public int Score => _score;
    public bool IsOpen => _isOpen;

    public void Initialize()
    {
        _score = DataCenterManager.GetCurrency(_currencyType);
        SetScoreText(_score, false);
    }

    public void OnScoreUpdate(int addedScore, RectTransform? targetPos, int valuePerGold, float timeToComplete,
        bool isShowingGainedScore, Action? onScoreUpdateFinished)
    {
        Show(null);
        if (isShowingGainedScore && _gainedScoreText != null)
        {
            _gainedScoreText.Value = addedScore.ToString(CultureInfo.InvariantCulture);
            HandleShowingGainScore(true);
        }
        // Read from the saved data and not from _score, so a change made elsewhere is counted in.
        int old = DataCenterManager.GetCurrency(_currencyType);
        // Summed as long so that it cannot wrap: 2147483000 + 1000 stops at 2147483647, and 50 -
        // 80 stops at 0.
        int updated = (int)Math.Clamp((long)old + addedScore, 0, int.MaxValue);
        _score = updated;
        DataCenterManager.SetCurrency(_currencyType, updated);

        var particle = addedScore < 0 ? _spendParticle : _gainParticle;
        // Zero or a negative value counts as 1, which avoids a division by zero.
        float perParticle = valuePerGold > 0 ? valuePerGold : 1;
        // Rounds down and caps: 250 at 20 each gives 12 particles, 1000 at 1 each gives 200, and 5
        // at 20 each gives none and takes the branch below.
        int n = (int)Math.Min(Math.Abs(addedScore / perParticle), MaxParticles);
        if (particle == null || n == 0 || !particle.GameObject.ActiveInHierarchy)
        {
            // No particle will arrive to start the count or to report the end: do both now.
            ReflectScoreToTextField(old, updated, timeToComplete);
            // Runs as the count starts, not when it ends.
            onScoreUpdateFinished?.Invoke();
            return;
        }
        // Only a gain moves its emitter to the target; a spend plays from where its emitter
        // stands.
        if (addedScore >= 1 && targetPos != null)
            Extensions.SetToCenterOfTargetUIElement((RectTransform)particle.Transform, targetPos);
        // The emitter is reused, so listeners left from an earlier change would replay its old
        // amounts and callback.
        particle.OnFirstParticleFinished.RemoveAllListeners();
        particle.OnLastParticleFinished.RemoveAllListeners();
        particle.OnFirstParticleFinished.AddListener(() => ReflectScoreToTextField(old, updated, timeToComplete));
        if (onScoreUpdateFinished != null) particle.OnLastParticleFinished.AddListener(onScoreUpdateFinished);
        particle.Duration = timeToComplete;
        // Bursts would otherwise add up from one change to the next.
        particle.ClearBursts();
        particle.AddBurst(0.01f, n);
        particle.Play();
    }

    public void ReflectScoreToTextField(int oldScore, int newScore, float timeToComplete)
    {
        if (_scoreText == null) return;
        // Stops an earlier count, or two tweens would write different amounts to the label in
        // turn. SetTarget below is what lets this call find the count.
        Tween.Kill(_scoreText.Transform);
        Tween.Value((float)oldScore, newScore, timeToComplete, v => SetScoreText((int)v, false))
            .SetTarget(_scoreText.Transform).SetEase(Ease.Linear);
    }

    /// <summary>
    /// Leaves _score alone. The count passes false for alsoSave, so in-between amounts are not
    /// saved.
    /// </summary>
    public void SetScoreText(int score, bool alsoSave)
    {
        if (_scoreText != null) _scoreText.Value = score.ToString(CultureInfo.InvariantCulture);
        if (alsoSave) DataCenterManager.SetCurrency(_currencyType, score);
    }

    public void SaveScore() => DataCenterManager.SetCurrency(_currencyType, _score);

    public void Show(Action? onShowed)
    {
        // Already open: nothing is animated and onShowed is not called.
        if (_isOpen) return;
        _isOpen = true;
        Tween.Kill(Transform);
        Transform.TweenScale(1f, 0.2f).SetEase(Ease.OutBack).OnComplete(onShowed);
    }

    public void Hide(Action? onHidden)
    {
        if (!_isOpen) return;
        _isOpen = false;
        Tween.Kill(Transform);
        Transform.TweenScale(0f, 0.2f).SetEase(Ease.InBack).OnComplete(onHidden);
    }

    public void HandleShowingGainScore(bool isShowing) => _gainedAnim?.RestartById(isShowing ? "Open" : "Close");

    public void TweenScale(float scaleMultiplier)
    {
        // Requests made during a pulse are dropped, along with their haptic.
        if (_tweenParent == null || Tween.IsTweening(_tweenParent)) return;
        MenuFeel.Haptic(HapticPreset.Selection);
        _tweenParent.TweenScale(scaleMultiplier, 0.1f).SetLoops(2, LoopType.Yoyo);
    }

    public void CancelScaleTween()
    {
        if (_tweenParent == null) return;
        Tween.Kill(_tweenParent);
        // A stopped pulse can leave the parent at an in-between scale, so it is brought back to 1.
        _tweenParent.TweenScale(1f, 0.01f);
    }

    /// <summary>
    /// Takes targetPos as a world position at depth 0 and leaves the element in place when it
    /// cannot be converted.
    /// </summary>
    public void PlaceElement(RectTransform rect, Vector2 targetPos)
    {
        var screen = RectTransformUtility.WorldToScreenPoint(new Vector3(targetPos, 0f));
        if (rect.Parent is RectTransform parent &&
            RectTransformUtility.ScreenPointToLocalPointInRectangle(parent, screen, out var local))
            rect.AnchoredPosition = local;
    }
}

/// <summary>The menu's currency counters.</summary>
public sealed class UI_CurrencyHubController : Behaviour
{
    public List<UI_ScoreField> _scoreFields = new();

    public void Initialize()
    {
        foreach (var f in _scoreFields) f.Initialize();
    }

    /// <summary>
    /// The first counter of that currency, or null when there is none.
    /// </summary>
    public UI_ScoreField? GetScoreField(CurrencyType currencyType) => _scoreFields.Find(f => f.CurrencyType == currencyType);

    public void ShowScoreField(CurrencyType currencyType) => GetScoreField(currencyType)?.Show(null);

    public void HideScoreField(CurrencyType currencyType) => GetScoreField(currencyType)?.Hide(null);

    public void ShowScoreFields(IReadOnlyCollection<CurrencyType> types)
    {
        foreach (var f in _scoreFields)
        {
            bool shown = types.Contains(f.CurrencyType);
            // Counters outside the set are switched off at once, without the shrink.
            f.GameObject.SetActive(shown);
            if (shown) f.Show(null);
        }
    }

    /// <summary>
    /// Shrinks the counters but leaves their objects active, unlike ShowScoreFields.
    /// </summary>
    public void HideAll()
    {
        foreach (var f in _scoreFields) f.Hide(null);
    }
}
