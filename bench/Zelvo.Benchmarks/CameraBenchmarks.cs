using System.Numerics;
using BenchmarkDotNet.Attributes;
using Zelvo.Platform;
using Zelvo.Platform.Assets;
using Zelvo.Platform.Barcode;
using Zelvo.Platform.Capture;
using Zelvo.Platform.Objects;

namespace Zelvo.Benchmarks;

/// <summary>
/// The camera's two hot paths at 640 × 480: drawing a synthetic frame (a tilted poster, a floor, a QR code; with and
/// without noise and blur) and decoding a QR code from a frame, with a code in view and without one (the usual case
/// while scanning, and the slowest, since every strategy is tried).
/// </summary>
[MemoryDiagnoser]
public class CameraBenchmarks
{
    private readonly CameraFrame frame = new();
    private readonly CameraFrame withCode = new();
    private readonly CameraFrame withoutCode = new();
    private readonly BarcodeDecoder decoder = new();
    private SyntheticCameraSource plain = null!;
    private SyntheticCameraSource noisy = null!;

    [GlobalSetup]
    public void Setup()
    {
        plain = new SyntheticCameraSource(World(noise: 0f, blur: 0));
        noisy = new SyntheticCameraSource(World(noise: 6f, blur: 1));
        plain.ShowQr("https://z.test/q?27");
        noisy.ShowQr("https://z.test/q?27");
        plain.Look(0.05f, 0.02f, 0f, 8f, 4f);
        noisy.Look(0.05f, 0.02f, 0f, 8f, 4f);
        noisy.Render(withCode);
        if (decoder.Decode(withCode)?.Text != "https://z.test/q?27")
        {
            throw new InvalidOperationException("the benchmark's QR frame does not decode");
        }

        var empty = new SyntheticCameraSource(World(noise: 6f, blur: 1));
        empty.Render(withoutCode);
    }

    [Benchmark]
    public void SyntheticFrame() => plain.Render(frame);

    [Benchmark]
    public void SyntheticFrameWithNoiseAndBlur() => noisy.Render(frame);

    [Benchmark]
    public BarcodeResult? DecodeFrameWithCode() => decoder.Decode(withCode);

    [Benchmark]
    public BarcodeResult? DecodeFrameWithoutCode() => decoder.Decode(withoutCode);

    private static SyntheticWorld World(float noise, int blur)
    {
        var world = new SyntheticWorld { Noise = noise, Blur = blur, Seed = 3 };
        var picture = new Texture(512, 384);
        var pixels = picture.Pixels;
        for (var i = 0; i < pixels.Length; i += 4)
        {
            var p = i / 4;
            pixels[i] = (byte)(p % 512 / 2);
            pixels[i + 1] = (byte)(p / 512 * 2 / 3);
            pixels[i + 2] = (byte)((p % 7) * 30);
            pixels[i + 3] = 255;
        }

        world.Quads.Add(new SyntheticQuad { Name = "poster", Picture = picture, Position = new Vector3(-0.4f, 0.1f, 1.5f), Rotation = EulerMath.FromEuler(0f, -25f, 0f), Width = 0.8f, Height = 0.6f });
        world.Quads.Add(new SyntheticQuad { Name = "floor", Position = new Vector3(0f, -0.8f, 2f), Rotation = EulerMath.FromEuler(90f, 0f, 0f), Width = 6f, Height = 6f, Color = new Color(0.42f, 0.36f, 0.29f) });
        return world;
    }
}
