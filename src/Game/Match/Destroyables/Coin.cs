using Sinkhole.Engine;
using Sinkhole.Engine.Rendering;

namespace Sinkhole.Game.Match;

/// <summary>Spins the coin's model; stepped through the update fan-out while enabled.</summary>
public sealed class Coin : Behaviour, IUpdateable
{
    public Transform? _model;
    public bool rotate = true;

    protected override void OnEnable() => GlobalUpdater.Add(this);

    protected override void OnDisable() => GlobalUpdater.Remove(this);

    public void GUpdate()
    {
        if (rotate && _model is not null) _model.Rotate(Vec3.Up, 100f * Time.DeltaTime, Space.World);
    }
}

/// <summary>A bomb of the bomb shower lying on the ground.</summary>
public sealed class GroundBomb : Behaviour
{
    public Transform? _fx;
    public Template? _explosion;
    /// <summary>When set, the explosion is taken from this pool instead of being made anew.</summary>
    public TemplatePool? _explosionPool;

    protected override void Update()
    {
        if (_fx is not null) _fx.Rotation = Quat.Euler(-90f, 0f, 0f);
    }

    public void Deactivate()
    {
        if (_explosionPool is not null)
        {
            _explosionPool.Play(Transform.Position, Transform.Rotation);
            GameObject.SetActive(false);
            return;
        }
        var fx = _explosion?.Instantiate(Transform.Position, Transform.Rotation);
        fx?.GetComponentInChildren<ParticleSystem>()?.Play();
        GameObject.SetActive(false);
    }
}
