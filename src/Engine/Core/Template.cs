using System.Numerics;

namespace Sinkhole.Engine;

/// <summary>
/// A builder that makes a fresh object tree. The tree is built inactive, placed, then activated, so create and
/// enable calls run synchronously inside <see cref="Instantiate(Vector3, Quaternion, Transform?)"/>.
/// </summary>
public sealed class Template(string name, Action<GameObject> build, bool active = true)
{
    public string Name { get; } = name;

    public GameObject Instantiate(Transform? parent = null) => Make(parent, null, null);

    public GameObject Instantiate(Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Make(parent, position, rotation);

    GameObject Make(Transform? parent, Vector3? position, Quaternion? rotation)
    {
        var go = new GameObject(Name);
        go.SetActive(false);
        build(go);
        if (parent != null) go.Transform.SetParent(parent, false);
        if (position.HasValue) go.Transform.Position = position.Value;
        if (rotation.HasValue) go.Transform.Rotation = rotation.Value;
        if (active) go.SetActive(true);
        return go;
    }
}
