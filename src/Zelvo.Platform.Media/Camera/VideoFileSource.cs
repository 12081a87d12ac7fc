/*
 * Turns a looping ffmpeg process into a camera that can be polled. Open probes the file, starts
 * the decoder and gives its output to ReadLoop on a worker thread, which publishes one paced frame
 * after another in latest. TryReadFrame copies the newest frame out, so a frame nobody polls in
 * time is simply replaced. The gate lock guards the handover of frames and failure text between
 * the threads, while size and rate are set before the worker starts. Close ends the process and
 * waits for the worker.
 */
using System.Diagnostics;
using System.Globalization;
using Zelvo.Platform.Capture;

namespace Zelvo.Platform.Media.Camera;

/// <summary>
/// A video file played as a camera, looped: ffmpeg decodes it into raw RGB frames through a pipe, and a worker thread
/// keeps the newest one at the video's own pace. Intrinsics come from the configured field of view.
/// </summary>
public sealed class VideoFileSource : ICameraSource
{
    /// <summary>
    /// Bounds the frame buffer: 4096 * 4096 * 3 is 50,331,648 bytes, which fits an int.
    /// </summary>
    private const int MaxSide = 4096;

    private readonly Lock gate = new();
    private readonly string path;
    private readonly float fieldOfView;
    private readonly string ffmpeg;
    private readonly string ffprobe;
    private Process? decoder;
    private Thread? reader;
    private volatile bool running;
    private byte[] latest = [];
    private long latestNumber;
    /// <summary>
    /// Number of the frame last handed out. When it equals latestNumber there is nothing new to
    /// deliver.
    /// </summary>
    private long deliveredNumber;
    /// <summary>
    /// Set by the worker when the decoder ends unasked, and thrown by TryReadFrame until Open
    /// clears it.
    /// </summary>
    private string? failure;
    private string errorTail = string.Empty;

    public VideoFileSource(string path, float fieldOfView = 60f, string ffmpegProgram = "ffmpeg", string ffprobeProgram = "ffprobe")
    {
        ArgumentNullException.ThrowIfNull(path);
        this.path = path;
        this.fieldOfView = fieldOfView;
        ffmpeg = ffmpegProgram;
        ffprobe = ffprobeProgram;
    }

    public string Description => $"video file {path}";

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>Frames per second of the video (30 when the file does not say).</summary>
    public double FramesPerSecond { get; private set; }

    /// <summary>Frames decoded since the source opened.</summary>
    public long FramesDecoded => Interlocked.Read(ref latestNumber);

    /// <summary>Whether <paramref name="program"/> (ffmpeg by default) can be started on this machine.</summary>
    public static bool IsFfmpegAvailable(string program = "ffmpeg")
    {
        try
        {
            // Only the outcome matters here. A missing program, a failure exit and a timeout all
            // arrive as the caught exception and count as not available.
            FfmpegTools.Run(program, ["-hide_banner", "-version"], "report its version", TimeSpan.FromSeconds(10));
            return true;
        }
        catch (CameraSourceException)
        {
            return false;
        }
    }

