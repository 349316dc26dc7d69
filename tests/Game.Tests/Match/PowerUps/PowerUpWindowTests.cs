/*
 * Plays a match with a scripted finger and judges it by the colours in a screenshot. Shoot starts
 * the run and adds a Driver, which calls the test's script on every frame once the match is up and
 * then projects the script's world marks to the screen. After the run the test loads the image,
 * ToImage turns a mark into image pixels, and Count looks for the wanted colour around it. The
 * image belongs to the test, which unloads it in a finally block.
 */
using System.Numerics;
using Raylib_cs;
using Sinkhole.Engine;
using Sinkhole.Engine.Rendering;
using Sinkhole.Game.Common;
using Sinkhole.Game.Match;
using Sinkhole.Game.Shell;
using Sinkhole.TestKit;
using Camera = Sinkhole.Engine.Rendering.Camera;
using Color32 = Sinkhole.Engine.Color32;

namespace Sinkhole.Game.Tests.Match.PowerUps;

/// <summary>
/// The real match in a window with the bomb chosen: the circle closing in on the player, the danger arrow, the bomb
/// aimed with a finger on its stick (the aim line), and a thrown bomb going off.
/// </summary>
[Trait("Category", "Window")]
public sealed class PowerUpWindowTests
{
    /// <summary>Runs a script each frame once the match is up; remembers what the assertions need.</summary>
    sealed class Driver : Behaviour
    {
        public Action<Driver, int>? Each;
        /// <summary>
        /// Starts at -1 so that the first frame the script sees is 0.
        /// </summary>
        public int Frame = -1;
        /// <summary>
        /// World points set by the script, near which the test later looks for a colour.
        /// </summary>
        public Vector3 Mark, Mark2;
        /// <summary>The marks on the screen (x, y from the lower left) and the camera's pixel size, in the last frame.</summary>
        public Vector3 MarkScreen, Mark2Screen;
        public Vector2 Pixels;
        public bool Done;

        protected override void Update()
        {
            // Frames before the hole and the circle exist are not counted, so a script can use
            // both without null checks.
            if (GameManager.Instance?.PlayerHole is null || BattleRoyaleCircleController.Instance is null) return;
            Frame++;
            Each?.Invoke(this, Frame);
        }

        protected override void LateUpdate()
        {
            // Projects after the script has set its marks. The values stay in the driver when the
            // run is over, which is when the assertions read them.
            if (Camera.Main is not { } cam) return;
            MarkScreen = cam.WorldToScreenPoint(Mark);
            Mark2Screen = cam.WorldToScreenPoint(Mark2);
            Pixels = new Vector2(cam.PixelWidth, cam.PixelHeight);
        }
    }

    /// <summary>
    /// Finds the middle of the bomb's own joystick. It needs a running match with the bomb chosen;
    /// with another power-up the cast throws.
    /// </summary>
    static Vector2 BombStick()
    {
        var controller = PlayersManager.Instance!._playerPowerUpController!;
        var rect = (Sinkhole.Engine.UI.RectTransform)((BombPowerUp)controller.ActivePowerUp!)._joystick!.Transform;
        return new Vector2(rect.Position.X, rect.Position.Y);
    }

    /// <summary>
    /// For power-ups that are touched at their own transform, unlike the bomb, whose joystick is a
    /// separate object.
    /// </summary>
    static Vector2 ScreenOf(PowerUp power)
    {
        var rect = (Sinkhole.Engine.UI.RectTransform)power.Transform;
        return new Vector2(rect.Position.X, rect.Position.Y);
    }

    /// <summary>
    /// Runs the match for a number of frames and returns the screenshot's path with the driver. The
    /// finger function gets a frame number and returns the touch point, or null for no touch.
    /// </summary>
    static (string Path, Driver Driver) Shoot(string name, int frames, Action<Driver, int> each, Func<int, Vector2?>? finger = null,
        SkillType skill = SkillType.SkillType1)
    {
        Driver? driver = null;
        var path = MatchWindow.Shoot(name, frames, 0, () =>
        {
            // Set in the callback, before the match's controls pick their power-up from it.
            DataCenterManager.CurrentSelectedSkill = skill;
            var go = new GameObject("Driver");
            // Keeps the driver alive when the match scene is loaded.
            GameObject.DontDestroyOnLoad(go);
            driver = go.AddComponent<Driver>();
            driver.Each = each;
            if (finger is not null) Sinkhole.Engine.Input.Source = new ScriptedFinger(finger);
        });
        return (path, driver!);
    }

