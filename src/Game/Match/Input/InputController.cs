/*
 * Turns the on-screen joystick into the player's steering vector and runs an optional ring of
 * skill buttons. Init comes first: it publishes the controller and creates the joystick that
 * TryGetInput reads until Reset destroys it. The ring is built separately by CreateStateButton and
 * CreateSkillButtons. A press of the state button starts a coroutine that animates the shared
 * start angle, end angle and radius, and PlaceButtons turns those three values into button
 * positions at each step.
 */
using System.Collections;
using System.Numerics;
using System.Runtime.CompilerServices;
using Sinkhole.Engine;
using Sinkhole.Engine.Tweening;
using Sinkhole.Engine.UI;

namespace Sinkhole.Game.Match;

/// <summary>
/// The player's steering: owns the movement joystick and answers the hole's input query from it. It can also lay out
/// a ring of skill buttons that a state button opens and closes.
/// </summary>
public sealed class InputController : Behaviour, IInputSource
{
    /// <summary>The canvas the buttons are placed under.</summary>
    public Transform? _canvas;
    public Template? _joystickTemplate;
    MovementJoystick? _joystickBehaviour;

    // Radial skill buttons.
    public Template? _buttonTemplate;
    List<ButtonBehaviour> _skillButtonBehaviours = new();
    ButtonBehaviour? _stateButtonBehaviour;
    public int _buttonCount = 3;
    public float _buttonAnchorStartHorizontal = 1f;
    public float _buttonAnchorStartVertical;
    public float _circleRadius = 220f;
    public float _startAngle = 90f;
    public float _endAngle = 180f;
    public Ease _animationEase = Ease.OutBack;
    public float _animationDuration = 0.3f;
    RectTransform? _skillButtonHolder;
    /// <summary>
    /// The ring's present shape. It starts at zero, so a closed ring has all its buttons stacked at
    /// the holder's centre.
    /// </summary>
    float _currentStartAngle, _currentEndAngle, _currentCircleRadius;
    bool _isSkillsOpened, _isWorking;

    public MovementJoystick? Joystick => _joystickBehaviour;
    public List<ButtonBehaviour> Buttons => _skillButtonBehaviours;
    public ButtonBehaviour? StateButton => _stateButtonBehaviour;
    public bool IsSkillsOpened => _isSkillsOpened;
    public bool IsWorking => _isWorking;

    /// <summary>Called once by the match set-up: publishes the controller and creates the movement joystick.</summary>
    public void Init()
    {
        SystemManager.InputController = this;
        // Init starts a new list, so CreateSkillButtons has to run after it; buttons added earlier
        // would drop out of the ring's control.
        _skillButtonBehaviours = new List<ButtonBehaviour>();
        if (_joystickTemplate is null)
        {
            Log.Error("InputController: no movement joystick template is set; the player cannot steer.");
            return;
        }
        var go = _joystickTemplate.Instantiate(Transform);
        go.Transform.SetSiblingIndex(0);
        _joystickBehaviour = go.GetComponent<MovementJoystick>();
        if (_joystickBehaviour is null)
        {
            Log.Error($"InputController: the joystick template '{go.Name}' has no MovementJoystick.");
            return;
        }
        _joystickBehaviour.Init();
    }

    public bool TryGetInput<T>(out T value)
    {
        if (typeof(T) == typeof(Vector2) && _joystickBehaviour is { } joystick && joystick.IsAlive())
        {
            var v = new Vector2(joystick.Horizontal, joystick.Vertical);
            // Reinterprets the vector as T without boxing. This is valid only because the test
            // above has established that T is Vector2; a further input type needs its own test and
            // branch.
            value = Unsafe.As<Vector2, T>(ref v);
            return true;
        }
        value = default!;
        return false;
    }

    public void Reset()
    {
        if (_joystickBehaviour is not null) Destroy(_joystickBehaviour.GameObject);
        _joystickBehaviour = null;
        _isSkillsOpened = false;
        _isWorking = false;
    }

    /// <summary>
    /// The ring's tween has this controller as its target, so this stops it from moving buttons
    /// after the controller is gone.
    /// </summary>
    protected override void OnDestroy() => Tween.Kill(this);

    /// <summary>Creates the button that opens and closes the ring.</summary>
    public void CreateStateButton()
    {
        var parent = _canvas ?? Transform;
        var go = MakeButton(parent, "StateButton");
        if (go is null) return;
        PlaceAtAnchor((RectTransform)go.Transform);
        _stateButtonBehaviour = go.GetComponent<ButtonBehaviour>();
        if (_stateButtonBehaviour is not null) _stateButtonBehaviour.OnPress += ToggleSkills;
    }

