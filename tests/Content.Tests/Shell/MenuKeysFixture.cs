using Shardfall.Content.Shell;
using Shardfall.Engine;
using Shardfall.Game;

namespace Shardfall.Content.Tests.Shell;

/// <summary>The home screen with a thousand coins, driven by taps of single keys.</summary>
public abstract class MenuKeysFixture : ContentFixture
{
    protected string Selected => Runtime.Ui.SelectedObject?.Name ?? "(none)";

    protected void Tap(Key key)
    {
        var held = new InputSnapshot();
        held.SetKey(key, true);
        Host.Enqueue(held, 2);
        Host.Enqueue(new InputSnapshot(), 2);
        Host.RunFrames(4);
    }

    protected void OpenHome()
    {
        Directory.CreateDirectory(DataFolder);
        File.WriteAllText(System.IO.Path.Combine(DataFolder, DATA.FileName), "{\"currency\":{\"coin\":1000}}");
        Runtime.Scenes.LoadNow(HomeScene.Name);
        Host.RunFrames(5);
    }

    /// <summary>Selects <paramref name="name"/> and presses Enter on it.</summary>
    protected void Press(string name)
    {
        Runtime.Ui.SetSelected(Runtime.Find(name));
        Tap(Key.Enter);
    }
}
