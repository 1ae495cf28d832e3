using Shardfall.Content.Play;
using Shardfall.Engine;

namespace Shardfall.Content.Tests.Ui;

/// <summary>The check shared by the screens' readability tests: a label is drawn at the level display's small print or larger and fits its box.</summary>
public static class SmallPrint
{
    public static void AssertReadable(Text label)
    {
        Assert.True(label.ResolvedFontSize >= LevelScreens.SmallText, $"'{label.text}' is drawn at {label.ResolvedFontSize} units");
        Assert.True(label.wrap || label.preferredWidth <= label.RectTransform.Rect.width + 0.01f, $"'{label.text}' is wider than its box");
        Assert.True(label.preferredHeight <= label.RectTransform.Rect.height + 0.01f, $"'{label.text}' is taller than its box");
    }
}
