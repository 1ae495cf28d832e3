using Shardfall.Content.Play;
using Shardfall.Engine;

namespace Shardfall.Content.Tests.Ui;

/// <summary>What the screens' layout tests read off a label: whether it is readable, and where its text is drawn.</summary>
public static class SmallPrint
{
    /// <summary>The label is drawn at the level display's small print or larger and fits its box.</summary>
    public static void AssertReadable(Text label)
    {
        Assert.True(label.ResolvedFontSize >= LevelScreens.SmallText, $"'{label.text}' is drawn at {label.ResolvedFontSize} units");
        Assert.True(label.wrap || label.preferredWidth <= label.RectTransform.Rect.width + 0.01f, $"'{label.text}' is wider than its box");
        Assert.True(label.preferredHeight <= label.RectTransform.Rect.height + 0.01f, $"'{label.text}' is taller than its box");
    }

    /// <summary>The part of the label's screen rectangle its text covers across (alignment decides where), over the rectangle's height.</summary>
    public static Rect Inked(Text text)
    {
        var box = text.RectTransform.ScreenRect;
        var width = text.preferredWidth * text.GetComponentInParent<Canvas>()!.ScaleFactor;
        var x = text.alignment switch
        {
            TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => box.xMin,
            TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => box.xMax - width,
            _ => box.center.X - width / 2f,
        };
        return new Rect(x, box.yMin, width, box.height);
    }
}
