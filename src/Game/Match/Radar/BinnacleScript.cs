/*
 * Draws the radar around the followed player from a static marker list that tracked owners fill
 * and empty through the static methods. Init picks the city's picture and half-sizes and must run
 * first, because Update does nothing before it. Each frame then places the markers, scrolls the
 * map and turns the compass objects. Markers are placed by distance from the player over
 * radarRadius, the map by the player's fraction between the level borders, so both scales must
 * agree for a marker to sit on its spot of the map.
 */
using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Engine.Tweening;
using Sinkhole.Engine.Rendering;
using Sinkhole.Engine.UI;

namespace Sinkhole.Game.Match;

/// <summary>A marker on the radar: the icon copy and the object it tracks.</summary>
public sealed class RadarObject
{
    public Image? icon;
    public GameObject? owner;
}

/// <summary>
/// The radar: scrolls the city's map picture under the player, puts a marker for every tracked hole at its bearing
/// and scaled distance (east right, north up), and shows the safe zone.
/// </summary>
public sealed class BinnacleScript : Behaviour
{
    public const string RadarLayerName = "__RadarLayer";

    public static BinnacleScript? Instance { get; private set; }
    public static Image? fallbackMarkerImage;
    public static readonly List<RadarObject> radarMarkers = new();

    /// <summary>
    /// Static field initializers run before this body, so s_reset is already set here although it
    /// is declared below.
    /// </summary>
    static BinnacleScript() => StaticState.Register(ResetStage.Game, typeof(BinnacleScript), s_reset);

    static readonly Action s_reset = static () =>
    {
        Instance = null;
        fallbackMarkerImage = null;
        radarMarkers.Clear();
    };

    public Transform? player;
    public Image? defaulMarkerImage;
    /// <summary>
    /// World distance from the player to the radar's edge. RadarUi derives the map half-sizes from
    /// it when building: a 200-unit radar gives 100 / 20 = 5 radar units per world unit. Changing
    /// it afterwards rescales the markers but not the map.
    /// </summary>
    public float radarRadius = 20f;
    public float markerCull = 1.5f;
    /// <summary>
    /// Upper limit of a marker's distance as a share of the half rectangle; 1 lets it reach the
    /// edge.
    /// </summary>
    public float stickyMarkerPosition = 1f;
    public bool markerCompassing = true;
    public float northModifier;
    public List<Transform> compassingObjects = new();
    public List<Transform> reverseCompassingObjects = new();
    public Transform? radarLayer;
    public bool isInitialized;
    public RectTransform? _minimapImage;
    public Transform? _playerRadarMarker;
    /// <summary>
    /// World x range as (minimum, maximum); yBorders holds the world z range. The two ends must
    /// differ, because Fraction divides by their gap.
    /// </summary>
    public Vector2 xBorders;
    public Vector2 yBorders;
    /// <summary>Map picture per city index.</summary>
    public Texture?[] _sprites = [];
    /// <summary>Map half-size on the radar, per city index.</summary>
    public float[] _xBorders = [];
    public float[] _zBorders = [];
    public RectTransform? _shrinkingArea;
    float _shrinkAreaStartSize;
    float _sizeX;
    float _sizeY;

    public float SizeX => _sizeX;
    public float SizeY => _sizeY;

    public void Init(Vector2 xBorders, Vector2 yBorders, int city)
    {
        if (_shrinkingArea is not null)
        {
            // Recorded once here as the base that UpdateShrinkingArea multiplies.
            _shrinkAreaStartSize = _shrinkingArea.SizeDelta.X;
            _shrinkingArea.GameObject.SetActive(false);
        }
        if (_minimapImage?.GameObject.GetComponent<RawImage>() is { } map) map.Texture = _sprites[city];
        // The city must be a valid index into the per-city arrays, or this throws before Instance
        // and isInitialized are set.
        _sizeX = _xBorders[city];
        _sizeY = _zBorders[city];
        // The picture spans the whole level on the radar's scale.
        if (_minimapImage is not null) _minimapImage.SizeDelta = new Vector2(_sizeX * 2f, _sizeY * 2f);
        if (defaulMarkerImage is not null) fallbackMarkerImage = defaulMarkerImage;
        // A player assigned beforehand is kept. If there is no human player yet it stays null, and
        // drawing, scrolling and compassing return early.
        if (player is null && PlayersManager.Instance?.HumanPlayer is { } human) player = human.Transform;
        this.xBorders = xBorders;
        this.yBorders = yBorders;
        radarLayer = Transform.Find(RadarLayerName);
        Instance = this;
        isInitialized = true;
    }

    protected override void Update()
    {
        if (!isInitialized) return;
        DrawRadarMarkers();
        MiniMapPositioning();
        foreach (var o in compassingObjects) Compassing(o, false);
        foreach (var o in reverseCompassingObjects) Compassing(o, true);
    }

