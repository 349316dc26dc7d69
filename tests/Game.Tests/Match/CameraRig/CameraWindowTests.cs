using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Game.Match;
using Sinkhole.TestKit;

namespace Sinkhole.Game.Tests.Match.CameraRig;

/// <summary>The match camera in a real window: at the start, pulled back after level-ups, and looking through a
/// building that hides the hole; the radar shows the computer holes throughout.</summary>
[Trait("Category", "Window")]
public sealed class CameraWindowTests
{
    [WindowFact]
    public void Start_level_up_and_see_through_building()
    {
        var start = Shot("camera-start", 40, null, s => Assert.Equal(1, s.Hole!.Progression!.Level));
        var levelUp = Shot("camera-levelup", 160, s => s.LevelUps = 3, s => Assert.Equal(4, s.Hole!.Progression!.Level));
        // Pulled back after three level-ups: the city around the hole is drawn smaller, so the frame changed.
        Assert.True(ImageDiff.Compare(start, levelUp, tolerance: 24).ShareOver > 0.3, "the camera did not move back");
        Shot("camera-radar-after-eating", 200, s => { s.LevelUps = 3; s.EatNearest = true; }, s =>
        {
            Assert.Equal(1, s.Hole!.KillCount);
            Assert.Equal(s.LiveNpcs, s.Markers);
            Assert.Equal(DataManagerAiCount() - 1, s.Markers);
        });
        var hidden = Shot("camera-occlusion", 130, s => { s.HideBehindBuilding = true; s.LevelUps = 2; }, s =>
        {
            Assert.NotNull(s.Occluder);
            Assert.True(s.Occluder!.GetSubComponent<MaterialChanger>()!.IsTransparent);
        }, holeInView: false);
        // The building between camera and hole is see-through: the pit still shows darker than the lit roof beside it.
        float pit = Picture.Luma(hidden.Mean(PixelRect.Around(640, 360, 3)));
        float roof = Picture.Luma(hidden.Mean(PixelRect.Around(640 - 150, 360, 3)));
        Assert.True(pit < roof - 0.1f, $"the hole does not show through the building (pit {pit:F2}, beside {roof:F2})");
    }


    static Picture Shot(string name, int frames, Action<Script>? configure, Action<Script> check, bool holeInView = true)
    {
        Script? script = null;
        var path = MatchWindow.Shoot(name, frames, beforeLoad: () =>
        {
            var go = new GameObject("CameraScript");
            script = go.AddComponent<Script>();
            configure?.Invoke(script);
            GameObject.DontDestroyOnLoad(go);
        });
        var shot = MatchWindow.AssertMatchFrame(path, holeInView);
        check(script!);
        return shot;
    }

    static int DataManagerAiCount() => Sinkhole.Game.Match.UseReadyComponents.UI_DebugMenu.Scripts.DataManager.Current.AICount;

    sealed class Script : Behaviour
    {
        public int LevelUps;
        public bool HideBehindBuilding;
        public bool EatNearest;
        public int Markers, LiveNpcs;
        Npc? _prey;
        public Player? Hole;
        public Destroyable? Occluder;
        int _frame;

        protected override void Update()
        {
            if (GameManager.Instance?.PlayerHole is not { } hole) return;
            Hole = hole;
            _frame++;
            Markers = BinnacleScript.radarMarkers.Count;
            LiveNpcs = PlayersManager.Instance!.Npcs.Count(n => n.GameObject.ActiveSelf);
            if (LevelUps > 0 && _frame % 30 == 0)
            {
                LevelUps--;
                hole.Progression!.IncreaseLevel();
            }
            if (EatNearest && _frame >= 110)
            {
                // Sits on the nearest computer hole until it is eaten.
                var at = hole.Transform.Position;
                _prey ??= PlayersManager.Instance!.Npcs.OrderBy(n => Vector3.Distance(n.Transform.Position, at)).First();
                if (_prey.GameObject.ActiveSelf) hole.Transform.Position = _prey.Transform.Position;
            }
            if (HideBehindBuilding && _frame == 75)
            {
                // The nearest building the camera looks over; the hole goes just north of it, so the building
                // stands between the hole and the camera.
                var at = hole.Transform.Position;
                Occluder = SpawnSystem.DestroyableSet.Values
                    .Where(d => d.Type == DestroyableType.Building && d.Collider!.Bounds.Size.Y is > 6f and < 20f)
                    .OrderBy(d => d.Collider!.Bounds.Size.Z).ThenBy(d => Vector3.Distance(d.Transform.Position, at)).First();
                var b = Occluder.Collider!.Bounds;
                hole.Transform.Position = new Vector3(b.Center.X, 0f, b.Max.Z + 1.5f);
            }
        }
    }
}
