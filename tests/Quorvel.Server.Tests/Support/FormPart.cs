/*
 * Describes one form part to send; Orders.Content sends it as a file when FileName is set, else as
 * a field.
 */
using System.Net.Http.Headers;
using System.Text;

namespace Quorvel.Server.Tests.Support;

/// <summary>One part of a hand-built order form.</summary>
internal sealed record FormPart(string Name, byte[] Bytes, string? FileName = null, string? ContentType = "text/plain; charset=utf-8")
{
    public static FormPart Text(string name, string value) => new(name, Encoding.UTF8.GetBytes(value));
}
