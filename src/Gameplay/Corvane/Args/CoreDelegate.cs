namespace Corvane;

/// <summary>
/// The one callback shape of the framework. Publishers hold one field per event (named On...),
/// raise it only when handlers are attached, and pass a record that never changes (see
/// <see cref="EventArgs"/> for the few that are shared between raises). A multicast
/// delegate is immutable, so a handler that attaches or detaches during a raise does not change
/// the list being invoked. The few events raised many times a frame have a typed companion beside
/// them (see <see cref="TotalHandler"/>) that carries the same values without a record.
/// </summary>
public delegate void CoreDelegate(EventArgs? args);
