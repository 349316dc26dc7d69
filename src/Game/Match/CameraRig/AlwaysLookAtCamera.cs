/*
 * Turns its object toward the match camera every frame, looking the camera up again on each enable
 * and keeping the last rotation while none is alive.
 */
using Sinkhole.Engine;
using Sinkhole.Engine.Rendering;

namespace Sinkhole.Game.Match.GameCamera;

/// <summary>Keeps its object turned toward the match camera.</summary>
public sealed class AlwaysLookAtCamera : Behaviour
{
    public Camera? cam;

    protected override void OnEnable() => cam = SystemManager.CameraController?.Camera;

    protected override void Update()
    {
        if (cam is null || cam.IsDestroyed) return;
        Transform.LookAt(cam.Transform.Position);
    }
}
