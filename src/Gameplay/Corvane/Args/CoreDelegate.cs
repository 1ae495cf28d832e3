namespace Corvane;

/// <summary>
/// The one callback shape of the framework. Publishers hold one field per event (named On...),
/// raise it only when handlers are attached, and pass a record that never changes (see
/// <see cref="EventArgs"/> for the few that are shared between raises). A multicast
/// delegate is immutable, so a handler that attaches or detaches during a raise does not change
/// the list being invoked.
/// </summary>
public delegate void CoreDelegate(EventArgs? args);
