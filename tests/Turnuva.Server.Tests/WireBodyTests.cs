/*
 * Compares serialised bodies with the shapes quoted in docs/protocol.md. Each row of Bodies pairs
 * a quoted text with a sample body; the text must occur in the document, and the field names taken
 * from it by a pattern must equal those read from the JSON, in order. A second test reads answers
 * back with the client's plain serializer options.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Turnuva.Protocol;

namespace Turnuva.Server.Tests;

/// <summary>
/// The bodies both the game's client and the service build or read, against the shapes written in
/// docs/protocol.md: the documented text must be there word for word, and a serialised body must
/// name the same fields in the same order (nested objects included).
/// </summary>
public sealed partial class WireBodyTests
{
    /// <summary>
    /// The quoted text includes its backticks and the escaped bars of the document, so an edit
    /// there must be repeated here. Sample values matter where a field may be absent:
    /// ClaimRecipientBody(true) must leave out its code and error, while RankBody(null) must still
    /// write its rank.
    /// </summary>
    public static TheoryData<string, object> Bodies => new()
    {
        { "`{\"email\",\"password\"}`", new CredentialsBody("a@b.co", "password1") },
        { "`200 {\"uid\",\"email\",\"token\",\"expiresAt\"}`", new SignedInBody("u1", "a@b.co", "t", "2030-01-01T00:00:00.0000000Z") },
        { "`200 {\"version\":\"…\"}`", new VersionBody("7") },
        { "`200 {\"taken\": bool, \"usersBefore\": n}`", new NameLookupBody(true, 3) },
        { "`200 {\"rank\": <1-based place in the board's ranking> or null}`", new RankBody(null) },
        { "`{\"score\": <32-bit whole number, a JSON number>}`", new ResetScoresBody(0) },
        { "`200 {\"count\": <users reset>}`", new CountBody(2) },
        { "`{\"claimId\"?, \"operation\", \"fullName\", \"email\", \"iban\", \"phone\"}`", new ClaimBody("claim-0001", "SendMailforInfo", "Ad", "a@b.co", "TR00", "") },
        { "`200 {\"claimId\",\"tournament\",\"state\",\"recipients\":[…]}`", new ClaimAnswerBody("claim-0001", "2030.01.01-00*00*00", "sent", []) },
        { "`{\"accepted\": true}`", new ClaimRecipientBody(true) },
        { "`{\"accepted\": false, \"code\", \"error\"}`", new ClaimRecipientBody(false, "timeout", "No answer.") },
        { "`200 {\"impression\",\"creative\":{\"id\",\"format\",\"text\",\"link\",\"seconds\",\"image\"}}`",
            new ServedAdBody("i1", new CreativeBody("c1", "banner", "Metin", "https://example.com/", 0, "v1/ads/creatives/c1/image")) },
        { "`{\"impression\",\"event\": \"impression\"\\|\"completion\"\\|\"click\"}`", new AdEventBody("i1", "click") },
        { "`200 {\"counted\": true}`", new CountedBody(true) },
        { "`{\"error\",\"code\"}`", new ErrorBody("No.", "permission-denied") },
        { "`200 {\"status\":\"ok\",\"protocol\":1,\"store\":\"ok\"\\|\"unavailable\"}`", new HealthBody(HealthBody.Ok, WireProtocol.Version, HealthBody.Ok) },
    };

    [Theory]
    [MemberData(nameof(Bodies))]
    public void Each_body_names_the_documented_fields_in_order(string documented, object body)
    {
        Assert.Contains(documented, Protocol);
        var json = JsonSerializer.SerializeToUtf8Bytes(body, body.GetType());
        using var doc = JsonDocument.Parse(json);
        // Both sides are flat lists in reading order. For the served advert that is impression,
        // creative, id, format, text, link, seconds, image.
        Assert.Equal(DocumentedKeys(documented), KeysOf(doc.RootElement));
    }

    [Fact]
    public void Answers_the_client_reads_come_back_as_they_were_sent()
    {
        // The service writes with the web defaults, the client reads with the plain ones: the names are the records' own either way.
        var sent = new ServedAdBody("i1", new CreativeBody("c1", "rewarded", "Metin", "https://example.com/", 15, "v1/ads/creatives/c1/image"));
        var text = JsonSerializer.Serialize(sent, new JsonSerializerOptions(JsonSerializerDefaults.Web));
        // Records compare by value, the nested creative included, so one field lost on the way
        // fails the test.
        Assert.Equal(sent, JsonSerializer.Deserialize<ServedAdBody>(text));
        var claim = JsonSerializer.Deserialize<ClaimAnswerBody>("""{"claimId":"c","tournament":"t","state":"partial","recipients":[{"accepted":true},{"accepted":false,"code":"timeout","error":"x"}]}""")!;
        Assert.Equal([new ClaimRecipientBody(true), new ClaimRecipientBody(false, "timeout", "x")], claim.Recipients!);
    }

    /// <summary>
    /// Read once for the class; if the document is not found, the tests that use it fail.
    /// </summary>
    private static readonly string Protocol = File.ReadAllText(Path.Combine(RepositoryRoot(), "docs", "protocol.md"));

    private static string RepositoryRoot()
    {
        // Climbs from the folder the tests run in to the nearest one above that holds
        // docs/protocol.md, so the depth of the build output does not matter.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "docs", "protocol.md"))) return dir.FullName;
        throw new InvalidOperationException("docs/protocol.md was not found above the test's folder.");
    }

    // A quoted name right after "{" or "," is a field; quoted words after ":" or "|" are values.
    private static List<string> DocumentedKeys(string documented) =>
        DocumentedKey().Matches(documented).Select(m => m.Groups[1].Value).ToList();

    /// <summary>
    /// Allows space after the brace or comma and an optional mark after the name: {"claimId"?,
    /// "operation" gives claimId and operation, while in "store":"ok" only store is taken.
    /// </summary>
    [GeneratedRegex("""[{,]\s*"(\w+)"\??""")]
    private static partial Regex DocumentedKey();

    private static List<string> KeysOf(JsonElement element)
    {
        var keys = new List<string>();
        // Arrays and plain values give no names, so the fields of an array's elements are not
        // compared.
        if (element.ValueKind != JsonValueKind.Object) return keys;
        foreach (var property in element.EnumerateObject())
        {
            keys.Add(property.Name);
            // Nested names go in directly after their parent's, which is the order the documented
            // text has them in.
            keys.AddRange(KeysOf(property.Value));
        }
        return keys;
    }
}
