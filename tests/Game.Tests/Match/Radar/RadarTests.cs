/*
 * Tests the match radar: where markers sit, how the city picture scrolls under the player, and how
 * markers and the safe zone change size. The constructor adds the players manager and a human hole
 * before it builds the radar, because Init looks up that hole as the centre. Tests then move
 * objects, call the radar directly or step the host, and read the icons' local positions. The
 * marker list is static on BinnacleScript, so tests reach it through the class and not through
 * _radar.
 */
using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Engine.UI;
using Sinkhole.Game.Match;
using Sinkhole.Game.Tests.Match.Swallowing;

namespace Sinkhole.Game.Tests.Match.Radar;

/// <summary>The radar built as the match builds it, centred on a human hole over a 320 x 330 level.</summary>
public sealed class RadarTests : SwallowFixture
{
    /// <summary>
    /// Each vector holds the lowest and highest coordinate of one axis, so X.X is the west border
    /// and X.Y the east one. The middle is (150, 155), where the human hole starts.
    /// </summary>
    static readonly Vector2 X = new(-10f, 310f), Z = new(-10f, 320f);

    readonly BinnacleScript _radar;
    readonly Player _human;

    public RadarTests()
    {
        WithPlayersManager();
        _human = Hole(new Vector3(150f, 0f, 155f), human: true);
        _radar = RadarUi.Build();
        _radar.Init(X, Z, 0);
    }

    /// <summary>
    /// Expected positions are written as fractions of the radar's own width and height, so they do
    /// not depend on its size in the layout.
    /// </summary>
    float W => ((RectTransform)_radar.Transform).Rect.Width;
    float H => ((RectTransform)_radar.Transform).Rect.Height;

    static Vector3 At(RadarObject m) => m.icon!.Transform.LocalPosition;

    GameObject Tracked(Vector3 at)
    {
        var go = Make("tracked");
        go.Transform.Position = at;
        BinnacleScript.RegisterRadarObject(go, null);
        return go;
    }

    [Fact]
    public void Init_takes_the_human_hole_the_city_picture_and_half_sizes_and_the_marker_layer()
    {
        Assert.Same(_human.Transform, _radar.player);
        Assert.Same(_radar, BinnacleScript.Instance);
        Assert.True(_radar.isInitialized);
        Assert.Equal(BinnacleScript.RadarLayerName, _radar.radarLayer!.GameObject.Name);
        Assert.Same(CityTextures.For(0), _radar._minimapImage!.GameObject.GetComponent<RawImage>()!.Texture);
        Assert.Equal(_radar._xBorders[0], _radar.SizeX);
        Assert.False(_radar._shrinkingArea!.GameObject.ActiveSelf);
        Assert.Same(_radar.defaulMarkerImage, BinnacleScript.fallbackMarkerImage);
    }

    [Theory]
    // 40 north with radius 20: on the top edge.
    [InlineData(0f, 40f, 0f, 0.5f)]
    // 10 east: half-way to the right edge.
    [InlineData(10f, 0f, 0.25f, 0f)]
    // 10 west and 10 south: down-left, within the edge.
    [InlineData(-10f, -10f, -0.25f, -0.25f)]
    // Far south-east: stuck on the edge ring in its direction.
    [InlineData(300f, -300f, 0.353553f, -0.353553f)]
    public void A_marker_sits_at_its_bearing_and_scaled_distance(float dx, float dz, float fx, float fy)
    {
        var marker = Tracked(_human.Transform.Position + new Vector3(dx, 0f, dz));
        // Distance is divided by the radius of 20 and cut off at 1, and the edge lies at half the
        // width: 10 east gives 10 / 20 * 0.5 = 0.25. The far south-east case is cut to the edge
        // and splits into 0.5 * 0.7071 = 0.353553 on each axis.
        _radar.DrawRadarMarkers();
        var m = Assert.Single(BinnacleScript.radarMarkers);
        Assert.Same(marker, m.owner);
        Assert.Same(_radar.radarLayer, m.icon!.Transform.Parent);
        Assert.Equal(fx * W, At(m).X, 2);
        Assert.Equal(fy * H, At(m).Y, 2);
    }

