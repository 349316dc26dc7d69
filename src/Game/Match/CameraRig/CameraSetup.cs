using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Engine.Rendering;
using Sinkhole.Engine.UI;
using Sinkhole.Game.Match.GameCamera;

namespace Sinkhole.Game.Match;

/// <summary>The match camera's scene values: the rig and raycaster on the camera, the controller and its alert circle.</summary>
public static class CameraSetup
{
    /// <summary>
    /// Follow offset per level for the default hole scales: behind and above the hole, farther as it grows, looking
    /// down steeply (about 60 degrees) so that the ground around the hole shows between the buildings.
    /// </summary>
    public static readonly Vector3[] Offsets = Progression.DefaultScale.Select(s => new Vector3(0f, 16f + 2.4f * s, -(8.5f + 1.4f * s))).ToArray();

    public static CameraController Build(GameObject cameraObject, Camera camera)
    {
        var rig = cameraObject.AddComponent<FollowRig>();
        rig.FollowOffset = Offsets[0];
        var raycaster = cameraObject.AddComponent<Raycaster>();
        raycaster._tick = 0.1f;
        raycaster._maxCollisionCount = 48;
        raycaster._radiusMultiplier = 1.5f;
        raycaster._collisionLayer = LayerMask.GetMask("Destroyable");
        // Reaches the hole from the farthest offset.
        raycaster._distance = Offsets[^1].Length() + 10f;

        var go = new GameObject("CameraController");
        go.SetActive(false);
        var controller = go.AddComponent<CameraController>();
        controller._camera = camera;
        controller._rig = rig;
        controller._raycaster = raycaster;
        controller._offsetByLevels = Offsets;
        controller._animationDuration = 0.6f;
        controller._alertCircle = AlertCircle();
        go.SetActive(true);
        return controller;
    }

    /// <summary>A red ring at the top of the screen, shown while the hole is outside the safe zone.</summary>
    static Transform AlertCircle()
    {
        var root = RadarUi.OverlayCanvas("AlertCanvas");
        var circle = new GameObject("AlertCircle", typeof(RectTransform), typeof(Image));
        var rt = (RectTransform)circle.Transform;
        rt.SetParent(root.Transform, false);
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 1f);
        rt.AnchoredPosition = new Vector2(0f, -70f);
        rt.SizeDelta = new Vector2(90f, 90f);
        var image = circle.GetComponent<Image>()!;
        image.Sprite = RadarArt.Ring;
        image.Color = new Color(1f, 0.2f, 0.2f, 1f);
        image.RaycastTarget = false;
        circle.SetActive(false);
        return rt;
    }
}
