/*
 * Runs the menu's 3D stage: the camera that moves between tab views and the character that wears
 * the chosen skins. CameraFollower needs Initialize first; after that ChangeView swaps the current
 * view and turns the camera, while LateUpdate moves its position towards Goal. For the character,
 * RefreshSkins reads the stored skins and passes them through ShowSkin to the flags of each group,
 * where MenuSkinBehaviour switches on the matching look. Dragging calls SetRotation, and Update
 * lets the turn run down once StartStoppingRotation is called.
 */
using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Engine.Animation;
using Sinkhole.Engine.Rendering;
using Sinkhole.Engine.Tweening;
using Sinkhole.Game.Common;
using Sinkhole.Game.Shell;

namespace Sinkhole.Game.Menu;

public enum FollowType { Rigid = 0, Lerp = 1, Slerp = 2 }

/// <summary>One camera view of the menu stage, for one tab.</summary>
public sealed class CameraInfo
{
    public TabType TabType;
    /// <summary>
    /// Chooses between CameraOffset, measured from the followed target, and the fixed CameraPos.
    /// </summary>
    public bool CamWorkWithOffset;
    public Vector3 CameraOffset, CameraPos, CameraRotation;
    /// <summary>
    /// The default of -1 has all bits set, so all layers are drawn.
    /// </summary>
    public int CullingMask = -1;
    public CameraClearFlags CameraClearFlags = CameraClearFlags.Skybox;
    public Color CameraBackgroundColor;
    public bool DoesHaveCamRelatedObj;
    public GameObject? CamParentedObj;
}

/// <summary>The menu camera: follows the stage's character and moves to each tab's own view.</summary>
public sealed class CameraFollower : Behaviour
{
    static CameraFollower() => StaticState.Register(ResetStage.Game, typeof(CameraFollower), ResetStatics);

    public static CameraFollower? Instance { get; private set; }

    public Camera? Camera;
    public List<CameraInfo> CameraInfos = new();
    public float FollowSpeed = 5f;
    public FollowType FollowMethod = FollowType.Lerp;

    public Transform? TargetToFollow;
    bool _readyToFollow;
    Transform? _cameraTransform;
    /// <summary>
    /// Picked from FollowMethod in Initialize; changing FollowMethod later has no effect until
    /// Initialize runs again.
    /// </summary>
    Func<Vector3, Vector3, float, Vector3>? _followTypeMethod;
    CameraInfo? _currentCamInfo;
    Tween _rotation, _arrival;

    public bool ReadyToFollow { get => _readyToFollow; set => _readyToFollow = value; }
    public CameraInfo? CurrentCamInfo => _currentCamInfo;

    static void ResetStatics() => Instance = null;

    public void Initialize(Transform targetToFollow, TabType startType)
    {
        Instance = this;
        TargetToFollow = targetToFollow;
        _cameraTransform = Transform;
        _followTypeMethod = FollowMethod switch
        {
            FollowType.Slerp => SlerpFollow,
            FollowType.Lerp => LerpFollow,
            _ => static (p, goal, dt) => goal,
        };
        _currentCamInfo = CameraInfos.Find(c => c.TabType == startType);
        if (_currentCamInfo == null)
        {
            Log.Error($"CameraFollower: no view for {startType}; the camera stays where it is.");
            return;
        }
        // The rotation is set at once, but the position is left to LateUpdate, which moves there
        // by the chosen follow method.
        _cameraTransform.EulerAngles = _currentCamInfo.CameraRotation;
        _readyToFollow = true;
    }

    /// <summary>
    /// Covers a share of the remaining distance per frame: at speed 5 and a 0.02 s frame, a tenth.
    /// The clamp makes a frame of 0.2 s or longer land on the goal instead of overshooting.
    /// </summary>
    Vector3 LerpFollow(Vector3 p, Vector3 goal, float dt) => p + (goal - p) * Mathx.Clamp01(dt * FollowSpeed);

    Vector3 SlerpFollow(Vector3 p, Vector3 goal, float dt) => SlerpVector(p, goal, Mathx.Clamp01(dt * FollowSpeed));

