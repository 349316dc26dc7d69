namespace Sinkhole.Engine.Diagnostics;

/// <summary>
/// Binds a static method as a developer-console command. Every use makes one command, shown under
/// <see cref="Group"/> with <see cref="Label"/>; each parameter gets an editor and "Call" invokes the method.
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = true, Inherited = true)]
public sealed class InGameConsoleBindMethodAttribute(string label, string group) : Attribute
{
    public string Label { get; } = label;
    public string Group { get; } = group;
}

/// <summary>Binds a static property as a console command with a getter row and, when it has one, a setter row.</summary>
[AttributeUsage(AttributeTargets.Property, AllowMultiple = true, Inherited = true)]
public sealed class InGameConsoleBindPropertyAttribute(string label, string group) : Attribute
{
    public string Label { get; } = label;
    public string Group { get; } = group;
}

/// <summary>
/// Binds a static property whose value the console shows by itself: each time the commands panel opens
/// (<see cref="UpdateOnEnable"/>, which wins) or every frame while it is open (<see cref="UpdateOnUpdate"/>).
/// With neither flag it is an ordinary property command.
/// </summary>
[AttributeUsage(AttributeTargets.Property, AllowMultiple = true, Inherited = true)]
public sealed class InGameConsoleBindAutoCallPropertyAttribute(string label, string group, bool updateOnUpdate, bool updateOnEnable) : Attribute
{
    public string Label { get; } = label;
    public string Group { get; } = group;
    public bool UpdateOnUpdate { get; } = updateOnUpdate;
    public bool UpdateOnEnable { get; } = updateOnEnable;
}

/// <summary>Binds a static field as a console command with "Fetch" and "Set" around an editor of its value.</summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = true, Inherited = true)]
public sealed class InGameConsoleBindFieldAttribute(string label, string group) : Attribute
{
    public string Label { get; } = label;
    public string Group { get; } = group;
}
