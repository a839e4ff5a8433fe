using Halvora.Engine.Platform;
using Halvora.Engine.Scene;
using Kiv.Sdk.Coroutine;
using Kiv.Sdk.Log;

namespace Kiv.Sdk.Navigation;

/// <summary>
/// What the panel, popup and overlay managers share: the table of content definitions (content key →
/// view in the scene) of the selected UI variation, the one active view, and the events others follow.
/// <see cref="Opening"/> comes before <see cref="ActiveView"/> changes; <see cref="Closed"/> after it is
/// none again. Views are only activated and deactivated, never made.
/// </summary>
public abstract class ContentManagerBase : Component
{
    private const string SelectedVariation = "Default";

    private readonly Dictionary<Type, string> _typeDictionary = [];
    private Action? _doAfterCloseAction;

    protected ContentManagerBase()
    {
        Variations.Add(SelectedVariation, new ContentDefinitionDictionary());
    }

    /// <summary>UI variation name → its definitions; "Default" is the one in use.</summary>
    public UiVariationsDictionary Variations { get; set; } = new();

    /// <summary>The parameters of the active view; none when nothing is active.</summary>
    public ContentParams? ActiveParams { get; protected set; }

    public ContentBase? ActiveView { get; protected set; }

    /// <summary>The definitions of the selected variation.</summary>
    public ContentDefinitionDictionary Definitions
    {
        get
        {
            if (Variations.TryGetValue(SelectedVariation, out var definitions) && definitions is not null)
            {
                return definitions;
            }

            Log.Error("Variation " + SelectedVariation + " definitions does not exist. Fallback to Default.");

            // With "Default" missing, an empty one takes its place: keys are then not found, and run-time definitions have a home.
            var fallback = new ContentDefinitionDictionary();
            Variations[SelectedVariation] = fallback;
            return fallback;
        }
    }

    protected KivLog Log { get; } = new("ContentManagerBase", DebugLevels.Info);

    /// <summary>An opening was accepted; raised before <see cref="ActiveView"/> changes.</summary>
    public event Action<string>? Opening;

    /// <summary>The active view reported that it opened.</summary>
    public event Action<string>? Opened;

    /// <summary>A close of the active view was asked for.</summary>
    public event Action<string>? Closing;

    /// <summary>The active view reported that it closed; <see cref="ActiveView"/> is already none.</summary>
    public event Action<string>? Closed;

    /// <summary><see cref="ActiveView"/> was set by an opening.</summary>
    public event Action<string>? ActiveViewChanged;

    /// <summary>Makes the view under the parameters' key the active one; the caller then opens it. None when refused.</summary>
    public virtual ContentBase? Initialize(ContentParams? contentParams)
    {
        if (contentParams is null)
        {
            Log.Error("Content Params could NOT be found!");
            return null;
        }

        if (FindDefinition(contentParams.ContentType) is not { } view)
        {
            ReportMissingDefinition(contentParams.ContentType);
            return null;
        }

        string key = contentParams.ContentType!;
        Opening?.Invoke(key);

        // A view replaced while still active must not report into its successor's place.
        if (ActiveView is { } replaced && replaced != view)
        {
            Unsubscribe(replaced);
        }

        ActiveParams = contentParams;
        ActiveView = view;
        ActiveViewChanged?.Invoke(key);

        // Removing first keeps one subscription when an earlier opening was never reported.
        Unsubscribe(view);
        view.Opened += ContentOpened;
        view.Closed += ContentClosed;
        return view;
    }

    /// <summary>Announces the close of the active view; the manager classes close the view themselves.</summary>
    public virtual void Close()
    {
        if (ActiveView is { } view)
        {
            Closing?.Invoke(view.ContentType ?? string.Empty);
        }
    }

    /// <summary>Closes the active view and runs <paramref name="onClosed"/> one physics step after it reported its close; at once when nothing is active.</summary>
    public void CloseAndDo(Action? onClosed)
    {
        if (ActiveView is null)
        {
            onClosed?.Invoke();
            return;
        }

        // A second request before the close is reported adds its action instead of dropping the first.
        _doAfterCloseAction += onClosed;
        Closed -= RunAfterClose;
        Closed += RunAfterClose;
        Close();
    }

    public virtual void ContentOpened()
    {
        if (ActiveView is not { } view)
        {
            Log.Error("ActiveView is NULL!");
            return;
        }

        view.Opened -= ContentOpened;
        string key = ActiveParams?.ContentType ?? string.Empty;
        Opened?.Invoke(key);
        Log.Info("Content Opened: " + key);
    }

