/*
 * Shows short floating world texts from a pool built once in Awake, so that a spawn reuses an
 * object and its prepared tween sequence. Spawn takes an idle text or, when none is left, the
 * oldest active one, places it and restarts its sequence, whose completion returns it to the idle
 * stack. One index per text links the sequence, object and start arrays. The active queue stays in
 * spawn order, and LateUpdate turns its texts with the camera.
 */
using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Engine.Rendering;
using Sinkhole.Engine.Tweening;

namespace Sinkhole.Game.Match;

/// <summary>
/// Floating world texts ("+3", "SIZE UP!") from a fixed pool: each rises, fades and faces the camera. When every
/// text is in use the oldest one is taken again.
/// </summary>
public sealed class PooledTextSpawner : Behaviour
{
    public const float RiseDuration = 0.5f;
    public const float FadeDuration = 0.5f;
    public const float RiseHeight = 0.5f;

    public static PooledTextSpawner? Instance { get; private set; }
    static PooledTextSpawner() => StaticState.Register(ResetStage.Game, typeof(PooledTextSpawner), s_reset);
    static readonly Action s_reset = static () => Instance = null;

    public Camera? _cam;
    /// <summary>The look of one text: a world text, made <see cref="poolSize"/> times.</summary>
    public Template? _textTemplate;
    public int poolSize = 10;
    public float timeBetweenSpawns = 0.05f;

    readonly Stack<GameObject> inactiveTextPool = new();
    readonly Queue<GameObject> activeTexts = new();
    readonly Dictionary<GameObject, TextMeshWorld> cachedTextComponents = new();
    readonly Dictionary<GameObject, int> cachedTextComponentsIndex = new();
    float lastSpawnTime = -1f;
    Sequence[] _sequences = [];
    GameObject[] _texts = [];
    /// <summary>
    /// Local start position per pool index, written by Spawn and read by the rise tween at every
    /// step, so one prebuilt sequence serves any place.
    /// </summary>
    Vector3[] _starts = [];

    public int ActiveCount => activeTexts.Count;
    public int InactiveCount => inactiveTextPool.Count;
    /// <summary>The texts in use, oldest first.</summary>
    public IEnumerable<TextMeshWorld> ActiveTexts => activeTexts.Select(t => cachedTextComponents[t]);

    protected override void Awake()
    {
        // A duplicate removes itself before building a pool; its arrays stay empty, so its
        // OnDestroy kills no sequence and leaves Instance alone.
        if (Instance.IsAlive() && Instance != this)
        {
            Destroy(GameObject);
            return;
        }
        Instance = this;
        _sequences = new Sequence[poolSize];
        _texts = new GameObject[poolSize];
        _starts = new Vector3[poolSize];
        for (int i = 0; i < poolSize; i++)
        {
            var go = _textTemplate is not null ? _textTemplate.Instantiate() : DefaultText();
            go.SetActive(true);
            go.Transform.SetParent(Transform, false);
            var text = go.GetComponentInChildren<TextMeshWorld>() ?? go.AddComponent<TextMeshWorld>();
            // Only the object holding the text component is switched and used as key, since that
            // component may sit on a child of the template.
            text.GameObject.SetActive(false);
            cachedTextComponents[text.GameObject] = text;
            cachedTextComponentsIndex[text.GameObject] = i;
            _texts[i] = text.GameObject;
            inactiveTextPool.Push(text.GameObject);
        }
        lastSpawnTime = -1f;
        for (int i = 0; i < poolSize; i++) _sequences[i] = BuildSequence(i);
    }

    static GameObject DefaultText()
    {
        var go = new GameObject("FloatingText");
        go.AddComponent<TextMeshWorld>();
        return go;
    }

    Sequence BuildSequence(int i)
    {
        var go = _texts[i];
        var text = cachedTextComponents[go];
        // Read once while the pool is built: with the spawner at local height 2, each text rises
        // 2.5 units in its parent's space.
        float rise = Transform.LocalPosition.Y + RiseHeight;
        var seq = Tween.Sequence()
            .AppendCallback(() => text.Alpha = 1f)
            .Append(Tween.Value(0f, 1f, RiseDuration, v => go.Transform.LocalPosition = _starts[i] + new Vector3(0f, rise * v, 0f)).SetEase(Ease.Linear))
            .Append(Tween.Value(1f, 0f, FadeDuration, v => text.Alpha = v).SetEase(Ease.Linear))
            .OnComplete(() =>
            {
                // Taking the head without searching for this text relies on equal sequence
                // lengths: the first one started finishes first.
                if (activeTexts.Count > 0) activeTexts.Dequeue();
                inactiveTextPool.Push(go);
                go.SetActive(false);
            })
            .SetAutoKill(false)
            .SetTarget(this);
        seq.Pause();
        return seq;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
        foreach (var s in _sequences) s.Kill();
    }

    /// <summary>Shows <paramref name="text"/> at <paramref name="position"/>; a spawn within the spacing of the last is dropped.</summary>
    public void Spawn(Vector3 position, string text, int fontSize, Color color, Transform? parent)
    {
        float now = Time.GameTime;
        // With the default spacing of 0.05, after a spawn at 1.00 one at 1.03 is dropped and one
        // at 1.06 shows; a dropped call does not move the stamp.
        if (lastSpawnTime >= 0f && now - lastSpawnTime < timeBetweenSpawns) return;
        lastSpawnTime = now;
        GameObject go;
        if (inactiveTextPool.Count > 0) go = inactiveTextPool.Pop();
        else if (activeTexts.Count > 0) go = activeTexts.Dequeue();
        else return;
        if (parent is not null) go.Transform.SetParent(parent, false);
        go.Transform.Position = position;
        int i = cachedTextComponentsIndex[go];
        // Must follow the parent change and the placement, because the rise runs in local space
        // from this value.
        _starts[i] = go.Transform.LocalPosition;
        var t = cachedTextComponents[go];
        t.Text = text;
        t.FontSize = fontSize;
        t.Color = color;
        go.SetActive(true);
        t.Alpha = 1f;
        activeTexts.Enqueue(go);
        _sequences[i].Restart();
    }

    protected override void LateUpdate()
    {
        var cam = _cam ??= Camera.Main;
        if (cam is null || activeTexts.Count == 0) return;
        var forward = cam.Transform.Forward;
        var up = cam.Transform.Up;
        foreach (var go in activeTexts)
        {
            var p = go.Transform.Position;
            // Looking along the camera's own direction, not at its position, keeps the texts
            // parallel to the screen.
            go.Transform.LookAt(p + forward, up);
        }
    }
}
