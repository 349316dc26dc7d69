/*
 * Finds the bound members and owns the panel that lists them. InitializePanel builds the hidden
 * scroll view, stores it as the instance and starts a background thread; that thread scans the
 * assemblies, publishes the finished table and posts the row builder to the main thread. The rows
 * then subscribe to two static events, which OnEnable and Update raise to refresh the displayed
 * values. The table, instance and events are static, and ResetStatics returns them to their
 * initial state.
 */
using System.Numerics;
using System.Reflection;
using Sinkhole.Engine;
using Sinkhole.Engine.Diagnostics;
using Sinkhole.Engine.UI;

namespace Sinkhole.Game.DevTools.ViewElements;

/// <summary>
/// The commands panel: every static member of the loaded modules that carries a console binding attribute, found
/// once by a background scan and shown as rows of controls grouped by the attribute's group.
/// </summary>
public sealed partial class InGameConsoleCommandsPanel : Behaviour
{
    static InGameConsoleCommandsPanel() => StaticState.Register(ResetStage.Game, typeof(InGameConsoleCommandsPanel), ResetStatics);

    /// <summary>One command: how it refreshes (0 none, 1 when the panel opens, 2 every frame), its group and label, the member.</summary>
    public readonly record struct CommandData(int UpdateMode, string Group, string Label, MemberInfo Binding);

    public const float _rowHeight = 96f;
    /// <summary>
    /// DeclaredOnly ties a member to the type that declares it, so it is not collected a second
    /// time through derived types.
    /// </summary>
    const BindingFlags StaticMembers = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>
    /// The scan builds its table apart and swaps it in whole, so the main thread does not meet a
    /// half-filled one. Keys compare by ordinal, so "Tools" and "tools" are separate groups.
    /// </summary>
    static OrderedDictionary<string, List<CommandData>> _commandsDictionary = new(StringComparer.Ordinal);
    static InGameConsoleCommandsPanel? _instance;
    /// <summary>
    /// PropertyRows subscribes the refresh actions here: mode 1 to the first event, mode 2 to the
    /// second.
    /// </summary>
    static event Action? _onEnable;
    static event Action? _onUpdate;

    /// <summary>The modules the scan looks through; tests give their own.</summary>
    internal static Func<IEnumerable<Assembly>> ScanAssemblies = LoadedAssemblies;
    internal static Thread? ScanThread { get; private set; }

    /// <summary>
    /// InitializePanel fills these right after adding the component, so they must not be used from
    /// code that runs during AddComponent.
    /// </summary>
    ScrollRect _scrollCommandItemsField = null!;
    RectTransform _commandsContentRT = null!;
    float _heightOfCommandsView;

    public static InGameConsoleCommandsPanel? Instance => _instance;
    public static IReadOnlyDictionary<string, List<CommandData>> Commands => _commandsDictionary;
    public RectTransform CommandsContent => _commandsContentRT;
    public ScrollRect CommandItemsScroll => _scrollCommandItemsField;
    /// <summary>True once the builder routine has made every row.</summary>
    public bool IsBuilt { get; private set; }