    /// <summary>Creates the ring's buttons, hidden, under a holder at the ring's centre; button 1 is a drag button.</summary>
    public void CreateSkillButtons()
    {
        var parent = _canvas ?? Transform;
        var holder = new GameObject("SkillButtonsHolder");
        holder.Transform.SetParent(parent, false);
        // The holder needs a RectTransform before its Transform can be cast to one on the next
        // line.
        holder.AddComponent<RectTransform>();
        _skillButtonHolder = (RectTransform)holder.Transform;
        PlaceAtAnchor(_skillButtonHolder);
        for (int i = 0; i < _buttonCount; i++)
        {
            var go = MakeButton(_skillButtonHolder, "SkillButton" + i);
            // A button without a ButtonBehaviour is left out, so the list can be shorter than
            // _buttonCount.
            if (go?.GetComponent<ButtonBehaviour>() is not { } button) continue;
            button.Type = i == 1 ? ButtonType.Drag : ButtonType.Press;
            button.Interactable = false;
            go.SetActive(false);
            _skillButtonBehaviours.Add(button);
        }
        PlaceButtons();
    }

    GameObject? MakeButton(Transform parent, string name)
    {
        if (_buttonTemplate is null)
        {
            Log.Error("InputController: no button template is set.");
            return null;
        }
        var go = _buttonTemplate.Instantiate(parent);
        go.Name = name;
        if (go.GetComponent<ButtonBehaviour>() is null) Log.Error($"InputController: the button template '{name}' has no ButtonBehaviour.");
        return go;
    }

    void PlaceAtAnchor(RectTransform rect)
    {
        var anchor = new Vector2(_buttonAnchorStartHorizontal, _buttonAnchorStartVertical);
        // Both anchors are the same point, so the rectangle keeps its own size and sits centred on
        // that point of its parent.
        rect.Set(anchor, anchor, new Vector2(0.5f, 0.5f), Vector2.Zero, rect.SizeDelta);
    }

    void ToggleSkills() => StartCoroutine(ToggleSkillsRoutine());

    /// <summary>
    /// Each press starts its own routine, and _isWorking makes the routines take turns. The
    /// direction is read only after the wait, so a second press during an opening closes the ring
    /// once it has opened. _isSkillsOpened changes before the animation, so it tells where the ring
    /// is heading rather than whether it has arrived.
    /// </summary>
    IEnumerator ToggleSkillsRoutine()
    {
        while (_isWorking) yield return null;
        _isWorking = true;
        bool opening = !_isSkillsOpened;
        _isSkillsOpened = opening;
        if (opening)
            foreach (var b in _skillButtonBehaviours)
            {
                b.GameObject.SetActive(true);
                b.Interactable = false;
            }

        // Starts from the present shape rather than a fixed one, so the movement continues from
        // wherever the ring was left. Closing brings the angles and the radius back to zero.
        float s0 = _currentStartAngle, e0 = _currentEndAngle, r0 = _currentCircleRadius;
        float s1 = opening ? _startAngle : 0f, e1 = opening ? _endAngle : 0f, r1 = opening ? _circleRadius : 0f;
        bool done = false;
        void Apply(float t)
        {
            // An overshooting ease such as OutBack passes t above 1 for a while, which carries the
            // ring beyond its target before it settles.
            _currentStartAngle = s0 + (s1 - s0) * t;
            _currentEndAngle = e0 + (e1 - e0) * t;
            _currentCircleRadius = r0 + (r1 - r0) * t;
            PlaceButtons();
        }
        if (_animationDuration > 0f)
        {
            Tween.Value(0f, 1f, _animationDuration, Apply).SetEase(_animationEase).SetTarget(this).OnComplete(() => done = true);
            while (!done && IsActiveAndEnabled) yield return null;
        }
        // Sets the exact end shape even if there was no animation, or if the wait ended early
        // because the controller was disabled.
        Apply(1f);

        // Buttons accept input only once they have arrived, and are hidden only after they have
        // folded back to the centre.
        foreach (var b in _skillButtonBehaviours)
        {
            if (opening) b.Interactable = true;
            else b.GameObject.SetActive(false);
        }
        _isWorking = false;
    }

    /// <summary>Button i sits at angle start + i / count x (end - start) degrees on the ring.</summary>
    void PlaceButtons()
    {
        int count = _skillButtonBehaviours.Count;
        for (int i = 0; i < count; i++)
        {
            // The cast avoids integer division, which would give 0 for every button. With the
            // default values fully open, the angles are 90, 120 and 150 degrees, so the buttons
            // sit at about (-220, 0), (-191, 110) and (-110, 191), up and to the left of the
            // holder. The end angle itself stays empty, because i never reaches _buttonCount.
            float a = (_currentStartAngle + (float)i / _buttonCount * (_currentEndAngle - _currentStartAngle)) * Mathx.Deg2Rad;
            var rect = (RectTransform)_skillButtonBehaviours[i].Transform;
            rect.AnchoredPosition = new Vector2(-_currentCircleRadius * MathF.Sin(a), -_currentCircleRadius * MathF.Cos(a));
        }
    }
}
