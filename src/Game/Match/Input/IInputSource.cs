namespace Sinkhole.Game.Match;

/// <summary>
/// The steering query of a hole. The game asks only for a <see cref="System.Numerics.Vector2"/>
/// (x = right, y = forward on the ground); other types answer false and their default.
/// </summary>
public interface IInputSource
{
    bool TryGetInput<T>(out T value);
}
