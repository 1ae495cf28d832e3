using Shardfall.Engine;

namespace Corvane;

/// <summary>Keeps a static UI event free of listeners whose component is gone (a manager of an unloaded scene or an ended runtime).</summary>
public static class UiEventListeners
{
    /// <summary>Adds <paramref name="handler"/> once, after dropping every listener whose component no longer lives in the current runtime.</summary>
    public static void Add(ref CoreDelegate? uiEvent, CoreDelegate handler)
    {
        if (uiEvent != null)
        {
            foreach (var d in uiEvent.GetInvocationList())
            {
                if (d.Target is Component c && (!c.IsAlive || !ReferenceEquals(c.Runtime, Runtime.CurrentOrNull)))
                {
                    uiEvent -= (CoreDelegate)d;
                }
            }
        }

        uiEvent -= handler;
        uiEvent += handler;
    }
}

/// <summary>The main menu's static event: raised with a <see cref="MainUIEventArgs"/> for button presses and toggle changes.</summary>
public static class MainUIEvents
{
    public static CoreDelegate? OnUIEvent;

    public static void Raise(MainUIEvent uiEvent) => OnUIEvent?.Invoke(new MainUIEventArgs(uiEvent));
}