    public void Open()
    {
        if (decoder is not null)
        {
            return;
        }

        if (!File.Exists(path))
        {
            throw new CameraSourceException($"{path}: no such video file");
        }

        // The size must be known before the worker starts, because raw video has no frame headers
        // and only the byte count separates one frame from the next.
        Probe();
        failure = null;
        latestNumber = deliveredNumber = 0;
        decoder = FfmpegTools.Start(
            ffmpeg,
            ["-hide_banner", "-loglevel", "error", "-nostdin", "-stream_loop", "-1", "-i", path, "-an", "-sn", "-f", "rawvideo", "-pix_fmt", "rgb24", "pipe:1"],
            $"play the video {path}");
        decoder.StandardInput.Close();
        decoder.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is { Length: > 0 } line)
            {
                lock (gate)
                {
                    errorTail = line;
                }
            }
        };
        // Reading the error stream continuously keeps its pipe from filling up, which would block
        // ffmpeg.
        decoder.BeginErrorReadLine();
        running = true;
        reader = new Thread(ReadLoop) { IsBackground = true, Name = "video camera" };
        reader.Start(decoder);
    }

    public void Close()
    {
        // Cleared before the kill, so the worker takes the end of the stream as a wanted stop and
        // records no failure.
        running = false;
        if (decoder is { } process)
        {
            try
            {
                if (!process.HasExited)
                {
                    process.Kill(entireProcessTree: true);
                }
            }
            catch (InvalidOperationException)
            {
                // It ended between the check and the kill.
            }

            // The kill ends the pipe and so releases a worker blocked in Read. The process is
            // disposed only after the worker has finished with its stream.
            reader?.Join();
            process.Dispose();
        }

        decoder = null;
        reader = null;
    }

    public bool TryReadFrame(double time, CameraFrame frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        lock (gate)
        {
            if (failure is not null)
            {
                throw new CameraSourceException(failure);
            }

            if (latestNumber == deliveredNumber)
            {
                return false;
            }

            deliveredNumber = latestNumber;
            frame.Resize(Width, Height, CameraPixelFormat.Rgb24);
            // Three bytes per pixel: a frame of 640 by 480 copies 921,600 bytes. The copy is made
            // under the lock, so the worker cannot swap the buffer meanwhile.
            latest.AsSpan(0, Width * Height * 3).CopyTo(frame.Pixels);
            frame.Intrinsics = CameraIntrinsics.FromFieldOfView(Width, Height, fieldOfView);
            return true;
        }
    }

    public void Dispose() => Close();

    private void Probe()
    {
        var output = FfmpegTools.Run(
            ffprobe,
            ["-v", "error", "-select_streams", "v:0", "-show_entries", "stream=width,height,r_frame_rate", "-of", "csv=p=0", path],
            $"read the video {path}",
            TimeSpan.FromSeconds(30));
        // Only the first line is used, for example "1920,1080,30000/1001", which yields the width,
        // the height and the rate as a fraction.
        var fields = output.Trim().Split('\n')[0].Split(',');
        if (fields.Length < 3
            || !int.TryParse(fields[0], NumberStyles.None, CultureInfo.InvariantCulture, out var width)
            || !int.TryParse(fields[1], NumberStyles.None, CultureInfo.InvariantCulture, out var height)
            || width is < 1 or > MaxSide || height is < 1 or > MaxSide)
        {
            throw new CameraSourceException($"{path}: no video picture of 1 to {MaxSide} pixels a side (ffprobe said \"{output.Trim()}\")");
        }

        Width = width;
        Height = height;
        FramesPerSecond = 30;
        var rate = fields[2].Trim().Split('/');
        // The fraction 30000/1001 gives about 29.97. A rate such as 0/0, or one outside the
        // accepted range, leaves the 30 set above.
        if (rate.Length == 2
            && double.TryParse(rate[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var num)
            && double.TryParse(rate[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var den)
            && den > 0 && num / den is > 0.5 and <= 240)
        {
            FramesPerSecond = num / den;
        }
    }

    /// <summary>
    /// Worker body: collects exactly one frame's bytes, waits until that frame is due, then
    /// publishes it. While it waits the pipe fills and ffmpeg blocks, so this loop sets the pace of
    /// decoding too.
    /// </summary>
    private void ReadLoop(object? state)
    {
        var process = (Process)state!;
        var stream = process.StandardOutput.BaseStream;
        var size = Width * Height * 3;
        var incoming = new byte[size];
        var clock = Stopwatch.StartNew();
        long decoded = 0;
        while (running)
        {
            var filled = 0;
            // A pipe read may return only part of a frame, so reading goes on until the frame is
            // complete.
            while (filled < size)
            {
                int read;
                try
                {
                    read = stream.Read(incoming, filled, size - filled);
                }
                catch (IOException) when (!running)
                {
                    return;
                }

                if (read == 0)
                {
                    if (running)
                    {
                        // Gives ffmpeg up to a second to exit, so its last error line has time to
                        // arrive for the message.
                        process.WaitForExit(1000);
                        lock (gate)
                        {
                            failure = $"ffmpeg stopped playing {path}" + (errorTail.Length > 0 ? $": {errorTail}" : string.Empty);
                        }
                    }

                    return;
                }

                filled += read;
            }

            decoded++;
            // Due times count from the start of the clock, so small sleep errors do not add up. At
            // 30 frames per second, frame 45 is due at 1.5 s. A late frame gets no wait, and the
            // cap of one second limits how long Close waits for a sleeping worker.
            var due = decoded / FramesPerSecond;
            var wait = due - clock.Elapsed.TotalSeconds;
            if (wait > 0.001)
            {
                Thread.Sleep(TimeSpan.FromSeconds(Math.Min(wait, 1.0)));
            }

            lock (gate)
            {
                // The buffers are swapped rather than copied, so the old latest becomes the next
                // read target and must be large enough for a whole frame.
                if (latest.Length < size)
                {
                    latest = new byte[size];
                }

                (latest, incoming) = (incoming, latest);
                latestNumber++;
            }
        }
    }
}
