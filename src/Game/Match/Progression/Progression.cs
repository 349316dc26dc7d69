using Sinkhole.Engine;
using Sinkhole.Game.Match.UseReadyComponents.UI_DebugMenu.Scripts;
using Sinkhole.Game.Shell;

namespace Sinkhole.Game.Match;

/// <summary>
/// A hole's experience and level. Each level has a required amount of experience, a speed and a scale, read from the
/// per-level tuning lists (index = level - 1). One level changes per gain; an excess carries into the next level.
/// </summary>
public sealed class Progression : SubComponent
{
    // Used when a tuning list is empty (a missing configuration key).
    internal static readonly float[] DefaultRequired = DataManager.ParseStringToFloat(GameConfigValuesData.DefaultRequiredXPByLevel).ToArray();
    internal static readonly float[] DefaultSpeed = DataManager.ParseStringToFloat(GameConfigValuesData.DefaultSpeedByLevel).ToArray();
    internal static readonly float[] DefaultScale = DataManager.ParseStringToFloat(GameConfigValuesData.DefaultScaleByLevel).ToArray();

    float[] _requiredExpList = DefaultRequired;
    float[] _speedByLevel = DefaultSpeed;
    float[] _scaleByLevel = DefaultScale;

    public int _maxLevel = 9;
    int _currentLevel = 1;
    float _required;
    float _currentProgress;
    float _totalProgress;
    float _negativeLeftoverProgress;

    /// <summary>Danger-zone factor (0..1), driven by <see cref="Scaler"/>.</summary>
    public float ScaleMultiplier = 1f;
    /// <summary>Division-clone factor (0..1).</summary>
    public float CloneScaleMultiplier = 1f;

    Player? _player;

    /// <summary>The effect played where an emptied level-1 hole explodes.</summary>
    public TemplatePool? explosion;

    public event Action<int>? OnLevelChange;
    public event Action<float>? OnLevelProgressionWithData;
    public event Action? OnLevelProgressionWithoutData;

    public int MaxLevel => _maxLevel;
    public int Level => _currentLevel;
    public float Required => _required;
    public float CurrentProgress => _currentProgress;
    /// <summary>Experience gathered in the match, never below 0: the hole's score.</summary>
    public float TotalProgress => _totalProgress;
    public float NegativeLeftoverProgress => _negativeLeftoverProgress;
    public Player? Player => _player;

    public override void Init(GameObject user)
    {
        base.Init(user);
        _requiredExpList = Checked(DataManager.Current.RequiredXPByLevelList, DefaultRequired, "RequiredXPByLevel");
        _speedByLevel = Checked(DataManager.Current.SpeedByLevelList, DefaultSpeed, "SpeedByLevel");
        _scaleByLevel = Checked(DataManager.Current.ScaleByLevelList, DefaultScale, "ScaleByLevel");
        _player = user.GetComponent<Player>();
        SetLevel(1);
    }

    // One log line per faulty list; forgotten when the engine is reset, so one host's report does not hide the next one's.
    static readonly Dictionary<string, float[]?> s_reported = new();
    static Progression() => StaticState.Register(ResetStage.Game, typeof(Progression), s_forgetReports);
    static readonly Action s_forgetReports = static () => s_reported.Clear();

    float[] Checked(float[]? list, float[] fallback, string name)
    {
        if (list is null || list.Length == 0)
        {
            Report(name, list, $"Progression: the \"{name}\" list is empty; the built-in list is used.");
            return fallback;
        }
        if (list.Length < _maxLevel)
            Report(name, list, $"Progression: the \"{name}\" list has {list.Length} entries for {_maxLevel} levels; higher levels use its last entry.");
        return list;
    }

    static void Report(string name, float[]? list, string message)
    {
        if (s_reported.TryGetValue(name, out var seen) && ReferenceEquals(seen, list)) return;
        s_reported[name] = list;
        Log.Error(message);
    }

    /// <summary>The entry for <paramref name="level"/>; levels past the list's end use its last entry.</summary>
    static float Entry(float[] list, int level) => list[Math.Clamp(level - 1, 0, list.Length - 1)];

    public void SetLevel(int level)
    {
        _currentLevel = Math.Clamp(level, 1, Math.Max(1, _maxLevel));
        _required = Entry(_requiredExpList, _currentLevel);
    }

    public float GetSpeed() => Entry(_speedByLevel, _currentLevel);

    public float GetScale() => Entry(_scaleByLevel, _currentLevel) * ScaleMultiplier * CloneScaleMultiplier;

    public void AddProgress(Destroyable destroyable) => AddProgress(destroyable.Point, destroyable);

    public void AddProgress(float point, Destroyable? destroyable)
    {
        if (point < 0f)
        {
            SubtractProgress(point);
            return;
        }
        Apply(point);
    }

    /// <summary>Takes experience away; <paramref name="point"/> is negative.</summary>
    public void SubtractProgress(float point) => Apply(point);

    void Apply(float point)
    {
        _currentProgress += point;
        _totalProgress += point;
        if (_totalProgress < 0f)
        {
            _totalProgress = 0f;
            _currentProgress = 0f;
        }
        CheckLevel(point);
        OnLevelProgressionWithData?.Invoke(point);
        OnLevelProgressionWithoutData?.Invoke();
    }

    void CheckLevel(float point)
    {
        // A gain of nothing (eating a hole that scored 0) right after an exact level-up leaves the level alone.
        if (_currentProgress <= 0f && point == 0f && _currentLevel >= 2) return;
        if (_currentProgress <= 0f)
        {
            if (_currentLevel >= 2)
            {
                LevelDown();
            }
            else
            {
                // An emptied level-1 hole survives until the bomb shower; during it, it explodes.
                if (BattleRoyaleCircleController.Instance is { IsShowerOfBombsStarted: true } && _player is { } hole)
                {
                    explosion?.Play(hole.Transform.Position, hole.Transform.Rotation);
                    hole.DeActivate(Player.DeathType.ByArea, null, Player.DeathCause.Bomb);
                }
                OnLevelProgressionWithData?.Invoke(_currentProgress);
                OnLevelProgressionWithoutData?.Invoke();
            }
        }
        else if (_currentProgress >= _required)
        {
            LevelUp();
        }
    }

    void LevelUp()
    {
        _currentProgress = MathF.Abs(_currentProgress - _required);
        SetLevel(_currentLevel + 1);
        OnLevelChange?.Invoke(_currentLevel);
        ApplyCameraOffset();
        MatchFeedback.LevelChanged(_player, levelUp: true);
    }

    void LevelDown()
    {
        SetLevel(_currentLevel - 1);
        _currentProgress = Entry(_requiredExpList, _currentLevel) - _negativeLeftoverProgress;
        OnLevelChange?.Invoke(_currentLevel);
        ApplyCameraOffset();
        MatchFeedback.LevelChanged(_player, levelUp: false);
    }

    // Only the hole the camera follows moves the camera.
    void ApplyCameraOffset()
    {
        if (_player?.PlayerCamera is not null) SystemManager.CameraController?.AddOffset(_currentLevel);
    }

    /// <summary>A bomb hit: loses a share of the level's requirement; a loss beyond the progress carries down.</summary>
    public void ApplyDecrease()
    {
        float loss = _required * DataManager.Current.BombDamagePercentage / 100f;
        _negativeLeftoverProgress = Math.Clamp(loss - _currentProgress, 0f, 1000f);
        SubtractProgress(-loss);
    }

    /// <summary>Adds exactly the experience missing for the next level.</summary>
    public void IncreaseLevel() => AddProgress(MathF.Max(0f, _required - _currentProgress), null);
}
