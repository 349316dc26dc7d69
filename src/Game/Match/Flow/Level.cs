using System.Globalization;
using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Game.Common;
using Sinkhole.Game.Shell;

namespace Sinkhole.Game.Match;

/// <summary>The root of a city: its playable area, grid values, spawn points and swallowable objects.</summary>
public sealed class Level : Behaviour
{
    public const string PlayCountKey = "PlayCount";

    /// <summary>x = minimum, y = maximum of the playable area on world x.</summary>
    public Vector2 XMinMax;
    /// <summary>x = minimum, y = maximum of the playable area on world z.</summary>
    public Vector2 ZminMax;
    public float GridMargin;
    public float GridHeight = -0.6f;
    public bool IsRenewableLevel;
    public SpawnLocationController? SpawnLocationController;
    Destroyable[] _destroyableList = [];

    public IReadOnlyList<Destroyable> DestroyableList => _destroyableList;

    /// <summary>Matches started on this device.</summary>
    public static int PlayCount => Prefs.GetInt(PlayCountKey, 0);

    public static void IncreasePlayCount()
    {
        Prefs.Increment(PlayCountKey);
        Prefs.Save();
    }

    public static string GetCityName(int id) => id == 0 ? "New York" : "Tokyo";

    public Vector2 GetRandomPoint() =>
        new(Rng.Range(XMinMax.X, XMinMax.Y), Rng.Range(ZminMax.X, ZminMax.Y));

    /// <summary>Initialises and registers every swallowable object of the level, then counts the match start.</summary>
    public void InitLevel()
    {
        _destroyableList = GetComponentsInChildren<Destroyable>();
        var spawn = SpawnSystem.OnSpawn;
        foreach (var d in _destroyableList)
        {
            d.UnitInitialization();
            d.Init();
            spawn(d.GameObject);
        }
        CustomEventHandler.GD_LevelStart(PlayCount, 0, GetCityName(DataCenterManager.CurrentCity),
            DataCenterManager.GetCurrentSkin(SkinType.SkinType1).ToString(CultureInfo.InvariantCulture),
            (int)DataCenterManager.CurrentSelectedSkill, 1, DataCenterManager.GetCurrency(CurrencyType.Money), "BR",
            DataCenterManager.TrophyPoint, DataCenterManager.BattlePassPoint);
        IncreasePlayCount();
    }
}

public enum SpawnType
{
    Player = 0,
    Npc = 1,
    Car = 2,
    People = 3,
}

public struct SpawnData
{
    public SpawnType Type;
    public Transform Transform;

    public SpawnData(SpawnType type, Transform transform)
    {
        Type = type;
        Transform = transform;
    }
}

/// <summary>The level's spawn points.</summary>
public sealed class SpawnLocationController : Behaviour
{
    public List<SpawnData> _data = new();

    public List<SpawnData> PlayerPositions => Of(SpawnType.Player);

    public List<SpawnData> NPCPositions => Of(SpawnType.Npc);

    List<SpawnData> Of(SpawnType type)
    {
        var list = new List<SpawnData>();
        foreach (var d in _data)
            if (d.Type == type) list.Add(d);
        list.Shuffle();
        return list;
    }
}

/// <summary>A vertical offset applied to a coin or renewable object when it is spawned.</summary>
public sealed class RenewableHeightParameter : Behaviour
{
    public float _downThreshold;
}

/// <summary>Marker component of preloaded objects.</summary>
public sealed class Preloader : Behaviour
{
}
