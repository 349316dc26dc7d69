/*
 * Builds the controls and layout containers of the commands panel in code, without prefabs. Make
 * creates the node with its components; a factory then sets colours, text and layout rules and
 * hands back the component its caller works with. Sizes mostly come from the content: a vertical
 * block asks its rows and tables for preferred heights, and buttons fit their labels. Tables are
 * the exception, as their cell width is measured once at creation from the nearest laid-out
 * ancestor. Containers also rebuild their layout whenever they are enabled, because rows can be
 * built while the panel is hidden.
 */
using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Engine.Typography;
using Sinkhole.Engine.UI;

namespace Sinkhole.Game.DevTools.ViewElements;

/// <summary>The factories the command rows are made of: each makes a named object, parents it at scale 1 and returns its main part.</summary>
public sealed partial class InGameConsoleCommandsPanel
{
    public const int FontSize = 48;

    /// <summary>
    /// The row builder alternates the odd and even colours from one command block to the next, so
    /// neighbouring commands can be told apart.
    /// </summary>
    public static readonly Color _containerOddBGColor = new(0.4f, 0.2f, 0.7f, 1f);
    public static readonly Color _containerEvenBGColor = new(0.4f, 0.4f, 0.7f, 1f);
    public static readonly Color _fetchButtonColor = new(1f, 0.4f, 0.4f, 1f);
    public static readonly Color _setButtonColor = new(0f, 0f, 1f, 1f);
    public static readonly Color _callButtonColor = new(1f, 0.5f, 1f, 1f);
    public static readonly Color _boolToggleTextColor = new(0f, 1f, 1f, 1f);
    public static readonly Color _boolToggleBGColor = new(0.5f, 0.5f, 0.5f, 1f);

    static readonly Color White = new(1, 1, 1, 1), Black = new(0, 0, 0, 1), Blue = new(0, 0, 1, 1), Clear = new(0, 0, 0, 0);

    /// <summary>
    /// The factories fetch their components with GetComponent and a null-forgiving mark right after
    /// this call, so each type they fetch must be in the list passed here or be added by hand
    /// first.
    /// </summary>
    static GameObject Make(string name, Transform parent, params Type[] components)
    {
        var rt = Sinkhole.Game.Common.UiNodes.Node(name, parent, components);
        rt.LocalScale = Vector3.One;
        return rt.GameObject;
    }

    /// <summary>A group that sizes its children to their preferred sizes, centred, 15 units in from every side.</summary>
    static void Padded(HorizontalLayoutGroup layout)
    {
        layout.ChildControlWidth = true;
        layout.ChildControlHeight = true;
        layout.ChildForceExpandWidth = false;
        layout.ChildForceExpandHeight = false;
        layout.Padding = new RectOffset(15, 15, 15, 15);
        layout.ChildAlignment = TextAnchor.MiddleCenter;
    }

    /// <summary>
    /// Adds a fitter, so it is meant for objects made without one, such as those of
    /// CreateStretchText; the object of CreateText already has its own.
    /// </summary>
    static void FitPreferred(GameObject go)
    {
        var fitter = go.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = FitMode.PreferredSize;
        fitter.VerticalFit = FitMode.PreferredSize;
    }

    /// <summary>
    /// Shared by both text factories, so a change here alters the labels, buttons, input fields and
    /// dropdowns together. The minimum and maximum sizes matter only when bestFit is on.
    /// </summary>
    static Text SetupText(Text text, Color color, bool richText, TextAnchor alignment, bool bestFit)
    {
        text.Font = Fonts.GetBuiltinResource("Arial.ttf");
        text.FontSize = FontSize;
        text.Color = color;
        text.SupportRichText = richText;
        text.Alignment = alignment;
        text.ResizeTextForBestFit = bestFit;
        text.ResizeTextMinSize = 0;
        text.ResizeTextMaxSize = 300;
        // Labels let taps through, so that a tap on a button's text reaches the image behind it,
        // which is the button's target.
        text.RaycastTarget = false;
        return text;
    }

