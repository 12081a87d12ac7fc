/*
 * Measures on a built list of 200 cards that repeated layout and raycasts allocate no managed
 * memory once warmed up.
 */
using System.Numerics;
using Zelvo.Platform.UI;

namespace Zelvo.Platform.Tests.UI;

public class AllocationTests
{
    [Fact]
    public void Layout_and_hit_testing_of_a_card_list_allocate_nothing_per_frame()
    {
        var ui = new UiFixture();
        var scroll = CardList.Build(ui.Engine, ui.CanvasObject.Transform, 200);
        ui.Frame();
        ui.Frame();
        // 200 cards of 240 with 19 + 180 gaps of 20 between them: 200 × 260 − 20 = 51980.
        Assert.Equal(200 * (240f + 20f) - 20f, scroll.Content!.Rect.Height, 1);

        var point = new Vector2(540f, 1500f);

        // Warm up past the runtime's first-call work (type loading, tiered compilation) so only steady frames count.
        for (var i = 0; i < 100; i++)
        {
            ui.UI.LayoutAll();
            ui.UI.Raycast(point);
        }

        // The counter covers this thread only, so tests running in parallel don't disturb it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 10; i++)
        {
            ui.UI.LayoutAll();
            ui.UI.Raycast(point);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal("Btn (1)", UISystem.FindHandler<IPointerClickHandler>(ui.UI.Raycast(point).SceneObject)!.Name);
    }
}
