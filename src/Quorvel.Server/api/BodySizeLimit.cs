using Microsoft.AspNetCore.Http.Metadata;

namespace Quorvel.Server;

/// <summary>An endpoint's own request body limit, as endpoint metadata.</summary>
internal sealed record BodySizeLimit(long? MaxRequestBodySize) : IRequestSizeLimitMetadata;
