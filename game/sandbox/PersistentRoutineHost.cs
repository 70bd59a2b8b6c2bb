using Sandbox.Engine.Core;

namespace Sandbox.Game.Gameplay;

/// <summary>
/// The one object that survives scene changes and carries routines which must outlive whatever started
/// them: a broken prop's fragment tracking goes on after the prop itself is gone.
/// </summary>
public sealed class PersistentRoutineHost : Behaviour
{
    static PersistentRoutineHost? instance;

    static PersistentRoutineHost() => StaticReset.Register(static () => instance = null);

    /// <summary>The host, created on first use.</summary>
    public static PersistentRoutineHost GetInstance()
    {
        if (instance is { IsAlive: true, IsDestroyPending: false } i) return i;
        var o = new SceneObject(Texts.PersistentRoutineHostObject);
        World.KeepAcrossScenes(o);
        return instance = o.Add<PersistentRoutineHost>();
    }

    /// <summary>The host if it exists.</summary>
    public static PersistentRoutineHost? Instance => instance is { IsAlive: true } i ? i : null;

    /// <summary>Starts a routine on the host.</summary>
    public static RoutineHandle Run(System.Collections.IEnumerator routine) => GetInstance().StartRoutine(routine);
}
