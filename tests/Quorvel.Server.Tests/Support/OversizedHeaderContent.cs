using System.Globalization;
using System.Net;
using System.Text;

namespace Quorvel.Server.Tests.Support;

/// <summary>
/// An order body whose part header runs on for <c>length</c> bytes without a line end, streamed from
/// one small block so that the sender itself stays small. <c>partsBefore</c> well-formed text parts
/// come first.
/// </summary>
internal sealed class OversizedHeaderContent : HttpContent
{
    public const string Boundary = "hostile-boundary-9d1e";

    private const int BlockSize = 1 << 20;

    private readonly byte[] _head;
    private readonly long _length;

    public OversizedHeaderContent(long length, int partsBefore)
    {
        _length = length;
        var head = new StringBuilder();
        head.Append(CultureInfo.InvariantCulture, $"--{Boundary}\r\n");
        for (var i = 0; i < partsBefore; i++)
        {
            head.Append(CultureInfo.InvariantCulture, $"Content-Disposition: form-data; name=\"event_id\"\r\n\r\n412\r\n--{Boundary}\r\n");
        }
        head.Append("Content-Disposition: form-data; name=\"");
        _head = Encoding.ASCII.GetBytes(head.ToString());
        Headers.TryAddWithoutValidation("Content-Type", $"multipart/form-data; boundary={Boundary}");
    }

    protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context)
    {
        await stream.WriteAsync(_head);
        var block = new byte[BlockSize];
        Array.Fill(block, (byte)'a');
        for (var left = _length; left > 0; left -= BlockSize)
        {
            await stream.WriteAsync(block.AsMemory(0, (int)Math.Min(BlockSize, left)));
        }
    }

    protected override bool TryComputeLength(out long length)
    {
        length = _head.Length + _length;
        return true;
    }
}