    [Theory]
    [InlineData(-10f, -10f, 1f, 1f)]
    [InlineData(150f, 155f, 0f, 0f)]
    [InlineData(310f, 320f, -1f, -1f)]
    public void The_map_scrolls_opposite_to_the_player(float x, float z, float fx, float fy)
    {
        _human.Transform.Position = new Vector3(x, 0f, z);
        // The picture moves by a whole half size when the player stands on a border, which puts
        // that border under the radar's centre. At the west border the shift is +SizeX, at the
        // east border -SizeX.
        _radar.MiniMapPositioning();
        var p = _radar._minimapImage!.LocalPosition;
        Assert.Equal(fx * _radar.SizeX, p.X, 2);
        Assert.Equal(fy * _radar.SizeY, p.Y, 2);
        Assert.Equal(new Vector2(2f * _radar.SizeX, 2f * _radar.SizeY), _radar._minimapImage.SizeDelta);
    }

    [Fact]
    public void A_level_four_marker_ends_at_scale_two_and_removing_an_owner_keeps_the_others_in_order()
    {
        var a = Tracked(Vector3.Zero);
        var b = Tracked(Vector3.One);
        var c = Tracked(Vector3.UnitX);
        BinnacleScript.UpdateRadarObjectScale(b, 4);
        // The icon grows by a tween, so the test lets it finish before comparing. The comparison
        // is exact, so the tween has to end on its target value.
        Host.Step(30);
        Assert.Equal(new Vector3(2f), BinnacleScript.radarMarkers[1].icon!.Transform.LocalScale);

        // The icon is kept before the removal, because its entry leaves the list with the owner.
        // The middle entry is removed so that a change in the order of the other two would show.
        var icon = BinnacleScript.radarMarkers[1].icon!;
        BinnacleScript.RemoveRadarObject(b);
        Host.Step(1);
        Assert.True(icon.IsDestroyed);
        Assert.Equal(new[] { a, c }, BinnacleScript.radarMarkers.Select(m => m.owner));
    }

    [Fact]
    public void Computer_holes_register_in_their_colour_grow_with_their_level_and_leave_when_they_die()
    {
        var bot = Hole(new Vector3(160f, 0f, 155f));
        // The colour is set before the first step, since the bot's marker appears during that step
        // and takes its colour from the hole.
        bot.Color = new Color32(255, 0, 0, 255);
        Host.Step(1);
        var m = Assert.Single(BinnacleScript.radarMarkers);
        Assert.Same(bot.GameObject, m.owner);
        Assert.Equal(new Color(1f, 0f, 0f, 1f), m.icon!.Color);
        Assert.True(m.icon.GameObject.ActiveSelf);

        bot.Progression!.IncreaseLevel();
        Host.Step(30);
        Assert.Equal(1.5f, m.icon.Transform.LocalScale.X, 3);

        bot.DeActivate(Player.DeathType.Swallowed, _human);
        // No step lies between the death and this check, so the marker has to leave the list
        // within DeActivate itself.
        Assert.Empty(BinnacleScript.radarMarkers);
    }

    [Fact]
    public void The_safe_zone_marker_is_placed_on_the_map_and_shrinks_from_its_start_size()
    {
        // Activation overwrites the size with 80, so the start size has to be read first.
        // UpdateShrinkingArea scales that start size and not the 80: a factor of 0.5 gives half of
        // start.
        float start = _radar._shrinkingArea!.SizeDelta.X;
        _radar.ActivateShrinkingArea(true, 80f, new Vector3(310f, 0f, 155f));
        var zone = _radar._shrinkingArea;
        Assert.True(zone.GameObject.ActiveSelf);
        Assert.Equal(new Vector2(80f, 80f), zone.SizeDelta);
        // The zone's centre has x = 310, the east border, and so lies a full half size to the
        // right of the map's middle.
        Assert.Equal(_radar.SizeX, zone.LocalPosition.X, 2);
        _radar.UpdateShrinkingArea(0.5f);
        Assert.Equal(start * 0.5f, zone.SizeDelta.X, 3);
    }

    [Fact]
    public void Radar_normalised_positions_span_the_map_half_sizes()
    {
        Assert.Equal(new Vector2(-_radar.SizeX, -_radar.SizeY), _radar.NormalizePosition(new Vector2(X.X, Z.X), false));
        // Inverting flips both signs, so the highest corner lands where the lowest one does
        // without it. The scrolling map shows the same signs at that corner.
        var inverted = _radar.NormalizePosition(new Vector2(X.Y, Z.Y), true);
        Assert.Equal(-_radar.SizeX, inverted.X, 3);
        Assert.Equal(-_radar.SizeY, inverted.Y, 3);
    }
}
