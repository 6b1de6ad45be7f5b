/*
 * Declares the static calls through which UI components report layout changes.
 */
namespace Vale.Engine.UI;

public interface ILayoutGroup { }

public static class LayoutRebuilder
{
    public static void MarkLayoutForRebuild(RectTransform rect) { }
    internal static void Rebuild(RectTransform rt) { }
}
