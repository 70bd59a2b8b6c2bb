using Sandbox.Engine.Core;

namespace Sandbox.Game.Gameplay;

/// <summary>Marks an object of a scene; it does nothing.</summary>
public sealed class SceneMarker : Behaviour { }
