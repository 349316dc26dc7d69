namespace Sinkhole.Game.Match.GameCamera;

/// <summary>The computer holes' counterpart of the camera's raycaster; a part with no behaviour of its own.</summary>
public sealed class NpcRaycaster : SubComponent
{
}
