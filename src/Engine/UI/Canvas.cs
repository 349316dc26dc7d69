using System.Numerics;

namespace Sinkhole.Engine.UI;

public enum RenderMode { ScreenSpaceOverlay, ScreenSpaceCamera, WorldSpace }

/// <summary>
/// The root of a UI tree. A root canvas covers the screen (its rectangle is the screen divided by the scale factor);
/// canvases draw in ascending sorting order. A nested canvas draws with its parent unless it overrides sorting.
/// A disabled canvas component hides its subtree and stops its input without deactivating anything.
/// </summary>
public sealed class Canvas : Behaviour
{
    public const int MaxSortingOrder = 32767;
    public const int MinSortingOrder = -32768;

    int _sortingOrder;
    float _scaleFactor = 1f;
    internal long _registration;
    static long s_nextRegistration;

    public RenderMode RenderMode { get; set; } = RenderMode.ScreenSpaceOverlay;

    /// <summary>Draw order among canvases (higher on top); clamped to -32768..32767.</summary>
    public int SortingOrder { get => _sortingOrder; set => _sortingOrder = Math.Clamp(value, MinSortingOrder, MaxSortingOrder); }

    /// <summary>A nested canvas with this set draws by its own sorting order instead of its parent's.</summary>
    public bool OverrideSorting { get; set; }

    /// <summary>Camera for screen-space camera canvases; screen-space drawing ignores it.</summary>
    public object? WorldCamera { get; set; }

    public float PlaneDistance { get; set; } = 100f;

    /// <summary>Canvas units to screen pixels (root canvases; set directly or by a <see cref="CanvasScaler"/>).</summary>
    public float ScaleFactor
    {
        get => IsRootCanvas ? _scaleFactor : RootCanvas._scaleFactor;
        set => _scaleFactor = value > 0 && float.IsFinite(value) ? value : 1f;
    }

    public float ReferencePixelsPerUnit { get; set; } = 100f;

    public RectTransform RectTransform => (RectTransform)Transform;

    public Canvas? ParentCanvas
    {
        get
        {
            for (var t = Transform.Parent; t != null; t = t.Parent)
            {
                var c = t.GameObject.GetComponent<Canvas>();
                if (c != null && c.Enabled) return c;
            }
            return null;
        }
    }

    public bool IsRootCanvas => ParentCanvas == null;

    public Canvas RootCanvas
    {
        get
        {
            var c = this;
            for (var p = ParentCanvas; p != null; p = p.ParentCanvas) c = p;
            return c;
        }
    }

    /// <summary>Own sorting order when root or overriding, else the parent's.</summary>
    public int EffectiveSortingOrder => IsRootCanvas || OverrideSorting ? _sortingOrder : ParentCanvas!.EffectiveSortingOrder;

    /// <summary>Applies pending layout and canvas sizes now.</summary>
    public static void ForceUpdateCanvases() => UiSystem.UpdateNow();

    internal override void OnAttached()
    {
        base.OnAttached();
        UiUtil.EnsureRect(GameObject);
        _registration = ++s_nextRegistration;
    }

    protected override void OnEnable()
    {
        UiSystem.Register(this);
        PlaceRoot();
    }

    protected override void OnDisable() => UiSystem.Unregister(this);

