using System.ComponentModel;
using System.Globalization;
using System.Reflection;
using Halvora.Engine.Platform;

namespace Kiv.Sdk.Debugging;

/// <summary>
/// One option of a registered container: a public property (an int, float or bool with a public setter is
/// editable; anything else is a read-only text) or a public method without parameters (an action). Its
/// category, display name and sort priority come from <see cref="CategoryAttribute"/>,
/// <see cref="DisplayNameAttribute"/> and <see cref="KivDebugSortAttribute"/>. Every read, write and run
/// goes to the live member; one that throws is logged and leaves the panel running.
/// </summary>
public sealed class KivDebugOption
{
    public const string DefaultCategory = "Default";

    private readonly Func<string?>? _readText;
    private readonly Func<int>? _getInt;
    private readonly Action<int>? _setInt;
    private readonly Func<float>? _getFloat;
    private readonly Action<float>? _setFloat;
    private readonly Func<bool>? _getBool;
    private readonly Action<bool>? _setBool;
    private readonly Action? _run;
    private HashSet<string>? _reported;

    private KivDebugOption(object container, MemberInfo member, KivDebugOptionKind kind, int order)
    {
        Container = container;
        Kind = kind;
        MemberName = member.Name;
        Category = member.GetCustomAttribute<CategoryAttribute>()?.Category is { Length: > 0 } category ? category : DefaultCategory;
        Name = member.GetCustomAttribute<DisplayNameAttribute>()?.DisplayName is { Length: > 0 } name ? name : member.Name;
        SortPriority = member.GetCustomAttribute<KivDebugSortAttribute>()?.Priority ?? 0;
        DeclarationOrder = order;
        double? step = member.GetCustomAttribute<KivDebugStepAttribute>()?.Step;
        Step = step is { } s && s > 0 && double.IsFinite(s) ? s : kind == KivDebugOptionKind.Float ? 0.1 : 1;

        switch (member)
        {
            case PropertyInfo property when kind == KivDebugOptionKind.Int:
                _getInt = property.GetMethod!.CreateDelegate<Func<int>>(container);
                _setInt = property.SetMethod!.CreateDelegate<Action<int>>(container);
                break;
            case PropertyInfo property when kind == KivDebugOptionKind.Float:
                _getFloat = property.GetMethod!.CreateDelegate<Func<float>>(container);
                _setFloat = property.SetMethod!.CreateDelegate<Action<float>>(container);
                break;
            case PropertyInfo property when kind == KivDebugOptionKind.Bool:
                _getBool = property.GetMethod!.CreateDelegate<Func<bool>>(container);
                _setBool = property.SetMethod!.CreateDelegate<Action<bool>>(container);
                break;
            case PropertyInfo property when property.PropertyType == typeof(string):
                _readText = property.GetMethod!.CreateDelegate<Func<string?>>(container);
                break;
            case PropertyInfo property:
                _readText = () => Convert.ToString(property.GetValue(container), CultureInfo.InvariantCulture);
                break;
            case MethodInfo method:
                _run = method.CreateDelegate<Action>(container);
                break;
        }
    }

    /// <summary>The object the option belongs to.</summary>
    public object Container { get; }

    public KivDebugOptionKind Kind { get; }

    public string Category { get; }

    public string Name { get; }

    /// <summary>The property or method behind the option.</summary>
    public string MemberName { get; }

    public int SortPriority { get; }

    /// <summary>What − and + change a number by.</summary>
    public double Step { get; }

    internal int DeclarationOrder { get; }

