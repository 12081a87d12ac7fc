/*
 * Builds a scrolling list under the given canvas transform: a masked viewport, a content column
 * inside it, and one card per index. The layout group stacks the cards and the size fitter takes
 * the content's height from them, while the ScrollView is told which rects are its content and
 * viewport. The ScrollView is returned so that a caller can move the content.
 */
using System.Numerics;
using Zelvo.Platform;
using Zelvo.Platform.Objects;
using Zelvo.Platform.UI;

namespace Zelvo.Benchmarks.UI;

/// <summary>A scroll view of cards like the catalogue menu's: image, button, label and icon per card.</summary>
internal static class CardList
{
    public static ScrollView Build(Engine engine, Transform canvas, int cards)
    {
        var view = engine.CreateObject("List", canvas);
        var viewRect = view.AddComponent<LayoutRect>();
        viewRect.Stretch();
        view.AddComponent<Image>();
        view.AddComponent<Mask>().ShowMaskGraphic = false;
        var scroll = view.AddComponent<ScrollView>();
        scroll.Horizontal = false;
        var content = engine.CreateObject("Content", view.Transform);
        var contentRect = content.AddComponent<LayoutRect>();
        // Both anchors and the pivot at y = 1 pin the content's top edge to the viewport's top, so
        // added height extends downward.
        contentRect.AnchorMin = new Vector2(0f, 1f);
        contentRect.AnchorMax = new Vector2(1f, 1f);
        contentRect.Pivot = new Vector2(0.5f, 1f);
        var group = content.AddComponent<VerticalLayoutGroup>();
        group.Spacing = 20f;
        // The group leaves heights alone, so each card keeps the 240 set in its SizeDelta below.
        group.ChildControlHeight = false;
        group.ChildForceExpandHeight = false;
        content.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        scroll.Content = contentRect;
        scroll.Viewport = viewRect;
        for (var i = 0; i < cards; i++)
        {
            var card = engine.CreateObject($"Btn ({i})", content.Transform);
            card.AddComponent<LayoutRect>().SizeDelta = new Vector2(1000f, 240f);
            card.AddComponent<Image>();
            card.AddComponent<Button>();
            card.AddComponent<CanvasGroup>();
            var label = engine.CreateObject("Name", card.Transform);
            var labelRect = label.AddComponent<LayoutRect>();
            labelRect.Stretch();
            label.AddComponent<Text>().Value = $"Experiencia {i}";
            var icon = engine.CreateObject("Update", card.Transform);
            var iconRect = icon.AddComponent<LayoutRect>();
            // Equal anchors leave nothing to stretch, so SizeDelta is the icon's full size, 80 by
            // 80.
            iconRect.AnchorMin = iconRect.AnchorMax = Vector2.One;
            iconRect.SizeDelta = new Vector2(80f, 80f);
            icon.AddComponent<Image>();
        }

        return scroll;
    }
}
