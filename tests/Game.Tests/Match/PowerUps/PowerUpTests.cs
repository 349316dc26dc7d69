/*
 * Checks which power-up a saved skill gives and how the speed bar, the bomb's cooldown and the
 * bomb's end behave. The saved skill is set before the controls are built and initialised, because
 * the choice depends on it. Bars and cooldowns are ticked by hand with a fixed frame time, and
 * bounces are fed straight to OnHit, so the timing does not depend on physics. The host is stepped
 * only where bodies have to move.
 */
using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Engine.UI;
using Sinkhole.Game.Common;
using Sinkhole.Game.Match;
using Sinkhole.Game.Shell;
using Sinkhole.Game.Tests.Match.Swallowing;

namespace Sinkhole.Game.Tests.Match.PowerUps;

public sealed class PowerUpTests : SwallowFixture
{
    const float Dt = 1f / 60f;

    /// <summary>
    /// Skills 4 to 8 have no power-up in a match and give None, just like no skill at all.
    /// </summary>
    [Theory]
    [InlineData(SkillType.None, PowerUpType.None)]
    [InlineData(SkillType.SkillType1, PowerUpType.Bomb)]
    [InlineData(SkillType.SkillType2, PowerUpType.Magnet)]
    [InlineData(SkillType.SkillType3, PowerUpType.Division)]
    [InlineData(SkillType.SkillType4, PowerUpType.None)]
    [InlineData(SkillType.SkillType5, PowerUpType.None)]
    [InlineData(SkillType.SkillType6, PowerUpType.None)]
    [InlineData(SkillType.SkillType7, PowerUpType.None)]
    [InlineData(SkillType.SkillType8, PowerUpType.None)]
    public void The_saved_skill_chooses_the_power_up(SkillType skill, PowerUpType type) =>
        Assert.Equal(type, PlayerPowerUpController.TypeForSkill(skill));

    /// <summary>
    /// Builds the controls under a new canvas, so a test can use two sets without their sharing
    /// buttons.
    /// </summary>
    PlayerPowerUpController Controls() => PowerUpContent.BuildPlayerControls(Make("Canvas").AddComponent<RectTransform>().Transform);