    /// <summary>The options of <paramref name="container"/>'s public instance properties and parameterless methods, in declaration order.</summary>
    public static IReadOnlyList<KivDebugOption> Discover(object container)
    {
        ArgumentNullException.ThrowIfNull(container);
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly;
        Type type = container.GetType();
        var options = new List<KivDebugOption>();
        foreach (PropertyInfo property in type.GetProperties(flags).OrderBy(p => p.MetadataToken))
        {
            if (property.GetMethod is not { IsPublic: true } || property.GetIndexParameters().Length > 0)
            {
                continue;
            }

            bool editable = property.SetMethod is { IsPublic: true };
            KivDebugOptionKind kind = property.PropertyType switch
            {
                Type t when editable && t == typeof(int) => KivDebugOptionKind.Int,
                Type t when editable && t == typeof(float) => KivDebugOptionKind.Float,
                Type t when editable && t == typeof(bool) => KivDebugOptionKind.Bool,
                _ => KivDebugOptionKind.Text,
            };
            options.Add(new KivDebugOption(container, property, kind, options.Count));
        }

        foreach (MethodInfo method in type.GetMethods(flags).OrderBy(m => m.MetadataToken))
        {
            if (!method.IsSpecialName && method.ReturnType == typeof(void) && method.GetParameters().Length == 0 && !method.IsGenericMethodDefinition)
            {
                options.Add(new KivDebugOption(container, method, KivDebugOptionKind.Action, options.Count));
            }
        }

        return options;
    }

    /// <summary>The value as the panel shows it: the text, the number or On / Off; a failing read shows its error.</summary>
    public string ReadText()
    {
        try
        {
            return Kind switch
            {
                KivDebugOptionKind.Int => _getInt!().ToString(CultureInfo.InvariantCulture),
                KivDebugOptionKind.Float => _getFloat!().ToString("0.###", CultureInfo.InvariantCulture),
                KivDebugOptionKind.Bool => _getBool!() ? "On" : "Off",
                KivDebugOptionKind.Text => _readText!() ?? string.Empty,
                _ => Name,
            };
        }
        catch (Exception e)
        {
            Report(e, "reading");
            return "(failed: " + e.Message + ")";
        }
    }

    public int GetInt() => Guard(() => _getInt is { } get ? get() : 0, "reading");

    public float GetFloat() => Guard(() => _getFloat is { } get ? get() : 0f, "reading");

    public bool GetBool() => Guard(() => _getBool is { } get && get(), "reading");

    public void SetInt(int value) => Guard(() => { RequireKind(KivDebugOptionKind.Int); _setInt!(value); return 0; }, "writing");

    public void SetFloat(float value) => Guard(() => { RequireKind(KivDebugOptionKind.Float); _setFloat!(value); return 0; }, "writing");

    public void SetBool(bool value) => Guard(() => { RequireKind(KivDebugOptionKind.Bool); _setBool!(value); return 0; }, "writing");

    /// <summary>Moves a number option <paramref name="steps"/> steps of <see cref="Step"/>; flips a boolean; runs an action.</summary>
    public void Nudge(int steps)
    {
        switch (Kind)
        {
            case KivDebugOptionKind.Int:
                long next = (long)GetInt() + (long)Math.Round(steps * Step);
                SetInt((int)Math.Clamp(next, int.MinValue, int.MaxValue));
                break;
            case KivDebugOptionKind.Float:
                // Rounded to the step, so ten steps of 0.1 land on a whole number.
                double value = Math.Round((GetFloat() + (steps * Step)) / Step) * Step;
                SetFloat((float)value);
                break;
            case KivDebugOptionKind.Bool:
                SetBool(!GetBool());
                break;
            case KivDebugOptionKind.Action:
                Run();
                break;
        }
    }

    public void Run() => Guard(() => { RequireKind(KivDebugOptionKind.Action); _run!(); return 0; }, "running");

    public override string ToString() => Category + " / " + Name;

    private void RequireKind(KivDebugOptionKind kind)
    {
        if (Kind != kind)
        {
            throw new InvalidOperationException($"the option is {Kind}, not {kind}");
        }
    }

    private T Guard<T>(Func<T> call, string what)
    {
        try
        {
            return call();
        }
        catch (Exception e)
        {
            Report(e, what);
            return default!;
        }
    }

    // Logged once per distinct failure: a text refreshed four times a second must not flood the log.
    private void Report(Exception e, string what)
    {
        Exception cause = e is TargetInvocationException { InnerException: { } inner } ? inner : e;
        string line = $"Debug option '{this}' ({Container.GetType().Name}.{MemberName}) failed {what}: {cause.Message}";
        if ((_reported ??= new HashSet<string>(StringComparer.Ordinal)).Add(line))
        {
            PlatformLog.Error(line);
        }
    }
}