    /// <summary>
    /// Fails with the path if no screenshot was written. The caller must unload the image.
    /// </summary>
    static Image Load(string path)
    {
        Assert.True(File.Exists(path), $"screenshot missing: {path}");
        var img = Raylib.LoadImage(path);
        Assert.True(img.Width > 0);
        return img;
    }

    /// <summary>
    /// Screen marks count y from the bottom and images from the top, so y is flipped, and both axes
    /// are scaled if the sizes differ. With camera and image both 1280 x 720, (640, 180) becomes
    /// (640, 540).
    /// </summary>
    static Vector2 ToImage(Image img, Driver d, Vector3 s) =>
        new(s.X * img.Width / d.Pixels.X, img.Height - s.Y * img.Height / d.Pixels.Y);

    /// <summary>How many pixels within <paramref name="r"/> of a point pass the test.</summary>
    static int Count(Image img, Vector2 at, int r, Func<Color32, bool> test)
    {
        int n = 0;
        // Covers a square, not a disc: a radius of 6 looks at 13 x 13 = 169 pixels. Those outside
        // the image are skipped, so a mark near the edge or off the screen gives a lower count,
        // not an error.
        for (int y = (int)at.Y - r; y <= (int)at.Y + r; y++)
            for (int x = (int)at.X - r; x <= (int)at.X + r; x++)
            {
                if (x < 0 || y < 0 || x >= img.Width || y >= img.Height) continue;
                var c = Raylib.GetImageColor(img, x, y);
                if (test(new Color32(c.R, c.G, c.B, c.A))) n++;
            }
        return n;
    }

