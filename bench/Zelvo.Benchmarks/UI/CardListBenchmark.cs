using Zelvo.Platform.Tests.UI;
using Zelvo.Platform.Hosting;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Zelvo.Platform;
using Zelvo.Platform.UI;

namespace Zelvo.Benchmarks.UI;

/// <summary>One frame of UI work for the catalogue menu's list: layout of 1,000 cards and a pointer hit test.</summary>
[MemoryDiagnoser]
public class CardListBenchmark
{
    private UISystem ui = null!;
    private ScrollView scroll = null!;
    private int frame;

    [GlobalSetup]
    public void Setup()
    {
        var engine = new Engine();
        Screen.Of(engine).SetSize(1080, 1920);
        var canvas = engine.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        scroll = CardList.Build(engine, canvas.Transform, 1000);
        ui = UISystem.Of(engine);
        engine.Step(1f / 60f);
        engine.Step(1f / 60f);
    }

    [Benchmark]
    public RaycastResult LayoutAndHitTest()
    {
        // The list scrolls a little every frame, as it does under a finger.
        frame++;
        scroll.Content!.AnchoredPosition = new Vector2(0f, (frame % 600) * 10f);
        ui.LayoutAll();
        return ui.Raycast(new Vector2(540f, 1200f));
    }
}
