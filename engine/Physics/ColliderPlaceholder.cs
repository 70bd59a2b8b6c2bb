/*
 * Declares an abstract component base that adds no members or behaviour itself.
 */
namespace Sandbox.Engine.Physics;

public abstract class Collider : Sandbox.Engine.Core.Component { }
