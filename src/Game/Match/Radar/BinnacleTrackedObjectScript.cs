/*
 * Ties a hole to its radar marker: Start tints the image, registers it with BinnacleScript and
 * subscribes to level changes, which rescale the marker. The tint comes before registration
 * because the radar shows a copy made at that moment. Disabling or destroying the object removes
 * the marker.
 */
using Sinkhole.Engine;
using Sinkhole.Engine.UI;

namespace Sinkhole.Game.Match;

/// <summary>On a hole the radar shows: registers its marker in the hole's colour and grows it with the level.</summary>
public sealed class BinnacleTrackedObjectScript : Behaviour
{
    public Image? radarMarkerImage;
    public Progression? _progression;
    public Player? _player;
    Action<int>? _onLevel;
    bool _registered;

    protected override void Start()
    {
        _player ??= GetComponent<Player>();
        if (radarMarkerImage is not null && _player is not null)
        {
            var c = _player.Color;
            radarMarkerImage.Color = new Color(c.r / 255f, c.g / 255f, c.b / 255f, c.a / 255f);
        }
        BinnacleScript.RegisterRadarObject(GameObject, radarMarkerImage);
        _registered = true;
        _progression ??= _player?.Progression;
        if (_progression is not null)
        {
            _onLevel ??= UpdateRadarMarkerScale;
            // Unsubscribing first keeps a single subscription, and reusing the cached delegate
            // avoids a new one.
            _progression.OnLevelChange -= _onLevel;
            _progression.OnLevelChange += _onLevel;
        }
    }

    public void UpdateRadarMarkerScale(int level) => BinnacleScript.UpdateRadarObjectScale(GameObject, level);

    protected override void OnDisable() => Remove();

    protected override void OnDestroy() => Remove();

    void Remove()
    {
        if (!_registered) return;
        // OnDisable and OnDestroy can both arrive; the cleared flag makes the second call do
        // nothing.
        _registered = false;
        BinnacleScript.RemoveRadarObject(GameObject);
    }
}