    /// <summary>Spherical interpolation of two vectors: direction by angle, length linearly.</summary>
    public static Vector3 SlerpVector(Vector3 a, Vector3 b, float t)
    {
        // For (1,0,0) and (0,3,0) at t = 0.5 the angle is 90 degrees, the direction comes out as
        // (0.707, 0.707, 0) and the length as 2, giving about (1.414, 1.414, 0). A vector of
        // almost no length has no usable direction, so that case falls back to a straight lerp.
        float la = a.Length(), lb = b.Length();
        if (la < 1e-6f || lb < 1e-6f) return Vector3.Lerp(a, b, t);
        var da = a / la;
        var db = b / lb;
        // Rounding can push the dot product just past 1, where Acos would return NaN.
        float dot = Math.Clamp(Vector3.Dot(da, db), -1f, 1f);
        float angle = MathF.Acos(dot);
        Vector3 dir;
        // For nearly equal directions the sine is close to zero and the division would blow up, so
        // they are blended linearly and normalized.
        if (angle < 1e-4f) dir = Vector3.Normalize(Vector3.Lerp(da, db, t));
        else dir = (MathF.Sin((1 - t) * angle) * da + MathF.Sin(t * angle) * db) / MathF.Sin(angle);
        return dir * (la + (lb - la) * t);
    }

    /// <summary>
    /// Without a view the goal is the camera's own position, so it stays put. A view that works
    /// with an offset falls back to CameraPos when there is no target.
    /// </summary>
    public Vector3 Goal => _currentCamInfo == null ? Transform.LocalPosition
        : _currentCamInfo.CamWorkWithOffset && TargetToFollow != null ? TargetToFollow.LocalPosition + _currentCamInfo.CameraOffset
        : _currentCamInfo.CameraPos;

    protected override void LateUpdate()
    {
        if (!_readyToFollow || _followTypeMethod == null || _currentCamInfo == null) return;
        Transform.LocalPosition = _followTypeMethod(Transform.LocalPosition, Goal, Time.DeltaTime);
    }

    public void ChangeView(TabType tabType, float time, Action? onComplete)
    {
        var info = CameraInfos.Find(c => c.TabType == tabType);
        if (info == null)
        {
            // The callback runs even for an unknown tab, so a caller that waits for it can carry
            // on; the view stays unchanged.
            onComplete?.Invoke();
            Log.Error(tabType + " couldn't be found!");
            return;
        }
        // The old view's object goes away at the start of the move, while the new one appears on
        // arrival.
        if (_currentCamInfo is { DoesHaveCamRelatedObj: true, CamParentedObj: { } old }) old.SetActive(false);
        _currentCamInfo = info;
        SetCamInfos(info);
        // Both are stopped so that an interrupted change cannot keep turning the camera, or show
        // its object and call its callback during the next one.
        _rotation.Kill();
        _arrival.Kill();
        _rotation = Transform.TweenRotation(info.CameraRotation, time).SetEase(Ease.Linear).SetUpdate(true);
        // Fires after the given time, as the rotation ends. The position moves at its own
        // FollowSpeed and may not have arrived yet.
        _arrival = Tween.DelayedCall(this, time, () =>
        {
            if (info.DoesHaveCamRelatedObj) info.CamParentedObj?.SetActive(true);
            onComplete?.Invoke();
        }, unscaled: true);
    }

    public void SetCamInfos(CameraInfo info)
    {
        if (Camera == null) return;
        Camera.ClearFlags = info.CameraClearFlags;
        Camera.BackgroundColor = info.CameraBackgroundColor;
        Camera.CullingMask = info.CullingMask;
    }
}

/// <summary>A skin switch on the menu character; the base does nothing.</summary>
public class SkinBehaviourFlag : Behaviour
{
    public virtual void SetSkin(int id, SkinVariantType skinVariantType) { }
}

/// <summary>Shows the one look of its list whose id is the chosen skin.</summary>
public sealed class MenuSkinBehaviour : SkinBehaviourFlag
{
    public List<MainMenu_SkinBehaviour> _skinBehaviours = new();
    MainMenu_SkinBehaviour? _currentSkin;

    public MainMenu_SkinBehaviour? CurrentSkin => _currentSkin;

    public override void SetSkin(int id, SkinVariantType skinVariantType)
    {
        foreach (var look in _skinBehaviours)
        {
            // An id that matches no look hides them all and leaves CurrentSkin at the last one
            // shown.
            if (look.SkinID == id)
            {
                _currentSkin = look;
                look.Activate();
            }
            else look.Deactivate();
        }
    }
}

