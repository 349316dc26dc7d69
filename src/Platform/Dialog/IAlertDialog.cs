namespace Sinkhole.Platform.Dialog;

/// <summary>A two-button alert; the answer is the index of the pressed button (0 first, 1 second).</summary>
public interface IAlertDialog
{
    /// <summary>Shows the alert; <paramref name="notice"/> is an extra line under the message (an answer to the last press).</summary>
    void Show(string title, string message, string firstButton, string secondButton, Action<int> onResult, string? notice = null);
}

/// <summary>
/// The alert as a modal of our UI: the request waits here until a button is pressed (by the drawn modal or a test).
/// </summary>
public sealed class ModalAlertDialog : IAlertDialog
{
    public sealed record Request(string Title, string Message, string FirstButton, string SecondButton, Action<int> OnResult,
        string? Notice = null);

    readonly Queue<Request> _queue = new();

    /// <summary>The alert on screen, or null.</summary>
    public Request? Current => _queue.Count > 0 ? _queue.Peek() : null;
    public int ShownCount { get; private set; }

    public void Show(string title, string message, string firstButton, string secondButton, Action<int> onResult, string? notice = null)
    {
        ShownCount++;
        _queue.Enqueue(new Request(title, message, firstButton, secondButton, onResult, notice));
    }

    /// <summary>Presses a button of the alert on screen; false when none is shown.</summary>
    public bool Press(int button)
    {
        if (_queue.Count == 0) return false;
        var r = _queue.Dequeue();
        r.OnResult(button is 0 or 1 ? button : 0);
        return true;
    }
}