    public virtual void ContentClosed(bool isSuccess)
    {
        if (ActiveView is not { } view)
        {
            Log.Error("ActiveView is NULL!");
            return;
        }

        string key = ActiveParams?.ContentType ?? view.ContentType ?? string.Empty;
        view.Closed -= ContentClosed;
        ActiveView = null;
        ActiveParams = null;
        Closed?.Invoke(key);
    }

    public bool CompareActiveContentType(string? contentType) =>
        ActiveView is { } view && string.Equals(view.ContentType, contentType, StringComparison.Ordinal);

    /// <summary>Adds a definition at run time; an existing key keeps its first view.</summary>
    public void AddDefinition(string contentType, ContentBase content, string variation = SelectedVariation)
    {
        if (!Variations.TryGetValue(variation, out var definitions) || definitions is null)
        {
            Log.Warning("Variation " + variation + " does not exist. Adding new.");
            definitions = new ContentDefinitionDictionary();
            Variations[variation] = definitions;
        }

        if (!definitions.ContainsKey(contentType))
        {
            definitions.Add(contentType, content);
        }
        else
        {
            Log.Error(contentType + " alreadys EXISTS in definitions!");
        }
    }

    /// <summary>The view defined for class <typeparamref name="T"/> at start-up; none (with an error line) when there is none.</summary>
    public T? GetDefinition<T>() where T : ContentBase
    {
        if (_typeDictionary.TryGetValue(typeof(T), out var key) && FindDefinition(key) is T view)
        {
            return view;
        }

        Log.Error(key is null
            ? "Content Definition could NOT be found! Nothing is registered for the view class " + typeof(T).Name + "."
            : MissingDefinition(key));
        return null;
    }

    /// <summary>The error line of a key with no view: it names the key.</summary>
    internal static string MissingDefinition(string? contentType) =>
        "Content Definition could NOT be found! Nothing is registered under the key " + (contentType is null ? "(none)" : "'" + contentType + "'") + ".";

    /// <summary>The view under <paramref name="contentType"/> in the selected variation, if it is there and alive.</summary>
    internal ContentBase? FindDefinition(string? contentType) =>
        contentType is not null && Definitions.TryGetValue(contentType, out var view) && IsAlive(view) ? view : null;

    /// <summary>
    /// False, with the error line "Content type … is not defined as <paramref name="kind"/>!", when the key is
    /// defined as another kind of view; true otherwise (an unknown key is left to <see cref="Initialize"/>).
    /// </summary>
    protected bool IsDefinedAs<TView>(ContentParams? contentParams, string kind, KivLog log) where TView : ContentBase
    {
        if (contentParams is not null && FindDefinition(contentParams.ContentType) is not null and not TView)
        {
            log.Error("Content type " + contentParams.ContentType + " is not defined as " + kind + "!");
            return false;
        }

        return true;
    }

    /// <summary>The typed view under a key, or none with the error line of an unknown key.</summary>
    protected T? GetView<T>(string? contentType) where T : ContentBase
    {
        if (FindDefinition(contentType) is not { } view)
        {
            Log.Error(MissingDefinition(contentType));
            return null;
        }

        return view as T;
    }

    // Opening a key that has no view is a fault of the caller's wiring, so it reaches the platform log at error
    // severity once even with debug mode off (the switch silences the manager's other lines as before).
    private void ReportMissingDefinition(string? contentType)
    {
        string message = MissingDefinition(contentType);
        if (Log.Writes(DebugLevels.Error))
        {
            Log.Error(message);
        }
        else
        {
            PlatformLog.Error(Log.ComponentName + ": " + message);
        }
    }

    protected override void OnStarted()
    {
        foreach (var (key, view) in Definitions)
        {
            if (view is null)
            {
                continue;
            }

            // One key per view class: the first definition of a class is the one GetDefinition gives.
            if (!_typeDictionary.TryAdd(view.GetType(), key))
            {
                Log.Warning(view.GetType().Name + " is defined under " + _typeDictionary[view.GetType()] + " and " + key + "; " + _typeDictionary[view.GetType()] + " is kept.");
            }
        }
    }

    private void Unsubscribe(ContentBase view)
    {
        view.Opened -= ContentOpened;
        view.Closed -= ContentClosed;
    }

    private void RunAfterClose(string key)
    {
        Closed -= RunAfterClose;

        // Taken now, so an action that asks for another close-then-do is not cleared with this one.
        Action? action = _doAfterCloseAction;
        _doAfterCloseAction = null;
        CoroutineController.DoAfterFixedUpdate(() => action?.Invoke());
    }
}
