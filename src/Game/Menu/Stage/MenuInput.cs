/*
 * Turns raw pointer callbacks into select, drag and release events for a single followed finger.
 * InputEventHandler raises the callbacks as events while it is enabled; PlayerInputBase finds or
 * adds one in Awake, subscribes in Start and keeps the id of the followed finger. Its handlers
 * decide which pointer counts and call the abstract hooks, which GenericInputHandler passes on as
 * its own events.
 */
using Sinkhole.Engine;
using Sinkhole.Engine.UI;

namespace Sinkhole.Game.Menu;

/// <summary>Receives the UI system's pointer callbacks for its object and raises them as events.</summary>
public class InputEventHandler : Behaviour, IPointerDownHandler, IPointerUpHandler, IDragHandler
{
    static InputEventHandler() => StaticState.Register(ResetStage.Game, typeof(InputEventHandler), ResetStatics);

    public event Action<PointerEventData>? PointerDowned, PointerDragged, PointerUpped;
    /// <summary>
    /// Raised for presses and lifts on any enabled handler, after the handler's own event. Being
    /// static they outlive the objects, so ResetStatics drops the subscribers.
    /// </summary>
    public static event Action<PointerEventData>? PointerDownStatic, PointerUpStatic;

    static void ResetStatics()
    {
        PointerDownStatic = null;
        PointerUpStatic = null;
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        // DeactivateController mutes input through this flag, while the subscriptions stay in
        // place for the next activation.
        if (!Enabled) return;
        PointerDowned?.Invoke(eventData);
        PointerDownStatic?.Invoke(eventData);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (!Enabled) return;
        PointerUpped?.Invoke(eventData);
        PointerUpStatic?.Invoke(eventData);
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!Enabled) return;
        PointerDragged?.Invoke(eventData);
    }
}

/// <summary>
/// Tracks one finger over an <see cref="InputEventHandler"/>: the first finger down is followed until it lifts;
/// in multi-touch mode the oldest remaining finger takes over when it does.
/// </summary>
public abstract class PlayerInputBase : Behaviour
{
    public InputEventHandler? inputEventHandler;
    /// <summary>
    /// Holds -1 while no finger is followed.
    /// </summary>
    protected int _touchingInputID = -1;
    /// <summary>
    /// Pressed fingers in order of arrival, kept up in multi-touch mode alone; index 0 is the
    /// oldest one still down.
    /// </summary>
    protected List<int> _touchIDlist = new();
    public bool MultiTouchSupport;
    protected PointerEventData? _lastData;
    bool _subscribed;

    public int TouchingInputID => _touchingInputID;

    protected override void Awake()
    {
        inputEventHandler = GetComponent<InputEventHandler>() ?? GameObject.AddComponent<InputEventHandler>();
        _touchIDlist = new List<int>();
    }

    protected override void Start()
    {
        // The flag keeps a second Start from subscribing twice, which would report each press,
        // drag and lift double.
        if (inputEventHandler != null && !_subscribed)
        {
            inputEventHandler.PointerDowned += HandlePointerDown;
            inputEventHandler.PointerDragged += HandleDrag;
            inputEventHandler.PointerUpped += HandlePointerUp;
            _subscribed = true;
        }
        ActivateController();
    }

    public virtual void ActivateController()
    {
        if (inputEventHandler != null) inputEventHandler.Enabled = true;
        InitOnActivate();
    }

    public virtual void DeactivateController()
    {
        if (inputEventHandler != null) inputEventHandler.Enabled = false;
    }

    internal void HandlePointerDown(PointerEventData data)
    {
        _lastData = data;
        if (MultiTouchSupport)
        {
            _touchIDlist.Add(data.PointerId);
            // Suppose finger 0 goes down, then finger 1. Finger 0 is selected and followed, while
            // 1 just joins the list. When 0 lifts, 1 takes over through OnFingerChanged, and the
            // release is reported once 1 lifts too.
            if (_touchingInputID == -1)
            {
                _touchingInputID = data.PointerId;
                OnObjectSelected(data);
            }
            else if (_touchingInputID == data.PointerId) OnObjectSelected(data);
            return;
        }
        if (_touchingInputID != -1) return;
        // The hook runs before the id is stored, so here TouchingInputID still reads -1 inside it;
        // in multi-touch mode the id is already set.
        OnObjectSelected(data);
        _touchingInputID = data.PointerId;
    }

    internal void HandleDrag(PointerEventData data)
    {
        _lastData = data;
        if (data.PointerId == _touchingInputID) OnObjectDragged(data);
        else if (MultiTouchSupport) OnMultitouchOtherFingersDragged(data);
    }

    internal void HandlePointerUp(PointerEventData data)
    {
        _lastData = data;
        if (MultiTouchSupport)
        {
            _touchIDlist.Remove(data.PointerId);
            if (data.PointerId != _touchingInputID) return;
            if (_touchIDlist.Count > 0)
            {
                _touchingInputID = _touchIDlist[0];
                // The data belongs to the finger that lifted; the second argument is the one now
                // followed.
                OnFingerChanged(data, _touchingInputID);
            }
            else
            {
                _touchingInputID = -1;
                OnObjectReleased(data);
            }
            return;
        }
        if (data.PointerId != _touchingInputID) return;
        // Cleared before the hook, so release handlers see that no finger is followed.
        _touchingInputID = -1;
        OnObjectReleased(data);
    }

    protected abstract void OnMultitouchOtherFingersDragged(PointerEventData data);
    protected abstract void OnObjectDragged(PointerEventData data);
    protected abstract void OnObjectSelected(PointerEventData data);
    protected abstract void OnObjectReleased(PointerEventData data);
    protected abstract void OnFingerChanged(PointerEventData oldFingerData, int newFingerID);
    protected abstract void InitOnActivate();
}

/// <summary>The finger tracker that raises select, drag and release events.</summary>
public sealed class GenericInputHandler : PlayerInputBase
{
    public bool _multiTouchEnabled;

    public event Action<PointerEventData>? OnDrag, OnSelect, OnRelease, OnFirstTouch;

    /// <summary>
    /// Changes after the event handlers have run: it is still false during OnSelect and still true
    /// during OnRelease.
    /// </summary>
    public bool IsFingerTouching { get; private set; }

    /// <summary>
    /// Copied at activation, so a change to _multiTouchEnabled takes effect at the next
    /// ActivateController.
    /// </summary>
    protected override void InitOnActivate() => MultiTouchSupport = _multiTouchEnabled;

    protected override void OnObjectSelected(PointerEventData data)
    {
        OnSelect?.Invoke(data);
        IsFingerTouching = true;
    }

    protected override void OnObjectDragged(PointerEventData data) => OnDrag?.Invoke(data);

    protected override void OnObjectReleased(PointerEventData data)
    {
        OnRelease?.Invoke(data);
        IsFingerTouching = false;
    }

    protected override void OnMultitouchOtherFingersDragged(PointerEventData data) { }

    /// <summary>
    /// A takeover raises no event, and IsFingerTouching stays true throughout.
    /// </summary>
    protected override void OnFingerChanged(PointerEventData oldFingerData, int newFingerID) { }

    /// <summary>
    /// Arms OnFirstTouch for the next selection. The local handler unsubscribes itself before
    /// raising the event, so one call gives one event; two calls before a touch give two.
    /// </summary>
    public void RegisterFirstTouch()
    {
        void Once(PointerEventData data)
        {
            OnSelect -= Once;
            OnFirstTouch?.Invoke(data);
        }
        OnSelect += Once;
    }
}
