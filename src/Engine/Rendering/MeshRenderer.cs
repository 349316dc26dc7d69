/*
 * Resolves which mesh an object shows and turns it into draw items, one per sub-mesh that has a
 * material. RenderCollector calls Collect first for the camera and later, for shadow casters, with
 * shadowPass set; the flag and the material decide which list of the frame receives each item. A
 * mesh set directly on the renderer wins over the one in the filter.
 */
using System.Numerics;
using Sinkhole.Engine.Rendering.Backend;

namespace Sinkhole.Engine.Rendering;

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? SharedMesh { get; set; }

    /// <summary>
    /// An alias of SharedMesh that makes no copy, so edits to the mesh show wherever it is shared.
    /// </summary>
    public Mesh? Mesh
    {
        get => SharedMesh;
        set => SharedMesh = value;
    }
}

/// <summary>Draws a mesh with one material per sub-mesh (the last material repeats for extra slots).</summary>
public sealed class MeshRenderer : Renderer
{
    private Mesh? _mesh;
    private MeshFilter? _filter;

    /// <summary>The mesh drawn: set directly, or taken from a <see cref="MeshFilter"/> on the object.</summary>
    public Mesh? Mesh
    {
        get
        {
            if (_mesh is not null) return _mesh;
            // The filter is cached and looked up again only while missing or destroyed; its mesh
            // is read afresh, so swapping it takes effect at once.
            if (_filter is null || _filter.IsDestroyed) _filter = GameObject.GetComponent<MeshFilter>();
            return _filter?.SharedMesh;
        }
        set => _mesh = value;
    }

    public override Bounds LocalBounds => Mesh?.Bounds ?? default;

    protected override int ContentVersion
    {
        get
        {
            Mesh? m = Mesh;
            // Mixes the mesh's version with its identity, so that an edit or a swap to another
            // mesh with the same version can both show.
            return m is null ? 0 : m.Version ^ System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(m);
        }
    }

    internal override void Collect(RenderFrame frame, Vector3 cameraPosition, bool shadowPass)
    {
        Mesh? mesh = Mesh;
        if (mesh is null || mesh.VertexCount == 0 || MaterialCount == 0) return;
        Matrix4x4 world = Transform.LocalToWorldMatrix;
        // Squared distance sorts the same as true distance and saves a square root.
        float dist = Vector3.DistanceSquared(Bounds.Center, cameraPosition);
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            Material? m = SlotMaterial(s);
            if (m is null) continue;
            // Order puts SortingOrder above InstanceId: order 2 with id 37 gives 2,000,037, and
            // the bands stay apart while ids are below a million.
            var item = new DrawItem
            {
                Mesh = mesh,
                SubMesh = s,
                Material = m,
                World = world,
                Color = m.Color.ToVector4(),
                Distance = dist,
                Order = SortingOrder * 1_000_000 + InstanceId,
            };
            if (shadowPass)
            {
                // Transparent materials are left out of the shadow pass even when CastShadows is
                // set.
                if (!m.IsTransparent && m.CastShadows && ShadowCastingMode != ShadowCastingMode.Off) frame.Casters.Add(item);
            }
            else if (m.IsTransparent)
            {
                frame.Transparent.Add(item);
            }
            else
            {
                frame.Opaque.Add(item);
            }
        }
    }
}