    [Fact]
    public void The_saved_bomb_is_given_beside_the_speed_up_and_a_missing_type_leaves_only_the_default()
    {
        var hole = Hole(Vector3.Zero, human: true);
        DataCenterManager.CurrentSelectedSkill = SkillType.SkillType1;
        var controls = Controls();
        controls.Initialize(hole);
        Assert.Equal(PowerUpType.Bomb, controls.SelectedPowerUp);
        Assert.IsType<BombPowerUp>(controls.ActivePowerUp);
        Assert.True(controls.ActivePowerUp!.GameObject.ActiveSelf);
        controls.Disable();
        Assert.False(controls.ActivePowerUp.GameObject.ActiveSelf);

        // A scene whose list has no magnet: the match still ends cleanly.
        DataCenterManager.CurrentSelectedSkill = SkillType.SkillType2;
        var other = Controls();
        other.PowerUps.RemoveAll(p => p.Type == PowerUpType.Magnet);
        other.Initialize(hole);
        Assert.Null(other.ActivePowerUp);
        // The selection falls back to None although the saved skill still asks for the magnet.
        Assert.Equal(PowerUpType.None, other.SelectedPowerUp);
        Assert.All(other.PowerUps, p => Assert.False(p.GameObject.ActiveSelf));
        // With no active power-up, Disable still has to reach the default one and hide it.
        other.Disable();
        Assert.False(other.DefaultPowerUp!.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_speed_bar_fills_in_10_s_needs_2_to_start_drains_and_waits_half_a_second_before_refilling()
    {
        var hole = Hole(Vector3.Zero, human: true);
        var speed = Make("Speed").AddComponent<SpeedUpPowerUp>();
        speed.Initialize(hole);
        // Rounds before the cast, since a quotient a hair under a whole number would lose a tick:
        // 1.9 s must be 114 ticks, not 113.
        void Run(float seconds) { for (int i = 0; i < (int)MathF.Round(seconds / Dt); i++) speed.Tick(Dt); }

        // Just short of the 2 needed to start; the 0.2 s after the refused press brings the charge
        // to 2.1.
        Run(1.9f);
        speed.OnButtonDown();
        Assert.False(speed.IsHolding);
        Run(0.2f);
        Assert.True(speed.CanUse);
        // 2.1 + 7.9 = 10 s of filling, which is a full bar.
        Run(7.9f);
        Assert.Equal(10f, speed.powerUpCharge, 1);
        speed.OnButtonDown();
        Assert.True(speed.IsHolding);
        Assert.Equal(15f, hole.Mover!.MovementSpeed);
        // Holding drains one unit a second, so about 0.2 is left here and the boost is still on.
        Run(9.8f);
        Assert.True(speed.IsHolding);
        // Counts the frames until the release; the cap of 20 keeps a boost that never ends from
        // looping forever.
        int frames = 0;
        while (speed.IsHolding && frames++ < 20) speed.Tick(Dt);
        Assert.False(speed.IsHolding);
        // The release comes on the first tick below 0.1. One tick takes 1/60, about 0.017, so what
        // is left cannot be under roughly 0.083.
        Assert.InRange(speed.powerUpCharge, 0.08f, 0.1f);
        Assert.Equal(hole.Progression!.GetSpeed(), hole.Mover.MovementSpeed);
        float released = speed.powerUpCharge;
        // 0.45 s is inside the half-second wait, so the charge must be exactly unchanged; the next
        // 0.1 s passes it and filling begins.
        Run(0.45f);
        Assert.Equal(released, speed.powerUpCharge);
        Run(0.1f);
        Assert.True(speed.powerUpCharge > released);
    }

    [Fact]
    public void A_barely_moved_stick_throws_nothing_and_a_throw_starts_the_cooldown_that_fills_in_2_s()
    {
        var hole = Hole(Vector3.Zero, human: true);
        DataCenterManager.CurrentSelectedSkill = SkillType.SkillType1;
        var controls = Controls();
        controls.Initialize(hole);
        var bomb = (BombPowerUp)controls.ActivePowerUp!;
        var fill = bomb._fillImg!;

        // A push of 0.15 is too small to aim, so the throw is refused and neither the count nor
        // the cooldown starts.
        bomb.Aim(Dt, new Vector2(0.15f, 0f));
        bomb.SpawnAndThrowBomb();
        Assert.Equal(0, BombPowerUp.PlayerTotalBombThrowCount);
        Assert.False(bomb.IsCooldown);

        bomb.Aim(Dt, new Vector2(0f, 0.8f));
        Assert.Equal(BombPowerUp.LinePoints, bomb._LineRenderer!.PositionCount);
        bomb.SpawnAndThrowBomb();
        Assert.Equal(1, BombPowerUp.PlayerTotalBombThrowCount);
        Assert.True(bomb.IsCooldown);
        Assert.False(bomb._joystick!.Enabled);
        var fills = new List<float>();
        // Sixty ticks are one second of the two-second cooldown, so the image should be about half
        // filled.
        for (int i = 0; i < 60; i++) { bomb.Aim(Dt, Vector2.Zero); fills.Add(fill.FillAmount); }
        Assert.Equal(0.5f, fills[^1], 1);
        // Pairs every reading with the one after it, to show that the fill does not run backwards.
        Assert.True(fills.Zip(fills.Skip(1)).All(p => p.Second >= p.First));
        Assert.Equal(0, bomb._LineRenderer.PositionCount);
        // 60 + 61 = 121 ticks, one more than two seconds, so rounding in the sum cannot leave the
        // cooldown a hair short.
        for (int i = 0; i < 61; i++) bomb.Aim(Dt, Vector2.Zero);
        Assert.False(bomb.IsCooldown);
        Assert.Equal(1f, fill.FillAmount);
        Assert.True(bomb._joystick.Enabled);
    }

    static GameObject RealGround()
    {
        // OnHit is called by hand, so the layer is what marks this object as ground; it needs no
        // collider.
        var g = new GameObject("Ground") { Layer = LayerMask.NameToLayer("RealGround") };
        return g;
    }

    /// <summary>
    /// Sets up a bomb without a throw: the Destroyable is initialised first, then registered with
    /// the spawn system, and the bomb is reset last. The explosion pool may be null, and the bomb
    /// still goes off.
    /// </summary>
    Bomb BombAt(Vector3 at, TemplatePool? explosions = null)
    {
        var go = PowerUpContent.BombTemplate(thrown: true, Setting).Instantiate(at, Quaternion.Identity);
        var d = go.GetComponent<Destroyable>()!;
        d.UnitInitialization();
        d.Init();
        SpawnSystem.OnSpawn(go);
        var bomb = go.GetComponent<Bomb>()!;
        bomb.ResetBomb(null, 1);
        bomb.explosion = explosions;
        return bomb;
    }

    [Fact]
    public void A_bomb_goes_off_on_its_third_bounce_and_moves_nothing()
    {
        var explosions = new TemplatePool(PowerUpContent.ExplosionTemplate(), 2);
        var bomb = BombAt(new Vector3(0f, 1f, 0f), explosions);
        var ground = RealGround();
        bomb.OnHit(ground);
        bomb.OnHit(ground);
        Assert.True(bomb.GameObject.ActiveSelf);
        bomb.OnHit(ground);
        Assert.False(bomb.GameObject.ActiveSelf);
        // Ending by bounces switches the bomb off without marking it as exploded; that mark
        // belongs to a hit on a building part.
        Assert.False(bomb.IsExploded);
        Assert.Equal(1, explosions.Count);
    }

    [Fact]
    public void A_bomb_that_hits_a_building_part_throws_the_parts_near_it_and_nothing_else()
    {
        var near = Object(DestroyableType.VoxelPart, new Vector3(2f, 0f, 0f), Vector3.One);
        var alsoNear = Object(DestroyableType.VoxelBuildingPart, new Vector3(-2f, 0f, 1f), Vector3.One);
        // As near as the two parts but of another type, so its type alone must keep it still; the
        // last object has the right type but is 30 units away.
        var prop = Object(DestroyableType.Prop, new Vector3(0f, 0f, 2f), Vector3.One);
        var far = Object(DestroyableType.VoxelPart, new Vector3(30f, 0f, 0f), Vector3.One);
        Host.Step(2);
        var bomb = BombAt(new Vector3(0f, 1f, 0f));
        // Starts at -1 to tell an event that was not raised from one that reports nought moved.
        int moved = -1;
        void OnExploded(Bomb b, int n) => moved = n;
        Bomb.Exploded += OnExploded;
        try
        {
            bomb.OnHit(near.GameObject);
        }
        finally
        {
            // The event is static, so a handler left behind would still be called by bombs in
            // later tests.
            Bomb.Exploded -= OnExploded;
        }
        Assert.True(bomb.IsExploded);
        Assert.False(bomb.GameObject.ActiveSelf);
        Assert.Equal(2, moved);
        Host.Step(3);
        Assert.False(near.Rigidbody!.IsKinematic);
        Assert.False(alsoNear.Rigidbody!.IsKinematic);
        Assert.True(near.Rigidbody.Velocity.Length() > 1f);
        Assert.True(prop.Rigidbody!.IsKinematic);
        Assert.True(far.Rigidbody!.IsKinematic);
    }

    [Fact]
    public void A_bomb_template_that_starts_hidden_still_flies_when_thrown()
    {
        var hole = Hole(Vector3.Zero);
        var power = Make("Bomb").AddComponent<BombPowerUp>();
        // Thrown by a direction argument with no stick or bar, so the tables that the built
        // controls would bring are filled in by hand.
        power.isVirtual = true;
        power._ranges = PowerUpContent.BombRanges;
        power._heights = PowerUpContent.BombHeights;
        power._bombScaleMultipliers = PowerUpContent.BombScales;
        power._bombPowerMultipliers = PowerUpContent.BombPowers();
        power._bombTemplate = PowerUpContent.BombTemplate(thrown: true, Setting, active: false);
        power.Initialize(hole);
        power.SpawnAndThrowBomb(Vector3.UnitX);
        var body = power.LastBombBody!;
        // The template is hidden, so its copy starts hidden too; the throw has to switch it on or
        // the body would not move.
        Assert.True(body.GameObject.ActiveSelf);
        Assert.False(body.IsKinematic);
        Host.Step(20);
        Assert.True(body.Position.X > 2f, $"the bomb is at {body.Position}");
    }
}
