using System.Numerics;
using System.Text;

namespace Sinkhole.Engine;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger (or the mouse, as finger 0). Positions are screen pixels, origin bottom-left.</summary>
public struct Touch
{
    public int FingerId;
    public Vector2 Position;
    public Vector2 DeltaPosition;
    public TouchPhase Phase;
    public int TapCount;
}

/// <summary>Keys the game and tools read.</summary>
public enum KeyCode
{
    None = 0, Backspace, Tab, Return, Escape, Space, Delete, UpArrow, DownArrow, LeftArrow, RightArrow,
    Home, End, PageUp, PageDown, LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12, BackQuote, Insert,
}

/// <summary>Where input comes from: the window's mouse and keyboard, or a script.</summary>
public abstract class InputBackend
{
    /// <summary>Fills the frame's state. Called once at the start of every frame.</summary>
    public abstract void Poll(InputFrame frame);
}

/// <summary>The input state of one frame, filled by a backend.</summary>
public sealed class InputFrame
{
    public readonly List<Touch> Touches = new(4);
    public Vector2 MousePosition;
    public Vector2 MouseDelta;
    public Vector2 ScrollDelta;
    public readonly bool[] MouseButtons = new bool[3];
    public readonly HashSet<KeyCode> KeysDown = new();
    public readonly StringBuilder Typed = new();

    internal void Clear()
    {
        Touches.Clear();
        ScrollDelta = default;
        MouseDelta = default;
        Typed.Clear();
    }
}

/// <summary>
/// Touches, mouse and keyboard for the current frame. The mouse is touch 0 (a held left button).
/// An ended touch is still listed in the frame it ended in.
/// </summary>
public static class Input
{
    static Input() => StaticState.Register(ResetStage.Engine, typeof(Input), Reset);

    static InputFrame s_frame = new();
    static readonly bool[] s_prevButtons = new bool[3];
    static readonly HashSet<KeyCode> s_prevKeys = new();
    static string s_typed = "";

    public static InputBackend Source { get; set; } = new ScriptedInput();

    public static int TouchCount => s_frame.Touches.Count;
    public static Touch GetTouch(int index) => s_frame.Touches[index];
    public static IReadOnlyList<Touch> Touches => s_frame.Touches;
    public static Vector2 MousePosition => s_frame.MousePosition;
    public static Vector2 MouseDelta => s_frame.MouseDelta;
    public static Vector2 MouseScrollDelta => s_frame.ScrollDelta;
    public static bool MousePresent { get; set; } = true;
    public static string InputString => s_typed;

    public static bool GetMouseButton(int button) => (uint)button < 3 && s_frame.MouseButtons[button];
    public static bool GetMouseButtonDown(int button) => (uint)button < 3 && s_frame.MouseButtons[button] && !s_prevButtons[button];
    public static bool GetMouseButtonUp(int button) => (uint)button < 3 && !s_frame.MouseButtons[button] && s_prevButtons[button];
    public static bool GetKey(KeyCode key) => s_frame.KeysDown.Contains(key);
    public static bool GetKeyDown(KeyCode key) => s_frame.KeysDown.Contains(key) && !s_prevKeys.Contains(key);
    public static bool GetKeyUp(KeyCode key) => !s_frame.KeysDown.Contains(key) && s_prevKeys.Contains(key);
    public static bool AnyKey => s_frame.KeysDown.Count > 0 || s_frame.Touches.Count > 0;

    internal static void BeginFrame()
    {
        Array.Copy(s_frame.MouseButtons, s_prevButtons, 3);
        s_prevKeys.Clear();
        s_prevKeys.UnionWith(s_frame.KeysDown);
        s_frame.Clear();
        Source.Poll(s_frame);
        s_typed = s_frame.Typed.Length == 0 ? "" : s_frame.Typed.ToString();
    }

    internal static void EndFrame() { }

    internal static void Reset()
    {
        s_frame = new InputFrame();
        Array.Clear(s_prevButtons);
        s_prevKeys.Clear();
        s_typed = "";
        Source = new ScriptedInput();
    }
}

/// <summary>
/// Turns pressed/released pointers into touch phases: Began on the first frame, Moved or Stationary while held,
/// Ended on the frame of release. Shared by the mouse backend and the scripted one.
/// </summary>
public abstract class PointerBackend : InputBackend
{
    sealed class Pointer
    {
        public int Id;
        public Vector2 Position, LastPosition;
        public bool Down, Began, Released, Gone;
        public int Taps;
    }

    // Kept sorted by id; a list so that walking it allocates nothing.
    readonly List<Pointer> _pointers = new();

    Pointer? Find(int id)
    {
        foreach (var p in _pointers) if (p.Id == id) return p;
        return null;
    }

    protected void SetPointer(int id, Vector2 position, bool down)
    {
        var p = Find(id);
        if (p == null)
        {
            p = new Pointer { Id = id, Position = position, LastPosition = position };
            int at = 0;
            while (at < _pointers.Count && _pointers[at].Id < id) at++;
            _pointers.Insert(at, p);
        }
        if (down && !p.Down) { p.Began = true; p.LastPosition = position; p.Taps++; }
        if (!down && p.Down) p.Released = true;
        p.Down = down;
        p.Position = position;
    }