/// <summary>One skin's look on the menu character.</summary>
public sealed class MainMenu_SkinBehaviour : Behaviour
{
    public bool IsHavingNicknameField;
    public TextMeshWorld? Nickname;
    public bool IsHavingAnimator;
    public Animator? Animator;
    public bool IsAnimatorHasTriggerKey;
    public string TriggerKey = "";
    public int SkinID;
    public SkinType SkinType;
    public SkinVariantType SkinVariantType;

    protected override void Awake()
    {
        if (IsHavingAnimator) Animator = GetComponent<Animator>();
    }

    public void Activate()
    {
        // The object is activated first so that the trigger reaches an active animator.
        GameObject.SetActive(true);
        if (IsHavingAnimator && Animator != null && IsAnimatorHasTriggerKey) Animator.SetTrigger(TriggerKey);
    }

    public void Deactivate() => GameObject.SetActive(false);

    public void UpdateNickname()
    {
        if (IsHavingNicknameField && Nickname != null) Nickname.Text = DataCenterManager.Nickname;
    }
}

/// <summary>The menu character: wears the equipped skins, turns when dragged and spins down after release.</summary>
public sealed class MainMenu_CharacterHandler : Behaviour
{
    public sealed class SkinGroup
    {
        public SkinType SkinType;
        public List<SkinBehaviourFlag> skinBehaviours = new();
    }

    public bool _isCharRotatable = true;
    public Transform? _rotateParent;
    public Vector3 _defaultRotation;
    public float _rotationSpeed = 400f;
    /// <summary>
    /// How much of the turn per frame is lost in one second of spinning down.
    /// </summary>
    public float _slowDownSpeed = 30f;
    public List<SkinGroup> _skinGroups = new();
    bool _slowingDown;
    /// <summary>
    /// The latest turn per call; its sign carries the direction into the spin-down.
    /// </summary>
    float _lastRotationAmount;

    public bool IsCharRotatable => _isCharRotatable;
    public float RotationSpeed => _rotationSpeed;
    public bool IsSlowingDown => _slowingDown;
    public float LastRotationAmount => _lastRotationAmount;

    public void RefreshSkins()
    {
        foreach (var group in _skinGroups)
        {
            int id = DataCenterManager.GetCurrentSkin(group.SkinType);
            ShowSkin(id, group.SkinType, DataCenterManager.GetCurrentSkinVariant(group.SkinType, id));
        }
    }

    /// <summary>
    /// Dresses the character without storing anything, so it can serve as a preview: the next
    /// RefreshSkins brings back the stored skin.
    /// </summary>
    public void ShowSkin(int id, SkinType skinType, SkinVariantType variantType)
    {
        var group = _skinGroups.Find(g => g.SkinType == skinType);
        if (group == null)
        {
            Log.Error("Couldn't find skin group with the given skin type: " + skinType);
            return;
        }
        foreach (var flag in group.skinBehaviours) flag.SetSkin(id, variantType);
    }

    public void SetRotation(float rotationAmount)
    {
        if (!_isCharRotatable) return;
        _lastRotationAmount = rotationAmount;
        _rotateParent?.Rotate(Vector3.UnitY, -rotationAmount, Space.Self);
    }

    public void StartStoppingRotation() => _slowingDown = true;

    public void ResetRotation()
    {
        _slowingDown = false;
        _lastRotationAmount = 0f;
        if (_rotateParent != null) _rotateParent.LocalEulerAngles = _defaultRotation;
    }

    protected override void Update()
    {
        if (!_isCharRotatable || !_slowingDown) return;
        // Repeats the last drag step per frame, then shrinks it. With a step of 6, a
        // _slowDownSpeed of 30 and 0.02 s frames it loses 0.6 per frame and stops after about ten.
        _rotateParent?.Rotate(Vector3.UnitY, -_lastRotationAmount, Space.Self);
        float step = Time.DeltaTime * _slowDownSpeed;
        if (_lastRotationAmount > 0)
        {
            _lastRotationAmount -= step;
            // Stops at zero on crossing it; otherwise the character would start to turn the other
            // way.
            if (_lastRotationAmount <= 0) { _lastRotationAmount = 0; _slowingDown = false; }
        }
        else if (_lastRotationAmount < 0)
        {
            _lastRotationAmount += step;
            if (_lastRotationAmount >= 0) { _lastRotationAmount = 0; _slowingDown = false; }
        }
    }
}
