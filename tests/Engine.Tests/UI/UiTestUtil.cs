/*
 * Sets up a headless engine for UI tests. The constructor creates the host, sets the screen size
 * and default font, makes the root canvas and then steps the host once, so a test starts after a
 * first frame. Rect builds an element under a given parent, and Centered uses it to place one on
 * the root canvas.
 */
using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Engine.Typography;
using Sinkhole.Engine.UI;
using Sinkhole.TestKit;

namespace Sinkhole.Engine.Tests.UI;

/// <summary>A headless host with a 1280x720 screen, a metric test font and a root canvas.</summary>
internal sealed class UiFixture : IDisposable
{
    public readonly TestHost Host;
    public readonly Canvas Canvas;

    public UiFixture(int width = 1280, int height = 720)
    {
        Host = TestHost.Create();
        Screen.SetResolution(width, height, false);
        Fonts.DefaultOverride = Font.CreateMonospace();
        Canvas = NewCanvas("Canvas", 0);
        Host.Step();
    }

    public ScriptedInput Input => Host.Input;

    public static Canvas NewCanvas(string name, int order)
    {
        var go = new GameObject(name, typeof(RectTransform), typeof(Canvas));
        var c = go.GetComponent<Canvas>()!;
        c.SortingOrder = order;
        return c;
    }

    public static RectTransform Rect(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pos, Vector2 size, params Type[] comps)
    {
        // RectTransform leads the list so that the new object's Transform is one and the cast
        // below holds.
        var all = new List<Type> { typeof(RectTransform) };
        all.AddRange(comps);
        var go = new GameObject(name, all.ToArray());
        var rt = (RectTransform)go.Transform;
        rt.SetParent(parent, false);
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.AnchoredPosition = pos;
        rt.SizeDelta = size;
        return rt;
    }

    public RectTransform Centered(string name, Vector2 pos, Vector2 size, params Type[] comps) =>
        Rect(name, Canvas.Transform, new Vector2(0.5f), new Vector2(0.5f), pos, size, comps);

    public void Dispose()
    {
        // The override is static, so left set it would outlast this fixture and reach later tests.
        Fonts.DefaultOverride = null;
        Host.Dispose();
    }
}
