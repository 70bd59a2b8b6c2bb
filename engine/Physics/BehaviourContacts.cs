using Sandbox.Engine.Physics;

namespace Sandbox.Engine.Core;

public abstract partial class Behaviour
{
    protected internal virtual void OnContactBegin(ContactEvent e) { }
    protected internal virtual void OnContactStay(ContactEvent e) { }
    protected internal virtual void OnContactEnd(ContactEvent e) { }
    protected internal virtual void OnTriggerBegin(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerEnd(Collider other) { }
}
