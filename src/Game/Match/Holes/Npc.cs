/*
 * Adds computer steering and changing looks to a hole. Init runs the base set-up, fetches the AI
 * input source and the target picker from the hole's sub-components, and subscribes to the
 * progression's level event, so that a level change reaches the SkinController. Disabling the hole
 * ends that subscription, and only another Init restores it.
 */
namespace Sinkhole.Game.Match;

/// <summary>A computer-controlled hole.</summary>
public class Npc : Player
{
    /// <summary>Looks of a hole.</summary>
    public enum SkinType
    {
        Default = 0,
        Rainbow = 1,
        Checker = 2,
        Pinky = 3,
    }

    public int Index;
    public SkinController? SkinController;
    AIInputSource? _AIInputSource;
    AIPickTarget? _AIPickTarget;

    public AIInputSource? AIInputSource => _AIInputSource;
    public AIPickTarget? AIPickTarget => _AIPickTarget;

    public void OnLevelChange(int level) => SkinController?.OnLevelUp(level);

    Action<int>? _onLevelChange;

    public override void Init()
    {
        base.Init();
        _AIInputSource = GetSubComponent<AIInputSource>();
        _AIInputSource?.Init(GameObject);
        _AIPickTarget = GetSubComponent<AIPickTarget>();
        _AIPickTarget?.Init(GameObject);
        _onLevelChange ??= OnLevelChange;
        if (Progression is { } p)
        {
            // Removing first keeps a repeated Init from subscribing twice; removing a handler that
            // is not attached does nothing.
            p.OnLevelChange -= _onLevelChange;
            p.OnLevelChange += _onLevelChange;
        }
    }

    protected override void OnDisable()
    {
        if (Progression is { } p && _onLevelChange is not null) p.OnLevelChange -= _onLevelChange;
    }

    public void SetIndex(int i) => Index = i;

    /// <summary>Hands the level's borders to the hole's AI.</summary>
    public void InformBorders(System.Numerics.Vector2 xMinMax, System.Numerics.Vector2 zMinMax) => _AIInputSource?.SetBorders(xMinMax, zMinMax);
}