    /// <summary>Root overlay canvases fill the screen.</summary>
    internal void PlaceRoot()
    {
        if (RenderMode == RenderMode.WorldSpace || !IsRootCanvas) return;
        var scaler = GameObject.GetComponent<CanvasScaler>();
        if (scaler != null && scaler.Enabled) scaler.Apply(this);
        float s = _scaleFactor;
        float w = Screen.Width, h = Screen.Height;
        var rt = RectTransform;
        var size = new Vector2(w / s, h / s);
        if (rt.AnchorMin != Vector2.Zero || rt.AnchorMax != Vector2.Zero || rt.Pivot != new Vector2(0.5f, 0.5f) || rt.SizeDelta != size)
            rt.Set(Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f), rt.AnchoredPosition, size);
        var pos = new Vector3(w * 0.5f, h * 0.5f, 0);
        if (rt.Parent == null)
        {
            if (rt.LocalPosition != pos) rt.LocalPosition = pos;
            var sc = new Vector3(s, s, s);
            if (rt.LocalScale != sc) rt.LocalScale = sc;
            if (rt.LocalRotation != Quaternion.Identity) rt.LocalRotation = Quaternion.Identity;
        }
        else
        {
            if (rt.Position != pos) rt.Position = pos;
            var ps = rt.Parent.LossyScale;
            var sc = new Vector3(ps.X == 0 ? s : s / ps.X, ps.Y == 0 ? s : s / ps.Y, ps.Z == 0 ? s : s / ps.Z);
            if (rt.LocalScale != sc) rt.LocalScale = sc;
        }
    }
}

/// <summary>Marks a canvas as taking pointer input. Canvases take input by default; a disabled raycaster stops it.</summary>
public sealed class GraphicRaycaster : Behaviour
{
    public bool IgnoreReversedGraphics { get; set; } = true;
}

public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize, ConstantPhysicalSize }
public enum ScreenMatchMode { MatchWidthOrHeight, Expand, Shrink }

/// <summary>Sets a root canvas's scale factor: constant, or from a reference resolution.</summary>
public sealed class CanvasScaler : Behaviour
{
    public ScaleMode UiScaleMode { get; set; } = ScaleMode.ConstantPixelSize;
    public float ScaleFactor { get; set; } = 1f;
    public Vector2 ReferenceResolution { get; set; } = new(800, 600);
    public ScreenMatchMode ScreenMatchMode { get; set; } = ScreenMatchMode.MatchWidthOrHeight;

    /// <summary>0 matches the width, 1 the height; blended on a log scale.</summary>
    public float MatchWidthOrHeight { get; set; }

    public float ReferencePixelsPerUnit { get; set; } = 100f;
    public float FallbackScreenDpi { get; set; } = 96f;
    public float DefaultSpriteDpi { get; set; } = 96f;

    /// <summary>The factor for a given screen size.</summary>
    public float ComputeScale(float screenWidth, float screenHeight)
    {
        switch (UiScaleMode)
        {
            case ScaleMode.ScaleWithScreenSize:
            {
                var refRes = ReferenceResolution;
                if (refRes.X <= 0 || refRes.Y <= 0 || screenWidth <= 0 || screenHeight <= 0) return 1f;
                float rw = screenWidth / refRes.X, rh = screenHeight / refRes.Y;
                return ScreenMatchMode switch
                {
                    ScreenMatchMode.Expand => MathF.Min(rw, rh),
                    ScreenMatchMode.Shrink => MathF.Max(rw, rh),
                    _ => MathF.Pow(2f, float.Lerp(MathF.Log2(rw), MathF.Log2(rh), Math.Clamp(MatchWidthOrHeight, 0f, 1f))),
                };
            }
            case ScaleMode.ConstantPhysicalSize:
            {
                float dpi = Screen.Dpi > 0 ? Screen.Dpi : FallbackScreenDpi;
                return dpi / MathF.Max(1f, DefaultSpriteDpi);
            }
            default:
                return ScaleFactor;
        }
    }

    internal void Apply(Canvas canvas) => canvas.ScaleFactor = ComputeScale(Screen.Width, Screen.Height);
}

/// <summary>Fades and gates a subtree: alpha multiplies, input can be blocked, selectables made non-interactable.</summary>
public sealed class CanvasGroup : Behaviour
{
    float _alpha = 1f;

    public float Alpha { get => _alpha; set => _alpha = Math.Clamp(value, 0f, 1f); }
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
    public bool IgnoreParentGroups { get; set; }
}
