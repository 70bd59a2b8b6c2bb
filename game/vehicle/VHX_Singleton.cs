using Sandbox.Engine.Core;

namespace Sandbox.Game.Vehicle;

/// <summary>
/// Base of the scene-wide managers: one instance of <typeparamref name="T"/>, found among the loaded objects
/// or created on first use.
/// </summary>
public abstract class VHX_Singleton<T> : VHX_Core where T : Component, new()
{
    static T? instance;
    static readonly object instanceLock = new();

    static VHX_Singleton() => StaticReset.Register(static () => { lock (instanceLock) instance = null; });

    /// <summary>
    /// The one instance. Finds a loaded T, or creates an object named after T and adds one. A component
    /// whose creation asks for the instance again gets itself: it is findable before its creation runs.
    /// </summary>
    public static T Instance
    {
        get
        {
            lock (instanceLock)
            {
                if (instance is null || !instance.IsAlive)
                {
                    instance = Scene.FindFirst<T>();
                    if (instance is null)
                    {
                        var holder = new SceneObject(typeof(T).Name);
                        instance = holder.Add<T>();
                    }
                }
                return instance;
            }
        }
    }
}
