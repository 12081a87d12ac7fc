/*
 * Keeps small inputs for the animator controller reader, the barcode decoder and the image
 * decoder, and pins the exact result or error of each. The tests share no state; the barcode and
 * PNG inputs are built with FuzzSamples.
 */
using Zelvo.Platform.Animation;
using System.Buffers.Binary;
using Zelvo.Platform.Barcode;
using Zelvo.Platform.Imaging;
using Zelvo.Tests.Reliability.Fuzzing;

namespace Zelvo.Tests.Reliability;

/// <summary>The smallest inputs of the faults the fuzzing found, each pinned to the behaviour it has now.</summary>
public sealed class FoundFaultTests
{
    [Theory]
    [InlineData("""{"parameters":["open"]}""", "parameters[0]")]
    [InlineData("""{"clips":[7]}""", "clips[0]")]
    [InlineData("""{"clips":[{"name":"A","curves":[{"property":"x","keys":[[0,1]]}],"events":["Knock"]}]}""", "clips[0].events[0]")]
    [InlineData("""{"layers":[{"states":["Idle"]}]}""", "layers[0].states[0]")]
    [InlineData("""{"layers":[{"states":[{"name":"A"}],"transitions":[null]}]}""", "layers[0].transitions[0]")]
    public void A_controller_list_holding_a_non_object_is_a_format_error(string json, string place)
    {
        var error = Assert.Throws<AnimationFormatException>(() => AnimatorControllerReader.Read(json, "door.controller.json"));

        // The kind of value named in the message is worked out from the JSON itself: "null" if
        // that word occurs, "number" if "[7]" does, otherwise "string". A new case must fit this
        // rule or the expected message will be wrong.
        Assert.Equal($"door.controller.json: {place}: expected an object, found {(json.Contains("null", StringComparison.Ordinal) ? "null" : json.Contains("[7]", StringComparison.Ordinal) ? "number" : "string")}", error.Message);
    }

    public static TheoryData<string> CleanCodesTheDetectorMissed => new()
    {
        new string('a', 35) + new string('\x1c', 7) + new string('a', 53) + "../" + new string('a', 6) + new string('\x1c', 15) + new string('a', 44),
        " " + new string('ñ', 25) + "\uFFFD",
        new string('ñ', 92) + "\uFFFD" + new string('ñ', 45) + "\uFFFD" + new string('ñ', 52) + "\uFFFDnp.exe",
    };

    [Theory]
    [MemberData(nameof(CleanCodesTheDetectorMissed))]
    public void A_clean_picture_of_a_code_is_read_back_exactly(string text)
    {
        // Each text must be read at all three scales. When nothing is found, Text is null and the
        // comparison fails.
        foreach (var scale in (int[])[3, 4, 5])
        {
            var found = new BarcodeDecoder().Decode(FuzzSamples.QrTexture(text, scale));

            Assert.Equal(text, found?.Text);
        }
    }

    [Fact]
    public void A_tiny_png_announcing_a_huge_chunk_is_refused_before_the_decoder_reserves_it()
    {
        var png = FuzzSamples.Png(4, 4);
        // A PNG chunk starts with a four-byte big-endian length followed by its type, so the
        // length field lies four bytes before "IDAT". The same offset appears in the expected
        // message.
        var idat = png.AsSpan().IndexOf("IDAT"u8) - 4;
        BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(idat), 353_703_189);
        var before = GC.GetAllocatedBytesForCurrentThread();

        var error = Assert.Throws<ImageDecodeException>(() => ImageDecoder.Decode(png, "icon", "images/icon.png"));

        Assert.Equal($"images/icon.png: the PNG picture is damaged (the chunk at byte {idat} announces 353703189 bytes, past the end of the file)", error.Message);
        // The counter covers this thread alone and the bound is 16 MiB, far below the announced
        // 353,703,189 bytes, so reserving the chunk before checking its length would fail here.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 16 << 20);
    }
}
