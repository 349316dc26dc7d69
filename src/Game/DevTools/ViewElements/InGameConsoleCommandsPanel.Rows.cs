/*
 * Turns the scanned command table into working controls and ties them to the bound members through
 * reflection. The builder coroutine walks the groups, makes one block per command and hands it to
 * the method, property or field variant, each of which adds its rows and listeners. Values pass
 * through editors: a control is made once, together with a getter that reads it only when a button
 * is tapped. Taps and refreshes run inside Guarded, so a bad entry or a throwing member ends in
 * the log. Text and numbers are converted with the invariant culture in both directions.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using Sinkhole.Engine;
using Sinkhole.Engine.UI;

namespace Sinkhole.Game.DevTools.ViewElements;

/// <summary>The builder of the command rows and the parameter editors.</summary>
public sealed partial class InGameConsoleCommandsPanel
{
    /// <summary>
    /// The suffixes hold rich text tags, so they are meant for the command label, which is created
    /// with rich text on.
    /// </summary>
    const string FieldSuffix = " <i><b>[FIELD]</b></i>";
    const string MethodSuffix = " <i><b>[METHOD]</b></i>";
    const string PropertySuffix = " <i><b>[PROPERTY]</b></i>";
    static readonly CultureInfo Culture = CultureInfo.InvariantCulture;

    /// <summary>Makes the rows of every command, one step a frame: a group header, then per command its block and then its rows.</summary>
    public IEnumerator InitializeCommandItemsField()
    {
        int bgIndex = 0;
        // The keys, and below them each group's list, are copied because the loops span many
        // frames, and a change to a collection under enumeration would throw. The table itself is
        // looked up again for each group, so it must not be replaced while the routine runs.
        var groups = _commandsDictionary.Keys.ToList();
        foreach (var group in groups)
        {
            var header = CreateText(_commandsContentRT, null, false, TextAnchor.MiddleCenter);
            header.Value = group;
            yield return null;
            foreach (var command in _commandsDictionary[group].ToList())
            {
                var block = CreateVerticalContainerLayoutGroup(_commandsContentRT, TextAnchor.MiddleLeft,
                    bgIndex % 2 == 0 ? _containerEvenBGColor : _containerOddBGColor);
                // Counts commands across all groups, so the colours keep alternating past a group
                // header: the first command is even, the second odd, and so on.
                bgIndex++;
                var labelText = CreateText(block.Transform, null, true, TextAnchor.MiddleCenter);
                labelText.Value = command.Label;
                yield return null;
                // A failure is confined to its own command: rows already added stay, the error is
                // logged and the next command follows. The yields stand outside because C# forbids
                // them in a try with a catch.
                try
                {
                    switch (command.Binding)
                    {
                        case MethodInfo m: MethodRows(m, block.Transform, labelText); break;
                        case PropertyInfo p: PropertyRows(p, command.UpdateMode, block.Transform, labelText); break;
                        case FieldInfo f: FieldRows(f, block.Transform, labelText); break;
                    }
                }
                catch (Exception e) { Log.Exception(InGameConsole.Unwrap(e)); }
                yield return null;
            }
        }
        // Reached even when some commands failed to build, so it tells that the routine is done
        // and not that every command works.
        IsBuilt = true;
    }

    /// <summary>Runs a tap's action; a failure (bad text, a throwing member) is logged with its own message and nothing more happens.</summary>
    static void Guarded(Action action)
    {
        try { action(); }
        catch (Exception e) { Log.Exception(InGameConsole.Unwrap(e)); }
    }

    /// <summary>
    /// Pass true when the row holds an input field, whose flexible width takes effect only if the
    /// group controls widths; pass false to let a lone button keep its fitted width.
    /// </summary>
    static HorizontalLayoutGroup Row(Transform block, bool controlWidth, TextAnchor alignment = TextAnchor.MiddleLeft)
    {
        var row = CreateHorizontalContainerLayoutGroup(block, _rowHeight, alignment);
        row.ChildControlWidth = controlWidth;
        return row;
    }

    static void MethodRows(MethodInfo method, Transform block, Text label)
    {
        label.Value += MethodSuffix;
        var table = CreateTableContainerLayoutGroup(block, _rowHeight, TextAnchor.MiddleCenter, null, new Vector2(0, 5));
        // Select is lazy; ToArray makes the editors now, once and in parameter order. The array
        // therefore lines up with the argument list by index.
        var getters = method.GetParameters().Select(p => HandleParameterField(p, table.Transform)).ToArray();
        var row = Row(block, false, TextAnchor.MiddleCenter);
        var call = CreateButton(row.Transform, "Call", _callButtonColor);
        call.OnClick.AddListener(() => Guarded(() =>
        {
            var args = new object?[getters.Length];
            // Reads each editor at the time of the tap. If one fails, say on an empty number
            // field, the exception leaves before Invoke and the method is not called with partial
            // arguments.
            for (int i = 0; i < getters.Length; i++) args[i] = getters[i]();
            method.Invoke(null, args);
        }));
    }

    /// <summary>
    /// Mode 0 gives buttons for getter and setter. Modes 1 and 2 give a value that refreshes itself
    /// and no setter row, and their label stays without the suffix. Mode 0 also covers auto-call
    /// properties for which neither refresh flag is set.
    /// </summary>
    static void PropertyRows(PropertyInfo property, int updateMode, Transform block, Text label)
    {
        // The argument true also returns non-public accessors, which the scan accepts as well. The
        // result is null when the property has no such accessor.
        var getter = property.GetGetMethod(true);
        var setter = property.GetSetMethod(true);
        if (getter != null)
        {
            var row = Row(block, true);
            var value = CreateText(row.Transform, null, false, TextAnchor.MiddleCenter);
            Action refresh = () => Guarded(() => value.Value = Show(getter.Invoke(null, null)));
            switch (updateMode)
            {
                // The handler joins a static event and captures this row's text, so it keeps
                // running for that text until the events are cleared in ResetStatics.
                case 1: _onEnable += refresh; break;
                case 2: _onUpdate += refresh; break;
                default:
                    label.Value += PropertySuffix;
                    value.Value = "get result: *Not Called Yet*";
                    var call = CreateButton(row.Transform, "Call Getter", _callButtonColor);
                    call.OnClick.AddListener(() => Guarded(() => value.Value = "get result: " + Show(getter.Invoke(null, null))));
                    break;
            }
        }
        if (setter != null && updateMode == 0)
        {
            // The getter branch has already added the suffix when there is a getter; this adds it
            // for properties that can only be set, so it appears once either way.
            if (getter == null) label.Value += PropertySuffix;
            var row = Row(block, true);
            var call = CreateButton(row.Transform, "Call Setter", _callButtonColor);
            // A setter's last parameter is the new value and here its only one, as static
            // properties have no index. C# names it value, so that is what the label shows.
            var editor = HandleParameterField(setter.GetParameters()[0], row.Transform);
            call.OnClick.AddListener(() => Guarded(() => setter.Invoke(null, [editor()])));
        }
    }

    /// <summary>
    /// Fetch copies the field into the control and Set copies the control into the field; in
    /// between, the two may differ. The control starts with the field's value at build time. A type
    /// without an editor gets the label and an empty row.
    /// </summary>
    static void FieldRows(FieldInfo field, Transform block, Text label)
    {
        label.Value += FieldSuffix;
        var row = Row(block, true);
        var type = field.FieldType;
        if (type == typeof(bool))
        {
            var fetch = CreateButton(row.Transform, "Fetch", _fetchButtonColor);
            // Tapping the toggle changes the value held by the control; the field keeps its old
            // value until Set is tapped.
            var toggle = BoolToggle(row.Transform, (bool)field.GetValue(null)!, out var shown);
            var set = CreateButton(row.Transform, "Set", _setButtonColor);
            fetch.OnClick.AddListener(() => Guarded(() => toggle((bool)field.GetValue(null)!)));
            set.OnClick.AddListener(() => Guarded(() => field.SetValue(null, shown())));
        }
        else if (IsInteger(type) || IsDecimal(type) || type == typeof(string))
        {
            var fetch = CreateButton(row.Transform, "Fetch", _fetchButtonColor);
            var input = CreateInputField(row.Transform, null, null, Validation(type));
            input.Text = Show(field.GetValue(null), "");
            var set = CreateButton(row.Transform, "Set", _setButtonColor);
            fetch.OnClick.AddListener(() => Guarded(() => input.Text = Show(field.GetValue(null), "")));
            set.OnClick.AddListener(() => Guarded(() =>
            {
                // Accepts a decimal comma: "1,5" becomes "1.5", which the invariant parser reads
                // as one and a half, whereas it would reject the comma.
                string text = IsDecimal(type) ? input.Text.Replace(',', '.') : input.Text;
                field.SetValue(null, type == typeof(string) ? text : ParseNumber(text, type));
            }));
        }
        else if (type.IsEnum)
        {
            var fetch = CreateButton(row.Transform, "Fetch", _fetchButtonColor);
            var names = Enum.GetNames(type);
            var dropdown = CreateDropdown(row.Transform, names);
            // A value without a name of its own, such as a combination of flags, is not found;
            // IndexOf gives -1 and Max turns that into 0, so the first name is shown.
            dropdown.SetValueWithoutNotify(Math.Max(0, Array.IndexOf(names, Show(field.GetValue(null)))));
            var set = CreateButton(row.Transform, "Set", _setButtonColor);
            fetch.OnClick.AddListener(() => Guarded(() => dropdown.Value = Math.Max(0, Array.IndexOf(names, Show(field.GetValue(null))))));
            set.OnClick.AddListener(() => Guarded(() => field.SetValue(null, Enum.Parse(type, dropdown.CaptionText!.Value))));
        }
    }

    /// <summary>Makes the editor of one parameter in <paramref name="containerObject"/> and returns the getter of its value.</summary>
    public static Func<object?> HandleParameterField(ParameterInfo parameterInfo, Transform containerObject)
    {
        if (!string.IsNullOrEmpty(parameterInfo.Name))
            CreateStretchText(containerObject, new Color(1, 1, 1, 1), false, TextAnchor.MiddleCenter).Value = parameterInfo.Name + ":";
        var type = parameterInfo.ParameterType;
        // DefaultValue yields a DBNull marker and not null when nothing is declared, hence the
        // check first.
        object? declared = parameterInfo.HasDefaultValue ? parameterInfo.DefaultValue : null;
        if (type == typeof(bool))
        {
            BoolToggle(containerObject, declared is true, out var shown);
            return () => shown();
        }
        if (IsInteger(type) || IsDecimal(type))
        {
            var input = CreateInputField(containerObject, null, null, Validation(type));
            input.Text = Show(declared, "");
            // An undeclared default leaves the field empty, and parsing the empty text throws, so
            // the user has to enter a number before the call goes through.
            return () => ParseNumber(input.Text, type);
        }
        if (type == typeof(string))
        {
            var input = CreateInputField(containerObject, null, null, InputField.CharacterValidation.None);
            input.Text = declared as string ?? "";
            return () => input.Text;
        }
        if (type.IsEnum)
        {
            var names = Enum.GetNames(type);
            var dropdown = CreateDropdown(containerObject, names);
            dropdown.SetValueWithoutNotify(declared == null ? 0 : Math.Max(0, Array.IndexOf(names, Show(declared))));
            return () => Enum.Parse(type, dropdown.CaptionText!.Value);
        }
        // Other types get no control. Null goes to the member as it is; for a value type,
        // reflection passes that type's default instead.
        return () => null;
    }

    /// <summary>A button showing "True" or "False" that flips when tapped. <paramref name="shown"/> reads it; the result sets it.</summary>
    static Action<bool> BoolToggle(Transform parent, bool initial, out Func<bool> shown)
    {
        var button = CreateButton(parent, Show(initial), _boolToggleTextColor, _boolToggleBGColor);
        var text = ButtonText(button);
        // The local variable is the state and the button text only displays it. Both returned
        // delegates and the tap handler share this one variable, so a change by any of them is
        // seen by the others.
        bool value = initial;
        void Set(bool v) { value = v; text.Value = Show(v); }
        button.OnClick.AddListener(() => Set(!value));
        shown = () => value;
        return Set;
    }

    /// <summary>
    /// These two tests and the branches of ParseNumber must name the same types: one added here
    /// alone gets an input field whose value cannot be parsed.
    /// </summary>
    static bool IsInteger(Type t) => t == typeof(int) || t == typeof(uint) || t == typeof(long) || t == typeof(ulong);
    static bool IsDecimal(Type t) => t == typeof(float) || t == typeof(double) || t == typeof(decimal);

    static InputField.CharacterValidation Validation(Type t) =>
        IsInteger(t) ? InputField.CharacterValidation.Integer
        : IsDecimal(t) ? InputField.CharacterValidation.Decimal
        : InputField.CharacterValidation.None;

    /// <summary>Reads a number of <paramref name="type"/> with a point as the decimal separator; other text fails.</summary>
    internal static object ParseNumber(string text, Type type)
    {
        const NumberStyles Float = NumberStyles.Float;
        const NumberStyles Integer = NumberStyles.Integer;
        // Each branch boxes exactly the requested type, ready for SetValue or Invoke. Out of range
        // input throws too: "-5" as uint overflows, and "3.5" as int is a format error, while
        // "1e3" as float gives 1000.
        if (type == typeof(int)) return int.Parse(text, Integer, Culture);
        if (type == typeof(uint)) return uint.Parse(text, Integer, Culture);
        if (type == typeof(long)) return long.Parse(text, Integer, Culture);
        if (type == typeof(ulong)) return ulong.Parse(text, Integer, Culture);
        if (type == typeof(float)) return float.Parse(text, Float, Culture);
        if (type == typeof(double)) return double.Parse(text, Float, Culture);
        if (type == typeof(decimal)) return decimal.Parse(text, Float, Culture);
        throw new NotSupportedException($"No editor for {type.Name}.");
    }

    /// <summary>
    /// The invariant culture makes 1.5 read "1.5" under any system language, which ParseNumber can
    /// take back. Labels show the word null for a missing value; input fields pass an empty text
    /// instead.
    /// </summary>
    static string Show(object? value, string ifNull = "null") =>
        value == null ? ifNull : Convert.ToString(value, Culture) ?? ifNull;
}
