/*
 * Exercises ScannedCodes from submission to delivery, with one readable picture, three bad files
 * and two pasted texts. The test queues everything, waits until no picture is pending, then steps
 * a single frame and compares the raised events and logged warnings. Pictures are decoded without
 * any frame being stepped, but Scanned is raised only once a frame runs, so the wait must come
 * before the frame.
 */
using Zelvo.Platform.Assets;
using Zelvo.Platform.Barcode;
using Zelvo.Platform.Capture;
using Zelvo.Platform.Imaging;
using Zelvo.Platform.Logging;
using Zelvo.Platform.Tests.IO;
using Zelvo.Platform.Tests.Support;

namespace Zelvo.Platform.Tests.Capture;

public sealed class ScannedCodesTests
{
    [Fact]
    public void Codes_from_pictures_and_pasted_text_arrive_on_the_main_thread_in_a_frame_and_bad_files_are_named()
    {
        using var temp = new TempFolder();
        var good = temp.File("code.png");
        var code = QrCodePicture.Create("https://z.test/q?27", modulePixels: 6);
        // The 40 extra pixels leave a white border of 20 on each side of the code, because a QR
        // code needs a quiet zone to be found.
        var canvas = new Texture(code.Width + 40, code.Height + 40);
        canvas.Pixels.Fill(255);
        for (var y = 0; y < code.Height; y++)
        {
            // Copies one row of four-byte pixels, shifted 20 right and 20 down: row 0 of the code
            // starts at byte (20 * canvas.Width + 20) * 4.
            code.Pixels.Slice(y * code.Width * 4, code.Width * 4).CopyTo(canvas.Pixels[((((20 + y) * canvas.Width) + 20) * 4)..]);
        }

        File.WriteAllBytes(good, ImageEncoder.EncodePng(canvas));
        var blank = temp.File("blank.png");
        File.WriteAllBytes(blank, ImageEncoder.EncodePng(new Texture(32, 32)));
        var text = temp.File("notes.txt");
        File.WriteAllText(text, "https://z.test/q?27");

        var test = new TestEngine();
        var codes = ScannedCodes.Of(test);
        Assert.Same(codes, ScannedCodes.Of(test));
        var main = Environment.CurrentManagedThreadId;
        var got = new List<(string Text, string Origin, int Thread)>();
        codes.Scanned += (t, origin) => got.Add((t, origin, Environment.CurrentManagedThreadId));

        codes.ScanPicture(good);
        codes.ScanPicture(blank);
        codes.ScanPicture(text);
        codes.ScanPicture(temp.File("missing.png"));
        codes.Submit("hola mundo");
        codes.Submit(new string('x', BarcodeDecoder.DefaultMaxTextLength + 1));
        // Nothing may arrive yet, not even the pasted text, since no frame has run.
        Assert.Empty(got);
        Assert.True(SpinWait.SpinUntil(() => codes.PendingPictures == 0, TimeSpan.FromSeconds(20)));
        test.Frames(1);

        // Sorting makes the check independent of arrival order; in descending ordinal order
        // "https" precedes "hola" because 't' is greater than 'o'.
        Assert.Equal([("https://z.test/q?27", good, main), ("hola mundo", "pasted text", main)], got.OrderByDescending(g => g.Text, StringComparer.Ordinal));
        var warnings = test.Logged.LinesAt(LogLevel.Warning);
        Assert.Contains($"Scanned code from {blank}: no QR code found in the picture", warnings);
        Assert.Contains(warnings, w => w.StartsWith($"Scanned code from {text}: ", StringComparison.Ordinal) && w.Contains("not a PNG or JPEG", StringComparison.Ordinal));
        Assert.Contains(warnings, w => w.StartsWith($"Scanned code from {temp.File("missing.png")}: ", StringComparison.Ordinal));
        Assert.Contains($"Scanned code from pasted text: ignored a text of {BarcodeDecoder.DefaultMaxTextLength + 1} characters (at most {BarcodeDecoder.DefaultMaxTextLength})", warnings);
    }
}
