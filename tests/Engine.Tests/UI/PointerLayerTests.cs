/*
 * Checks that a pointer layer above the UI keeps its presses from the canvas and immediate-mode
 * controls beneath. ClosingLayer plays a modal dialog and StripLayer a banner that takes only part
 * of the screen. The fixture feeds in touches and steps the host, and the tests then compare click
 * counts or recorded events. The main rule under test is that a press keeps its owner until
 * release, even if the layer closes in between.
 */
using System.Numerics;
using Sinkhole.Engine.Tests.ImmediateMode;
using Sinkhole.Engine.UI;

namespace Sinkhole.Engine.Tests.UI;

using Gui = Sinkhole.Engine.ImmediateMode.Gui;
using Rect = Sinkhole.Engine.UI.Rect;

/// <summary>
/// A dialog-like layer over everything: modal while open, it takes its presses in the systems' early update (as
/// the platform overlay does) and closes on the first one.
/// </summary>
internal sealed class ClosingLayer : IPointerLayer, IEngineSystem
{
    /// <summary>
    /// Both BlocksAll and TakesPress follow this flag, so clearing it removes the layer from
    /// pointer handling without unregistering it.
    /// </summary>
    public bool Open = true;
    public int Presses;
    public int Order => -1000;
    public int LayerOrder => 1000;
    public bool BlocksAll => Open;
    public bool TakesPress(Vector2 screenPoint) => Open;

    public void Update()
    {
        for (int i = 0; i < Input.TouchCount; i++)
        {
            var t = Input.GetTouch(i);
            // Counts only the frame in which a touch begins, and only touches that PointerLayers
            // assigned to this layer.
            if (t.Phase != TouchPhase.Began || !PointerLayers.IsOwnedBy(t, this)) continue;
            Presses++;
            Open = false;
        }
    }
}

public sealed class PointerLayerTests : IDisposable
{
    readonly UiFixture _f = new();
    readonly ClosingLayer _dialog = new();
    int _canvasClicks, _guiClicks;

    public PointerLayerTests()
    {
        // The dialog is registered twice: as a system, so that its Update runs, and as a layer, so
        // that it can own touches. Both registrations outlive the fixture unless Dispose removes
        // them.
        EngineLoop.AddSystem(_dialog);
        PointerLayers.Add(_dialog);
        var rt = _f.Centered("Play", Vector2.Zero, new Vector2(400, 200), typeof(Image), typeof(Button));
        rt.GameObject.GetComponent<Button>()!.OnClick.AddListener(() => _canvasClicks++);
    }

    public void Dispose()
    {
        PointerLayers.Remove(_dialog);
        EngineLoop.RemoveSystem(_dialog);
        _f.Dispose();
    }

    /// <summary>
    /// Spreads the press over several steps. The dialog closes in the first one while the finger is
    /// still down, so the move and release arrive with no dialog open.
    /// </summary>
    void Tap(Vector2 p)
    {
        _f.Input.Touch(0, p);
        _f.Host.Step();
        _f.Input.Move(0, p + new Vector2(1, 0));
        _f.Host.Step();
        _f.Input.Release(0);
        _f.Host.Step(2);
    }

    [Fact]
    public void A_press_that_closes_the_dialog_does_not_reach_the_button_beneath()
    {
        Tap(new Vector2(640, 360));
        Assert.Equal((1, 0), (_dialog.Presses, _canvasClicks));
        Assert.False(_dialog.Open);
        // The dialog is gone: the next press is the button's.
        Tap(new Vector2(640, 360));
        Assert.Equal((1, 1), (_dialog.Presses, _canvasClicks));
    }

    [Fact]
    public void A_press_that_closes_the_dialog_does_not_reach_a_gui_button_beneath()
    {
        var probe = new GameObject("Probe").AddComponent<GuiProbe>();
        // The button spans 600 to 680 by 320 to 400, so the tap at (640, 360) hits it as well as
        // the canvas button beneath.
        probe.Draw = () => { if (Gui.Button(new Rect(600, 320, 80, 80), "Gui")) _guiClicks++; };
        // Lets the probe draw its button before the first tap.
        _f.Host.Step(2);
        Tap(new Vector2(640, 360));
        Assert.Equal((1, 0, 0), (_dialog.Presses, _guiClicks, _canvasClicks));
        Tap(new Vector2(640, 360));
        Assert.Equal((1, 1, 0), (_dialog.Presses, _guiClicks, _canvasClicks));
    }

    [Fact]
    public void A_modal_opening_during_a_drag_ends_the_press_beneath_without_a_click()
    {
        _dialog.Open = false;
        // The target is centred at (240, 360) and reaches from 140 to 340 across, so every move
        // below stays on it.
        var rec = _f.Centered("Stick", new Vector2(-400, 0), new Vector2(200, 200), typeof(Image), typeof(EventRecorder))
            .GameObject.GetComponent<EventRecorder>()!;
        _f.Input.Touch(0, new Vector2(240, 360));
        _f.Host.Step();
        _f.Input.Move(0, new Vector2(280, 360));
        _f.Host.Step();
        Assert.Contains("drag:0", rec.Events);

        _dialog.Open = true;
        _f.Input.Move(0, new Vector2(300, 360));
        _f.Host.Step();
        // Looks only at what follows the first drag, ignoring further drags and the exit. The
        // press must end with up and enddrag, and a click would make the comparison fail.
        Assert.Equal(["up:0", "enddrag:0"], rec.Events.Skip(rec.Events.IndexOf("drag:0") + 1).Where(e => e != "drag:0" && e != "exit:0"));
        rec.Events.Clear();

        // The rest of that press stays ignored after the dialog has gone.
        _dialog.Open = false;
        _f.Input.Move(0, new Vector2(320, 360));
        _f.Host.Step();
        _f.Input.Release(0);
        _f.Host.Step();
        Assert.Empty(rec.Events);
        // The touch began before the dialog opened, so it never counts as a press on it.
        Assert.Equal(0, _dialog.Presses);
    }

    [Fact]
    public void A_banner_like_layer_takes_only_its_own_strip()
    {
        _dialog.Open = false;
        var strip = new StripLayer();
        // Dispose knows only the dialog, so this layer is removed in the finally block even when
        // an assertion fails.
        PointerLayers.Add(strip);
        try
        {
            // Centred at y 60 and 120 tall, the target covers 0 to 120. The strip takes y below
            // 50, so a tap at 20 is the strip's and one at 100 reaches the target.
            var low = _f.Centered("Low", new Vector2(0, -300), new Vector2(1280, 120), typeof(Image), typeof(EventRecorder))
                .GameObject.GetComponent<EventRecorder>()!;
            Tap(new Vector2(640, 20));     // on the strip
            Assert.DoesNotContain("click:0", low.Events);
            Tap(new Vector2(640, 100));    // above the strip, still on the canvas target
            Assert.Contains("click:0", low.Events);
            // The Play button covers y 260 to 460, so neither tap may reach it.
            Assert.Equal(0, _canvasClicks);
        }
        finally { PointerLayers.Remove(strip); }
    }

    sealed class StripLayer : IPointerLayer
    {
        public int LayerOrder => 500;
        public bool BlocksAll => false;
        public bool TakesPress(Vector2 p) => p.Y < 50;
    }
}