    /// <summary>Lifts a pointer where it last was.</summary>
    protected void ReleasePointer(int id)
    {
        var p = Find(id);
        if (p != null) SetPointer(id, p.Position, false);
    }

    protected void FillTouches(InputFrame frame)
    {
        bool anyGone = false;
        foreach (var p in _pointers)
        {
            int id = p.Id;
            if (p.Began)
            {
                frame.Touches.Add(new Touch { FingerId = id, Position = p.Position, Phase = TouchPhase.Began, TapCount = p.Taps });
                if (p.Released) { p.Began = false; p.Down = false; continue; } // press and release in one frame: end next frame
                p.Began = false;
            }
            else if (p.Released)
            {
                frame.Touches.Add(new Touch { FingerId = id, Position = p.Position, DeltaPosition = p.Position - p.LastPosition, Phase = TouchPhase.Ended, TapCount = p.Taps });
                p.Released = false;
                p.Gone = true;
                anyGone = true;
            }
            else if (p.Down)
            {
                var d = p.Position - p.LastPosition;
                frame.Touches.Add(new Touch { FingerId = id, Position = p.Position, DeltaPosition = d, Phase = d == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved, TapCount = p.Taps });
            }
            p.LastPosition = p.Position;
        }
        if (anyGone) _pointers.RemoveAll(static p => p.Gone);
    }
}

/// <summary>Input scripted by tests and whole-game runs. Calls take effect at the start of the next frame.</summary>
public sealed class ScriptedInput : PointerBackend
{
    enum OpKind : byte { Touch, Move, Release, MoveMouse, Scroll, KeyDown, KeyUp, Type }

    // Queued as plain values, so that scripting a drag frame by frame allocates nothing.
    readonly record struct Op(OpKind Kind, int Id, Vector2 Vector, KeyCode Key, string? Text);

    readonly Queue<Op> _ops = new();
    readonly HashSet<KeyCode> _keys = new();
    readonly StringBuilder _typed = new();
    Vector2 _mouse, _scroll;
    readonly bool[] _buttons = new bool[3];

    /// <summary>Puts finger <paramref name="id"/> down at a screen position (origin bottom-left).</summary>
    public ScriptedInput Touch(int id, Vector2 position) => Queue(new Op(OpKind.Touch, id, position, default, null));
    public ScriptedInput Move(int id, Vector2 position) => Queue(new Op(OpKind.Move, id, position, default, null));
    public ScriptedInput Release(int id) => Queue(new Op(OpKind.Release, id, default, default, null));
    public ScriptedInput MoveMouse(Vector2 position) => Queue(new Op(OpKind.MoveMouse, 0, position, default, null));
    public ScriptedInput Scroll(Vector2 delta) => Queue(new Op(OpKind.Scroll, 0, delta, default, null));
    public ScriptedInput KeyDown(KeyCode key) => Queue(new Op(OpKind.KeyDown, 0, default, key, null));
    public ScriptedInput KeyUp(KeyCode key) => Queue(new Op(OpKind.KeyUp, 0, default, key, null));
    public ScriptedInput Type(string text) => Queue(new Op(OpKind.Type, 0, default, default, text));

    ScriptedInput Queue(in Op op)
    {
        _ops.Enqueue(op);
        return this;
    }

    void Apply(in Op op)
    {
        switch (op.Kind)
        {
            case OpKind.Touch:
                SetPointer(op.Id, op.Vector, true);
                if (op.Id == 0) { _mouse = op.Vector; _buttons[0] = true; }
                break;
            case OpKind.Move:
                SetPointer(op.Id, op.Vector, true);
                if (op.Id == 0) _mouse = op.Vector;
                break;
            case OpKind.Release:
                ReleasePointer(op.Id);
                if (op.Id == 0) _buttons[0] = false;
                break;
            case OpKind.MoveMouse: _mouse = op.Vector; break;
            case OpKind.Scroll: _scroll += op.Vector; break;
            case OpKind.KeyDown: _keys.Add(op.Key); break;
            case OpKind.KeyUp: _keys.Remove(op.Key); break;
            case OpKind.Type: _typed.Append(op.Text); break;
        }
    }

    /// <summary>Applies every queued call at once (the next frame sees them together).</summary>
    public override void Poll(InputFrame frame)
    {
        var before = _mouse;
        while (_ops.TryDequeue(out var op)) Apply(op);
        FillTouches(frame);
        frame.MousePosition = _mouse;
        frame.MouseDelta = _mouse - before;
        frame.ScrollDelta = _scroll;
        _scroll = default;
        Array.Copy(_buttons, frame.MouseButtons, 3);
        frame.KeysDown.Clear();
        frame.KeysDown.UnionWith(_keys);
        frame.Typed.Append(_typed);
        _typed.Clear();
    }

}
