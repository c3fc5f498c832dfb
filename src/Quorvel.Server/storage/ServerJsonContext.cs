using System.Text.Json.Serialization;

namespace Quorvel.Server;

/// <summary>
/// Serializer code generated at build time for the order columns of the database (fields and parts), so
/// that they read and write without reflection (also in the trimmed build). The default options write
/// what the reflection-based serializer wrote: property names as declared, kinds as numbers, nulls written.
/// </summary>
[JsonSerializable(typeof(IReadOnlyDictionary<string, string>))]
[JsonSerializable(typeof(Dictionary<string, string>))]
[JsonSerializable(typeof(IReadOnlyList<ReceivedPart>))]
[JsonSerializable(typeof(List<ReceivedPart>))]
internal sealed partial class ServerJsonContext : JsonSerializerContext;
