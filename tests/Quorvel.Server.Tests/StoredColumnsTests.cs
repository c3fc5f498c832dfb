using System.Text.Json;

namespace Quorvel.Server.Tests;

/// <summary>
/// The generated serializer code writes an order's fields and parts columns byte for byte as the
/// reflection-based serializer did, and reads rows written before.
/// </summary>
public sealed class StoredColumnsTests
{
    [Fact]
    public void FieldsAndPartsKeepTheirBytesAndOldRowsStillRead()
    {
        IReadOnlyDictionary<string, string> fields = new Dictionary<string, string>(StringComparer.Ordinal)
        {
            ["event_id"] = "412",
            ["email"] = "zoë \"z\" <o>@example.com",
            ["note"] = "tab\t🎨",
            ["empty"] = "",
        };
        IReadOnlyList<ReceivedPart> parts =
        [
            new("email", PartKind.Text, null, "text/plain; charset=utf-8", 23),
            new("video", PartKind.File, "Café Noir.mp4", null, 3_145_745),
            new("image", PartKind.File, "image.dat", "application/octet-stream", long.MaxValue),
        ];

        var fieldsJson = JsonSerializer.Serialize(fields, ServerJsonContext.Default.IReadOnlyDictionaryStringString);
        var partsJson = JsonSerializer.Serialize(parts, ServerJsonContext.Default.IReadOnlyListReceivedPart);
        // The reflection-based serializer (as the store used before) is the reference.
        Assert.Equal(JsonSerializer.Serialize(fields), fieldsJson);
        Assert.Equal(JsonSerializer.Serialize(parts), partsJson);

        Assert.Equal(fields, JsonSerializer.Deserialize(fieldsJson, ServerJsonContext.Default.DictionaryStringString));
        Assert.Equal(parts, JsonSerializer.Deserialize(partsJson, ServerJsonContext.Default.ListReceivedPart));

        // A row as the store wrote it before: names as declared, the kind as a number, nulls written.
        const string OldRow = """[{"Name":"event_id","Kind":0,"FileName":null,"ContentType":"text/plain; charset=utf-8","Length":3},{"Name":"image","Kind":1,"FileName":"image.dat","ContentType":"application/octet-stream","Length":89629}]""";
        Assert.Equal(
            [new ReceivedPart("event_id", PartKind.Text, null, "text/plain; charset=utf-8", 3), new ReceivedPart("image", PartKind.File, "image.dat", "application/octet-stream", 89629)],
            JsonSerializer.Deserialize(OldRow, ServerJsonContext.Default.ListReceivedPart));
        Assert.Equal(OldRow, JsonSerializer.Serialize(JsonSerializer.Deserialize(OldRow, ServerJsonContext.Default.ListReceivedPart)!, ServerJsonContext.Default.IReadOnlyListReceivedPart));
    }
}
