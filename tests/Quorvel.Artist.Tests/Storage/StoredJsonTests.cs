using System.Text.Json;

namespace Quorvel.Tests.Storage;

/// <summary>The generated serializer code writes the credential map byte for byte as the reflection-based serializer did, and reads what it wrote.</summary>
public sealed class StoredJsonTests
{
    [Theory]
    [InlineData("plain", "demo.artist@quorvel.test")]
    [InlineData("accents and quotes", "Café \"Noir\" <b>&'")]
    [InlineData("control and beyond the BMP", "tab\there\u0001 🎨")]
    [InlineData("empty", "")]
    public void TheCredentialMapKeepsItsBytes(string key, string value)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal) { [key] = value, ["password"] = "sketch-at-the-fair" };

        var generated = JsonSerializer.SerializeToUtf8Bytes(values, StoredJsonContext.Default.DictionaryStringString);
        // The reflection-based serializer (as the store used before) is the reference.
        var reflected = JsonSerializer.SerializeToUtf8Bytes(values);

        Assert.Equal(reflected, generated);
        Assert.Equal(values, JsonSerializer.Deserialize(reflected, StoredJsonContext.Default.DictionaryStringString));
    }
}