    public static InGameConsoleCommandsPanel InitializePanel(Transform parent)
    {
        // A live panel is returned as it is, without a second scan; a destroyed one is replaced by
        // a new panel.
        if (_instance != null && !_instance.IsDestroyed) return _instance;
        var panelGo = new GameObject("~CommandsPanel", typeof(RectTransform), typeof(Image));
        var panelRt = (RectTransform)panelGo.Transform;
        panelRt.SetParent(parent, false);
        // The panel leaves the lowest tenth of its parent uncovered.
        panelRt.Set(new Vector2(0, 0.1f), new Vector2(1, 1), new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        panelGo.GetComponent<Image>()!.Color = new Color(0, 0, 0, 0.87f);
        var panel = panelGo.AddComponent<InGameConsoleCommandsPanel>();
        _instance = panel;

        var scrollGo = new GameObject("~CommandItemsScrollRect", typeof(RectTransform), typeof(RectMask2D));
        var scrollRt = (RectTransform)scrollGo.Transform;
        scrollRt.SetParent(panelRt, false);
        scrollRt.Set(Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        var scroll = scrollGo.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        scroll.Vertical = true;
        scroll.Viewport = scrollRt;
        panel._scrollCommandItemsField = scroll;
        // Read once, after the rect is parented and anchored. The content's starting height and
        // its top padding derive from it and do not follow later size changes.
        panel._heightOfCommandsView = scrollRt.Rect.Height;

        var contentGo = new GameObject("~CommandItemsScrollRectContent", typeof(RectTransform), typeof(Image));
        var content = (RectTransform)contentGo.Transform;
        content.SetParent(scrollRt, false);
        // Anchored and pivoted at the top edge, so the content grows downwards as rows are added
        // and scrolling starts at the first one.
        content.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, panel._heightOfCommandsView));
        contentGo.GetComponent<Image>()!.Color = new Color(0, 0, 0, 0);
        scroll.Content = content;
        panel._commandsContentRT = content;
        scrollGo.AddComponent<OnEnableCallback>().SetCallback(() => LayoutRebuilder.ForceRebuildLayoutImmediate(content));

        var layout = contentGo.AddComponent<VerticalLayoutGroup>();
        // The cast drops the fraction: a view 1012.5 units high gives 75.9, hence 75 units of free
        // space above the first header.
        layout.Padding = new RectOffset(0, 0, (int)(panel._heightOfCommandsView * 0.075f), 0);
        layout.ChildControlWidth = true;
        layout.ChildControlHeight = true;
        layout.ChildForceExpandWidth = true;
        layout.ChildForceExpandHeight = false;
        var fitter = contentGo.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = FitMode.Unconstrained;
        fitter.VerticalFit = FitMode.PreferredSize;

        // Hidden before the scan starts, so rows are normally built out of sight; opening the
        // panel enables it, which lays out the content and raises the refresh event.
        panelGo.SetActive(false);
        // Comes last because the posted builder needs both the instance and its content node.
        GatherBindingInfo();
        return panel;
    }

    /// <summary>
    /// The event is null until a row subscribes, so enabling the panel before the rows exist does
    /// nothing.
    /// </summary>
    protected override void OnEnable() => _onEnable?.Invoke();
    protected override void Update() => _onUpdate?.Invoke();

    /// <summary>Starts the scan thread; it fills the table and posts the builder routine to the main thread.</summary>
    public static void GatherBindingInfo()
    {
        // Read on the calling thread, so replacing the delegate later does not affect a scan
        // already started.
        var assemblies = ScanAssemblies;
        ScanThread = new Thread(() =>
        {
            try
            {
                _commandsDictionary = Scan(assemblies());
            }
            catch (Exception e) { Log.Exception(InGameConsole.Unwrap(e)); }
            finally
            {
                // Posted after a failure too: the builder then works on the table as it was before
                // and still finishes. The instance is checked when the factory runs, not here,
                // because the panel may be destroyed or reset during the scan; an empty routine is
                // the answer then.
                InGameConsole.RunCoroutineOnMainThread(() => _instance is { IsDestroyed: false } p ? p.InitializeCommandItemsField() : Empty());
            }
        }) { IsBackground = true, Name = "InGameConsole scan" };
        ScanThread.Start();
    }

    static System.Collections.IEnumerator Empty() { yield break; }

