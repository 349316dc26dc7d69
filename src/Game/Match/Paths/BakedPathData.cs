using System.Numerics;

namespace Sinkhole.Game.Match.Paths;

/// <summary>A path sampled into positions and rotations, parallel and of equal length.</summary>
public sealed class BakedPathData
{
    public List<Vector3> PathPositions = new();
    public List<Quaternion> PathRotations = new();
}

/// <summary>The baked paths: entry i of <see cref="Datas"/> is the bake of entry i of <see cref="Creators"/>.</summary>
public sealed class DataMapper
{
    public List<PathCreator> Creators = new();
    public List<BakedPathData> Datas = new();
}
