/*
 * Holds BundleIndexReader to the behaviour of JsonSerializer instead of to hand-written results.
 * Each JSON text goes through both: where the serializer accepts it, the two results are
 * serialized again and compared as text, and where it throws a JsonException the reader must throw
 * one too. Manifests take the same path, except those flagged false, which the reader must refuse
 * whatever the serializer does. A last test pins the position and property name carried by an
 * error.
 */
using System.Text;
using System.Text.Json;

namespace Vale.Engine.Tests.Assets;

/// <summary>The index reader against the serializer that writes indexes: the same documents, the same answers.</summary>
[Collection(nameof(BundleIndexReaderTests))] // its own worlds only: runs beside the assembly's collection
public sealed class BundleIndexReaderTests
{
    /// <summary>
    /// Comparing the JSON text gives a deep comparison without equality members on the index types.
    /// A null index becomes the text "null", not a null string.
    /// </summary>
    static string Serialized(BundleIndex? i) => JsonSerializer.Serialize(i, BundleIndex.Json);

    /// <summary>
    /// No expected outcome is listed, because the test asks the serializer for it; a new document
    /// can be added without saying whether it is valid.
    /// </summary>
    public static TheoryData<string> Documents() => new()
    {
        """
        {"format":1,"name":"ui/a.unity3d","assets":[
          {"name":"t","file":"t.png","kind":"texture","path":"Assets/t.png","data":"data/0000","width":4,"height":2,"filter":"point"},
          {"name":"s","kind":"sprite","texture":0,"rect":[0,0.5,4,2],"border":[1,1,1,1],"pivot":[0.5,0.5],"ppu":100},
          {"name":"m","kind":"material","shader":"UI/Default","floats":{"b":2,"a":1.5e-3},"colors":{"_Color":[1,0,0,1],"none":null}},
          {"name":"c","kind":"audio","format":"ogg","data":"data/0001"}
        ]}
        """,
        """{"assets":[null,{"name":"x","kind":"text","unknown":{"deep":[1,{"a":null}]},"width":null}],"extra":true}""",
        """{"name":null,"assets":null}""",
        """{"format":2,"format":1,"name":"\u00e9\n\"q\""}""",
        "null",
        "{}",
        // each of these the serializer refuses
        """{"format":"1"}""",
        """{"format":1.5}""",
        """{"format":null}""",
        """{"format":4294967296}""",
        """{"name":3}""",
        """{"assets":{}}""",
        """{"assets":[3]}""",
        """{"assets":[{"rect":[1,null]}]}""",
        """{"assets":[{"floats":{"a":null}}]}""",
        """{"assets":[{"width":"4"}]}""",
        "[]",
        """{"name":"a"} x""",
        """{"name":"a",}""",
        """{"name":"a" /* c */}""",
        """{"name":"a""",
        "",
    };

    [Theory]
    [MemberData(nameof(Documents))]
    public void ReadsEachDocumentAsTheSerializerDoes(string json)
    {
        var bytes = Encoding.UTF8.GetBytes(json);
        // Null means that the serializer refused the document. The document "null" is accepted and
        // yields the text "null", so the two cases stay apart.
        string? expected;
        try { expected = Serialized(JsonSerializer.Deserialize<BundleIndex>(bytes, BundleIndex.Json)); }
        catch (JsonException) { expected = null; }

        // ThrowsAny also accepts types derived from JsonException, which the JSON library itself
        // throws for malformed text.
        if (expected == null) Assert.ThrowsAny<JsonException>(() => BundleIndexReader.Parse(bytes));
        else Assert.Equal(expected, Serialized(BundleIndexReader.Parse(bytes)));
    }

    /// <summary>
    /// The flag picks the yardstick: true compares with the serializer, false demands a
    /// JsonException without consulting it.
    /// </summary>
    public static TheoryData<string, bool> Manifests() => new()
    {
        { """{"bundles":[{"name":"a","hash":"00ff","dependencies":["b","c"]},{"name":"b","hash":"","dependencies":[],"x":[{}]}],"y":1}""", true },
        { """{"bundles":[]}""", true },
        { "{}", true },
        { "null", true },
        { """{"bundles":[{"name":"a","dependencies":[1]}]}""", true },
        { """{"bundles":[{"name":"a"}]} {}""", true },
        // nulls the serializer would hand on to fail at the first lookup
        { """{"bundles":[null]}""", false },
        { """{"bundles":[{"name":"a","dependencies":null}]}""", false },
    };

    [Theory]
    [MemberData(nameof(Manifests))]
    public void ReadsEachManifestAsTheSerializerDoesAndRefusesNullsItWouldPassOn(string json, bool asSerializer)
    {
        var bytes = Encoding.UTF8.GetBytes(json);
        if (!asSerializer)
        {
            Assert.ThrowsAny<JsonException>(() => BundleIndexReader.ParseManifest(bytes));
            return;
        }
        string? expected;
        try { expected = JsonSerializer.Serialize(JsonSerializer.Deserialize<AssetBundleManifest.Document>(bytes, BundleIndex.Json), BundleIndex.Json); }
        catch (JsonException) { expected = null; }
        if (expected == null) Assert.ThrowsAny<JsonException>(() => BundleIndexReader.ParseManifest(bytes));
        else Assert.Equal(expected, JsonSerializer.Serialize(BundleIndexReader.ParseManifest(bytes), BundleIndex.Json));
    }

    [Fact]
    public void AValueOfTheWrongKindIsReportedAtItsLine()
    {
        var e = Assert.Throws<JsonException>(() => BundleIndexReader.Parse("{\n\"format\": 1,\n\"assets\": [\n{\"width\": \"4\"}]}"u8));
        Assert.Equal(3, e.LineNumber);
        Assert.Contains("width", e.Message, StringComparison.Ordinal);
    }
}
