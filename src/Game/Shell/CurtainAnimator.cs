using Sinkhole.Engine;

namespace Sinkhole.Game.Shell;

/// <summary>
/// The curtain's clips: closing (cover 0 to 1, with an event at its end that starts the load), idle
/// (closed, a pulsing hint while "TransitionIdle" is set) and opening (cover 1 to 0). Runs on unscaled time.
/// </summary>
public sealed class CurtainAnimator : Behaviour, ICurtainAnimator
{
    public enum Clip { Hidden, Closing, Closed, Idle, Opening }

    public float CloseDuration = 0.4f;
    public float OpenDuration = 0.4f;
    public float IdlePulsePeriod = 1.2f;

    /// <summary>The closing clip's event: the curtain is fully closed.</summary>
    public event Action? Closed;

    private bool _idle;
    private bool _endPending;
    private float _t;

    public Clip State { get; private set; } = Clip.Hidden;

    /// <summary>How much of the screen the curtain covers, 0..1.</summary>
    public float Cover { get; private set; }

    /// <summary>The idle hint's pulse, 0..1 (0 outside the idle clip).</summary>
    public float Hint { get; private set; }

    public void SetTrigger(string name)
    {
        switch (name)
        {
            case TransitionController.StartTrigger:
                if (State is Clip.Hidden or Clip.Opening) Play(Clip.Closing);
                break;
            case TransitionController.EndTrigger:
                if (State == Clip.Closing) _endPending = true; // opens once fully closed
                else if (State is Clip.Closed or Clip.Idle) Play(Clip.Opening);
                break;
        }
    }

    public void SetBool(string name, bool value)
    {
        if (name != TransitionController.IdleBool) return;
        _idle = value;
        if (State == Clip.Closed && value) Play(Clip.Idle);
        else if (State == Clip.Idle && !value) Play(Clip.Closed);
    }

    private void Play(Clip clip)
    {
        State = clip;
        _t = 0f;
        Hint = 0f;
    }

    protected override void Update()
    {
        float dt = Time.UnscaledDeltaTime;
        _t += dt;
        switch (State)
        {
            case Clip.Closing:
                Cover = Easing.InOutQuad(Math.Min(1f, _t / Math.Max(CloseDuration, 1e-4f)));
                if (_t >= CloseDuration)
                {
                    Cover = 1f;
                    Play(_idle ? Clip.Idle : Clip.Closed);
                    try { Closed?.Invoke(); }
                    catch (Exception e) { Log.Exception(e); }
                    if (_endPending) { _endPending = false; Play(Clip.Opening); }
                }
                break;
            case Clip.Idle:
                Cover = 1f;
                Hint = 0.5f - 0.5f * MathF.Cos(_t / IdlePulsePeriod * MathF.Tau);
                break;
            case Clip.Closed:
                Cover = 1f;
                break;
            case Clip.Opening:
                Cover = 1f - Easing.InOutQuad(Math.Min(1f, _t / Math.Max(OpenDuration, 1e-4f)));
                if (_t >= OpenDuration) { Cover = 0f; Play(Clip.Hidden); }
                break;
        }
    }
}
