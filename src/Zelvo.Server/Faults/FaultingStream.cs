/*
 * Stands in for the response body while a Trickle, Truncate or Garbage fault applies. Every write
 * overload ends in the ValueTask WriteAsync, which changes the data according to the mode and
 * passes it to the inner stream. The count of bytes sent carries over between calls, so limits and
 * patterns apply to the whole body rather than to one write. Once Truncate has cut the connection,
 * later writes and flushes do nothing.
 */
using System.Net.Sockets;
using Microsoft.AspNetCore.Connections.Features;
using Microsoft.AspNetCore.Http;

namespace Zelvo.Server.Faults;

/// <summary>Response body that trickles, cuts off or scrambles what the endpoint writes.</summary>
internal sealed class FaultingStream(Stream inner, HttpContext context, FaultMode mode) : Stream
{
    /// <summary>
    /// Splits a second's bytes into about ten pieces, so data drips instead of arriving in one
    /// burst per second.
    /// </summary>
    private const int TrickleTicksPerSecond = 10;
    private static readonly TimeSpan SendGrace = TimeSpan.FromMilliseconds(50);
    private long _written;
    private bool _cut;

    public override bool CanRead => false;
    public override bool CanSeek => false;
    public override bool CanWrite => true;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => _written; set => throw new NotSupportedException(); }

    public override void Write(byte[] buffer, int offset, int count) =>
        WriteAsync(buffer.AsMemory(offset, count)).AsTask().GetAwaiter().GetResult();

    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
    {
        // Ignoring writes after the cut lets the endpoint finish without an error. Skipping empty
        // ones means truncate:0 cuts at the first real byte.
        if (_cut || buffer.IsEmpty)
        {
            return;
        }

        switch (mode.Kind)
        {
            case FaultKind.Truncate:
                // With truncate:1000, 900 bytes sent and 300 offered, room is 100. The result
                // never exceeds buffer.Length, so the cast cannot overflow.
                var room = (int)Math.Min(buffer.Length, Math.Max(0, mode.Value - _written));
                if (room > 0)
                {
                    await inner.WriteAsync(buffer[..room], cancellationToken).ConfigureAwait(false);
                    _written += room;
                }

                // Also true when the body is exactly as long as the limit, so the connection is
                // cut then too.
                if (_written >= mode.Value)
                {
                    _cut = true;
                    await CutAsync(cancellationToken).ConfigureAwait(false);
                }

                break;

            case FaultKind.Trickle:
                // At 1024 bytes per second a piece is 102 bytes. Below 10 the division gives 0, so
                // at least one byte is sent to keep the loop moving.
                var chunk = (int)Math.Max(1, mode.Value / TrickleTicksPerSecond);
                for (var start = 0; start < buffer.Length; start += chunk)
                {
                    var piece = buffer.Slice(start, Math.Min(chunk, buffer.Length - start));
                    await inner.WriteAsync(piece, cancellationToken).ConfigureAwait(false);
                    // Without a flush per piece the server could gather them and send them
                    // together.
                    await inner.FlushAsync(cancellationToken).ConfigureAwait(false);
                    _written += piece.Length;
                    // The pause follows the piece's real size, so 102 bytes at 1024 per second
                    // wait about 0.1 s and a short last piece waits less.
                    await Task.Delay(TimeSpan.FromSeconds(piece.Length / (double)mode.Value), cancellationToken).ConfigureAwait(false);
                }

                break;

            case FaultKind.Garbage:
                // The caller's memory is read-only, so the bytes are changed in a copy.
                var scrambled = buffer.ToArray();
                for (var i = 0; i < scrambled.Length; i++)
                {
                    // The mask depends on the position in the whole body, so splitting the writes
                    // differently gives the same output. At position 100 it is 165 + 100 = 265, of
                    // which the cast keeps the low byte, 9. The length is unchanged and still fits
                    // a declared Content-Length.
                    scrambled[i] = (byte)(scrambled[i] ^ (0xA5 + (int)((_written + i) % 251)));
                }

                await inner.WriteAsync(scrambled, cancellationToken).ConfigureAwait(false);
                _written += scrambled.Length;
                break;

            default:
                await inner.WriteAsync(buffer, cancellationToken).ConfigureAwait(false);
                _written += buffer.Length;
                break;
        }
    }

    /// <summary>
    /// Ends the connection after what was sent so far. A plain abort resets the connection, and a reset can make the
    /// client discard bytes it has not read yet; closing the sending side first lets them arrive, then end early.
    /// </summary>
    private async Task CutAsync(CancellationToken cancellationToken)
    {
        await inner.FlushAsync(cancellationToken).ConfigureAwait(false);
        await Task.Delay(SendGrace, cancellationToken).ConfigureAwait(false);
        // Not every server or transport offers a socket; without one, the abort below ends the
        // connection alone.
        var socket = context.Features.Get<IConnectionSocketFeature>()?.Socket;
        if (socket is not null)
        {
            try
            {
                socket.Shutdown(SocketShutdown.Send);
                await Task.Delay(SendGrace, cancellationToken).ConfigureAwait(false);
            }
            catch (SocketException)
            {
                // Already closed by the client: the abort below is all that is left to do.
            }
        }

        context.Abort();
    }

    public override void Flush()
    {
        // After the cut the connection is aborted, so there is nothing left to flush to.
        if (!_cut)
        {
            inner.Flush();
        }
    }

    public override Task FlushAsync(CancellationToken cancellationToken) =>
        _cut ? Task.CompletedTask : inner.FlushAsync(cancellationToken);

    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
}
