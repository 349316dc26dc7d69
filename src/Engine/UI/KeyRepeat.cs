namespace Sinkhole.Engine.UI;

/// <summary>Text-entry keys: Backspace repeats while held, Ctrl+V pastes the clipboard.</summary>
internal static class KeyRepeat
{
    const float Delay = 0.5f, Interval = 0.05f;
    static float s_heldSince = -1, s_lastRepeat;

    /// <summary>How many backspaces to apply this frame (0 or more).</summary>
    public static int Backspaces()
    {
        if (Input.GetKeyDown(KeyCode.Backspace))
        {
            s_heldSince = s_lastRepeat = Time.UnscaledTime;
            return 1;
        }
        if (!Input.GetKey(KeyCode.Backspace)) { s_heldSince = -1; return 0; }
        float now = Time.UnscaledTime;
        if (s_heldSince < 0 || now - s_heldSince < Delay) return 0;
        int n = 0;
        while (now - s_lastRepeat >= Interval && n < 10) { s_lastRepeat += Interval; n++; }
        return n;
    }

    public static bool Paste() =>
        Input.GetKeyDown(KeyCode.V) && (Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl));
}
