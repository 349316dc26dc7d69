using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Engine.UI;

namespace Sinkhole.Game.Match;

/// <summary>
/// A boost bar held down on a button: it needs 2 charge to start, drains 1 a second while held and releases itself
/// when nearly empty, and refills 1 a second after a short pause. The computer holes' copies have no controls.
/// </summary>
public sealed class SpeedUpPowerUp : PowerUp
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

    bool isHolding;
    public float powerUpCharge;
    public float maxPowerUpCharge = 10f;
    public float minPowerUpChargeToUse = 2f;
    public float powerUpConsumeSpeed = 1f;
    public float _powerUpChargeSpeed = 1f;
    public float speedBoost = 15f;
    public float refillDelay = 0.5f;
    public float refillDelayCounter;
    Player? _player;

    public bool IsHolding => isHolding;
    public bool CanUse => powerUpCharge >= minPowerUpChargeToUse;
    public Player? Player => _player;

    /// <summary>Raised when the boost starts (for the HUD and feedback).</summary>
    public event Action? Pressed;

    public SpeedUpPowerUp() => Type = PowerUpType.Speed;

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
        _player?.Mover?.Boost(speedBoost);
        if (HasRealButton && button is not null && _buttonPressed is not null) button.Sprite = _buttonPressed;
        Pressed?.Invoke();
    }

    public void OnButtonUp()
    {
        if (!isHolding || _player is null) return;
        isHolding = false;
        refillDelayCounter = refillDelay;
        _player.Mover?.DeBoost(_player.Progression?.GetSpeed() ?? 0f);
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
            powerUpCharge -= powerUpConsumeSpeed * dt;
            if (powerUpCharge < ReleaseBelow) OnButtonUp();
        }
        else if (!isHolding && powerUpCharge < maxPowerUpCharge)
        {
            refillDelayCounter -= dt;
            if (refillDelayCounter <= 0f) powerUpCharge = MathF.Min(maxPowerUpCharge, powerUpCharge + _powerUpChargeSpeed * dt);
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
