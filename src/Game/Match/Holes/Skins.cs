/*
 * Decides which look a hole wears and which of its size views is visible. SkinController gathers
 * its switched-on Skin children by type when it wakes, and Set must pick one before OnLevelUp has
 * any effect. The human's hole picks its saved look during that wake-up, while
 * NpcRandomSkinController passes a look and a colour to the computer holes. Level changes then go
 * through OnLevelUp to the current Skin, which swaps its views.
 */
using Sinkhole.Engine;
using Sinkhole.Engine.Rendering;
using Sinkhole.Game.Common;
using Sinkhole.Game.Shell;

namespace Sinkhole.Game.Match;

/// <summary>One look of a hole, with a view per size step.</summary>
public sealed class Skin : Behaviour
{
    public Npc.SkinType Type;
    public Color32[] PossibleColor = [];
    public List<int> GetSmallerLevel = new();
    public GameObject[] ViewByLevel = [];
    public MeshRenderer? InnerCircle;
    public Renderer[] customColorFields = [];

    public void Activate(bool hasColor, Color32 color)
    {
        GameObject.SetActive(true);
        if (hasColor)
            foreach (var r in customColorFields)
                if (r?.Material is { } m) m.Color = color;
        if (ViewByLevel.Length > 0) ViewByLevel[0]?.SetActive(true);
    }

    /// <summary>
    /// A level's position in GetSmallerLevel is the number of the view to show. With {2, 5, 9},
    /// level 5 is at position 1 and shows view 1; level 6 is absent, so the current view stays.
    /// </summary>
    public void CheckSkinSize(int level)
    {
        int index = GetSmallerLevel.IndexOf(level);
        if (index < 0) return;
        foreach (var view in ViewByLevel) view?.SetActive(false);
        if (index < ViewByLevel.Length) ViewByLevel[index]?.SetActive(true);
    }
}

/// <summary>Chooses and shows a hole's look.</summary>
public sealed class SkinController : Behaviour
{
    public static readonly Color32 PlayerColor = new(153, 228, 255, 255);

    public Player? _player;
    public readonly Dictionary<Npc.SkinType, Skin> skins = new();
    Skin? _currentSkin;
    Color32 _currentColor;

    public Skin? CurrentSkin => _currentSkin;
    public Color32 CurrentColor => _currentColor;

    protected override void Awake()
    {
        // Children are still being activated while this wakes up: take every skin whose objects are switched on.
        foreach (var skin in GetComponentsInChildren<Skin>(includeInactive: true))
            if (IsSwitchedOn(skin.Transform)) skins.Add(skin.Type, skin);
        if (_player is not null && _player.IsPlayer)
            Set((Npc.SkinType)DataCenterManager.GetCurrentSkin(SkinType.SkinType1), PlayerColor);
    }

    /// <summary>
    /// Walks up from the skin to this controller reading each object's own flag, so an inactive
    /// parent above the controller does not rule the skin out.
    /// </summary>
    bool IsSwitchedOn(Transform t)
    {
        for (; t is not null; t = t.Parent!)
        {
            if (!t.GameObject.ActiveSelf) return false;
            if (t == Transform) return true;
        }
        return true;
    }

    public void Set(Npc.SkinType type, Color32 color)
    {
        _currentColor = color;
        if (!skins.TryGetValue(type, out var skin))
        {
            // A saved skin id this hole has no look for: show the default look rather than fail the set-up.
            Log.Error($"SkinController: no skin of type {(int)type}; the default look is used.");
            type = Npc.SkinType.Default;
            if (!skins.TryGetValue(type, out skin)) return;
        }
        _currentSkin = skin;
        Color32 inner;
        if (type == Npc.SkinType.Default)
        {
            skin.Activate(true, color);
            inner = color;
        }
        else
        {
            // Other looks keep their own material colours; the given colour reaches only the inner
            // circle, and only when PossibleColor is empty.
            skin.Activate(false, default);
            inner = skin.PossibleColor.Length == 0 ? color : skin.PossibleColor[Rng.Range(0, skin.PossibleColor.Length - 1)];
        }
        if (skin.InnerCircle is { } circle)
        {
            if (circle.Material is { } m) m.Color = inner;
            circle.GameObject.SetActive(true);
        }
    }

    public void OnLevelUp(int level) => _currentSkin?.CheckSkinSize(level);
}

/// <summary>Hands out the wanted looks and colours to the computer holes in creation order.</summary>
public sealed class NpcRandomSkinController : Behaviour
{
    public Npc.SkinType[] DesiredSkinTypes = [];
    public List<Color32> NpcDefaultAndMapColors = new();
    public int index;

    /// <summary>
    /// The colour follows npcIndex, held within the list, while the look follows how many wanted
    /// looks were already handed out. With two wanted looks and three colours, a third call with
    /// npcIndex 3 gives colour 2 and the default look.
    /// </summary>
    public void Set(Npc npc, int npcIndex)
    {
        var color = NpcDefaultAndMapColors.Count == 0
            ? new Color32(255, 255, 255, 255)
            : NpcDefaultAndMapColors[Math.Clamp(npcIndex, 0, NpcDefaultAndMapColors.Count - 1)];
        npc.Color = color;
        var controller = npc.SkinController;
        if (index >= DesiredSkinTypes.Length)
        {
            controller?.Set(Npc.SkinType.Default, color);
        }
        else
        {
            controller?.Set(DesiredSkinTypes[index], color);
            index++;
        }
    }

    /// <summary>
    /// Makes the next round of Set calls start again from the first wanted look.
    /// </summary>
    protected override void OnDisable() => index = 0;
}
