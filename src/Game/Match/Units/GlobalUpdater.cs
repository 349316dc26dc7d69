using Sinkhole.Engine;

namespace Sinkhole.Game.Match;

/// <summary>Called every frame by <see cref="GlobalUpdater"/> while registered.</summary>
public interface IUpdateable
{
    void GUpdate();
}

/// <summary>Called every physics step by <see cref="GlobalUpdater"/> while registered.</summary>
public interface IFixedUpdateable
{
    void GUpdate();
}

/// <summary>
/// Steps many small objects from one frame call and one physics-step call. The lists are replaced by
/// <see cref="Init"/> at every match set-up; a registration made before the first Init creates them.
/// </summary>
public sealed class GlobalUpdater : Behaviour
{
    static GlobalUpdater() => StaticState.Register(ResetStage.Game, typeof(GlobalUpdater), static () =>
    {
        Updateables = null;
        FUpdateables = null;
    });

    public static List<IUpdateable>? Updateables { get; private set; }
    public static List<IFixedUpdateable>? FUpdateables { get; private set; }

    public static void Init()
    {
        Updateables = new List<IUpdateable>(256);
        FUpdateables = new List<IFixedUpdateable>(256);
    }

    public static void Add(IUpdateable item)
    {
        var list = Updateables ??= new List<IUpdateable>(256);
        if (!list.Contains(item)) list.Add(item);
    }

    public static void Add(IFixedUpdateable item)
    {
        var list = FUpdateables ??= new List<IFixedUpdateable>(256);
        if (!list.Contains(item)) list.Add(item);
    }

    public static void Remove(IUpdateable item) => Updateables?.Remove(item);

    public static void Remove(IFixedUpdateable item) => FUpdateables?.Remove(item);

    protected override void Update()
    {
        // Re-read the list and its count every step: entries may come and go during the walk.
        var probe = FrameProbe.Current;
        for (int i = 0; Updateables is { } list && i < list.Count; i++)
        {
            var item = list[i];
            if (item is null) continue;
            probe?.Begin("GUpdate", item);
            item.GUpdate();
            probe?.End();
        }
    }

    protected override void FixedUpdate()
    {
        var probe = FrameProbe.Current;
        for (int i = 0; FUpdateables is { } list && i < list.Count; i++)
        {
            var item = list[i];
            if (item is null) continue;
            probe?.Begin("GFixedUpdate", item);
            item.GUpdate();
            probe?.End();
        }
    }
}