    /// <summary>Modules that can carry the binding attributes: the engine and those that reference it.</summary>
    static IEnumerable<Assembly> LoadedAssemblies()
    {
        var engine = typeof(InGameConsoleBindMethodAttribute).Assembly;
        var engineName = engine.GetName().Name;
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            // The engine does not list itself among its references, so it needs its own case.
            if (asm == engine) { yield return asm; continue; }
            bool references;
            // A module whose references cannot be read counts as not referencing the engine and is
            // left out. The result goes through a variable because an iterator cannot yield inside
            // a try with a catch.
            try { references = asm.GetReferencedAssemblies().Any(r => r.Name == engineName); }
            catch (Exception) { references = false; }
            if (references) yield return asm;
        }
    }

    /// <summary>
    /// The command table of <paramref name="assemblies"/>: method, then property, auto-call and field commands; groups
    /// in the order they first appear, each kind in module, type and declaration order.
    /// </summary>
    internal static OrderedDictionary<string, List<CommandData>> Scan(IEnumerable<Assembly> assemblies)
    {
        // One list per kind, merged only at the end, so that the methods of all modules come
        // before any property. A group with a field in the first module and a method in the second
        // therefore lists the method first.
        var methods = new List<(MemberInfo, InGameConsoleBindMethodAttribute)>();
        var properties = new List<(MemberInfo, InGameConsoleBindPropertyAttribute)>();
        var autoCalls = new List<(MemberInfo, InGameConsoleBindAutoCallPropertyAttribute)>();
        var fields = new List<(MemberInfo, InGameConsoleBindFieldAttribute)>();
        foreach (var asm in assemblies)
        {
            Type?[] types;
            try { types = asm.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types; }
            catch (Exception)
            {
                Log.Error("Exception occured while trying to reach assembly: " + asm.FullName);
                continue;
            }
            foreach (var type in types)
            {
                if (type == null) continue;
                Collect(asm, () => type.GetMethods(StaticMembers), m => methods.AddRange(m.GetCustomAttributes<InGameConsoleBindMethodAttribute>(true).Select(a => ((MemberInfo)m, a))));
                // One pass over the properties serves two attributes; a property carrying both
                // appears as two commands.
                Collect(asm, () => type.GetProperties(StaticMembers), p =>
                {
                    properties.AddRange(p.GetCustomAttributes<InGameConsoleBindPropertyAttribute>(true).Select(a => ((MemberInfo)p, a)));
                    autoCalls.AddRange(p.GetCustomAttributes<InGameConsoleBindAutoCallPropertyAttribute>(true).Select(a => ((MemberInfo)p, a)));
                });
                Collect(asm, () => type.GetFields(StaticMembers), f => fields.AddRange(f.GetCustomAttributes<InGameConsoleBindFieldAttribute>(true).Select(a => ((MemberInfo)f, a))));
            }
        }
        var table = new OrderedDictionary<string, List<CommandData>>(StringComparer.Ordinal);
        foreach (var (m, a) in methods) Add(table, new CommandData(0, a.Group, a.Label, m));
        foreach (var (p, a) in properties) Add(table, new CommandData(0, a.Group, a.Label, p));
        // The enable flag wins when both are set. With neither, the mode is 0 and the property
        // gets a button like a plain one.
        foreach (var (p, a) in autoCalls) Add(table, new CommandData(a.UpdateOnEnable ? 1 : a.UpdateOnUpdate ? 2 : 0, a.Group, a.Label, p));
        foreach (var (f, a) in fields) Add(table, new CommandData(0, a.Group, a.Label, f));
        return table;
    }

    /// <summary>
    /// Takes the lookup as a delegate so that it runs inside the try. A failed lookup loses one
    /// kind of member of one type; a failure in the second try, such as an attribute that cannot be
    /// created, loses the rest of that one member.
    /// </summary>
    static void Collect<T>(Assembly asm, Func<T[]> members, Action<T> each)
    {
        T[] list;
        try { list = members(); }
        catch (Exception)
        {
            Log.Error("Exception occured while trying to reach assembly: " + asm.FullName);
            return;
        }
        foreach (var m in list)
        {
            try { each(m); }
            catch (Exception) { Log.Error("Exception occured while trying to reach assembly: " + asm.FullName); }
        }
    }

    static void Add(OrderedDictionary<string, List<CommandData>> table, CommandData command)
    {
        // A new group goes to the end of the ordered table, so the first command to name it fixes
        // its place on the panel.
        if (!table.TryGetValue(command.Group, out var list)) table.Add(command.Group, list = new List<CommandData>());
        list.Add(command);
    }

    /// <summary>
    /// Puts a new table in place rather than clearing the old one, so code still holding the old
    /// table does not see it change. Setting the events to null drops the handlers of earlier rows,
    /// along with the texts they captured.
    /// </summary>
    internal static void ResetStatics()
    {
        _commandsDictionary = new OrderedDictionary<string, List<CommandData>>(StringComparer.Ordinal);
        _instance = null;
        _onEnable = null;
        _onUpdate = null;
        ScanAssemblies = LoadedAssemblies;
    }
}