    /// <summary>
    /// For text that stands on its own in a layout: the fitter makes it as wide as its content. The
    /// default colour is white, for dark or coloured backgrounds.
    /// </summary>
    public static Text CreateText(Transform parent, Color? color = null, bool richText = false, TextAnchor alignment = TextAnchor.MiddleCenter, bool bestFit = false)
    {
        var go = Make("~text", parent, typeof(Text), typeof(ContentSizeFitter));
        go.GetComponent<ContentSizeFitter>()!.HorizontalFit = FitMode.PreferredSize;
        return SetupText(go.GetComponent<Text>()!, color ?? White, richText, alignment, bestFit);
    }

    /// <summary>
    /// For text inside another control: the anchors span the whole parent and there is no fitter,
    /// so the parent decides the size unless the caller adds one. The default colour is black,
    /// unlike in CreateText.
    /// </summary>
    public static Text CreateStretchText(Transform parent, Color? color = null, bool richText = false, TextAnchor alignment = TextAnchor.MiddleCenter, bool bestFit = false)
    {
        var go = Make("~innerText", parent, typeof(Text));
        ((RectTransform)go.Transform).Set(Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        return SetupText(go.GetComponent<Text>()!, color ?? Black, richText, alignment, bestFit);
    }

    public static Button CreateButton(Transform parent, string text, Color? textColor = null, Color? backgroundColor = null)
    {
        var go = Make("~commandPanelButton", parent, typeof(Image), typeof(HorizontalLayoutGroup), typeof(Button));
        // The size passes from the inside out: the label fits its text, the group adds 15 units on
        // every side, and this fitter takes the sum. A label that prefers 100 by 55 gives a button
        // of 130 by 85.
        FitPreferred(go);
        var image = go.GetComponent<Image>()!;
        image.Color = backgroundColor ?? White;
        Padded(go.GetComponent<HorizontalLayoutGroup>()!);
        var label = CreateStretchText(go.Transform, textColor ?? Black, false, TextAnchor.MiddleCenter);
        FitPreferred(label.GameObject);
        label.Value = text;
        var button = go.GetComponent<Button>()!;
        button.TargetGraphic = image;
        return button;
    }

    /// <summary>The label of a button made by <see cref="CreateButton"/>.</summary>
    public static Text ButtonText(Button button) => button.GetComponentInChildren<Text>(true)!;

    /// <summary>
    /// The validation only limits which characters can be typed. The text may still be empty or out
    /// of range, so callers parse it when the value is used.
    /// </summary>
    public static InputField CreateInputField(Transform parent, Color? textColor = null, Color? backgroundColor = null,
        InputField.CharacterValidation validation = InputField.CharacterValidation.None)
    {
        var go = Make("~commandPanelInputField", parent, typeof(Image), typeof(InputField), typeof(LayoutElement));
        var image = go.GetComponent<Image>()!;
        image.Color = backgroundColor ?? Blue;
        var text = CreateStretchText(go.Transform, textColor ?? White, false, TextAnchor.MiddleCenter);
        // Keeps typed tags visible as plain characters, whatever defaults the text factory is
        // given.
        text.SupportRichText = false;
        // Lets the field take the width left over in a row whose group controls its children's
        // widths; buttons beside it keep their preferred width.
        go.GetComponent<LayoutElement>()!.FlexibleWidth = 1;
        var field = go.GetComponent<InputField>()!;
        field.TargetGraphic = image;
        field.TextComponent = text;
        field.Validation = validation;
        return field;
    }

    /// <summary>
    /// Builds the closed control (background and caption) and, as a hidden child, the template from
    /// which the open list is made: a scroll rect with a content node holding one sample item. The
    /// rows code reads the chosen name back from CaptionText, so the caption must hold the bare
    /// option text and nothing else.
    /// </summary>
    public static Dropdown CreateDropdown(Transform parent, IEnumerable<string> options, Color? textColor = null, Color? backgroundColor = null,
        Color? selectableTextColor = null, Color? selectableBackgroundColor = null, Color? currentlySelectedBackgroundColor = null)
    {
        var go = Make("~commandPanelDropdown", parent, typeof(Image), typeof(Dropdown), typeof(ContentSizeFitter), typeof(HorizontalLayoutGroup));
        go.GetComponent<ContentSizeFitter>()!.HorizontalFit = FitMode.PreferredSize;
        Padded(go.GetComponent<HorizontalLayoutGroup>()!);

        var caption = CreateStretchText(go.Transform, textColor ?? White, false, TextAnchor.MiddleCenter);
        FitPreferred(caption.GameObject);

        var template = Make("~commandPanelDropdownSRect", go.Transform, typeof(RectMask2D), typeof(LayoutElement));
        // Without this the dropdown's own horizontal group would place the list beside the caption
        // and widen the control.
        template.GetComponent<LayoutElement>()!.IgnoreLayout = true;
        var templateRt = (RectTransform)template.Transform;
        // Anchored to the dropdown's bottom edge with its pivot at the top, so the list hangs
        // below the control, as wide as it and 300 units high.
        templateRt.Set(Vector2.Zero, new Vector2(1, 0), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 300));
        var scroll = template.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        scroll.Vertical = true;
        scroll.Viewport = templateRt;
        var content = Make("~commandPanelDropdownContent", template.Transform, typeof(Image));
        ((RectTransform)content.Transform).Set(Vector2.Zero, Vector2.One, new Vector2(0.5f, 1), Vector2.Zero, Vector2.Zero);
        content.GetComponent<Image>()!.Color = Clear;
        scroll.Content = (RectTransform)content.Transform;

        var item = Make("~commandPanelDropdownItem", content.Transform, typeof(Toggle));
        // The larger of the caption's height and 48 * 1.4 = 67.2 units, so items keep a height
        // that can be tapped even when the caption is still empty.
        float itemHeight = MathF.Max(caption.PreferredHeight, FontSize * 1.4f);
        ((RectTransform)item.Transform).Set(new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(0, itemHeight));
        var itemBg = Make("~commandPanelDropdownItemBG", item.Transform, typeof(Image));
        ((RectTransform)itemBg.Transform).Stretch();
        itemBg.GetComponent<Image>()!.Color = selectableBackgroundColor ?? White;
        // Made after the plain background and before the text: later siblings are drawn on top, so
        // the mark of the selected item covers the background but not the name.
        var itemSelected = Make("~commandPanelDropdownItemBGSelected", item.Transform, typeof(Image));
        ((RectTransform)itemSelected.Transform).Stretch();
        itemSelected.GetComponent<Image>()!.Color = currentlySelectedBackgroundColor ?? new Color(0.5f, 0.5f, 0.5f, 1f);
        var itemText = CreateStretchText(item.Transform, selectableTextColor ?? Blue, false, TextAnchor.MiddleCenter);
        var toggle = item.GetComponent<Toggle>()!;
        toggle.TargetGraphic = itemBg.GetComponent<Image>();
        // The toggle shows this graphic just for the item that is on, while the plain background
        // stays visible and takes the press tint.
        toggle.Graphic = itemSelected.GetComponent<Image>();

        var image = go.GetComponent<Image>()!;
        image.Color = backgroundColor ?? Blue;
        var dropdown = go.GetComponent<Dropdown>()!;
        dropdown.TargetGraphic = image;
        dropdown.CaptionText = caption;
        dropdown.ItemText = itemText;
        dropdown.Template = templateRt;
        dropdown.AddOptions(options);
        // Hidden last, once everything in it is wired; it serves as a pattern and is not itself
        // the list the user sees.
        template.SetActive(false);
        return dropdown;
    }

