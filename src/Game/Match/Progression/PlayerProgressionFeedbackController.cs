/*
 * Turns a hole's progression events into a moving ring, popup texts and a level-up effect. Init
 * finds the player's Progression, prepares the ring's picture and subscribes; from then on a
 * progression event computes a new target fill and starts a tween whose steps go through WriteArc
 * to both the material and the picture. Update only keeps the ring from turning with the hole.
 * OnDestroy stops the tween and removes the subscriptions.
 */
using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Engine.Rendering;
using Sinkhole.Engine.Tweening;

namespace Sinkhole.Game.Match;

/// <summary>
/// Shows a hole's progress: a ring around the hole filled by the level's progress (material float "_Arc1", 360 =
/// empty), and the level-up effect when the hole grows.
/// </summary>
public sealed class PlayerProgressionFeedbackController : SubComponent
{
    public const string ArcProperty = "_Arc1";
    /// <summary>
    /// -1 means not looked up yet; the first Init resolves the id, and all instances share it.
    /// </summary>
    static int s_arcId = -1;

    /// <summary>
    /// Gates the texts and the level-up effect; the ring moves without it.
    /// </summary>
    public bool showTexts;
    public SpriteRenderer? progressionImage;
    public float fillDuration = 0.25f;
    public Ease fillEase = Ease.OutQuad;

    Tween fillTween;
    Progression? playerProgression;
    Transform? playerTransform;
    Player? playerUnit;
    VFXController? vfxController;
    int previousLevel = 1;
    Material? _ringMaterial;
    ProgressRingTexture? _ringPicture;
    Action<float>? _onFillStep;
    Action? _onProgressionWithoutData;

    public const int TextFontSize = 5;
    public static readonly Color LossColor = new(1f, 0f, 0f, 1f);
    public static readonly Color GainColor = new(1f, 1f, 1f, 1f);
    public static readonly Color SizeUpColor = new(0f, 1f, 0f, 1f);
    public static readonly Color CoinColor = new(1f, 0.92156863f, 0.015686275f, 1f);

    /// <summary>The ring's target fill of the last refresh.</summary>
    public float LastFill { get; private set; } = 360f;
    public int PreviousLevel => previousLevel;

    public override void Init(GameObject user)
    {
        base.Init(user);
        if (s_arcId < 0) s_arcId = Material.PropertyToID(ArcProperty);
        playerUnit = user.GetComponent<Player>();
        playerTransform = user.Transform;
        vfxController = playerUnit?.GetSubComponent<VFXController>();
        playerProgression = playerUnit?.GetSubComponent<Progression>();
        _ringMaterial = progressionImage?.Material;
        if (progressionImage is not null)
        {
            // The drawn ring follows "_Arc1": a picture of its own per hole.
            _ringPicture ??= new ProgressRingTexture();
            progressionImage.Sprite = _ringPicture.Texture;
            // Starts the picture at the material's current arc, or empty when there is no
            // material, so the two agree before the first tween.
            _ringPicture.Paint(_ringMaterial?.GetFloat(s_arcId) ?? 360f);
        }
        // Kept as one delegate so that a refresh does not allocate a new one. It must be set
        // before the subscriptions below, because RefreshRing uses it unchecked.
        _onFillStep ??= WriteArc;
        if (playerProgression is not null)
        {
            _onProgressionWithoutData ??= LeaderboardController.RaiseUpdate;
            playerProgression.OnLevelProgressionWithoutData += _onProgressionWithoutData;
            playerProgression.OnLevelProgressionWithData += OnProgression;
            playerProgression.OnLevelChange += OnLevel;
        }
        Enable();
    }

    void OnProgression(float amount)
    {
        if (!IsEnabled) return;
        RefreshRing();
        if (!showTexts) return;
        // A change of exactly 0 counts as a loss.
        if (amount <= 0f) SpawnText("OH NO!", LossColor);
        else SpawnText(GainText(amount), GainColor);
    }

    // "+5", "+0.5": one string per amount seen, so a swallow shows its gain without making one.
    static readonly Dictionary<float, string> s_gainTexts = new();

    static string GainText(float amount)
    {
        if (!s_gainTexts.TryGetValue(amount, out var text)) s_gainTexts[amount] = text = "+" + AmountText(amount);
        return text;
    }

    /// <summary>One decimal when the amount has a fraction, else a whole number.</summary>
    public static string AmountText(float amount) =>
        amount % 1f != 0f
            ? amount.ToString("F1", System.Globalization.CultureInfo.CurrentCulture)
            : ((int)amount).ToString(System.Globalization.CultureInfo.CurrentCulture);

    void SpawnText(string text, Color color)
    {
        if (playerTransform is null) return;
        PooledTextSpawner.Instance?.Spawn(playerTransform.Position, text, TextFontSize, color, playerTransform);
    }

    void OnLevel(int level)
    {
        if (!showTexts) return;
        if (level > previousLevel)
        {
            vfxController?.PlayVFX(PlayerVFXType.LevelUp);
            SpawnText("SIZE UP!", SizeUpColor);
        }
        // Follows drops as well as rises, so going from 3 to 2 and back to 3 shows the effect
        // again.
        previousLevel = level;
    }

    /// <summary>A coin was picked up: "+1" in yellow.</summary>
    public void RequestCoinFeedback()
    {
        if (showTexts) SpawnText("+1", CoinColor);
    }

    /// <summary>360 - the level's progress ratio (clamped to 0..1) x 360; a negative ratio shows an empty ring.</summary>
    public static float Fill(float progress, float required)
    {
        // A level that requires 0 shows an empty ring instead of dividing by zero. For example, 3
        // of 12 gives 270, and 15 of 12 is clamped to 0, a full ring.
        float ratio = required == 0f ? 0f : progress / required;
        if (ratio < 0f) return 360f;
        return 360f - Math.Clamp(ratio, 0f, 1f) * 360f;
    }

    /// <summary>
    /// Reached only from the progression event, so playerProgression is set. LastFill is updated
    /// even when there is no material to animate.
    /// </summary>
    void RefreshRing()
    {
        var p = playerProgression!;
        LastFill = Fill(p.CurrentProgress, p.Required);
        var m = _ringMaterial;
        if (m is null) return;
        // Starts from the arc now shown, not from the previous target, so a refresh in mid-fill
        // carries on without a jump.
        fillTween = Tween.Value(m.GetFloat(s_arcId), LastFill, fillDuration, _onFillStep!).SetEase(fillEase).SetTarget(this);
    }

    void WriteArc(float v)
    {
        _ringMaterial?.SetFloat(s_arcId, v);
        _ringPicture?.Paint(v);
    }

    public ProgressRingTexture? RingPicture => _ringPicture;

    protected override void Update()
    {
        var ring = progressionImage;
        if (ring is null || playerTransform is null) return;
        // The inverse rotation cancels the hole's own: a hole turned 30 degrees about Y turns the
        // ring by -30. X is fixed at 90 to keep the ring flat.
        var e = Quat.ToEuler(Quaternion.Inverse(playerTransform.Rotation));
        ring.Transform.LocalEulerAngles = new Vector3(90f, e.Y, e.Z);
    }

    protected override void OnDestroy()
    {
        // A tween left running would go on calling WriteArc on a destroyed component.
        fillTween.Kill();
        if (playerProgression is not null)
        {
            playerProgression.OnLevelProgressionWithData -= OnProgression;
            if (_onProgressionWithoutData is not null) playerProgression.OnLevelProgressionWithoutData -= _onProgressionWithoutData;
            playerProgression.OnLevelChange -= OnLevel;
        }
    }
}
