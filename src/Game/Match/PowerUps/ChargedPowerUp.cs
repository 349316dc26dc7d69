using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Engine.UI;

namespace Sinkhole.Game.Match;

/// <summary>
/// A power-up held down on a button while its charge lasts: it needs a minimum charge to start, drains while held
/// and lets go by itself when nearly empty, and refills after a short pause. The speed-up and the magnet.
/// </summary>
public abstract class ChargedPowerUp : PowerUp
{
    public const float ReleaseBelow = 0.1f;

    public bool HasRealButton;
    public GameObject? root;
    public Image? speedBar;
    public Image? button;
    public GameObject? speedUpFeedback;
    public GameObject? warningSprite;
    public GameObject? powerUpLine;
    public Sprite? _buttonNormal;
    public Sprite? _buttonPressed;

    protected bool isHolding;
    public float powerUpCharge;
    public float maxPowerUpCharge = 10f;
    public float minPowerUpChargeToUse = 2f;
    public float refillDelay = 0.5f;
    public float refillDelayCounter;
    protected Player? _player;

    public bool IsHolding => isHolding;
    public bool CanUse => powerUpCharge >= minPowerUpChargeToUse;
    public Player? Player => _player;

    /// <summary>Raised when the power-up starts (for the HUD and feedback).</summary>
    public event Action? Pressed;

    /// <summary>Charge lost per second while held.</summary>
    protected abstract float DrainPerSecond { get; }
    /// <summary>Charge gained per second while refilling.</summary>
    protected abstract float FillPerSecond { get; }

    /// <summary>The effect starts on the bound hole.</summary>
    protected abstract void Engage(Player hole);
    /// <summary>The effect ends on the bound hole.</summary>
    protected abstract void Disengage(Player hole);

    public override void Initialize(Player player)
    {
        _player = player;
        root?.SetActive(true);
    }

    public override void Disable() => root?.SetActive(false);

    public void OnButtonDown()
    {
        if (isHolding || powerUpCharge < minPowerUpChargeToUse) return;
        speedUpFeedback?.SetActive(false);
        isHolding = true;
        MatchFeedback.Skill(_player);
        if (_player is { } hole) Engage(hole);
        if (HasRealButton && button is not null && _buttonPressed is not null) button.Sprite = _buttonPressed;
        Pressed?.Invoke();
    }

    public void OnButtonUp()
    {
        if (!isHolding || _player is null) return;
        isHolding = false;
        refillDelayCounter = refillDelay;
        Disengage(_player);
        if (HasRealButton && button is not null && _buttonNormal is not null) button.Sprite = _buttonNormal;
    }

    protected override void Update()
    {
        if (_player is null) return;
        Tick(Time.DeltaTime);
    }

    public void Tick(float dt)
    {
        if (isHolding && powerUpCharge >= ReleaseBelow)
        {
            powerUpCharge -= DrainPerSecond * dt;
            if (powerUpCharge < ReleaseBelow) OnButtonUp();
        }
        else if (!isHolding && powerUpCharge < maxPowerUpCharge)
        {
            refillDelayCounter -= dt;
            if (refillDelayCounter <= 0f) powerUpCharge = MathF.Min(maxPowerUpCharge, powerUpCharge + FillPerSecond * dt);
        }
        if (!HasRealButton) return;
        float fill = maxPowerUpCharge > 0f ? powerUpCharge / maxPowerUpCharge : 0f;
        if (speedBar is not null)
        {
            speedBar.FillAmount = fill;
            if (powerUpLine is not null)
            {
                float w = speedBar.RectTransform.Rect.Width;
                powerUpLine.Transform.LocalPosition = new Vector3(0f, w * fill - w / 2f, 0f);
            }
        }
        SetShown(warningSprite, powerUpCharge < minPowerUpChargeToUse);
        SetShown(speedUpFeedback, powerUpCharge >= maxPowerUpCharge);
    }

    static void SetShown(GameObject? go, bool shown)
    {
        if (go is not null && go.ActiveSelf != shown) go.SetActive(shown);
    }
}
