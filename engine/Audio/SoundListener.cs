using Sandbox.Engine.Core;

namespace Sandbox.Engine.Audio;

/// <summary>
/// Where positional sound is heard from: the first enabled listener on an active object (creation order).
/// Without one, sources are heard from the world origin.
/// </summary>
public sealed class SoundListener : Component
{
    static AudioModule? M => EngineContext.CurrentOrNull?.Modules.Get<AudioModule>();

    /// <summary>Master volume 0..1 applied to every source that doesn't ignore it.</summary>
    public static float Volume
    {
        get => M?.ListenerVolume ?? 1f;
        set { var m = M; if (m is not null) m.ListenerVolume = AudioMath.Clamp01(value); }
    }

    /// <summary>Holds every source that doesn't ignore listener pause (silent, position frozen).</summary>
    public static bool Paused
    {
        get => M?.ListenerPaused ?? false;
        set { var m = M; if (m is not null) m.ListenerPaused = value; }
    }

    protected internal override void OnEnable() => SceneObject.Context.Modules.Get<AudioModule>()?.AddListener(this);
    protected internal override void OnDisable() => SceneObject.Context.Modules.Get<AudioModule>()?.RemoveListener(this);
    protected internal override void OnDestroy() => SceneObject.Context.Modules.Get<AudioModule>()?.RemoveListener(this);
}
