using Sandbox.Engine.Physics;

namespace Sandbox.Engine.Core;

public abstract partial class Behaviour
{
    /// <summary>
    /// Does the behaviour want the contact calls its type takes right now? When no behaviour on either side of
    /// a pair does, its contacts are not gathered: a record per touching pair per step costs.
    /// </summary>
    internal virtual bool WantsContacts => true;

    protected internal virtual void OnContactBegin(ContactEvent e) { }
    protected internal virtual void OnContactStay(ContactEvent e) { }
    protected internal virtual void OnContactEnd(ContactEvent e) { }
    protected internal virtual void OnTriggerBegin(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerEnd(Collider other) { }
}