    [WindowFact]
    public void The_circle_closes_in_and_the_player_outside_it_shows_the_danger_arrow()
    {
        var (path, driver) = Shoot("circle-danger", 150, static (d, frame) =>
        {
            var circle = BattleRoyaleCircleController.Instance!;
            var hole = GameManager.Instance!.PlayerHole!;
            if (frame == 0)
            {
                // A short first stage that ends 14 units from the circle's centre.
                circle._startAfterSeconds = 0.2f;
                circle._timesToShrink = [0.8f];
                circle._minRadii = [14f];
                circle._colliderMinScale = 28f;
            }
            // Runs once, when the circle has started: the hole is put 19 units from the centre, 5
            // outside the final radius of 14, and its speed is set to nought so that it stays
            // there.
            if (circle.IsStarted && !d.Done)
            {
                var c = circle.Transform.Position;
                hole.Transform.Position = new Vector3(c.X + 19f, 0f, c.Z);
                hole.Transform.Rotation = Quat.Euler(0f, -90f, 0f);
                hole.Mover!.MovementSpeed = 0f;
                d.Done = true;
            }
            // Taken anew on every frame because the radius is shrinking. The rim point lies on the
            // same side as the hole, which keeps both in view.
            d.Mark = circle.Transform.Position + new Vector3(circle.SafeRadius, 0.06f, 0f);
            d.Mark2 = hole._deathZoneArrow!.GetComponentInChildren<MeshRenderer>()!.Bounds.Center;
        });
        var img = Load(path);
        try
        {
            // The border is bright blue-white; the arrow is yellow.
            int border = Count(img, ToImage(img, driver, driver.MarkScreen), 6, c => c.b > 200 && c.g > 170 && c.r < 190);
            int arrow = Count(img, ToImage(img, driver, driver.Mark2Screen), 8, c => c.r > 150 && c.g > 130 && (c.r + c.g) / 2 - c.b > 80);
            Assert.True(border > 3, $"{border} border pixels at the rim");
            Assert.True(arrow > 10, $"{arrow} arrow pixels at {ToImage(img, driver, driver.Mark2Screen)}, border at {ToImage(img, driver, driver.MarkScreen)}");
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }

    [WindowFact]
    public void A_finger_on_the_bomb_stick_draws_the_aim_line()
    {
        // Stays at default until the match is up and the stick can be found; the finger does not
        // touch before that.
        Vector2 stick = default;
        var (path, driver) = Shoot("bomb-aim", 80, (d, frame) =>
        {
            if (frame == 1) stick = BombStick();
            var line = FindLine();
            // The line has its full number of points only while aiming, so the mark stays at
            // default if it was not drawn; that is checked before the pixels.
            if (line is { PositionCount: BombPowerUp.LinePoints }) d.Mark = line.GetPosition(BombPowerUp.LinePoints / 2);
        }, f => f < 40 || stick == default ? null : stick + new Vector2(40f, 30f));
        var img = Load(path);
        try
        {
            Assert.NotEqual(default, driver.Mark);
            int line = Count(img, ToImage(img, driver, driver.MarkScreen), 6, c => c.r > 200 && c.g > 120 && c.b < 120);
            Assert.True(line > 3, $"{line} line pixels at the curve's middle");
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }

    static LineRenderer? FindLine()
    {
        // Searches by name, since other line renderers may be in the scene; gives null while there
        // is no aim line.
        foreach (var l in GameObject.FindObjectsOfType<LineRenderer>())
            if (l.GameObject.Name == "BombAimLine") return l;
        return null;
    }

    [WindowFact]
    public void A_thrown_bomb_goes_off_after_its_bounces()
    {
        Vector2 stick = default;
        Bomb? bomb = null;
        int gone = -1;
        // Computer holes may throw bombs too, so only the human's is followed.
        void OnThrown(Player p, Bomb b) { if (p.IsPlayer) bomb = b; }
        BombPowerUp.Thrown += OnThrown;
        try
        {
            // The finger holds the stick from its frame 30 to 49; lifting it is what throws the
            // bomb.
            var (path, driver) = Shoot("bomb-explosion", 260, (d, frame) =>
            {
                if (frame == 1) stick = BombStick();
                // A bomb that has gone off is switched off. The frame and place are taken once, at
                // the first sight of that, because gone is no longer negative afterwards.
                if (bomb is not null && gone < 0 && !bomb.GameObject.ActiveSelf)
                {
                    gone = frame;
                    d.Mark = bomb.Transform.Position;
                }
                // A moment into the blast the clock stops, so the last frame shows it.
                if (gone >= 0 && frame == gone + 6) Time.TimeScale = 0f;
            }, f => f < 30 || stick == default ? null : f < 50 ? stick + new Vector2(35f, 30f) : null);
            // The clock is static, so it is started again here, and once more in the finally block
            // in case something above throws.
            Time.TimeScale = 1f;
            Assert.True(gone >= 0, "the bomb did not go off");
            var img = Load(path);
            try
            {
                int fire = Count(img, ToImage(img, driver, driver.MarkScreen), 30, c => c.r > 200 && c.g > 110 && c.b < 90);
                Assert.True(fire > 20, $"{fire} fire pixels at the blast");
            }
            finally
            {
                Raylib.UnloadImage(img);
            }
        }
        finally
        {
            BombPowerUp.Thrown -= OnThrown;
            Time.TimeScale = 1f;
        }
    }

    /// <summary>Brings the nearest small objects close around the player's hole.</summary>
    static void GatherAround(Player hole, int count)
    {
        var at = hole.Transform.Position;
        // Takes only active, unclaimed props with a half radius under 0.5. The list is made before
        // anything is moved, so the moves cannot disturb the order by distance.
        var near = SpawnSystem.DestroyableSet.Values
            .Where(d => d.Type == DestroyableType.Prop && d.GameObject.ActiveSelf && d.Checker!.halfRadius < 0.5f && !d.IsAssigned)
            .OrderBy(d => Vector3.DistanceSquared(d.Transform.Position, at)).Take(count).ToList();
        for (int i = 0; i < near.Count; i++)
        {
            // Spreads the objects evenly on a ring of 2.2 units: six stand 60 degrees apart. With
            // none found the loop does not run, so there is no division by nought.
            float a = i * MathF.Tau / near.Count;
            near[i].Transform.Position = at + new Vector3(2.2f * MathF.Cos(a), 0f, 2.2f * MathF.Sin(a));
        }
    }

    [WindowFact]
    public void Holding_the_magnet_button_lifts_nearby_objects_toward_the_hole()
    {
        Vector2 button = default;
        var (path, driver) = Shoot("magnet", 230, (d, frame) =>
        {
            var hole = GameManager.Instance!.PlayerHole!;
            if (frame == 1)
            {
                button = ScreenOf(PlayersManager.Instance!._playerPowerUpController!.ActivePowerUp!);
                // Stops the hole so that it does not leave the gathered objects behind.
                hole.Mover!.MovementSpeed = 0f;
            }
            if (frame == 150) GatherAround(hole, 6);
            // A point at 1.6 times the hole's radius, outside the pit, where the magnet's field
            // should colour the ground.
            d.Mark = hole.Transform.Position + new Vector3(hole.GetDist * 1.6f, 0.05f, 0f);
            // One frame with a target is enough, since the targets may have been swallowed by the
            // last frame.
            d.Done |= hole.Magnet is { IsOn: true, Targets.Count: > 0 };
        }, f => f >= 190 && button != default ? button : null, SkillType.SkillType2);
        Assert.True(driver.Done, "the magnet pulled nothing");
        var img = Load(path);
        try
        {
            int field = Count(img, ToImage(img, driver, driver.MarkScreen), 10, c => c.b > 100 && c.b > c.g + 25 && c.r > c.g + 10);
            Assert.True(field > 10, $"{field} magnet field pixels");
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }

    [WindowFact]
    public void The_division_stick_sends_a_clone_that_opens_the_ground()
    {
        Vector2 stick = default;
        // The finger pushes the stick from its frame 40 to 59, and the release sends the clone
        // out.
        var (path, driver) = Shoot("clone", 120, (d, frame) =>
        {
            var hole = GameManager.Instance!.PlayerHole!;
            if (frame == 1)
            {
                stick = ScreenOf(PlayersManager.Instance!._playerPowerUpController!.ActivePowerUp!);
                hole.Mover!.MovementSpeed = 0f;
            }
            // Marks are updated only while the clone is out. One lies at 0.85 of its radius, where
            // the rim is looked for, and the other at its centre, where the pit should be dark.
            if (hole.GetComponent<CloneOwner>() is { IsCloneOut: true, _clone: { } clone })
            {
                d.Done = true;
                d.Mark = clone.Transform.Position + new Vector3(clone.GetDist * 0.85f, 0.05f, 0f);
                d.Mark2 = clone.Transform.Position;
            }
        }, f => f < 40 || stick == default ? null : f < 60 ? stick + new Vector2(45f, 0f) : null, SkillType.SkillType3);
        Assert.True(driver.Done, "no clone went out");
        var img = Load(path);
        try
        {
            int rim = Count(img, ToImage(img, driver, driver.MarkScreen), 5, c => c.b > 200 && c.g > 180 && c.r > 150);
            // Dark means that the three channels add up to less than 120, an average under 40
            // each.
            int pit = Count(img, ToImage(img, driver, driver.Mark2Screen), 3, c => c.r + c.g + c.b < 120);
            Assert.True(rim > 2, $"{rim} clone rim pixels");
            Assert.True(pit > 5, $"{pit} dark pit pixels at the clone");
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }

    [WindowFact]
    public void Holding_the_speed_button_boosts_the_hole_and_drains_its_bar()
    {
        Vector2 button = default;
        float speed = 0f;
        var (path, driver) = Shoot("speed-up", 200, (d, frame) =>
        {
            var controls = PlayersManager.Instance!._playerPowerUpController!;
            var power = (SpeedUpPowerUp)controls.DefaultPowerUp!;
            if (frame == 1) button = ScreenOf(power);
            speed = GameManager.Instance!.PlayerHole!.Mover!.MovementSpeed;
            // Overwritten on every frame, not gathered: the boost must still be held in the last
            // frame, the one the screenshot shows.
            d.Done = power.IsHolding;
        }, f => f >= 150 && button != default ? button : null);
        Assert.True(driver.Done, "the speed-up is not held");
        Assert.Equal(15f, speed);
        var img = Load(path);
        try
        {
            // The bar over the button (128 x 12 pixels at 1280 x 720) is partly filled: 2.5 s of charge less what
            // the boost used, about a fifth. The canvas's y may run either way: the button's area is the one that shows it.
            int Lit(int cy)
            {
                int n = 0;
                // Looks at a wide area around the button, 181 x 261 pixels, because the bar sits
                // over the button and not at its centre.
                for (int y = cy - 130; y <= cy + 130; y++)
                    for (int x = (int)button.X - 90; x <= (int)button.X + 90; x++)
                    {
                        if (x < 0 || y < 0 || x >= img.Width || y >= img.Height) continue;
                        var c = Raylib.GetImageColor(img, x, y);
                        if (c.B > 200 && c.G > 170 && c.R < 115) n++;
                    }
                return n;
            }
            // Tries the button's height counted from either edge of the image and keeps the larger
            // count.
            int lit = Math.Max(Lit((int)button.Y), Lit(img.Height - 1 - (int)button.Y));
            // A full bar would be 128 x 12 = 1536 pixels and a fifth of it about 307, so the range
            // rules out both an empty and a full bar.
            Assert.InRange(lit, 40, 700);
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }
}