    /// <summary>
    /// The common base of the three containers: an image for the background, the layout group T,
    /// and a rect that spans the parent's width from its bottom edge. A height of 0 is a start
    /// value for containers that get their height from their content.
    /// </summary>
    static T Container<T>(string name, Transform parent, float height, TextAnchor childAlignment, Color? backgroundColor) where T : LayoutGroup
    {
        var go = Make(name, parent, typeof(Image), typeof(T));
        go.GetComponent<Image>()!.Color = backgroundColor ?? Clear;
        var rt = (RectTransform)go.Transform;
        rt.Set(Vector2.Zero, new Vector2(1, 0), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, height));
        var group = go.GetComponent<T>()!;
        group.ChildAlignment = childAlignment;
        // Layout done while the panel is hidden cannot be relied on, so the container is laid out
        // at once when it is enabled rather than shown with old sizes.
        go.AddComponent<OnEnableCallback>().SetCallback(() => LayoutRebuilder.ForceRebuildLayoutImmediate(rt));
        return group;
    }

    /// <summary>
    /// The room inside <paramref name="parent"/>'s padding, now or once laid out: a parent not laid out yet (its panel
    /// is hidden) takes the width of the nearest laid-out ancestor less the paddings of the groups on the way.
    /// </summary>
    static float LaidOutWidth(Transform parent)
    {
        float padding = 0;
        for (var t = parent as RectTransform; t != null; t = t.Parent as RectTransform)
        {
            // The padding is added before the width is tested, so the laid-out ancestor's own
            // padding is taken off too. Example: a block with 25 + 25 and no width yet, inside a
            // content node 2436 wide without side padding, gives 2436 - 50 = 2386.
            if (t.GetComponent<LayoutGroup>() is { } g) padding += g.Padding.Horizontal;
            if (t.Rect.Width > 0) return MathF.Max(0, t.Rect.Width - padding);
        }
        // No ancestor has a width yet, or the chain of RectTransforms has ended; a table made now
        // gets cells of zero width.
        return 0;
    }

    /// <summary>
    /// One line of controls. The padding takes 15 units above and below, which leaves 66 for the
    /// controls in a row of 96. Widths are left to the children here; the Row helper overrides that
    /// where a field has to stretch.
    /// </summary>
    public static HorizontalLayoutGroup CreateHorizontalContainerLayoutGroup(Transform parent, float rowHeight, TextAnchor childAlignment, Color? backgroundColor = null)
    {
        var group = Container<HorizontalLayoutGroup>("~commandPanelHContainer", parent, rowHeight, childAlignment, backgroundColor);
        group.Spacing = 25;
        group.Padding = new RectOffset(25, 25, 15, 15);
        group.ChildForceExpandWidth = true;
        group.ChildForceExpandHeight = false;
        group.ChildControlHeight = true;
        group.ChildControlWidth = false;
        // The enclosing vertical block controls its children's heights and asks for their
        // preferred ones; this element makes the row answer with rowHeight whatever its controls
        // would prefer.
        group.GameObject.AddComponent<LayoutElement>().PreferredHeight = rowHeight;
        return group;
    }

    /// <summary>
    /// The block of one command. It controls its children's widths without forcing them to expand,
    /// and its own height follows from the rows stacked in it.
    /// </summary>
    public static VerticalLayoutGroup CreateVerticalContainerLayoutGroup(Transform parent, TextAnchor childAlignment, Color? backgroundColor = null)
    {
        var group = Container<VerticalLayoutGroup>("~commandPanelVContainer", parent, 0, childAlignment, backgroundColor);
        group.Spacing = 25;
        group.Padding = new RectOffset(25, 25, 15, 15);
        group.ChildForceExpandWidth = false;
        group.ChildForceExpandHeight = false;
        group.ChildControlWidth = true;
        // Children get their preferred heights (rows their row height, tables their cells) in the same pass.
        group.ChildControlHeight = true;
        return group;
    }

    public static GridLayoutGroup CreateTableContainerLayoutGroup(Transform parent, float rowHeight, TextAnchor childAlignment, Color? backgroundColor = null, Vector2? spacing = null)
    {
        var group = Container<GridLayoutGroup>("~commandPanelGContainer", parent, 0, childAlignment, backgroundColor);
        group.Constraint = GridLayoutGroup.ConstraintKind.FixedColumnCount;
        // Two columns, one for a parameter's name and one for its editor, filled in the order in
        // which the children are added.
        group.ConstraintCount = 2;
        float width = LaidOutWidth(parent);
        // A fixed size, computed once: a width of 2386 gives cells of 1193. It does not follow a
        // later change of the parent's width.
        group.CellSize = new Vector2(width / 2f, rowHeight);
        group.Spacing = spacing ?? Vector2.Zero;
        group.Padding = new RectOffset(0, 0, 15, 15);
        var fitter = group.GameObject.AddComponent<ContentSizeFitter>();
        // The height grows with the lines: three of 96 with a vertical spacing of 5 and the
        // padding of 15 + 15 give 288 + 10 + 30 = 328.
        fitter.VerticalFit = FitMode.PreferredSize;
        return group;
    }
}