    /// <summary>Puts every marker at its owner's bearing; owners beyond the radar radius stick to its edge.</summary>
    public void DrawRadarMarkers()
    {
        if (player is null || player.IsDestroyed || radarLayer is null) return;
        var rect = ((RectTransform)Transform).Rect;
        float w = rect.Width, h = rect.Height;
        var centre = player.Position;
        foreach (var m in radarMarkers)
        {
            // Entries with a destroyed icon or owner are only skipped; they leave the list through
            // RemoveRadarObject or a reset.
            if (m.icon is null || m.icon.IsDestroyed || m.owner is null || m.owner.IsDestroyed) continue;
            var p = m.owner.Transform.Position;
            float dx = p.X - centre.X, dz = p.Z - centre.Z;
            // With a radius of 20, an owner 10 away gets 0.5, and one 50 away gets 2.5 cut to 1,
            // so it sticks to the edge.
            float c = MathF.Min(MathF.Sqrt(dx * dx + dz * dz) / radarRadius, stickyMarkerPosition);
            // Atan2(dx, dz) is the bearing from north towards east. Subtracting 270 degrees makes
            // -cos its sine and sin its cosine. For an owner due east the bearing is 90 and the
            // angle -180, so x is +c and y is 0.
            float angle = (MathF.Atan2(dx, dz) * Mathx.Rad2Deg - 270f) * Mathx.Deg2Rad;
            var icon = m.icon.Transform;
            // A marker registered while no radar layer was known hangs under its template's parent
            // and is moved here on the first draw.
            if (icon.Parent != radarLayer) icon.SetParent(radarLayer, true);
            // Placed in the layer's own units, so the radar's rectangle size holds under any canvas scale.
            icon.LocalPosition = new Vector3(-c * MathF.Cos(angle) * w * 0.5f, c * MathF.Sin(angle) * h * 0.5f, 0f);
        }
    }

    /// <summary>Scrolls the map picture opposite to the player; the level's middle lies under the radar's centre.</summary>
    public void MiniMapPositioning()
    {
        if (player is null || player.IsDestroyed || _minimapImage is null) return;
        var p = player.Position;
        float tx = Fraction(p.X, xBorders);
        float tz = Fraction(p.Z, yBorders);
        // At the minimum x border tx is 0 and the offset is +_sizeX, which brings the picture's
        // left edge under the centre; at 0.5 the offset is 0.
        _minimapImage.LocalPosition = new Vector3(_sizeX * (1f - 2f * tx), _sizeY * (1f - 2f * tz), 0f);
    }

    // Where v lies between the borders' minimum (0) and maximum (1).
    static float Fraction(float v, Vector2 borders) => (v - borders.X) / (borders.Y - borders.X);

    /// <summary>
    /// Turns a world (x, z) pair into an offset from the map's middle, from -_sizeX at the minimum
    /// border to +_sizeX at the maximum. Inverted, it equals the scroll offset of
    /// MiniMapPositioning.
    /// </summary>
    public Vector2 NormalizePosition(Vector2 position, bool invert)
    {
        float x = (Fraction(position.X, xBorders) - 0.5f) * 2f;
        float y = (Fraction(position.Y, yBorders) - 0.5f) * 2f;
        if (invert) { x = -x; y = -y; }
        return new Vector2(x * _sizeX, y * _sizeY);
    }

    public void Compassing(Transform compassingObject, bool reversed)
    {
        if (player is null || compassingObject is null) return;
        float heading = player.EulerAngles.Y - northModifier;
        var axis = reversed ? -Vector3.UnitZ : Vector3.UnitZ;
        // The rotation is set outright from the heading, not added to the last one, so repeated
        // calls do not accumulate.
        compassingObject.Rotation = Quaternion.CreateFromAxisAngle(axis, heading * Mathx.Deg2Rad);
    }

    /// <summary>Adds a marker for <paramref name="owner"/>: a copy of <paramref name="image"/>, or of the fallback.</summary>
    public static void RegisterRadarObject(GameObject owner, Image? image)
    {
        // The fallback is set by Init, so an owner without its own image needs an initialized
        // radar.
        var source = image ?? fallbackMarkerImage;
        if (source is null)
        {
            Log.Error($"BinnacleScript: no marker image for '{owner.Name}'.");
            return;
        }
        var parent = Instance?.radarLayer ?? source.Transform.Parent;
        var copy = UiClone.Clone(source.GameObject, parent);
        // Templates are kept inactive, so the copy has to be switched on.
        copy.SetActive(true);
        radarMarkers.Add(new RadarObject { icon = copy.GetComponent<Image>(), owner = owner });
    }

    public static void RemoveRadarObject(GameObject owner)
    {
        // Runs backwards so that RemoveAt does not shift entries still to be visited; duplicates
        // for the owner go too.
        for (int i = radarMarkers.Count - 1; i >= 0; i--)
        {
            var m = radarMarkers[i];
            if (m.owner != owner) continue;
            radarMarkers.RemoveAt(i);
            if (m.icon is not null && !m.icon.IsDestroyed) Destroy(m.icon.GameObject);
        }
    }

    public static void UpdateRadarObjectScale(GameObject owner, int level)
    {
        foreach (var m in radarMarkers)
            if (m.owner == owner && m.icon is not null && !m.icon.IsDestroyed)
                m.icon.Transform.TweenScale(1f + 0.25f * level, 0.25f);
    }

    public void ActivateShrinkingArea(bool activate, float radius, Vector3 _startWorldPos)
    {
        if (_shrinkingArea is null) return;
        // The radius is written as the full width and height of the rectangle.
        _shrinkingArea.SizeDelta = new Vector2(radius, radius);
        float tx = Fraction(_startWorldPos.X, xBorders);
        float tz = Fraction(_startWorldPos.Z, yBorders);
        // Offset from the map's middle: a fraction of 0.5 gives 0, and 1 gives +_sizeX.
        _shrinkingArea.LocalPosition = new Vector3(_sizeX * 2f * (tx - 0.5f), _sizeY * 2f * (tz - 0.5f), 0f);
        _shrinkingArea.GameObject.SetActive(activate);
    }

    public void UpdateShrinkingArea(float shrinkRate)
    {
        if (_shrinkingArea is null) return;
        // Scales the size recorded in Init, not the current one, so rates do not compound: from
        // 200, a rate of 0.5 gives 100 on every call.
        _shrinkingArea.SizeDelta = new Vector2(_shrinkAreaStartSize * shrinkRate, _shrinkAreaStartSize * shrinkRate);
    }

    protected override void OnDestroy()
    {
        // A radar destroyed after another has taken over must not clear the newer Instance.
        if (Instance == this) Instance = null;
    }
}
