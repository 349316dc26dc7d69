using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Engine.Rendering;
using Sinkhole.Engine.UI;

namespace Sinkhole.Game.Match;

/// <summary>
/// The match's input content: the joystick canvas, the input controller, and the templates of the movement joystick
/// and the skill buttons with their drawn circles.
/// </summary>
public static class MatchInput
{
    public const string ControllerName = "InputController";
    public const string JoystickName = "MovementJoystick";
    public const string BackgroundName = "Background";
    public const string HandleName = "Handle";

    /// <summary>Canvas units: the screen is 1920 x 1080 whatever its pixels.</summary>
    public static readonly Vector2 ReferenceResolution = new(1920f, 1080f);

    public const float BackgroundSize = 280f;
    public const float HandleSize = 130f;

    /// <summary>
    /// Turns <paramref name="holder"/> (the in-game UI's joystick area) into a screen canvas and puts the input
    /// controller in it, ready for the match set-up to call <see cref="InputController.Init"/>.
    /// </summary>
    public static InputController Build(GameObject holder)
    {
        var canvas = holder.GetComponent<Canvas>() ?? holder.AddComponent<Canvas>();
        canvas.SortingOrder = 10;
        var scaler = holder.GetComponent<CanvasScaler>() ?? holder.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = ReferenceResolution;
        scaler.MatchWidthOrHeight = 0.5f;
        holder.Layer = 5;

        var go = new GameObject(ControllerName) { Layer = 5 };
        go.Transform.SetParent(holder.Transform, false);
        go.AddComponent<RectTransform>();
        ((RectTransform)go.Transform).Stretch();
        var controller = go.AddComponent<InputController>();
        controller._canvas = holder.Transform;
        var art = new Art();
        controller._joystickTemplate = JoystickTemplate(art);
        controller._buttonTemplate = ButtonTemplate(art);
        return controller;
    }

    /// <summary>
    /// The movement joystick: a transparent touch area over the whole screen, the base circle resting in the lower
    /// left, and the knob. The base jumps under the finger and follows it past the rim.
    /// </summary>
    public static Template JoystickTemplate(Art? art = null)
    {
        art ??= new Art();
        return new Template(JoystickName, root =>
        {
            root.Layer = 5;
            var area = root.AddComponent<Image>();
            area.Color = Color.Clear;
            ((RectTransform)root.Transform).Stretch();

            var bg = new GameObject(BackgroundName) { Layer = 5 };
            bg.Transform.SetParent(root.Transform, false);
            var bgImage = bg.AddComponent<Image>();
            bgImage.Sprite = art.Base;
            bgImage.RaycastTarget = false;
            var bgRect = (RectTransform)bg.Transform;
            bgRect.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(BackgroundSize, BackgroundSize));

            var knob = new GameObject(HandleName) { Layer = 5 };
            knob.Transform.SetParent(bg.Transform, false);
            var knobImage = knob.AddComponent<Image>();
            knobImage.Sprite = art.Knob;
            knobImage.RaycastTarget = false;
            ((RectTransform)knob.Transform).SizeDelta = new Vector2(HandleSize, HandleSize);

            var joystick = root.AddComponent<MovementJoystick>();
            joystick.background = bgRect;
            joystick.handle = (RectTransform)knob.Transform;
            joystick.joystickType = JoystickType.Dynamic;
            joystick.MoveThreshold = 1f;
            joystick.HandleRange = 1f;
            joystick.DeadZone = 0f;
        });
    }

    /// <summary>A round skill button with a ring shown while a drag button is held.</summary>
    public static Template ButtonTemplate(Art? art = null)
    {
        art ??= new Art();
        return new Template("Button", root =>
        {
            root.Layer = 5;
            var image = root.AddComponent<Image>();
            image.Sprite = art.Knob;
            image.Color = new Color(1f, 0.85f, 0.3f, 0.95f);
            ((RectTransform)root.Transform).SizeDelta = new Vector2(120f, 120f);

            var selected = new GameObject("Selected") { Layer = 5 };
            selected.Transform.SetParent(root.Transform, false);
            var selectedImage = selected.AddComponent<Image>();
            selectedImage.Sprite = art.Base;
            selectedImage.RaycastTarget = false;
            ((RectTransform)selected.Transform).SizeDelta = new Vector2(200f, 200f);
            selected.SetActive(false);

            var button = root.AddComponent<ButtonBehaviour>();
            button.TargetGraphic = image;
            button.SelectedImage = selectedImage;
        });
    }

    /// <summary>The circles the joystick and buttons are drawn with, made once per match scene.</summary>
    public sealed class Art
    {
        public readonly Sprite Base = Sprite.Create(Circle(256, new Color32(20, 24, 36, 90), new Color32(255, 255, 255, 210), 0.06f), "JoystickBase");
        public readonly Sprite Knob = Sprite.Create(Circle(128, new Color32(250, 250, 255, 235), new Color32(180, 190, 215, 255), 0.09f), "JoystickKnob");
    }

    /// <summary>A smooth-edged disc of <paramref name="fill"/> with a rim of <paramref name="rim"/> (rim width as a share of the radius).</summary>
    public static Texture2D Circle(int size, Color32 fill, Color32 rim, float rimWidth)
    {
        var texture = new Texture2D(size, size) { Name = "Circle", FilterMode = FilterMode.Bilinear };
        var pixels = new Color32[size * size];
        float r = size / 2f;
        float aa = 1.5f / r;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f - r) / r, dy = (y + 0.5f - r) / r;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float outside = Math.Clamp((d - (1f - aa)) / aa, 0f, 1f);
                float rimT = Math.Clamp((d - (1f - rimWidth - aa)) / aa, 0f, 1f);
                var c = Mix(fill, rim, rimT);
                pixels[y * size + x] = new Color32(c.r, c.g, c.b, (byte)(c.a * (1f - outside)));
            }
        texture.SetPixels32(pixels);
        texture.Apply();
        return texture;
    }

    static Color32 Mix(Color32 a, Color32 b, float t) => new(
        (byte)(a.r + (b.r - a.r) * t), (byte)(a.g + (b.g - a.g) * t), (byte)(a.b + (b.b - a.b) * t), (byte)(a.a + (b.a - a.a) * t));
}
