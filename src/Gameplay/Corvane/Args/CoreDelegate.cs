namespace Corvane;

/// <summary>
/// The one callback shape of the framework. Publishers hold one field per event (named On...),
/// raise it only when handlers are attached, and pass a fresh record per raise. A multicast
/// delegate is immutable, so a handler that attaches or detaches during a raise does not change
/// the list being invoked.
/// </summary>
public delegate void CoreDelegate(EventArgs? args);
