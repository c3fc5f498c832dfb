using System.Text.Json.Serialization;

namespace Quorvel;

/// <summary>
/// Serializer code generated at build time for the stored credential maps, so that they read and write
/// without reflection (also in the trimmed build). The default options write what the reflection-based
/// serializer wrote: names as they stand, the default escaping, no indentation.
/// </summary>
[JsonSerializable(typeof(Dictionary<string, string>))]
internal sealed partial class StoredJsonContext : JsonSerializerContext;
