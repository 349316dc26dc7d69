/*
 * Maps effect kinds to particle systems and plays or stops them on request. Init builds the
 * dictionary from the array, using the slot index as the enum value, so effects can be started
 * only after it has run. A kind with an empty slot gets no entry, and playing or stopping it does
 * nothing.
 */
using Sinkhole.Engine;
using Sinkhole.Engine.Rendering;

namespace Sinkhole.Game.Match;

/// <summary>The hole's particle effects; the array on the template is ordered by <see cref="PlayerVFXType"/>.</summary>
public enum PlayerVFXType
{
    /// <summary>
    /// Each value is a slot in ParticleSystems, so renumbering a member makes it play another
    /// effect.
    /// </summary>
    LevelUp = 0,
    Kill = 1,
    Bomb = 2,
    SpeedUp = 3,
    Coin = 4,
    Magnet = 5,
}

/// <summary>Plays and stops the hole's effects by kind.</summary>
public sealed class VFXController : SubComponent
{
    public ParticleSystem?[] ParticleSystems = [];
    public readonly Dictionary<PlayerVFXType, ParticleSystem> ParticleSystemDictionary = new();

    public override void Init(GameObject user)
    {
        base.Init(user);
        ParticleSystemDictionary.Clear();
        for (int i = 0; i < ParticleSystems.Length; i++)
            if (ParticleSystems[i] is { } ps) ParticleSystemDictionary[(PlayerVFXType)i] = ps;
    }

    public void PlayVFX(PlayerVFXType type)
    {
        if (!ParticleSystemDictionary.TryGetValue(type, out var ps) || ps.IsDestroyed) return;
        ps.GameObject.SetActive(true);
        ps.Play();
    }

    public void StopVFX(PlayerVFXType type)
    {
        if (!ParticleSystemDictionary.TryGetValue(type, out var ps) || ps.IsDestroyed) return;
        ps.GameObject.SetActive(false);
        ps.Stop();
    }
}
