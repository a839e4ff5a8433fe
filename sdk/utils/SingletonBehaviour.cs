using Halvora.Engine.Platform;
using Halvora.Engine.Scene;

namespace Kiv.Sdk.Utils;

/// <summary>
/// Base of a scene component that exists once. <see cref="Instance"/> finds the one the loaded scene holds
/// (it never creates one) and calls its <see cref="OnAwake"/> once; a second copy destroys its own scene
/// object when it is created.
/// </summary>
/// <typeparam name="T">The concrete component type.</typeparam>
public abstract class SingletonBehaviour<T> : Component
    where T : SingletonBehaviour<T>
{
    private static T? _instance;

    /// <summary>The one instance in the loaded scene, looked up on first use; null (and an error line) when there is none.</summary>
    public static T? Instance
    {
        get
        {
            if (IsLive(_instance))
            {
                return _instance;
            }

            _instance = Search();
            if (_instance is not null)
            {
                _instance.OnAwake();
                return _instance;
            }

            LogMissing();
            return null;
        }
        set => _instance = value;
    }

    /// <summary>The subclass's start-up; runs once, on the instance, when it is first found.</summary>
    protected abstract void OnAwake();

    /// <summary>Start-up work of a subclass belongs in <see cref="OnAwake"/>, which this hook runs.</summary>
    protected sealed override void OnCreated()
    {
        T? instance = Instance;
        if (instance is null)
        {
            _instance = Search();
            if (_instance is not null)
            {
                OnAwake();
            }
            else
            {
                LogMissing();
            }
        }
        else if (instance != this)
        {
            SceneObject.Destroy();
        }
    }

    private static bool IsLive(T? instance) => HostScope.IsCurrent(instance);

    private static T? Search() => Host.HasCurrent ? Host.Current.Scene.FindFirst<T>() : null;

    private static void LogMissing() =>
        PlatformLog.Error("An instance of " + typeof(T).Name + " is needed in the scene, but there is none.");
}
