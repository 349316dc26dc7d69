using Sinkhole.Engine;

namespace Sinkhole.Game.Match.Paths;

/// <summary>The part of a moving unit that the path system steps along its path.</summary>
public sealed class PathFollower : Behaviour
{
    /// <summary>The baked sample the unit is heading for.</summary>
    public int ReferenceIndex = -1;
    /// <summary>Index of its path in the path system's baked paths.</summary>
    public int PathCreatorIndex = -1;
    public PathCreator? PathCreator;
    public EndOfPathInstruction _endOfPathInstruction = EndOfPathInstruction.Loop;
    /// <summary>World units per second.</summary>
    public float Speed = 5f;
    public float RotationSpeed = 20f;
    /// <summary>Set by the moving unit: a stopped follower keeps its pose and its sample.</summary>
    public bool isStopped;
}
